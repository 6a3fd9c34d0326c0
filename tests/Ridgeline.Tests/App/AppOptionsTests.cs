/*
 * Checks how command-line arguments become options, which scenes a host holds before and after a
 * console command, and what exit code a headless script run gives. The parsing tests need only an
 * argument array. The others build a host, register the scene catalogue on it and then drive it
 * through a console session or a script runner. Each test makes its own hosts, so scenes
 * registered in one do not reach another.
 */
using Ridgeline.App;
using Ridgeline.Engine;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Tests.App;

public class AppOptionsTests
{
    [Fact]
    public void Options_are_read_in_either_form_with_their_defaults()
    {
        // Width uses the joined form and the rest the spaced form. The -4 shows that one leading
        // dash still makes a value, while the table below has "--data-dir --headless" refused as a
        // missing value.
        var o = AppOptions.Parse(["--headless", "--width=800", "--height", "600", "--seed", "-4", "--mission", "8", "--data-dir", "/tmp/x", "--screenshot", "a.png"]);
        Assert.True(o.Headless);
        Assert.Equal((800, 600, -4, 8, "/tmp/x"), (o.Width, o.Height, o.Seed!.Value, o.Mission!.Value, o.DataDir!));
        // No --frames was given, so the count comes from asking for a screenshot; without one it
        // stays null, as the empty command line shows.
        Assert.Equal(AppOptions.DefaultScreenshotFrames, o.Frames);
        var d = AppOptions.Parse([]);
        Assert.Equal((1280, 720, false, null), (d.Width, d.Height, d.Headless, d.Frames));
    }

    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--width abc", "--width: \"abc\" is not a whole number")]
    [InlineData("--width 10", "--width: \"10\" is not a whole number from 320")]
    [InlineData("--mission 9", "--mission: \"9\" is not a whole number from 1 to 8")]
    [InlineData("--mission 0", "--mission")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--script /no/such/file.txt", "--script: no file")]
    [InlineData("--mission 2 --demo kit", "cannot be used together")]
    public void A_bad_option_is_named_in_one_line(string line, string message)
    {
        // The row is split at each space, so a value containing a space would arrive as two
        // arguments.
        var e = Assert.Throws<OptionError>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_game_registers_its_scenes_and_the_check_scenes_only_when_a_script_asks()
    {
        using var host = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
        var entries = SceneCatalog.RegisterAll(host);
        Assert.Contains(new SceneCatalog.Entry(0, "menu"), entries);
        Assert.Contains(new SceneCatalog.Entry(1, "mission"), entries);
        Assert.DoesNotContain(entries, e => e.Name.EndsWith("-check", StringComparison.Ordinal));
        Assert.False(host.Scenes.IsRegistered(Ridgeline.Checks.ConsoleCheckScene.Index));

        var console = new Ridgeline.Engine.Scripting.ConsoleSession(host);
        Assert.Contains("99 console-check", console.Execute("use-checks"));
        Assert.True(host.Scenes.IsRegistered(Ridgeline.Checks.ConsoleCheckScene.Index));
        Assert.Null(SceneCatalog.FindDemo(entries, "console-check"));  // below the demo range
        // Asking again changes nothing; a check scene under a taken index is refused.
        Assert.DoesNotContain("error", console.Execute("use-checks"));
        // This needs a fresh host: on the first one the index already belongs to the check scene
        // itself, and repeating that registration is accepted.
        using var other = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
        other.Scenes.Register(Ridgeline.Checks.ConsoleCheckScene.Index, "something else", _ => { });
        var e = Assert.Throws<InvalidOperationException>(() => SceneCatalog.Register(other, typeof(Ridgeline.Checks.ConsoleCheckScene).Assembly));
        Assert.Contains("taken", e.Message);
    }

    [Fact]
    public void Headless_runs_the_script_to_its_end_and_returns_its_exit_code()
    {
        using var host = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Scenes.LoadNow(0);
        var output = new StringWriter();
        var script = new Ridgeline.Engine.Scripting.ScriptRunner(host, ["frames 5", "expect Time.frameCount == 5", "expect Scene.index == 1"], output);
        Assert.Equal(1, Program.RunHeadless(host, new AppOptions { Headless = true }, script));
        Assert.Equal(5, host.Clock.FrameCount);
        Assert.Contains("line 3: FAILED expect Scene.index == 1", output.ToString());
    }
}
