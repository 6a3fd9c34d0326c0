using System.Globalization;

namespace Ridgeline.App;

/// <summary>A command-line option that is unknown or has a bad value: the message names it.</summary>
public sealed class OptionError : Exception
{
    public OptionError(string message) : base(message) { }
}

/// <summary>The command-line options of the game.</summary>
public sealed class AppOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>--width or --height was given: the window's size for this run is the command line's.</summary>
    public bool SizeGiven { get; set; }
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public string? ScriptPath { get; set; }
    public int? Seed { get; set; }

    /// <summary>Start this mission (1 to 8) directly in the mission scene.</summary>
    public int? Mission { get; set; }

    /// <summary>Open a demo scene by name ("scene" for the presentation demo, "kit" for the kit demo).</summary>
    public string? Demo { get; set; }

    /// <summary>Write the run down to this file (seed, start, content hash, every step's input).</summary>
    public string? RecordPath { get; set; }

    /// <summary>Play this recording back, then print the hash of the state it ends in.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Take a screenshot to this file after <see cref="Frames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to run before the screenshot (or before quitting in headless mode); null runs until quit.</summary>
    public int? Frames { get; set; }

    /// <summary>Write what the mixer outputs to this WAV file (with or without a sound device).</summary>
    public string? AudioCapturePath { get; set; }

    /// <summary>--help was asked for.</summary>
    public bool Help { get; set; }

    /// <summary>Frames before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public const string Usage = """
        usage: Ridgeline [options]
          --headless           no window and no sound; frames run as fast as they can
          --width N            window width in pixels (default 1280)
          --height N           window height in pixels (default 720)
          --fullscreen         start in full screen
          --data-dir DIR       keep preferences and the log in DIR instead of the user's data folder
          --script FILE        run an automation script; the exit code tells how it went
          --seed N             fix every random draw
          --mission N          start mission N (1 to 8) directly
          --demo NAME          open a demo scene by name
          --screenshot FILE    save a picture of the window after --frames frames, then quit
          --frames N           run N frames, then quit
          --record FILE        write the run down to FILE (seed, start, every step's input), to play it again
          --replay FILE        play a recording back (headless or in the window) and print its end state's hash
          --audio-capture FILE write what the mixer outputs to FILE (a WAV), headless too
          --help               show this text
        """;

    /// <summary>Reads the options; an unknown option or a bad value throws <see cref="OptionError"/>.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is int eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new OptionError($"{arg} needs a value");
                return args[++i];
            }
            int Number(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new OptionError($"{arg}: \"{v}\" is not a whole number from {min} to {max}");
                return n;
            }
            void NoValue()
            {
                if (inline != null) throw new OptionError($"{arg} takes no value");
            }
            switch (arg)
            {
                case "--headless": NoValue(); o.Headless = true; break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--help" or "-h": NoValue(); o.Help = true; break;
                case "--width": o.Width = Number(320, 16384); o.SizeGiven = true; break;
                case "--height": o.Height = Number(200, 16384); o.SizeGiven = true; break;
                case "--data-dir": o.DataDir = NonEmpty(arg, Value()); break;
                case "--script":
                    o.ScriptPath = NonEmpty(arg, Value());
                    if (!File.Exists(o.ScriptPath)) throw new OptionError($"--script: no file \"{o.ScriptPath}\"");
                    break;
                case "--seed": o.Seed = Number(int.MinValue, int.MaxValue); break;
                case "--mission": o.Mission = Number(1, Ridgeline.Game.Mission.LevelManager.MissionCount); break;
                case "--demo": o.Demo = NonEmpty(arg, Value()); break;
                case "--screenshot": o.ScreenshotPath = NonEmpty(arg, Value()); break;
                case "--frames": o.Frames = Number(0, int.MaxValue); break;
                case "--audio-capture": o.AudioCapturePath = NonEmpty(arg, Value()); break;
                case "--record": o.RecordPath = NonEmpty(arg, Value()); break;
                case "--replay":
                    o.ReplayPath = NonEmpty(arg, Value());
                    if (!File.Exists(o.ReplayPath)) throw new OptionError($"--replay: no file \"{o.ReplayPath}\"");
                    break;
                default: throw new OptionError($"unknown option \"{args[i]}\" (see --help)");
            }
        }
        if (o.Mission != null && o.Demo != null) throw new OptionError("--mission and --demo cannot be used together");
        if (o.ReplayPath != null && (o.RecordPath != null || o.ScriptPath != null || o.Mission != null || o.Demo != null || o.Seed != null || o.Frames != null || o.DataDir != null))
            throw new OptionError("--replay takes its start from the recording: only --headless and the window's size go with it");
        if (o.ScreenshotPath != null && o.Frames == null) o.Frames = DefaultScreenshotFrames;
        return o;
    }

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionError($"{option} needs a value") : value;
}
