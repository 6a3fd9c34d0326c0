namespace Ridgeline.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: its own clip (music, a looped engine hum) with <see cref="Play"/>/<see cref="Stop"/>,
/// and any number of one-shots (shots, clicks) over it. What the game sees follows game time: a non-looping clip counts
/// as playing until its length divided by the pitch has passed in game seconds, and stands still while the game is
/// stopped (a paused game is also silenced through the listener volume). What is heard is the mixer's: every sound is
/// played there from its first sample to its last, and a one-shot rings out even when its source goes. The component's
/// <see cref="Component.Enabled"/> switch is the source's own: disabling it, or hiding its object, stops everything it
/// plays for the game (its own clip fades out in the mix, its one-shots ring out there); enabling it again starts its
/// clip again when <see cref="PlayOnStart"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float spatialBlend;
    private float pitch = 1f;
    internal AudioVoice? Main;
    // Room for overlapping one-shots from the start (a rifle's shots ring on over the next ones), so a source does
    // not grow its list in the middle of play.
    internal readonly List<AudioVoice> OneShots = new(16);

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1 (clamped).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays an octave up in half the time. Kept within 0.05 to 4.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f);
    }

    public bool Loop { get; set; }

    /// <summary>0 heard the same everywhere (music, interface), 1 fully placed in the world (attenuated and panned).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance a placed sound is at full volume (for clips of no kind; a kind brings its own range).</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a placed sound is not heard (for clips of no kind; a kind brings its own range).</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Start the clip when the source comes alive (scene start, or enabled again).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The source's own clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => Main != null && !Main.Finished;

    /// <summary>Seconds into the source's own clip, or 0.</summary>
    public float Time => Main != null ? (float)Main.Position : 0f;

    /// <summary>Plays the source's clip from the start (restarting it if it plays). Nothing happens without a clip or while the source is off.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        StopMain();
        Main = Host.Audio.Start(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Stops the source's own clip; one-shots play on.</summary>
    public void Stop() => StopMain();

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.
    /// When the game already sounds its most one-shots at once, the oldest of them gives way.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        var v = Host.Audio.Start(this, clip, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f), oneShot: true);
        OneShots.Add(v);
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => OneShots.Count;

    protected internal override void WhenEnabled()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void WhenDisabled()
    {
        StopMain();
        foreach (var v in OneShots) Host.Audio.Stop(v);
        OneShots.Clear();
    }

    protected internal override void WhenRemoved() => WhenDisabled();

    private void StopMain()
    {
        if (Main == null) return;
        Host.Audio.Stop(Main);
        Main = null;
    }

    internal void Finish(AudioVoice v)
    {
        if (v == Main) Main = null;
        else OneShots.Remove(v);
    }
}
