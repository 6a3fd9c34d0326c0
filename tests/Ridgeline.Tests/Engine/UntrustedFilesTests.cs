using Ridgeline.Engine;
using Ridgeline.Game;

namespace Ridgeline.Tests.Engine;

/// <summary>What the game takes from outside itself: addresses to open, files in the data folder, long log lines.</summary>
public sealed class UntrustedFilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ridgeline-untrusted-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("https://apps.example.com/store?id=1", true)]
    [InlineData("https://apps.example.com/a@b", true)]        // an @ in the path names no user
    [InlineData("https://user:pass@apps.example.com/", false)]
    [InlineData("https://user@apps.example.com/", false)]
    [InlineData("https://@apps.example.com/", false)]
    [InlineData("https://apps.example.com:pass@evil.example/", false)]
    [InlineData("http://apps.example.com/", false)]
    public void Only_plain_https_addresses_are_opened(string url, bool opened)
    {
        using var host = new Host(new HostOptions { Headless = false }) { AllowedUrlHost = "apps.example.com" };
        string? handed = null;
        host.OpenUrlHandler = u => { handed = u; return true; };
        Assert.Equal(opened, host.OpenUrl(url));
        Assert.Equal(opened, handed != null);
        Assert.Single(host.Log.Lines);
        if (!opened) Assert.StartsWith("refused to open", host.Log.Lines[0]);
    }

    /// <summary>Makes a named pipe (Unix-like systems only).</summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    internal static extern int MakePipe([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("input.json")]
    [InlineData("settings.json")]
    public void A_pipe_in_place_of_a_data_file_is_refused_at_once(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(0, MakePipe(Path.Combine(dir, file), Convert.ToUInt32("644", 8)));
        var log = new DebugLog();
        // Read the ordinary way, a pipe with no writer holds the game here for ever.
        if (file == InputBindings.FileName) Assert.Equal(new InputBindings().ToJson(), InputBindings.Load(dir, log).ToJson());
        else GameSettings.Load(GameSettings.ShippedPath, Path.Combine(dir, file), log);
        Assert.Contains("not a regular file", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_log_line_stays_one_bounded_line_whatever_it_quotes()
    {
        // A key name of half a megabyte in input.json (a longer file is refused whole), and one with a line break.
        var huge = new string('k', 500_000);
        File.WriteAllText(Path.Combine(dir, InputBindings.FileName), "{\"buttons\": {\"" + huge + "\": [\"R\"], \"Fire\\n1\": [\"R\"]}}");
        var log = new DebugLog();
        InputBindings.Load(dir, log);
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.InRange(l.Length, 1, DebugLog.MaxLineLength));
        Assert.Contains("(500000 characters)", log.Lines[0]);
        Assert.DoesNotContain('\n', log.Lines[1]);

        var cut = DebugLog.Bound("x" + new string('\u00e9', DebugLog.MaxLineLength * 3) + "\r\nend");
        Assert.True(cut.Length <= DebugLog.MaxLineLength);
        Assert.EndsWith("more characters)", cut);
    }
}
