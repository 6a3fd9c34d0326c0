using System.Diagnostics;
using Ridgeline.Engine;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Bench.Shipped;

/// <summary>The game as a player gets it: the shipped battlefield and missions, loaded through the scene catalogue.</summary>
internal static class ShippedGame
{
    /// <summary>A host with the game's scenes, its saves (and the walkable-space cache) in <paramref name="dataDir"/>.</summary>
    public static Host NewHost(string dataDir, int seed = 7) =>
        new(new HostOptions { Seed = seed, DataDir = dataDir });

    /// <summary>Loads a mission into the host (the battlefield with that mission's group) and ends its intro, as the
    /// skip button does, so the next frame is play.</summary>
    public static void StartMission(Host host, int mission)
    {
        if (!host.Scenes.IsRegistered(MissionScene.Index)) SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt("LevelLoad", mission);
        host.Scenes.LoadNow(MissionScene.Index);
        FrameMeasure.Step(host, 2);
        GameController.instance!.Skip();
        FrameMeasure.Step(host, 1);
    }

    /// <summary>A fresh folder for a run's saves and caches, removed by <see cref="Remove"/>.</summary>
    public static string TempDir(string what) => Directory.CreateTempSubdirectory("ridgeline-bench-" + what + "-").FullName;

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs this benchmark program again in a fresh process with <paramref name="args"/> and returns what it
    /// printed, so a figure includes everything a first run in a new process pays (loading code, compiling it).</summary>
    public static string RunFresh(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        var self = typeof(ShippedGame).Assembly.Location;
        // Started through the dotnet host the program is a dll; as an app host it is the process itself.
        // The app host is named like the dll without ".dll" ("Ridgeline.Bench", or with ".exe"), so only that suffix is
        // taken off: the name's own dot is not an extension.
        var host = Path.GetFileName(Environment.ProcessPath!);
        if (host.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) host = host[..^4];
        if (!host.Equals(Path.GetFileNameWithoutExtension(self), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(self);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"bench child {string.Join(' ', args)} exited with {p.ExitCode}: {output}");
        return output;
    }

    public static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
