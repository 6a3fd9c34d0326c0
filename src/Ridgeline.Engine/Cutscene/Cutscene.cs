using System.Numerics;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Cutscenes;

/// <summary>
/// Plays one cutscene timeline in its scene, in game time: each frame while it plays, its time moves on by the
/// frame's game seconds times <see cref="Speed"/> and every track is applied (camera, objects, sounds, captions,
/// fade, letterbox). Four operations drive it: <see cref="Play"/>, <see cref="Pause"/>, <see cref="Skip"/> and
/// <see cref="Advance"/>.
/// </summary>
public sealed class Cutscene : Component
{
    /// <summary>A step longer than this (a jump ahead) plays none of the sound cues it passes over.</summary>
    public const float LongestSoundedStep = 0.5f;

    private CutsceneTimeline? timeline;
    private SceneObject?[]? transformTargets;
    private SceneObject?[]? activationTargets;
    private SceneObject?[]? lookTargets;
    private AudioSource? sound;

    /// <summary>The cutscene played; setting it takes its playback speed and skippable flag.</summary>
    public CutsceneTimeline? Timeline
    {
        get => timeline;
        set
        {
            timeline = value;
            transformTargets = activationTargets = lookTargets = null;
            if (value == null) return;
            Speed = value.Speed;
            Skippable = value.Skippable;
        }
    }

    /// <summary>The camera object the camera track moves; it is shown while the cutscene plays.</summary>
    public SceneObject? CameraObject { get; set; }

    /// <summary>Ground height at a world point, for points the cutscene gives above the ground.</summary>
    public Func<float, float, float>? Ground { get; set; }

    /// <summary>Cutscene seconds per game second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether <see cref="Skip"/> may end it.</summary>
    public bool Skippable { get; set; } = true;

    /// <summary>The running time in cutscene seconds, 0 to the timeline's length.</summary>
    public float Time { get; private set; }

    public float Duration => timeline?.Duration ?? 0f;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Stopped at or past its end (by playing through, an advance or a skip).</summary>
    public bool IsFinished => timeline != null && Time >= timeline.Duration && !IsPlaying;

    /// <summary>The caption showing now (whether or not captions are drawn), or null.</summary>
    public string? Caption => timeline?.CaptionAt(Time);

    /// <summary>Plays from the beginning, or resumes where a pause left it.</summary>
    public void Play()
    {
        if (timeline == null) return;
        if (!IsPaused) Time = 0f;
        IsPaused = false;
        IsPlaying = true;
        CameraObject?.SetActive(true);
        if (Time == 0f) PlayCues(-1f, 0f);
        Apply();
    }

    /// <summary>Halts at the current time; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>When the cutscene may be skipped: its time goes to its end and it stops, leaving the scene as it was
    /// (what follows takes over the camera and the picture). Otherwise nothing happens.</summary>
    public void Skip()
    {
        if (!Skippable || timeline == null) return;
        Time = timeline.Duration;
        IsPlaying = false;
        IsPaused = false;
        Scene.GetService<CutsceneOverlay>().Release(this);
        if (CameraObject != null && !CameraWanted()) CameraObject.SetActive(false);
    }

    /// <summary>Moves the time on by <paramref name="step"/> × <see cref="Speed"/>, applies every track at the new time,
    /// and stops the cutscene when the new time is at or past its end.</summary>
    public void Advance(float step)
    {
        if (timeline == null) return;
        float delta = float.IsFinite(step) && step > 0f && float.IsFinite(Speed) && Speed > 0f ? step * Speed : 0f;
        float from = Time;
        Time = Math.Min(timeline.Duration, Time + delta);
        if (Time - from <= LongestSoundedStep) PlayCues(from, Time);
        if (Time >= timeline.Duration)
        {
            IsPlaying = false;
            IsPaused = false;
        }
        Apply();
    }

    protected internal override void EveryFrame()
    {
        if (IsPlaying) Advance(Clock.DeltaTime);
    }

    protected internal override void WhenDisabled() => Scene.GetService<CutsceneOverlay>().Release(this);

    /// <summary>Whether another cutscene still playing uses the same camera.</summary>
    private bool CameraWanted()
    {
        foreach (var c in Scene.FindComponents<Cutscene>())
            if (!ReferenceEquals(c, this) && c.IsPlaying && ReferenceEquals(c.CameraObject, CameraObject)) return true;
        return false;
    }

    /// <summary>Puts every track at the current time.</summary>
    private void Apply()
    {
        var t = timeline!;
        float time = Time;
        ApplyCamera(t, time);
        transformTargets ??= t.Transforms.Select(tr => Scene.Find(tr.Object)).ToArray();
        for (int i = 0; i < t.Transforms.Count; i++)
            if (transformTargets[i] is { } target) ApplyTransform(t.Transforms[i], target, time);
        activationTargets ??= t.Activations.Select(a => Scene.Find(a.Object)).ToArray();
        for (int i = 0; i < t.Activations.Count; i++)
        {
            if (activationTargets[i] is not { } target) continue;
            bool? state = null;
            foreach (var k in t.Activations[i].Keys)
                if (k.Time <= time) state = k.Active;
            if (state is bool active && target.ActiveSelf != active) target.SetActive(active);
        }
        var overlay = Scene.GetService<CutsceneOverlay>();
        overlay.Owner = this;
        overlay.Caption = t.CaptionAt(time);
        overlay.Fade = Math.Clamp(CutsceneTimeline.AmountAt(t.Fade, time), 0f, 1f);
        overlay.FadeColor = t.FadeColor;
        overlay.Letterbox = Math.Clamp(CutsceneTimeline.AmountAt(t.Letterbox, time), 0f, 0.25f);
    }

    private void ApplyCamera(CutsceneTimeline t, float time)
    {
        var keys = t.Camera;
        if (keys.Count == 0 || CameraObject == null) return;
        var (end, share) = CutsceneMath.Locate(keys, static k => k.Time, static k => k.Ease, time);
        int b = Math.Clamp(end, 0, keys.Count - 1), a = Math.Clamp(end - 1, 0, keys.Count - 1);
        if (end == 0) share = 0f;
        Vector3 P(int i) => keys[Math.Clamp(i, 0, keys.Count - 1)].Position.Place(Ground);
        var position = a == b ? P(a) : CutsceneMath.Spline(P(a - 1), P(a), P(b), P(b + 1), share);
        var ka = keys[a];
        var kb = keys[b];
        Quaternion rotation;
        if (ka.Angles is { } angA && kb.Angles is { } angB)
            rotation = Mathx.Slerp(Mathx.FromEuler(angA), Mathx.FromEuler(angB), share);
        else
        {
            var look = Vector3.Lerp(LookPoint(a, position), LookPoint(b, position), share);
            var dir = look - position;
            rotation = dir.LengthSquared() > 1e-6f ? Mathx.LookRotation(dir) : CameraObject.Transform.Rotation;
        }
        CameraObject.Transform.Position = position;
        CameraObject.Transform.Rotation = rotation;
        if (CameraObject.GetComponent<Camera>() is { } cam)
            cam.FieldOfView = ka.FieldOfView + (kb.FieldOfView - ka.FieldOfView) * share;
    }

    /// <summary>What key i looks at: its point, its object, or straight ahead along its angles.</summary>
    private Vector3 LookPoint(int i, Vector3 from)
    {
        var k = timeline!.Camera[i];
        lookTargets ??= timeline.Camera.Select(c => c.LookAtObject is { } path ? Scene.Find(path) : null).ToArray();
        if (lookTargets[i] is { } target) return target.Transform.Position + k.LookOffset;
        if (k.LookAt is { } p) return p.Place(Ground);
        if (k.Angles is { } angles) return from + Vector3.Transform(new Vector3(0f, 0f, 10f), Mathx.FromEuler(angles));
        return from + new Vector3(0f, 0f, 10f);
    }

    private void ApplyTransform(TransformTrack track, SceneObject target, float time)
    {
        var keys = track.Keys;
        if (keys.Count == 0) return;
        var (end, share) = CutsceneMath.Locate(keys, static k => k.Time, static k => k.Ease, time);
        int b = Math.Clamp(end, 0, keys.Count - 1), a = Math.Clamp(end - 1, 0, keys.Count - 1);
        if (end == 0) share = 0f;
        var ka = keys[a];
        var kb = keys[b];
        target.Transform.Position = Vector3.Lerp(ka.Position.Place(Ground), kb.Position.Place(Ground), share);
        if (ka.Angles is { } angA && kb.Angles is { } angB)
            target.Transform.Rotation = Mathx.Slerp(Mathx.FromEuler(angA), Mathx.FromEuler(angB), share);
    }

    /// <summary>Plays the sound cues whose time lies in (from, to].</summary>
    private void PlayCues(float from, float to)
    {
        var cues = timeline!.Sounds;
        for (int i = 0; i < cues.Count; i++)
        {
            var cue = cues[i];
            if (cue.Time <= from || cue.Time > to) continue;
            sound ??= Object.GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
            sound.PlayOneShot(SoundBank.Get(cue.Clip), cue.Volume);
        }
    }
}
