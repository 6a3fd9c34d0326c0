using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ridgeline-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string BindingsFile => Path.Combine(dir, InputBindings.FileName);

    [Theory]
    [InlineData("MouseLeft", "Fire1")]
    [InlineData("MouseRight", "Zoom")]
    [InlineData("R", "Reload")]
    [InlineData("LeftShift", "Sprint")]
    [InlineData("C", "Crouch")]
    [InlineData("Z", "Prone")]
    [InlineData("Q", "LeanLeft")]
    [InlineData("E", "LeanRight")]
    [InlineData("Space", "Jump")]
    [InlineData("7", "Weapon7")]
    [InlineData("F", "Use")]
    [InlineData("P", "Pause")]
    [InlineData("Escape", "Back")]
    [InlineData("Enter", "Submit")]
    [InlineData("PadA", "Jump")]
    [InlineData("PadStart", "Pause")]
    public void Default_keys_press_their_named_buttons_for_one_frame(string key, string button)
    {
        using var host = TestHost.Create(_ => { });
        host.Input.SetKey(key, true);
        host.Step(TestHost.Frame);
        Assert.True(host.Input.ButtonPressed(button));
        Assert.True(host.Input.IsButtonHeld(button));
        host.Input.EndFrame();
        host.Step(TestHost.Frame);
        Assert.False(host.Input.ButtonPressed(button));
        Assert.True(host.Input.IsButtonHeld(button));
        host.Input.SetKey(key, false);
        Assert.True(host.Input.ButtonReleased(button));
    }

    [Fact]
    public void The_wheel_and_the_triggers_act_as_buttons()
    {
        using var host = TestHost.Create(_ => { });
        host.Input.Wheel = 1f;
        host.Input.SetAxis("PadRT", 0.9f);
        host.Step(TestHost.Frame);
        Assert.True(host.Input.ButtonPressed("NextWeapon"));
        Assert.False(host.Input.ButtonPressed("PrevWeapon"));
        Assert.True(host.Input.IsButtonHeld("Fire1"));
        host.Input.EndFrame();

        host.Input.Wheel = -1f;
        host.Input.SetAxis("PadRT", 0.2f);
        host.Step(TestHost.Frame);
        Assert.False(host.Input.IsButtonHeld("NextWeapon"));
        Assert.True(host.Input.ButtonPressed("PrevWeapon"));
        Assert.True(host.Input.ButtonReleased("Fire1"));
    }

    [Fact]
    public void Move_axes_add_keys_and_sticks_within_one_and_look_follows_mouse_and_stick()
    {
        using var host = TestHost.Create(_ => { });
        var input = host.Input;
        input.SetKey("W", true);
        input.SetAxis("PadLeftY", 0.5f);
        input.SetKey("A", true);
        input.SetKey("D", true);
        input.MouseDelta = new Vector2(30f, -10f);
        host.Step(0.02f);
        Assert.Equal(1f, input.Axis("MoveY"));
        Assert.Equal(0f, input.Axis("MoveX"));
        Assert.Equal(3f, input.Axis("LookX"), 4);
        Assert.Equal(1f, input.Axis("LookY"), 4); // mouse up looks up
        input.EndFrame();

        input.SetAxis("PadRightX", -1f);
        host.Step(0.02f);
        Assert.Equal(-InputState.StickLookRate * 0.02f, input.Axis("LookX"), 3);
        Assert.Equal(0f, input.Axis("NoSuchAxis"));
        Assert.False(input.IsButtonHeld("NoSuchButton"));
    }

    [Fact]
    public void A_missing_bindings_file_is_written_with_the_defaults()
    {
        var log = new DebugLog();
        var first = InputBindings.Load(dir, log);
        Assert.True(File.Exists(BindingsFile));
        var again = InputBindings.Load(dir, log);
        Assert.Equal(first.ToJson(), again.ToJson());
        Assert.Empty(log.Lines);
        Assert.Equal(["MouseLeft", "PadRT"], again.KeysOf("Fire1")!);
    }

    [Fact]
    public void Bad_entries_keep_their_defaults_with_one_line_each_and_good_ones_apply()
    {
        File.WriteAllText(BindingsFile, """
            {
              "buttons": {
                "Fire1": ["Space"],
                "Reload": ["Mouse9"],
                "Jump": 3,
                "Fly": ["G"]
              },
              "axes": {
                "MoveX": { "negative": ["J"], "positive": "L" },
                "MoveY": { "device": ["W"] }
              },
              "colours": {}
            }
            """);
        var before = File.ReadAllText(BindingsFile);
        var log = new DebugLog();
        var b = InputBindings.Load(dir, log);

        Assert.Equal(["Space"], b.KeysOf("Fire1")!);
        Assert.Equal(["R", "PadX"], b.KeysOf("Reload")!);
        Assert.Equal(["Space", "PadA"], b.KeysOf("Jump")!);
        Assert.Null(b.KeysOf("Fly")!);
        Assert.Equal(["J"], b.AxisOf("MoveX")!.Negative);
        Assert.Equal(["PadLeftY"], b.AxisOf("MoveY")!.Device);
        Assert.Collection(log.Lines,
            l => Assert.Equal("input.json: button \"Reload\" names an unknown key \"Mouse9\"; it keeps its default (R, PadX)", l),
            l => Assert.Contains("button \"Jump\" is not a key name or a list of key names", l),
            l => Assert.Contains("there is no button \"Fly\"", l),
            l => Assert.Contains("axis \"MoveY\" names an unknown key \"W\"", l),
            l => Assert.Contains("\"colours\" is not a section", l));
        Assert.Equal(before, File.ReadAllText(BindingsFile));
    }

    [Fact]
    public void An_unreadable_bindings_file_is_left_alone_and_the_defaults_are_used()
    {
        File.WriteAllText(BindingsFile, "{ \"buttons\": { \"Fire1\": [");
        var log = new DebugLog();
        var b = InputBindings.Load(dir, log);
        Assert.Equal(new InputBindings().ToJson(), b.ToJson());
        Assert.Single(log.Lines);
        Assert.StartsWith("input.json: not valid JSON", log.Lines[0]);
        Assert.Equal("{ \"buttons\": { \"Fire1\": [", File.ReadAllText(BindingsFile));
    }

    [Fact]
    public void The_host_plays_with_the_players_bindings()
    {
        File.WriteAllText(BindingsFile, """{ "buttons": { "Jump": ["J"] } }""");
        using var host = new Host(new HostOptions { DataDir = dir });
        host.Input.SetKey("J", true);
        Assert.True(host.Input.IsButtonHeld("Jump"));
        Assert.False(host.Input.IsButtonHeld("Fire1"));
    }
}
