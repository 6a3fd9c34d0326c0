using System.Numerics;

namespace Ridgeline.Engine.Cutscenes;

/// <summary>How a stretch between two keys is paced.</summary>
public enum Ease { Linear, In, Out, InOut }

/// <summary>A point of a cutscene: either a world point, or a point at a height above the ground under it
/// (placed on the ground when the cutscene is bound to a scene).</summary>
public readonly record struct CutscenePoint(Vector3 Value, bool AboveGround)
{
    public static CutscenePoint World(Vector3 p) => new(p, false);

    /// <summary>The world point, with the ground height under it added when it is given above the ground.</summary>
    public Vector3 Place(Func<float, float, float>? ground) =>
        AboveGround && ground != null ? new Vector3(Value.X, ground(Value.X, Value.Z) + Value.Y, Value.Z) : Value;
}

/// <summary>One key of the camera path: where the camera is, what it looks at (a point, an object, or fixed angles)
/// and its field of view. <see cref="Ease"/> paces the stretch that ends at this key.</summary>
public sealed record CameraKey(float Time, CutscenePoint Position, float FieldOfView, Ease Ease)
{
    /// <summary>The point the camera looks at, when it is not an object or fixed angles.</summary>
    public CutscenePoint? LookAt { get; init; }

    /// <summary>Path of a scene object the camera looks at (its position plus <see cref="LookOffset"/>).</summary>
    public string? LookAtObject { get; init; }

    public Vector3 LookOffset { get; init; }

    /// <summary>Fixed angles in degrees (pitch, heading, roll) when the key sets the camera's orientation.</summary>
    public Vector3? Angles { get; init; }
}

/// <summary>One key of an object's movement.</summary>
public sealed record TransformKey(float Time, CutscenePoint Position, Vector3? Angles, Ease Ease);

/// <summary>Moves one scene object (found by its path) through keys.</summary>
public sealed record TransformTrack(string Object, IReadOnlyList<TransformKey> Keys);

/// <summary>From <see cref="Time"/> on, the object is shown or hidden.</summary>
public readonly record struct ActivationKey(float Time, bool Active);

/// <summary>Shows and hides one scene object (found by its path); before its first key the object is left alone.</summary>
public sealed record ActivationTrack(string Object, IReadOnlyList<ActivationKey> Keys);

/// <summary>A sound of the sound bank played once when the cutscene's time passes <see cref="Time"/>.</summary>
public sealed record SoundCue(float Time, string Clip, float Volume);

/// <summary>A line of subtitle shown from <see cref="Start"/> until <see cref="End"/>.</summary>
public sealed record Caption(float Start, float End, string Text);

/// <summary>A value (fade cover, letterbox bars) at a time; values between keys are eased.</summary>
public readonly record struct AmountKey(float Time, float Amount, Ease Ease);

/// <summary>
/// A cutscene as content: its length, playback speed, whether it may be skipped, and its tracks. Immutable; the
/// <see cref="Cutscene"/> component plays one in a scene.
/// </summary>
public sealed class CutsceneTimeline
{
    public required string Name { get; init; }

    /// <summary>Seconds of cutscene time; playing stops when the time reaches it.</summary>
    public required float Duration { get; init; }

    /// <summary>Cutscene seconds per game second.</summary>
    public float Speed { get; init; } = 1f;

    public bool Skippable { get; init; } = true;

    public IReadOnlyList<CameraKey> Camera { get; init; } = [];

    public IReadOnlyList<TransformTrack> Transforms { get; init; } = [];

    public IReadOnlyList<ActivationTrack> Activations { get; init; } = [];

    public IReadOnlyList<SoundCue> Sounds { get; init; } = [];

    public IReadOnlyList<Caption> Captions { get; init; } = [];

    /// <summary>How much of the picture the fade colour covers, 0 (clear) to 1 (all).</summary>
    public IReadOnlyList<AmountKey> Fade { get; init; } = [];

    public Color FadeColor { get; init; } = Color.Black;

    /// <summary>Height of each letterbox bar as a share of the picture's height, 0 to 0.25.</summary>
    public IReadOnlyList<AmountKey> Letterbox { get; init; } = [];

    /// <summary>The caption showing at a time, or null.</summary>
    public string? CaptionAt(float time)
    {
        foreach (var c in Captions)
            if (time >= c.Start && time < c.End) return c.Text;
        return null;
    }

    /// <summary>An eased value of keys at a time: the first key's before it, the last key's after it, 0 with no keys.</summary>
    public static float AmountAt(IReadOnlyList<AmountKey> keys, float time)
    {
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Amount;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            return a.Amount + (b.Amount - a.Amount) * CutsceneMath.Apply(b.Ease, t);
        }
        return keys[^1].Amount;
    }
}
