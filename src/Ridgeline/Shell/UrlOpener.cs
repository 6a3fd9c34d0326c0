using System.ComponentModel;
using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.App.Shell;

/// <summary>
/// Opens a web address in the desktop's browser. The system's opener is found at a fixed absolute path (never looked
/// up on the search path, which a user's folder could shadow), started without a shell with the address as its one
/// argument, and not waited for. The host has checked the address before it gets here.
/// </summary>
public static class UrlOpener
{
    /// <summary>Where the opener of each system lives, first found wins.</summary>
    public static IReadOnlyList<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
            return windows.Length == 0 ? [] : [Path.Combine(windows, "explorer.exe")];
        }
        if (OperatingSystem.IsMacOS()) return ["/usr/bin/open"];
        return ["/usr/bin/xdg-open", "/usr/local/bin/xdg-open", "/bin/xdg-open"];
    }

    /// <summary>The first candidate that exists, or null.</summary>
    public static string? FindOpener(IReadOnlyList<string> candidates, Func<string, bool> exists)
    {
        foreach (var c in candidates)
            if (Path.IsPathFullyQualified(c) && exists(c)) return c;
        return null;
    }

    public static Func<string, bool> For(DebugLog log) => url => Open(url, log);

    public static bool Open(string url, DebugLog log)
    {
        var opener = FindOpener(Candidates(), File.Exists);
        if (opener == null)
        {
            log.Write($"could not open {url}: no system opener found at {string.Join(", ", Candidates())}");
            return false;
        }
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write($"could not open {url}: {opener} did not start ({e.Message})");
            return false;
        }
    }
}
