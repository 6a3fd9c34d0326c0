using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Kit;

/// <summary>
/// The player's hit points. Raises the scene's <see cref="KitEvents.HealthStep"/> when the player starts, twice after
/// every damage and once after every heal; runs the death routine (death sound, <see cref="KitEvents.Dying"/>, then a
/// 2 s fade to black)
/// when the hit points fall below 1.
/// </summary>
public sealed class PlayerHealth : Component
{
    public float HitPoints = 100f;
    public float MaxHitPoints = 100f;

    /// <summary>Seconds of the fade to black after the death sound.</summary>
    public float FadeSeconds = 2f;

    public AudioClip? DeathSound;
    public AudioClip? HurtSound;
    public AudioSource? Voice;

    /// <summary>The player's zoom, cancelled by a hit while it blocks; the view shaken by hits.</summary>
    public Aiming? Aiming;
    public CameraControl? CameraControl;

    /// <summary>True once the death routine has begun.</summary>
    public bool Dead { get; private set; }

    /// <summary>0 to 1: how black the screen is (the death fade).</summary>
    public float FadeAmount { get; private set; }

    /// <summary>Game time of the last hit, and the world point it came from (for the damage direction indicator).</summary>
    public float LastHitTime { get; private set; } = -1000f;
    public Vector3? LastHitFrom { get; private set; }

    protected override void WhenCreated() => Scene.GetService<KitPlayers>().Add(this);

    protected override void WhenRemoved() => Scene.GetService<KitPlayers>().Remove(this);

    protected override void WhenStarted() => KitEvents.Of(Scene).RaiseHealthStep(this);

    /// <summary>Takes damage (from a point in the world, when known). Hit points below 1 start the death routine once.</summary>
    public void Damage(float amount, Vector3? from = null)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        HitPoints -= amount;
        LastHitTime = Clock.Time;
        LastHitFrom = from;
        if (CameraControl != null) CameraControl.Shake = MathF.Min(1f, CameraControl.Shake + 0.25f + amount * 0.02f);
        if (Aiming != null && Aiming.ZoomBlocksOnHit) Aiming.TurnOff();
        if (HurtSound != null && !Dead) Voice?.PlayOneShot(HurtSound, 0.8f);
        var events = KitEvents.Of(Scene);
        events.RaiseHit(this, from);
        events.RaiseHealthStep(this);
        events.RaiseHealthStep(this);
        if (HitPoints < 1f && !Dead && IsActiveAndEnabled) StartRoutine(DeathRoutine());
    }

    /// <summary>Restores hit points up to the maximum.</summary>
    public void Heal(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        HitPoints = MathF.Min(MaxHitPoints, HitPoints + amount);
        KitEvents.Of(Scene).RaiseHealthStep(this);
    }

    private IEnumerator<Wait> DeathRoutine()
    {
        Dead = true;
        if (DeathSound != null) Voice?.PlayOneShot(DeathSound, 1f);
        KitEvents.Of(Scene).RaiseDying(this);
        var walker = GetComponent<PlayerWalker>();
        if (walker != null)
        {
            walker.CancelActions();
            walker.ReadsInput = false;
            walker.Commands = default;
        }
        var look = GetComponent<LookControl>();
        if (look != null && look.ReadsInput)
        {
            look.ReadsInput = false;
            Host.Input.CursorLocked = false;
        }
        // The fade counts unscaled time, so it finishes even when the game stops the clock at game over.
        float start = Clock.UnscaledTime;
        while (FadeAmount < 1f)
        {
            FadeAmount = MathF.Min(1f, (Clock.UnscaledTime - start) / MathF.Max(0.01f, FadeSeconds));
            if (FadeAmount >= 1f) break;
            yield return Wait.UnscaledSeconds(0f);
        }
    }
}
