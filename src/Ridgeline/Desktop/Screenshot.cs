using Ridgeline.Engine;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>Saves what has been drawn this frame to a picture file (PNG).</summary>
public static class Screenshot
{
    /// <summary>Reads the frame drawn so far and writes it; a failure is one log line and one line on stderr.</summary>
    public static bool Take(string path, DebugLog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RL.Rlgl.DrawRenderBatchActive();
            var img = RL.Raylib.LoadImageFromScreen();
            bool ok = RL.Raylib.ExportImage(img, path);
            RL.Raylib.UnloadImage(img);
            if (ok) log.Write($"screenshot saved to {path}");
            else Fail(path, "the picture could not be written", log);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(path, e.Message, log);
            return false;
        }
    }

    private static void Fail(string path, string why, DebugLog log)
    {
        log.Write($"screenshot to {path} failed: {why}");
        Console.Error.WriteLine($"screenshot to {path} failed: {why}");
    }
}
