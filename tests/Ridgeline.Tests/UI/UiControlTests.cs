/*
 * Exercises buttons, sliders and toggles through each way of driving them: direct calls, console
 * commands, keyboard, gamepad and mouse. Build makes one column of controls bound to a Recorder,
 * whose list of calls is what the tests compare. Tap and MouseAt change the input state and then
 * run a frame, because the interface reacts to input only as the host advances. Each test builds
 * its own host, so focus, slider values and recorded calls start afresh.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.UI;

/// <summary>A menu-like component whose operations the controls are bound to.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Calls are kept in the order they arrive, so a comparison catches a missing, repeated or
    /// misplaced call alike.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Play() => Calls.Add("Play");
    public void LevelS(int levelnum) => Calls.Add($"LevelS {levelnum}");
    /// <summary>
    /// At most three decimals are written, so small float errors after a clamp or a console parse
    /// do not upset the string comparison.
    /// </summary>
    public void Volume(float v) => Calls.Add($"Volume {v:0.###}");
    public void AutofireFunction() => Calls.Add("AutofireFunction");
    public int Answer() => 42;
}

public sealed class UiControlTests
{
    /// <summary>
    /// Holds what Build creates. The fields start as null and are filled while the scene is built,
    /// so a Menu is usable only once Build has returned it.
    /// </summary>
    private sealed class Menu
    {
        public Host Host = null!;
        public Recorder Rec = null!;
        public UiButton Play = null!, Card = null!, Locked = null!;
        public UiSlider Slider = null!;
        public UiToggle Toggle = null!;
    }

    /// <summary>A column of controls: Play, Card (LevelS 3), a slider, a toggle, and a button that cannot be used.</summary>
    private static Menu Build()
    {
        var m = new Menu();
        m.Host = TestHost.Create(scene =>
        {
            var ui = new UiBuilder(scene);
            var canvas = ui.Canvas().Object;
            m.Rec = canvas.AddComponent<Recorder>();
            m.Play = ui.Button(canvas, "Play", UiPlace.At(UiAnchor.Top, 0f, 100f, 300f, 60f), "PLAY", m.Rec, "Play");
            // The label says "4" but the bound argument is 3, so the recorded "LevelS 3" shows
            // that the argument comes from the binding and not from the text.
            m.Card = ui.Button(canvas, "Card", UiPlace.At(UiAnchor.Top, 0f, 200f, 300f, 60f), "4", m.Rec, "LevelS", 3);
            m.Slider = ui.Slider(canvas, "Music", UiPlace.At(UiAnchor.Top, 0f, 300f, 400f, 20f), 0.5f).Bind(m.Rec, "Volume");
            m.Toggle = ui.Toggle(canvas, "Auto", UiPlace.At(UiAnchor.Top, 0f, 400f, 300f, 40f), "AUTO-FIRE").Bind(m.Rec, "AutofireFunction");
            m.Locked = ui.Button(canvas, "Locked", UiPlace.At(UiAnchor.Top, 0f, 500f, 300f, 60f), "LOCKED", m.Rec, "Play");
            // Bound to the same operation as Play, so a click that wrongly got through would
            // appear as an extra "Play" in the calls.
            m.Locked.Interactable = false;
        });
        m.Host.Frames(1);
        return m;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. The released frame lets a second
    /// Tap of the same key count as a new press.
    /// </summary>
    private static void Tap(Host host, string key)
    {
        host.Input.SetKey(key, true);
        host.Frames(1);
        host.Input.SetKey(key, false);
        host.Frames(1);
    }

    [Theory]
    [InlineData("Nope", false, "no operation \"Nope\" taking no parameters")]
    [InlineData("LevelS", false, "no operation \"LevelS\" taking no parameters")]  // needs its int
    [InlineData("Play", true, "no operation \"Play\" taking a parameter of type Int32")]
    [InlineData("Answer", false, "no operation \"Answer\"")]                     // returns a value: not an operation
    public void Binding_a_button_to_a_missing_operation_fails_at_build_naming_it(string operation, bool withArgument, string message)
    {
        var m = Build();
        var b = m.Host.Scene.Find("Canvas/Play")!.GetComponent<UiButton>()!;
        // The exception is expected from Bind itself, before any click. Name, parameter and return
        // type must all fit: LevelS exists but fails without its int, and Play fails when given
        // one.
        var e = Assert.Throws<ArgumentException>(() => withArgument ? b.Bind(m.Rec, operation, 1) : b.Bind(m.Rec, operation));
        Assert.Contains(message, e.Message);
        Assert.Contains("Canvas/Play", e.Message);
    }

    [Fact]
    public void Buttons_run_their_operation_with_their_argument_unless_they_cannot_be_used()
    {
        var m = Build();
        m.Play.Click();
        m.Card.Click();
        m.Locked.Click();
        // An inactive card ignores Click, so the list holds a single "LevelS 3" although the card
        // is clicked twice.
        m.Card.Object.SetActive(false);
        m.Card.Click();
        Assert.Equal(["Play", "LevelS 3"], m.Rec.Calls);
        Assert.False(m.Locked.CanClick);
    }

    [Fact]
    public void The_console_clicks_and_sets_controls_by_path()
    {
        var m = Build();
        var console = new Ridgeline.Engine.Scripting.ConsoleSession(m.Host);
        console.Execute("click Canvas/Card");
        console.Execute("click Canvas/Auto");
        Assert.Equal("", console.Execute("expect Scene.objects[Canvas/Auto].UiToggle.isOn == true"));
        Assert.False(console.HasError);
        Assert.Equal(0, console.FailureCount);
        // Setting a slider's value from the console goes through the slider, so its operation hears of it.
        console.Execute("set Scene.objects[Canvas/Music].UiSlider.value 0.3");
        // Clicking a control that cannot be used counts as a console failure, taking the count
        // from 0 to 1, and adds no call.
        console.Execute("click Canvas/Locked");
        Assert.Equal(1, console.FailureCount);
        Assert.Equal(["LevelS 3", "AutofireFunction", "Volume 0.3"], m.Rec.Calls);
    }

    [Theory]
    [InlineData(0f, 1f, 1.5f, 1f)]
    [InlineData(0f, 1f, -0.2f, 0f)]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(2f, 4f, 0f, 2f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    public void A_slider_keeps_its_value_within_its_range(float min, float max, float set, float expected)
    {
        // Initializers run in the order written, so the range is in place before the value is set.
        // With a range of 2 to 4, setting 0 gives 2; NaN ends at the minimum.
        var s = new UiSlider { MinValue = min, MaxValue = max, Value = set };
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Narrowing_a_sliders_range_pulls_the_value_in_and_tells_the_bound_operation()
    {
        var m = Build();
        m.Slider.Value = 0.9f;
        // Lowering the maximum to 0.6 pulls 0.9 down to 0.6 and notifies. The silent set to 0.1
        // records nothing, and the assignment after it finds the value already there, so just two
        // calls remain.
        m.Slider.MaxValue = 0.6f;
        m.Slider.SetValueWithoutNotify(0.1f);
        m.Slider.Value = 0.1f; // unchanged: not reported again
        Assert.Equal(["Volume 0.9", "Volume 0.6"], m.Rec.Calls);
        Assert.Equal(0.1f, m.Slider.Value);
    }

    [Fact]
    public void Tab_walks_the_usable_controls_in_order_and_wraps_skipping_hidden_and_locked_ones()
    {
        var m = Build();
        // With the toggle hidden and the last button locked, three controls can take focus, so the
        // fourth Tab comes back round to Play.
        m.Toggle.Object.SetActive(false);
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Tap(m.Host, "Tab");
            seen.Add(m.Host.Ui.Focused?.Object.Name);
        }
        Assert.Equal(["Play", "Card", "Music", "Play"], seen);
        // Shift stays down through the next Tab, which reverses the walk: from Play, the first, it
        // wraps back to Music, the last usable one.
        m.Host.Input.SetKey("LeftShift", true);
        Tap(m.Host, "Tab");
        Assert.Equal("Music", m.Host.Ui.Focused?.Object.Name);
    }

    [Fact]
    public void Arrows_move_focus_and_step_a_focused_slider_and_enter_presses()
    {
        var m = Build();
        Tap(m.Host, "Down");                // nothing focused: the first control takes focus
        Assert.Same(m.Play, m.Host.Ui.Focused);
        // Focus goes from Play to Card here, so Enter records the card's operation and not Play's.
        Tap(m.Host, "Down");
        Tap(m.Host, "Enter");
        Assert.Equal(["LevelS 3"], m.Rec.Calls);
        Tap(m.Host, "PadDown");
        Assert.Same(m.Slider, m.Host.Ui.Focused);
        Tap(m.Host, "Right");
        Tap(m.Host, "Right");
        Tap(m.Host, "Left");
        // From 0.5, two steps right and one left leave one step of 0.1, giving 0.6. The comparison
        // is to four decimals because the steps add up rounding errors.
        Assert.Equal(0.6f, m.Slider.Value, 4);
        Tap(m.Host, "Down");
        Tap(m.Host, "PadA");
        Assert.True(m.Toggle.IsOn);
        Tap(m.Host, "Down");                // the locked button is skipped: focus stays
        Assert.Same(m.Toggle, m.Host.Ui.Focused);
        Tap(m.Host, "Up");
        Assert.Same(m.Slider, m.Host.Ui.Focused);
    }

    [Fact]
    public void The_left_stick_steps_focus_once_per_push_like_the_d_pad()
    {
        var m = Build();
        // Sets the vertical axis and runs one frame. Negative is down and positive is up, and the
        // value stays until the next call.
        void Stick(float y)
        {
            m.Host.Input.SetAxis("PadLeftY", y);
            m.Host.Frames(1);
        }
        Stick(-0.9f);                        // pushed down: the first control takes focus
        Assert.Same(m.Play, m.Host.Ui.Focused);
        // Ten more frames of the same push must not move focus; the stick has to return towards
        // the centre before another push counts.
        for (int i = 0; i < 10; i++) Stick(-0.9f);
        Assert.Same(m.Play, m.Host.Ui.Focused);
        Stick(0f);
        Stick(-0.9f);
        Assert.NotSame(m.Play, m.Host.Ui.Focused);
        Stick(0.3f);                         // under half way: no step
        // An upward push after the small tilt steps back from the second control to Play.
        Stick(0.9f);
        Assert.Same(m.Play, m.Host.Ui.Focused);
    }

    [Fact]
    public void Escape_is_the_back_key_for_one_frame()
    {
        var m = Build();
        m.Host.Input.SetKey("Escape", true);
        m.Host.Step(TestHost.Frame);
        Assert.True(m.Host.Ui.BackPressed);
        // The test steps the host and ends the input frame by hand, so it can read BackPressed in
        // between. Escape is still held in the second step, which shows that the press is reported
        // and not the hold.
        m.Host.Input.EndFrame();
        m.Host.Step(TestHost.Frame);
        Assert.False(m.Host.Ui.BackPressed);
    }

    /// <summary>
    /// Moves the pointer first, then changes the button, then runs a frame that sees both. Leaving
    /// down as null keeps the button as it was, which is how a drag is continued.
    /// </summary>
    private static void MouseAt(Host host, float x, float y, bool? down = null)
    {
        host.Input.MousePosition = new Vector2(x, y);
        if (down != null) host.Input.SetKey("MouseLeft", down.Value);
        host.Frames(1);
    }

    [Fact]
    public void A_click_runs_when_the_mouse_is_released_over_the_pressed_control()
    {
        var m = Build();
        // Play's box: 300x60 centred at x 640, top at y 100.
        MouseAt(m.Host, 640f, 130f);
        Assert.True(m.Play.IsHovered);
        // Pressing only marks the control; the call is recorded on the release that follows.
        MouseAt(m.Host, 640f, 130f, down: true);
        Assert.True(m.Play.IsPressed);
        Assert.Empty(m.Rec.Calls);
        MouseAt(m.Host, 640f, 130f, down: false);
        Assert.Equal(["Play"], m.Rec.Calls);

        MouseAt(m.Host, 640f, 130f, down: true);
        MouseAt(m.Host, 640f, 400f, down: false); // dragged off: no click
        Assert.Equal(["Play"], m.Rec.Calls);
        Assert.False(m.Play.IsPressed);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_mouse_and_a_panel_in_front_blocks_the_controls_under_it()
    {
        var m = Build();
        // The slider track runs from x 440 to 840 at y 300 to 320.
        MouseAt(m.Host, 540f, 310f, down: true);
        MouseAt(m.Host, 740f, 310f);
        // The pointer is 300 px along a 400 px track, (740 - 440) / 400 = 0.75.
        Assert.Equal(0.75f, m.Slider.Value, 3);
        MouseAt(m.Host, 2000f, 500f);             // past the end, off the track: still dragged
        Assert.Equal(1f, m.Slider.Value);
        // Ends the drag, so that the later press starts afresh and is not taken for more of the
        // slider's movement.
        MouseAt(m.Host, 2000f, 500f, down: false);

        var ui = new UiBuilder(m.Host.Scene);
        // The higher sorting order puts this canvas in front, and its filling panel takes the
        // pointer at the point where Play lies beneath.
        var front = ui.Canvas("Dialog", sortingOrder: 10);
        ui.Panel(front.Object, "Cover", UiPlace.Fill());
        m.Host.Frames(1);
        MouseAt(m.Host, 640f, 130f, down: true);
        MouseAt(m.Host, 640f, 130f, down: false);
        Assert.False(m.Play.IsHovered);
        Assert.DoesNotContain("Play", m.Rec.Calls);
    }
}
