namespace Ridgeline.Engine;

/// <summary>Where the game keeps its preferences and its log.</summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given (the --data-dir option), else $XDG_DATA_HOME/ridgeline,
    /// else ~/.local/share/ridgeline; on Windows and macOS the system's application-data folder. Not created here.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());

    internal static string Resolve(string? overrideDir, Func<string, string?> env, bool windows, bool mac)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (windows)
        {
            var appData = env("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Ridgeline");
        }
        if (mac) return Path.Combine(home, "Library", "Application Support", "Ridgeline");
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory rules ask.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ridgeline");
        return Path.Combine(home, ".local", "share", "ridgeline");
    }
}
