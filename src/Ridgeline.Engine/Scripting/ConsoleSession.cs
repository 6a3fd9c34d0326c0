/*
 * Carries out console lines against one Host and tells two kinds of trouble apart. Execute resets
 * the context's output, Run splits the line and picks the command, and exceptions come back as
 * results: a ScriptError sets HasError and prints a message, while a ConsoleFailure or an
 * exception from game code is recorded as a failure on the context. Checks that don't hold record
 * a failure themselves and carry on. Key taps outlive the line that made them, so whoever drives
 * the frames must call ReleaseTaps between them.
 */
using System.Globalization;
using System.Numerics;

namespace Ridgeline.Engine.Scripting;

/// <summary>
/// The console's command language, one line at a time: the script runner feeds it a file, the in-game console what the
/// player types. Commands: frames, wait, load-scene, call, set, get, expect, prefs, expect-prefs, prefs-set, prefs-clear,
/// prefs-save, click, key, mouse, expect-log, expect-no-log, screenshot, echo, help, and those other parts add
/// (<see cref="ConsoleCommands"/>). A line starting with # is a comment.
/// </summary>
public sealed class ConsoleSession
{
    /// <summary>Tolerance of <c>~=</c> when none is given.</summary>
    public const double DefaultTolerance = 0.001;

    /// <summary>Longest <c>wait</c>: as many seconds as the most frames one command may ask for.</summary>
    public const int MaxWaitSeconds = ConsoleContext.MaxFrames / 60;

    /// <summary>
    /// Keys put down by "key NAME tap", each with the frame count at that moment. Entries stay
    /// until ReleaseTaps sees a later frame.
    /// </summary>
    private readonly List<(string Key, long Frame)> taps = new();
    private int typedLines;

    public ConsoleSession(Host host) => Context = new ConsoleContext(host);

    /// <summary>
    /// One context serves the whole session. Execute clears only its Output, so failures add up
    /// from line to line.
    /// </summary>
    public ConsoleContext Context { get; }

    public Host Host => Context.Host;

    /// <summary>True once a script error was met (an unknown command or member, a value of the wrong type).</summary>
    public bool HasError { get; private set; }

    public int FailureCount => Context.Failures.Count;

    /// <summary>Runs one line and returns what it printed ("" for none). A script error is returned as "line N: script error: ...".</summary>
    public string Execute(string line) => Execute(line, ++typedLines);

    /// <summary>Runs one line as line <paramref name="lineNumber"/> of a script.</summary>
    public string Execute(string line, int lineNumber)
    {
        // Set before Run so that whatever the command does sees the number of its own line.
        Context.Line = lineNumber;
        // Cleared for each line, because the return value is all of Output joined; otherwise
        // earlier lines would be printed again.
        Context.Output.Clear();
        try
        {
            Run(line);
        }
        catch (ScriptError e)
        {
            // Never reset, so one bad line marks the whole session. Later lines can still be
            // executed; stopping is up to the caller.
            HasError = true;
            Context.Output.Add($"line {lineNumber}: script error: {e.Message}");
        }
        catch (ConsoleFailure e)
        {
            // Only a failure is recorded here and HasError stays as it was: the line was well
            // formed, but what it asked for did not work out.
            Context.Fail(e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game's own code threw while the command ran: a failure of the game, not of the script.
            Context.Fail($"{line.Trim()} threw {e.GetType().Name}: {e.Message}");
        }
        return string.Join("\n", Context.Output);
    }

    /// <summary>Lets go of keys tapped before the current frame; the front end calls it before each frame.</summary>
    public void ReleaseTaps()
    {
        long now = Host.Clock.FrameCount;
        // Goes backwards because RemoveAt shifts the entries after i. With a tap made at frame
        // count 10, a call at 10 leaves the key down and a call at 11 lets it go, so the game has
        // a frame in which to see it.
        for (int i = taps.Count - 1; i >= 0; i--)
            if (taps[i].Frame < now)
            {
                Host.Input.SetKey(taps[i].Key, false);
                taps.RemoveAt(i);
            }
    }

    /// <summary>
    /// Reports bad input by throwing ScriptError, which Execute turns into text. A blank line or a
    /// comment returns without output.
    /// </summary>
    private void Run(string line)
    {
        var trimmed = line.Trim();
        if (trimmed.Length == 0 || trimmed[0] == '#') return;
        // The first blank or tab ends the command name. "echo  a b" gives the command "echo" and,
        // after trimming, the rest "a b".
        int space = trimmed.IndexOfAny([' ', '\t']);
        var command = space < 0 ? trimmed : trimmed[..space];
        var rest = space < 0 ? "" : trimmed[(space + 1)..].Trim();
        // These commands take the rest of the line as one text, so they are handled before it is
        // split into words. Only echo skips Unquote, so quotes in its text are printed as typed.
        switch (command)
        {
            case "echo": Context.Print(rest); return;
            case "expect-log": ExpectLog(Unquote(rest, command), present: true); return;
            case "expect-no-log": ExpectLog(Unquote(rest, command), present: false); return;
            case "click": Click(Unquote(rest, command)); return;
            case "screenshot": Screenshot(Unquote(rest, command)); return;
        }
        var args = Literal.Split(rest);
        switch (command)
        {
            case "frames":
                // IntArg has already refused a missing, extra or negative argument, so only the
                // upper limit is left to check. Zero is accepted.
                var frames = IntArg(args, 0, 1, command);
                if (frames > ConsoleContext.MaxFrames) throw new ScriptError($"frames: {frames} is more than {ConsoleContext.MaxFrames} frames at once");
                Context.RequestFrames(frames);
                return;
            case "wait":
                Need(args, 1, command, "SECONDS");
                // Written as a negated range so that NaN, for which both comparisons are false, is
                // refused too.
                if (!Literal.TryNumber(args[0].Text, out var seconds) || !(seconds >= 0 && seconds <= MaxWaitSeconds))
                    throw new ScriptError($"wait: {args[0]} is not a number of seconds from 0 to {MaxWaitSeconds}");
                // Rounds up to whole frames at 60 a second: 0.5 gives 30, and 0.51 (30.6 frames)
                // gives 31. The small subtraction keeps a product that rounding left a hair above
                // a whole number from costing one more frame.
                Context.RequestFrames((int)Math.Ceiling(seconds * 60.0 - 1e-6));
                return;
            case "load-scene": LoadScene(IntArg(args, 0, 1, command)); return;
            case "call":
                if (args.Count is < 1 or > 2) throw new ScriptError("call takes EXPR and at most one argument");
                // hasResult separates a call with nothing to show from one that returned null,
                // which is still printed.
                var (hasResult, result) = ConsoleExpression.Call(Host, args[0].Text, args.Count == 2 ? args[1] : null);
                if (hasResult) Context.Print($"{args[0].Text} returned {ConsoleExpression.Format(result)}");
                return;
            case "set":
                Need(args, 2, command, "EXPR VALUE");
                ConsoleExpression.Set(Host, args[0].Text, args[1]);
                return;
            case "get":
                Need(args, 1, command, "EXPR");
                Context.Print($"{args[0].Text} = {GetForPrint(args[0].Text)}");
                return;
            case "expect": Expect(args); return;
            case "prefs": PrintPref(args); return;
            case "expect-prefs": ExpectPref(args); return;
            case "prefs-set": SetPref(args); return;
            case "prefs-clear":
                Need(args, 0, command, "");
                Host.Prefs.Clear();
                return;
            case "prefs-save":
                Need(args, 0, command, "");
                // A false result from Save counts as a failure only when there is a data
                // directory; without one the command passes silently.
                if (!Host.Prefs.Save() && Host.Prefs.DataDir != null) Context.Fail("prefs-save: the preferences were not written");
                return;
            case "key": Key(args); return;
            case "mouse": Mouse(args); return;
            case "help": Context.Print(Help()); return;
        }
        // Reached only when no case above matched, so a built-in name wins over an added command
        // of the same name. The handler gets plain texts, without the tokens' quoting information,
        // and may print through the context as well as return text.
        var extra = ConsoleCommands.Find(command) ?? throw new ScriptError($"unknown command \"{command}\"");
        var output = extra(Context, args.Select(a => a.Text).ToArray());
        if (!string.IsNullOrEmpty(output)) Context.Print(output);
    }

    /// <summary>
    /// The built-in part is written by hand and must be kept in step with the switches in Run.
    /// Asking for the added names can start a search of the assemblies, and a marked method of the
    /// wrong shape then makes help itself end in a script error.
    /// </summary>
    private static string Help() =>
        "commands: frames N, wait SECONDS, load-scene INDEX, call EXPR [ARG], set EXPR VALUE, get EXPR, expect EXPR OP VALUE [TOLERANCE], "
        + "prefs int|float|string KEY, expect-prefs int|float|string KEY OP VALUE, expect-prefs missing|present KEY, "
        + "prefs-set int|float|string KEY VALUE, prefs-clear, prefs-save, click PATH, key NAME down|up|tap, mouse move DX DY, "
        + "mouse left|right down|up, expect-log TEXT, expect-no-log TEXT, screenshot FILE, echo TEXT"
        + (ConsoleCommands.Names().Any() ? ", " + string.Join(", ", ConsoleCommands.Names()) : "");

    // ---- expressions ----

    private string GetForPrint(string expression)
    {
        // A ConsoleFailure becomes text in parentheses, so get can look at something unavailable
        // without failing the run. A ScriptError passes through.
        try { return ConsoleExpression.Format(ConsoleExpression.Evaluate(Host, expression).Value); }
        catch (ConsoleFailure e) { return "(" + e.Message + ")"; }
    }

    /// <summary>
    /// Shape and operator are checked before the expression is evaluated, so a malformed line is a
    /// script error and runs no game code.
    /// </summary>
    private void Expect(List<Token> args)
    {
        if (args.Count < 3) throw new ScriptError("expect takes EXPR OP VALUE");
        var expr = args[0].Text;
        var op = args[1].Text;
        var tolerance = DefaultTolerance;
        // Only ~= may have a fourth word. "expect X ~= 5 0.1" compares with 0.1, and without that
        // word DefaultTolerance stays in place.
        if (op == "~=")
        {
            if (args.Count > 4) throw new ScriptError("expect EXPR ~= VALUE [TOLERANCE]");
            if (args.Count == 4 && (!Literal.TryNumber(args[3].Text, out tolerance) || tolerance < 0))
                throw new ScriptError($"{args[3]} is not a tolerance");
        }
        else if (args.Count != 3) throw new ScriptError("expect takes EXPR OP VALUE (quote a value with blanks)");
        CheckOp(op);
        object? actual;
        try
        {
            actual = ConsoleExpression.Evaluate(Host, expr).Value;
        }
        catch (ConsoleFailure e)
        {
            // An expression that cannot be evaluated fails the expectation whatever the operator,
            // even !=, with the reason shown as the actual value.
            Context.Fail($"expect {expr} {op} {args[2]}", args[2].ToString(), "(" + e.Message + ")");
            return;
        }
        if (!Compare.Holds(actual, op, args[2], tolerance, expr))
            Context.Fail($"expect {expr} {op} {args[2]}", args[2].ToString(), ConsoleExpression.Format(actual));
    }

    private static void CheckOp(string op)
    {
        if (op is not ("==" or "!=" or "<" or "<=" or ">" or ">=" or "~=")) throw new ScriptError($"\"{op}\" is not a comparison (== != < <= > >= ~=)");
    }

    // ---- preferences ----

    private static string PrefType(Token t, bool allowString = true)
    {
        // The word itself is returned because it is used further: ReadPref and SetPref switch on
        // it, and PrintPref compares it with the type the store reports.
        if (t.Text is "int" or "float" || (allowString && t.Text == "string")) return t.Text;
        throw new ScriptError($"\"{t.Text}\" is not a preference type (int, float{(allowString ? ", string" : "")})");
    }

    /// <summary>
    /// Expects a type already passed by PrefType; anything but "int" and "float" is read as a
    /// string.
    /// </summary>
    private object ReadPref(string type, string key) => type switch
    {
        "int" => Host.Prefs.GetInt(key),
        "float" => Host.Prefs.GetFloat(key),
        _ => Host.Prefs.GetString(key),
    };

    private void PrintPref(List<Token> args)
    {
        Need(args, 2, "prefs", "int|float|string KEY");
        var type = PrefType(args[0]);
        var key = args[1].Text;
        var stored = Host.Prefs.TypeOf(key);
        // The value is printed even when the key is missing or holds another type; the note tells
        // such a reading from a real stored value.
        var note = stored == null ? " (missing)" : stored != type ? $" (holds a {stored})" : "";
        Context.Print($"prefs {type} {Literal.Show(key)} = {ConsoleExpression.Format(ReadPref(type, key))}{note}");
    }

    private void ExpectPref(List<Token> args)
    {
        // The two-word form tests only whether the key exists. The longer form compares the value
        // read and does not look at the stored type or at whether the key is there.
        if (args.Count == 2 && args[0].Text is "missing" or "present")
        {
            bool want = args[0].Text == "present";
            var key = args[1].Text;
            if (Host.Prefs.HasKey(key) != want)
                Context.Fail($"expect-prefs {args[0].Text} {Literal.Show(key)}", want ? "present" : "missing",
                    want ? "missing" : $"present ({Host.Prefs.TypeOf(key)})");
            return;
        }
        if (args.Count is not (4 or 5)) throw new ScriptError("expect-prefs int|float|string KEY OP VALUE, or expect-prefs missing|present KEY");
        var t = PrefType(args[0]);
        var op = args[2].Text;
        CheckOp(op);
        double tolerance = DefaultTolerance;
        // The operator is tested first, so a fifth word after anything but ~= is refused without
        // being parsed.
        if (args.Count == 5 && (op != "~=" || !Literal.TryNumber(args[4].Text, out tolerance))) throw new ScriptError("a tolerance goes only after ~=");
        var actual = ReadPref(t, args[1].Text);
        if (!Compare.Holds(actual, op, args[3], tolerance, "preference " + args[1].Text))
            Context.Fail($"expect-prefs {t} {Literal.Show(args[1].Text)} {op} {args[3]}", args[3].ToString(), ConsoleExpression.Format(actual));
    }

    private void SetPref(List<Token> args)
    {
        Need(args, 3, "prefs-set", "int|float|string KEY VALUE");
        var type = PrefType(args[0]);
        var key = args[1].Text;
        // The casts unbox, so Convert must return exactly the type asked for. A string is stored
        // as the token's text: 5 becomes "5".
        switch (type)
        {
            case "int": Host.Prefs.SetInt(key, (int)Literal.Convert(args[2], typeof(int), "an int preference")!); break;
            case "float": Host.Prefs.SetFloat(key, (float)Literal.Convert(args[2], typeof(float), "a float preference")!); break;
            default: Host.Prefs.SetString(key, args[2].Text); break;
        }
    }

    // ---- scenes, controls, input ----

    private void LoadScene(int index)
    {
        // Checked first so that a wrong index is reported as a mistake in the script and no load
        // is started.
        if (!Host.Scenes.IsRegistered(index)) throw new ScriptError($"there is no scene with index {index}");
        Host.Scenes.LoadNow(index);
    }

    private void Click(string path)
    {
        if (path.Length == 0) throw new ScriptError("click takes the path of a scene object");
        var o = Host.Scene.Find(path);
        if (o == null) { Context.Fail($"click {path}", "a control", "no such object"); return; }
        IClickable? control = null;
        // Takes the first clickable component that has not been removed. If that one cannot be
        // pressed the click fails; later ones are not tried.
        foreach (var c in o.Components)
            if (c is IClickable k && !c.Removed) { control = k; break; }
        if (control == null) { Context.Fail($"click {path}", "a control", "an object without one"); return; }
        if (!o.ActiveInHierarchy) { Context.Fail($"click {path}", "a shown control", "a hidden one"); return; }
        if (!control.CanClick) { Context.Fail($"click {path}", "an interactable control", "one that cannot be pressed"); return; }
        control.Click();
    }

    private void Key(List<Token> args)
    {
        Need(args, 2, "key", "NAME down|up|tap");
        var name = args[0].Text;
        switch (args[1].Text)
        {
            case "down": Host.Input.SetKey(name, true); break;
            case "up": Host.Input.SetKey(name, false); break;
            // The key goes down now and its release is left to ReleaseTaps; letting it go here
            // would leave no frame in which it is down.
            case "tap":
                Host.Input.SetKey(name, true);
                taps.Add((name, Host.Clock.FrameCount));
                break;
            default: throw new ScriptError($"key {name}: \"{args[1].Text}\" is not down, up or tap");
        }
    }

    private void Mouse(List<Token> args)
    {
        if (args.Count == 3 && args[0].Text == "move")
        {
            if (!Literal.TryNumber(args[1].Text, out var dx) || !Literal.TryNumber(args[2].Text, out var dy))
                throw new ScriptError("mouse move takes two numbers of pixels");
            // Added to what is already there, so moves of 3 0 and 2 1 before the delta is reset
            // make 5 1.
            Host.Input.MouseDelta += new Vector2((float)dx, (float)dy);
            return;
        }
        if (args.Count == 2 && args[0].Text is "left" or "right" && args[1].Text is "down" or "up")
        {
            // Mouse buttons are set through the same call as keys, under these two names.
            Host.Input.SetKey(args[0].Text == "left" ? "MouseLeft" : "MouseRight", args[1].Text == "down");
            return;
        }
        throw new ScriptError("mouse move DX DY, or mouse left|right down|up");
    }

    private void ExpectLog(string text, bool present)
    {
        if (text.Length == 0) throw new ScriptError("expect-log takes the text to look for");
        // Searches from the context's LogStart and does not move it, so several checks can match
        // the same line.
        bool found = Host.Log.Contains(text, Context.LogStart);
        if (found != present)
            Context.Fail($"{(present ? "expect-log" : "expect-no-log")} {Literal.Show(text)}",
                present ? "a log line containing it" : "no log line containing it", found ? "such a line" : "none");
    }

    private void Screenshot(string file)
    {
        if (file.Length == 0) throw new ScriptError("screenshot takes a file name");
        // Without a handler the command prints a note and does not fail, so one script can run
        // with or without a window.
        if (Context.ScreenshotHandler == null)
        {
            Context.Print($"screenshot {file}: skipped, there is no window");
            return;
        }
        if (!Context.ScreenshotHandler(file)) Context.Fail($"screenshot {file}: not written");
    }

    // ---- words ----

    private static string Unquote(string rest, string command)
    {
        // Text that does not begin with a quote is returned unchanged, inner quotes included. "a
        // b" in quotes gives a b, while "a" "b" splits into two words and is refused.
        if (rest.Length >= 2 && rest[0] == '"')
        {
            var words = Literal.Split(rest);
            if (words.Count == 1 && words[0].Quoted) return words[0].Text;
            throw new ScriptError($"{command}: put the whole text in one pair of quotes");
        }
        return rest;
    }

    private static void Need(List<Token> args, int count, string command, string usage)
    {
        if (args.Count != count) throw new ScriptError($"{command} takes {(usage.Length == 0 ? "nothing" : usage)}");
    }

    private static int IntArg(List<Token> args, int at, int count, string command)
    {
        Need(args, count, command, "a whole number");
        // Only a leading sign is allowed, so blanks, decimals and separators are refused, as is a
        // number too large for int. "-1" parses and is then stopped by the range test.
        if (!int.TryParse(args[at].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw new ScriptError($"{command}: {args[at]} is not a whole number of 0 or more");
        return n;
    }
}
