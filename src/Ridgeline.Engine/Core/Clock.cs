namespace Ridgeline.Engine;

/// <summary>
/// The one clock of the game. The host advances it once per frame from an unscaled frame length;
/// game time is that length times the time scale, so everything counted in game time stands still at scale 0.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in game seconds (50 steps per second).</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Length of one frame step in real seconds: game time moves in whole steps of this, headless and in a
    /// window alike.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Most physics steps one frame runs; a frame holding more (a huge time scale) lets the rest go, so the
    /// physics slows down instead of looping for ever.</summary>
    public const int MaxPhysicsSteps = 120;

    /// <summary>Longest unscaled frame the clock accepts; a slower frame is clamped so the game never jumps.</summary>
    public const float MaxFrame = 0.25f;

    private float timeScale = 1f;

    /// <summary>Game seconds since launch.</summary>
    public float Time { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since launch, not scaled.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Seconds of the current frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the current scene was loaded.</summary>
    public float TimeSinceSceneLoad => Time - SceneLoadTime;

    /// <summary>Game time at which the current scene was loaded.</summary>
    public float SceneLoadTime { get; internal set; }

    /// <summary>Frames run since launch.</summary>
    public long FrameCount { get; private set; }

    /// <summary>1 = running, 0 = stopped. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Game time of the current physics step while physics steps run, else <see cref="Time"/>.</summary>
    public float FixedTime { get; internal set; }

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaxFrame) unscaledDelta = MaxFrame;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
