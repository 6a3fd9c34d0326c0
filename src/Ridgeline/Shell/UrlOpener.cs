using System.ComponentModel;
using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.App.Shell;

/// <summary>Opens a web address in the desktop's browser: the system's opener is started without a shell, with the
/// address as its one argument, and not waited for.</summary>
public static class UrlOpener
{
    public static Func<string, bool> For(DebugLog log) => url => Open(url, log);

    public static bool Open(string url, DebugLog log)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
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
