/*
 * Drives the text console against a small scene whose probe components record what reached them.
 * Build makes the scene and a ConsoleSession; a test passes command lines to Execute and checks
 * the returned text, HasError and FailureCount. A failed expectation is counted, while a script
 * error sets HasError, and the two are kept apart throughout. RunScript goes through ScriptRunner
 * instead, which alternates script lines with frames. The probe's static members outlive a scene,
 * so Build must run before a test reads them.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Scripting;

/// <summary>A component the console reaches by its class name.</summary>
public sealed class ConsoleProbe : Component
{
    /// <summary>
    /// Set whenever a probe is created, so it refers to the one from the latest Build. Paths such
    /// as ConsoleProbe.Speed rely on it to get from the class to an object.
    /// </summary>
    public static ConsoleProbe? instance;
    public static bool isDone;
    public static int Counter;

    /// <summary>
    /// The mixed spelling is deliberate test data: lines reach this field both by its exact name
    /// and as enemy_COUNT.
    /// </summary>
    public int Enemy_count = 3;
    public float Speed = 1.5f;
    public string Label = "alpha";
    public SceneObject[] Levels = [];
    public List<int> Scores = new() { 10, 20 };
    /// <summary>
    /// Left null so that paths through it meet a null halfway.
    /// </summary>
    public SceneObject? Missing;
    public int Calls;
    public string LastArg = "";

    protected internal override void WhenCreated() => instance = this;

    /// <summary>
    /// The two Bump overloads differ only in taking an argument, and add different amounts, so the
    /// total in Calls tells which one ran.
    /// </summary>
    public void Bump() => Calls++;
    public void Bump(int by) => Calls += by;
    public void Named(string name) => LastArg = name;
    public void Scale(float k) => Speed *= k;
    public int Twice() => Enemy_count * 2;
    /// <summary>
    /// Throws from inside the called method, which the console must report as a failure and not as
    /// a mistake in the script.
    /// </summary>
    public void Explode() => throw new InvalidOperationException("boom");

    /// <summary>
    /// The wait comes before the addition, so Calls stays unchanged until a full second of game
    /// time has passed. That lets a test tell a started routine from one run to its end at once.
    /// </summary>
    public IEnumerator<Wait> Countdown()
    {
        yield return Wait.Seconds(1f);
        Calls += 100;
    }
}

/// <summary>
/// A control that counts its clicks, so a test can tell a real press from a command that merely
/// reported success.
/// </summary>
public sealed class ProbeButton : Component, IClickable
{
    public bool Interactable = true;
    public int Presses;

    /// <summary>
    /// Both conditions are needed: Locked fails the first because Interactable is off, and Hidden
    /// fails the second because its object is inactive.
    /// </summary>
    public bool CanClick => Interactable && IsActiveAndEnabled;
    public void Click() => Presses++;
}

public sealed class ConsoleTests
{
    /// <summary>
    /// Builds the scene that the paths in the test data depend on. Renaming or reordering these
    /// objects breaks lines such as Levels[0].children[0], which expects Soldier to be the first
    /// child of Level 1.
    /// </summary>
    private static (Host Host, ConsoleSession Console) Build()
    {
        // Statics keep their values from one test to the next, so they are reset before each scene
        // is built.
        ConsoleProbe.isDone = false;
        ConsoleProbe.Counter = 0;
        using var host = TestHost.Create(s =>
        {
            var mgr = s.CreateObject("Manager");
            var probe = mgr.AddComponent<ConsoleProbe>();
            var levels = s.CreateObject("Levels");
            var l0 = s.CreateObject("Level 1", levels);
            s.CreateObject("Soldier", l0).AddComponent<ProbeButton>();
            var l1 = s.CreateObject("Level 2", levels);
            // Level 2 starts inactive, which gives one test a false value to read and another a
            // switch to turn on.
            l1.SetActive(false);
            probe.Levels = [l0, l1];
            var canvas = s.CreateObject("Canvas");
            // The children of Canvas cover the click cases: one that can be pressed, one locked,
            // one hidden and one with no button.
            s.CreateObject("Play", canvas).AddComponent<ProbeButton>();
            s.CreateObject("Locked", canvas).AddComponent<ProbeButton>().Interactable = false;
            var hidden = s.CreateObject("Hidden", canvas);
            hidden.AddComponent<ProbeButton>();
            hidden.SetActive(false);
            s.CreateObject("Plain", canvas);
        });
        // This frame counts towards Time.frameCount and Time.time, so scripts start from 1 and not
        // from 0.
        host.Frames(1);
        return (host, new ConsoleSession(host));
    }

    /// <summary>
    /// Dots separate the names, while text inside brackets is kept whole, slashes and spaces
    /// included. Several indexes can follow one name, so Grid[1][2] is a single step with two
    /// indexes.
    /// </summary>
    [Theory]
    [InlineData("A.b.c", "A|b|c")]
    [InlineData("Scene.objects[Canvas/Main Menu].active", "Scene|objects[Canvas/Main Menu]|active")]
    [InlineData("X.Levels[2].children[0].EnemyAI.heardPlayer", "X|Levels[2]|children[0]|EnemyAI|heardPlayer")]
    [InlineData("Grid[1][2]", "Grid[1][2]")]
    public void Expressions_split_into_names_and_indexes(string text, string expected)
    {
        // Each parsed step is written back as its name plus bracketed indexes and joined with
        // bars, so one string comparison covers both the split and the contents.
        var shown = ConsoleExpression.Parse(text).Select(s => s.Name + string.Concat(s.Indexes.Select(i => $"[{i}]")));
        Assert.Equal(expected, string.Join("|", shown));
    }

    /// <summary>
    /// The cases are empty text, an empty name in the middle, at the end or at the start, and a
    /// bracket left open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A..b")]
    [InlineData("A.")]
    [InlineData("A[1")]
    [InlineData(".A")]
    public void Malformed_expressions_are_script_errors(string text) =>
        Assert.Throws<ScriptError>(() => ConsoleExpression.Parse(text));

    /// <summary>
    /// Output repeats the path as it was typed, even where its case differs from the member's. A
    /// missing object prints null, and a null met on the way prints a note naming the part that was
    /// null; neither counts as an error.
    /// </summary>
    [Theory]
    // class-wide members, then the instance behind them; exact names, then ignoring case
    [InlineData("get ConsoleProbe.isDone", "ConsoleProbe.isDone = false")]
    [InlineData("get ConsoleProbe.instance.Enemy_count", "ConsoleProbe.instance.Enemy_count = 3")]
    [InlineData("get ConsoleProbe.instance.enemy_COUNT", "ConsoleProbe.instance.enemy_COUNT = 3")]
    [InlineData("get ConsoleProbe.Speed", "ConsoleProbe.Speed = 1.5")]
    [InlineData("get ConsoleProbe.instance.Levels[1].active", "ConsoleProbe.instance.Levels[1].active = false")]
    [InlineData("get ConsoleProbe.instance.Levels[0].children[0].name", "ConsoleProbe.instance.Levels[0].children[0].name = \"Soldier\"")]
    [InlineData("get ConsoleProbe.instance.Levels[0].children[0].ProbeButton.Presses", "ConsoleProbe.instance.Levels[0].children[0].ProbeButton.Presses = 0")]
    [InlineData("get ConsoleProbe.instance.Scores[1]", "ConsoleProbe.instance.Scores[1] = 20")]
    [InlineData("get Scene.objects[Levels/Level 1].transform.position", "Scene.objects[Levels/Level 1].transform.position = (0, 0, 0)")]
    [InlineData("get Scene.objects[Nowhere]", "Scene.objects[Nowhere] = null")]
    [InlineData("get Scene.index", "Scene.index = 0")]
    [InlineData("get Time.timeScale", "Time.timeScale = 1")]
    [InlineData("get ConsoleProbe.instance.Missing.active", "ConsoleProbe.instance.Missing.active = (ConsoleProbe.instance.Missing is null)")]
    [InlineData("call ConsoleProbe.instance.Twice", "ConsoleProbe.instance.Twice returned 6")]
    public void Get_and_call_print_values_reached_through_paths(string line, string printed)
    {
        var (_, console) = Build();
        Assert.Equal(printed, console.Execute(line));
        Assert.False(console.HasError);
    }

    /// <summary>
    /// The third word decides what must happen. A comparison that is simply untrue fails, and so
    /// does a path blocked by the current state. A line that could not make sense in any state,
    /// such as an unknown member or mismatched types, is an error. For ~= an optional last number
    /// sets the tolerance: 1.5 against 1.6 passes with 0.2 but fails without it.
    /// </summary>
    [Theory]
    [InlineData("expect ConsoleProbe.instance.Enemy_count == 3", "pass")]
    [InlineData("expect ConsoleProbe.instance.Enemy_count >= 4", "fail")]
    [InlineData("expect ConsoleProbe.instance.Enemy_count < 3.5", "pass")]
    [InlineData("expect ConsoleProbe.instance.Speed ~= 1.5004", "pass")]
    [InlineData("expect ConsoleProbe.instance.Speed ~= 1.6 0.2", "pass")]
    [InlineData("expect ConsoleProbe.instance.Speed ~= 1.6", "fail")]
    [InlineData("expect ConsoleProbe.instance.Label == alpha", "pass")]
    [InlineData("expect ConsoleProbe.instance.Label == \"alpha\"", "pass")]
    [InlineData("expect ConsoleProbe.instance.Label != \"beta gamma\"", "pass")]
    [InlineData("expect ConsoleProbe.isDone == false", "pass")]
    [InlineData("expect ConsoleProbe.isDone == true", "fail")]
    [InlineData("expect ConsoleProbe.instance.Missing == null", "pass")]
    [InlineData("expect ConsoleProbe.instance.Levels[0] != none", "pass")]
    [InlineData("expect ConsoleProbe.instance.Levels[5].active == true", "fail")]      // out of range: the state, not the script
    [InlineData("expect ConsoleProbe.instance.Missing.active == true", "fail")]        // null on the way
    [InlineData("expect ConsoleProbe.instance.Levels[0].name == \"Level 1\"", "pass")]
    [InlineData("expect ConsoleProbe.isDone == 3", "error")]                          // a bool is not a number
    [InlineData("expect ConsoleProbe.isDone < true", "error")]
    [InlineData("expect ConsoleProbe.instance.Enemy_count == three", "error")]
    [InlineData("expect ConsoleProbe.instance.Label ~= 1", "error")]
    [InlineData("expect ConsoleProbe.instance.Nothing == 1", "error")]                // unknown member
    [InlineData("expect NoSuchClass.x == 1", "error")]
    [InlineData("expect ConsoleProbe.instance.Enemy_count === 3", "error")]
    [InlineData("frobnicate 3", "error")]
    [InlineData("frames 1000000", "pass")]                                            // a count too large to be meant
    [InlineData("frames 1000001", "error")]                                           // stops the script instead of
    [InlineData("frames 99999999999", "error")]                                       // running for ever
    [InlineData("wait 16666", "pass")]
    [InlineData("wait 40000000", "error")]
    [InlineData("wait 1e300", "error")]
    [InlineData("wait nan", "error")]
    [InlineData("set Time.timeScale 100", "pass")]
    [InlineData("set Time.timeScale 1e8", "error")]
    [InlineData("set Time.timeScale -1", "error")]
    public void Expectations_pass_fail_or_stop_the_script(string line, string outcome)
    {
        var (_, console) = Build();
        // The 7 is the script line number, which must appear at the start of both kinds of
        // message. The large frames and wait counts return at once, because Execute alone does not
        // run the frames.
        var output = console.Execute(line, 7);
        Assert.Equal(outcome == "error", console.HasError);
        // An error must leave the failure count at zero, just as a failure must leave HasError
        // false, so each outcome shows up in one place only.
        Assert.Equal(outcome == "fail" ? 1 : 0, console.FailureCount);
        if (outcome == "fail") Assert.StartsWith("line 7: FAILED expect", output);
        if (outcome == "error") Assert.StartsWith("line 7: script error:", output);
        if (outcome == "pass") Assert.Equal("", output);
    }

    [Fact]
    public void Set_writes_fields_properties_switches_and_struct_members_in_place()
    {
        var (host, console) = Build();
        var probe = ConsoleProbe.instance!;
        foreach (var line in new[]
        {
            "set ConsoleProbe.instance.Enemy_count 7",
            "set ConsoleProbe.isDone true",
            "set ConsoleProbe.instance.label \"two words\"",
            "set ConsoleProbe.instance.Scores[0] 11",
            "set ConsoleProbe.instance.Levels[1].active true",
            "set Scene.objects[Manager].transform.position.y 2.5",
            "set Time.timeScale 0",
        })
            Assert.Equal("", console.Execute(line));
        Assert.Equal(7, probe.Enemy_count);
        Assert.True(ConsoleProbe.isDone);
        // The line wrote to "label" in lower case, so setting ignores case in the same way as
        // reading.
        Assert.Equal("two words", probe.Label);
        Assert.Equal(11, probe.Scores[0]);
        Assert.True(probe.Levels[1].ActiveInHierarchy);
        // Vector3 is a value type, so changing y on a copy would be lost unless the whole vector
        // were written back to the transform. The zeros show that x and z survive.
        Assert.Equal(new Vector3(0, 2.5f, 0), probe.Transform.Position);
        Assert.Equal(0f, host.Clock.TimeScale);

        // The four refusals are a fraction for an int, a word that is no bool, a value that cannot
        // be set, and a quoted number, which counts as text.
        foreach (var bad in new[] { "set ConsoleProbe.instance.Enemy_count 1.5", "set ConsoleProbe.isDone yes", "set Scene.index 3", "set ConsoleProbe.instance.Enemy_count \"4\"" })
        {
            // Each bad line gets its own session, so its result cannot come from an error left by
            // the line before.
            var fresh = new ConsoleSession(host);
            Assert.Contains("script error", fresh.Execute(bad));
        }
    }

    [Fact]
    public void Call_picks_the_overload_that_fits_its_argument_and_starts_routines()
    {
        var (host, console) = Build();
        var probe = ConsoleProbe.instance!;
        console.Execute("call ConsoleProbe.instance.Bump");
        console.Execute("call ConsoleProbe.Bump 5");
        console.Execute("call ConsoleProbe.instance.Named \"Mission 2\"");
        console.Execute("call ConsoleProbe.instance.Scale 2");
        // Calls is 1 from the plain Bump plus 5 from the one with an argument. Speed is 1.5 * 2 =
        // 3, which also shows that a whole number is accepted for a float parameter.
        Assert.Equal((6, "Mission 2", 3f), (probe.Calls, probe.LastArg, probe.Speed));

        // Starting a routine prints nothing, unlike a method that returns a value.
        Assert.Equal("", console.Execute("call ConsoleProbe.instance.Countdown"));
        host.Seconds(0.5f);
        Assert.Equal(6, probe.Calls);
        // Together the two waits make 1.1 seconds, just past the routine's one second, so its 100
        // is added to the 6 already there.
        host.Seconds(0.6f);
        Assert.Equal(106, probe.Calls);

        Assert.Contains("FAILED", console.Execute("call ConsoleProbe.instance.Explode"));
        // Checked before the next line, because the unknown method called there is a script error.
        Assert.False(console.HasError);
        Assert.Contains("script error", console.Execute("call ConsoleProbe.instance.Nope"));
    }

    /// <summary>
    /// A click that cannot be carried out adds one failure and prints a message, whether the
    /// control is locked, hidden, absent or the object has no button.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Play", true)]
    [InlineData("Canvas/Locked", false)]
    [InlineData("Canvas/Hidden", false)]
    [InlineData("Canvas/Plain", false)]
    [InlineData("Canvas/Nowhere", false)]
    public void Click_presses_only_shown_interactable_controls(string path, bool pressed)
    {
        var (host, console) = Build();
        var output = console.Execute("click " + path);
        var button = host.Scene.Find(path)?.GetComponent<ProbeButton>();
        // Nowhere finds no object and Plain has no button, so the null checks turn both into zero
        // presses.
        Assert.Equal(pressed ? 1 : 0, button?.Presses ?? 0);
        Assert.Equal(pressed ? 0 : 1, console.FailureCount);
        Assert.Equal(pressed, output == "");
    }

    /// <summary>
    /// A tap differs from down only in how it ends: ReleaseTaps lets go of Space but leaves the
    /// mouse button, which was put down without a tap, still held.
    /// </summary>
    [Fact]
    public void A_tapped_key_is_held_for_one_frame_then_let_go()
    {
        var (host, console) = Build();
        console.Execute("key Space tap");
        console.Execute("mouse left down");
        console.Execute("mouse move 4 -2");
        Assert.True(host.Input.WasPressed("Space") && host.Input.IsHeld("MouseLeft"));
        Assert.Equal(new Vector2(4, -2), host.Input.MouseDelta);
        host.Frames(1);
        // Must come after the frame. Released any earlier, the key would be up again before the
        // game had a frame in which to see it.
        console.ReleaseTaps();
        Assert.True(host.Input.WasReleased("Space") && !host.Input.IsHeld("Space"));
        Assert.True(host.Input.IsHeld("MouseLeft"));
    }

    [Fact]
    public void Preference_commands_read_write_and_check_the_store()
    {
        var (host, console) = Build();
        foreach (var line in new[] { "prefs-set int Sound 0", "prefs-set float CurVol 0.5", "prefs-set string Name \"a b\"" })
            Assert.Equal("", console.Execute(line));
        // Reading a key as another type gives 0 and says which type it really holds; a missing key
        // also gives 0 but is marked as missing.
        Assert.Equal("prefs float \"Sound\" = 0 (holds a int)", console.Execute("prefs float Sound"));
        Assert.Equal("prefs int \"LevelLoad\" = 0 (missing)", console.Execute("prefs int LevelLoad"));
        // The last of these passes although Sound holds an int, because a float read of it yields
        // 0. Such a check therefore does not prove the stored type.
        foreach (var line in new[]
        {
            "expect-prefs present Sound", "expect-prefs missing LevelLoad", "expect-prefs int Sound == 0",
            "expect-prefs float CurVol ~= 0.5", "expect-prefs string Name == \"a b\"", "expect-prefs float Sound == 0",
        })
            Assert.Equal("", console.Execute(line));
        Assert.Contains("FAILED", console.Execute("expect-prefs missing Sound"));
        console.Execute("prefs-clear");
        Assert.False(host.Prefs.HasKey("Sound"));
        Assert.Contains("script error", console.Execute("prefs-set bool X 1"));
    }

    [Fact]
    public void Log_expectations_see_only_lines_since_the_console_began()
    {
        var (host, _) = Build();
        host.Log.Write("before");
        // The session from Build began before the first line was logged and would see it. A new
        // one is made here so that "before" lies ahead of its starting point.
        var console = new ConsoleSession(host);
        host.Log.Write("Sounding");
        Assert.Equal("", console.Execute("expect-log Sounding"));
        Assert.Equal("", console.Execute("expect-no-log before"));
        Assert.Contains("FAILED", console.Execute("expect-log \"Platform not supported\""));
    }

    [Fact]
    public void Commands_and_roots_added_by_other_parts_are_found()
    {
        var (_, console) = Build();
        // Build has set Counter to 0, so adding 3 must print 3.
        ConsoleCommands.Register("probe-add", (ctx, args) => { ConsoleProbe.Counter += int.Parse(args[0]); return $"now {ConsoleProbe.Counter}"; });
        // A root is registered as a function that supplies the object. The test then asks for
        // "answer" in lower case, so roots ignore case in member names too.
        ConsoleRoots.Register("Probe", () => new { Answer = 42 });
        try
        {
            Assert.Equal("now 3", console.Execute("probe-add 3"));
            Assert.Equal("", console.Execute("expect Probe.answer == 42"));
            // No Register call names this command; it is found through the attribute on the Marked
            // method.
            Assert.Equal("marked ran", console.Execute("probe-marked"));
        }
        finally
        {
            // Both registrations are static and would otherwise stay in place for later tests,
            // even when an assertion above fails.
            ConsoleCommands.Unregister("probe-add");
            ConsoleRoots.Unregister("Probe");
        }
    }

    /// <summary>
    /// Reached only by its command name, so the method can stay private. Its text goes back to the
    /// caller as the command's output.
    /// </summary>
    [ConsoleCommand("probe-marked")]
    private static string? Marked(ConsoleContext ctx, string[] args) => "marked ran";

    /// <summary>
    /// Runs a whole script on a new scene and returns the exit code, the printed text and the
    /// number of frames. BeforeFrame works through the lines until one needs a frame, and returns
    /// false once the script is over.
    /// </summary>
    private static (int Exit, string Output, int Frames) RunScript(params string[] lines)
    {
        var (host, _) = Build();
        var output = new StringWriter();
        var runner = new ScriptRunner(host, lines, output);
        int frames = 0;
        while (runner.BeforeFrame())
        {
            host.Step(TestHost.Frame);
            // Ends the input frame by hand, since this loop calls Step directly instead of Frames.
            host.Input.EndFrame();
            frames++;
            // Stops a script that does not finish from hanging the test run.
            Assert.True(frames < 10_000);
        }
        return (runner.ExitCode, output.ToString(), frames);
    }

    [Fact]
    public void A_script_runs_frames_and_waits_and_ends_with_its_exit_code()
    {
        // Half a second is 30 frames at 60 a second, so the script runs 3 + 30 = 33. With the
        // frame from Build the count is 34, and 34 / 60 gives the time of 0.5667. Comment and
        // blank lines use no frames.
        var ok = RunScript("# comment", "", "frames 3", "wait 0.5", "echo hello there", "expect Time.frameCount == 34", "expect Time.time ~= 0.5667");
        Assert.Equal((0, 33), (ok.Exit, ok.Frames));
        Assert.Contains("hello there", ok.Output);

        // A failed expectation does not stop the script: both frames run, both failures are
        // printed, and the exit code is 1.
        var failed = RunScript("expect ConsoleProbe.isDone == true", "frames 2", "expect ConsoleProbe.isDone == true");
        Assert.Equal((1, 2), (failed.Exit, failed.Frames));
        Assert.Contains("line 1: FAILED", failed.Output);
        Assert.Contains("line 3: FAILED", failed.Output);

        // An error ends the script on the spot with exit code 2. Only the first frame has run, and
        // the 50 after the bad line do not.
        var error = RunScript("frames 1", "bogus", "frames 50");
        Assert.Equal((2, 1), (error.Exit, error.Frames));
        Assert.Contains("line 2: script error: unknown command \"bogus\"", error.Output);
    }

    /// <summary>
    /// The command only asks for the change. The index still reads 0 until a frame has passed,
    /// while a scene number that was not registered is refused straight away.
    /// </summary>
    [Fact]
    public void Load_scene_takes_effect_at_the_next_frame()
    {
        var (host, console) = Build();
        host.Scenes.Register(1, "other", s => s.CreateObject("Other"));
        console.Execute("load-scene 1");
        Assert.Equal("", console.Execute("expect Scene.index == 0"));
        host.Frames(1);
        Assert.Equal("", console.Execute("expect Scene.index == 1"));
        Assert.Contains("script error", console.Execute("load-scene 9"));
    }
}
