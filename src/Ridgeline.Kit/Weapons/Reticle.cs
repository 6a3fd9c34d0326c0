using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>The crosshair: a colour, a spread it opens with, and a refresh that redraws it. Also the hit marker that
/// flashes when a shot strikes someone.</summary>
public sealed class Reticle : Component
{
    public Color Color = Color.White;

    /// <summary>Gap in pixels at the reference size.</summary>
    public float Gap = 8f;

    public bool Visible = true;

    /// <summary>Redraws the reticle with its current colour.</summary>
    public void Refresh()
    {
        Version++;
        DrawnColor = Color;
    }

    public int Version { get; private set; }

    /// <summary>The colour as last refreshed: what the crosshair shows.</summary>
    public Color DrawnColor { get; private set; } = Color.White;

    /// <summary>Seconds a hit marker stays up.</summary>
    public float HitMarkerSeconds = 0.25f;

    /// <summary>Game time of the last hit marker.</summary>
    public float HitMarkerTime { get; private set; } = -1000f;

    /// <summary>0 to 1: how strongly the hit marker shows now.</summary>
    public float HitMarker => Object == null ? 0f : Math.Clamp(1f - (Clock.Time - HitMarkerTime) / HitMarkerSeconds, 0f, 1f);

    public void ShowHitMarker() => HitMarkerTime = Clock.Time;

    /// <summary>Pixels per degree of spread at the reference size (720 lines).</summary>
    public float PixelsPerDegree = 9f;

    private WeaponSet? set;

    protected override void WhenStarted() => set = GetComponent<WeaponSet>() ?? Object.GetComponentInParent<WeaponSet>();

    protected override void EveryFrame()
    {
        var w = set?.Current;
        var aim = set?.Aiming;
        float target = w != null ? 4f + w.CurrentSpread * 0.5f * PixelsPerDegree : 8f;
        Gap += (target - Gap) * (1f - MathF.Exp(-Clock.DeltaTime * 12f));
        Visible = w != null && !(aim?.ScopeOverlay ?? false) && !(set?.Walker?.Sprinting ?? false) && (set?.RaiseAmount ?? 1f) > 0.5f;
    }
}
