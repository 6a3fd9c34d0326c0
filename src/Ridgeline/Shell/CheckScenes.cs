using System.Reflection;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Scenes;

namespace Ridgeline.App.Shell;

/// <summary>
/// The check scenes (small worlds with probes that scripts read) are not part of the game: they live in their own
/// assembly, built with the tests, which the game loads only when a script asks for it with <c>use-checks</c>. It is
/// looked for among the assemblies the process already knows (a test run), then in the "checks" folder beside the
/// game, where building the checks places it.
/// </summary>
public static class CheckScenes
{
    public const string AssemblyName = "Ridgeline.Checks";

    /// <summary><c>use-checks</c>: loads the check scenes and registers them with the host; running it again changes nothing.</summary>
    [ConsoleCommand("use-checks")]
    public static string? Use(ConsoleContext ctx, string[] args)
    {
        if (args.Length != 0) throw new ScriptError("usage: use-checks");
        var assembly = Find() ?? throw new ScriptError(
            $"use-checks: the check scenes are not installed beside the game (build tests/{AssemblyName}, which puts them in {Folder})");
        // The console finds the checks' probes and commands by itself once their assembly is loaded.
        var entries = SceneCatalog.Register(ctx.Host, assembly);
        return $"check scenes: {string.Join(", ", entries.Select(e => $"{e.Index} {e.Name}"))}";
    }

    /// <summary>The folder beside the game that building the checks fills.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "checks");

    private static Assembly? Find()
    {
        try
        {
            return Assembly.Load(new AssemblyName(AssemblyName));
        }
        catch (FileNotFoundException)
        {
        }
        var path = Path.Combine(Folder, AssemblyName + ".dll");
        if (!File.Exists(path)) return null;
        try
        {
            return Assembly.LoadFrom(path);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new ScriptError($"use-checks: {path} cannot be loaded ({e.Message})");
        }
    }
}
