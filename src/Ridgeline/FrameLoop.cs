using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;

namespace Ridgeline.App;

/// <summary>
/// The one loop of the game, the same headless and in a window: input, then whole steps of 1/60 s, then sound and the
/// picture. Game time only ever moves in those steps, so a run repeats exactly wherever it runs. A window feeds the
/// steps from its real frame time through an accumulator; a slow frame catches up at most
/// <see cref="MaxCatchUpSteps"/> steps and past that the game slows down instead of falling further behind. A script,
/// a replay or a counted run takes one step per frame.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Most steps one drawn frame runs to catch up with real time.</summary>
    public const int MaxCatchUpSteps = 4;

    private readonly Host host;
    private readonly IPlatform platform;
    private double owed;

    public FrameLoop(Host host, IPlatform platform)
    {
        this.host = host;
        this.platform = platform;
    }

    /// <summary>Takes down the devices' input of every step (--record).</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Plays a recording's input instead of the devices', for its number of steps (--replay).</summary>
    public Recording? Replay { get; set; }

    /// <summary>Steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>How many steps a frame of <paramref name="seconds"/> real time runs, given what earlier frames left over.</summary>
    public int StepsFor(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        owed += Math.Min(seconds, Clock.MaxFrame);
        int steps = (int)(owed / Clock.StepSeconds);
        if (steps > MaxCatchUpSteps)
        {
            // Too far behind: the rest is let go, and the game runs slower than real time for now.
            steps = MaxCatchUpSteps;
            owed = 0;
        }
        else owed -= steps * (double)Clock.StepSeconds;
        return steps;
    }

    /// <summary>Runs until quit, the window closing, the script's end or <paramref name="frameLimit"/> steps; the
    /// script's exit code, else 0.</summary>
    public int Run(ScriptDriver? script, int? frameLimit, bool oneStepPerFrame)
    {
        while (!host.QuitRequested && !platform.CloseRequested)
        {
            if (frameLimit is int limit && Steps >= limit) break;
            if (Replay == null)
            {
                Recorder?.BeginRead(host);
                platform.ReadInput(host);
                Recorder?.EndRead(host);
            }
            int steps = oneStepPerFrame || !platform.RealTime ? 1 : StepsFor(platform.FrameSeconds());
            bool ended = false;
            for (int i = 0; i < steps && !host.QuitRequested; i++)
            {
                if (script != null && !script.BeforeFrame()) { ended = true; break; }
                if (Replay != null && !ReplayStep(Replay)) { ended = true; break; }
                Recorder?.BeforeStep(Steps);
                host.Step(Clock.StepSeconds);
                Steps++;
                // Presses and mouse movement belong to the first step that saw them.
                host.Input.EndFrame();
            }
            if (steps > 0 || platform.RealTime) platform.PlaySound(host);
            platform.Present(host);
            if (ended) break;
        }
        return script?.ExitCode ?? 0;
    }

    // The recorded input of the step about to run; false once the recording's steps have all run.
    private bool ReplayStep(Recording replay)
    {
        if (Steps >= replay.Steps) return false;
        if (!replay.Input.TryGetValue(Steps, out var changes)) return true;
        foreach (var change in changes)
        {
            if (Recording.IsScreen(change, out int w, out int h))
            {
                host.Ui.ScreenWidth = w;
                host.Ui.ScreenHeight = h;
            }
            else host.Input.Apply(change);
        }
        return true;
    }
}
