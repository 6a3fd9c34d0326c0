using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>
/// A soldier's attack component. Its fire operation aims at the player from the muzzle with an inaccuracy that grows
/// with distance, tests the hit with a ray, deals damage, plays the shot sound and muzzle flash; it skips the shot
/// while reloading or within its fire interval.
/// </summary>
public sealed class NpcAttack : Component
{
    public Transform? Muzzle;
    public float Damage = 8f;
    public float FireInterval = 0.5f;
    /// <summary>Spread in degrees at 10 m; grows with distance.</summary>
    public float Inaccuracy = 2.5f;
    public float Range = 120f;
    public int MagazineSize = 20;
    public int Ammo = 20;
    public float ReloadTime = 2.5f;
    public AudioClip? ShotSound;
    public AudioSource? Source;
    public int HitMask = -1;

    /// <summary>True from the moment the magazine ran dry until the reload time has passed.</summary>
    public bool Reloading
    {
        get
        {
            FinishReload();
            return reloading;
        }
        internal set => reloading = value;
    }

    private bool reloading;
    private float reloadDoneAt;
    public float LastFireTime = -1000f;

    /// <summary>Shots fired (skipped calls do not count).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The player shot at; at the first shot when not set, the scene's player shown.</summary>
    public PlayerHealth? Target;

    private readonly RayHit[] hits = new RayHit[8];

    /// <summary>Fires one shot at the player (or skips it while reloading or within the fire interval).</summary>
    public void Fire()
    {
        if (Reloading || !IsActiveAndEnabled) return;
        float now = Clock.Time;
        if (now - LastFireTime < FireInterval) return;
        if (Ammo <= 0)
        {
            reloading = true;
            reloadDoneAt = now + ReloadTime;
            return;
        }
        Target ??= Scene.GetService<KitPlayers>().FirstShown();
        if (Target == null) return;
        LastFireTime = now;
        Ammo--;
        ShotsFired++;

        var from = Muzzle?.Position ?? Transform.Position + Mathx.Up * 1.45f;
        var aim = AimPoint(Target);
        var toTarget = aim - from;
        float distance = toTarget.Length();
        var forward = distance > 1e-4f ? toTarget / distance : Transform.Forward;
        var right = Vector3.Normalize(Vector3.Cross(Mathx.Up, forward).LengthSquared() > 1e-6f ? Vector3.Cross(Mathx.Up, forward) : Vector3.UnitX);
        var up = Vector3.Cross(forward, right);
        float spread = Inaccuracy * (0.4f + distance / 10f * 0.6f);
        var dir = KitAim.Scatter(Host.Random, forward, right, up, spread);

        var fx = Scene.Effects;
        fx.Spawn(EffectKind.MuzzleFlash, from, dir, 0.8f);
        if (ShotSound != null) Source?.PlayOneShot(ShotSound, 1f);
        var end = from + dir * MathF.Min(Range, 200f);
        int n = Scene.Physics.RaycastAll(from, dir, hits, Range, HitMask);
        for (int i = 0; i < n; i++)
        {
            ref var hit = ref hits[i];
            if (hit.Collider.Transform.IsWithin(Transform)) continue;
            end = hit.Point;
            KitAim.Strike(hit, Damage, dir, Object, from);
            break;
        }
        for (int i = 0; i < n; i++) hits[i] = default;
        fx.Tracer(from, end, 0.05f);
    }

    /// <summary>The player's chest, or the lean point while the player peeks out sideways.</summary>
    private static Vector3 AimPoint(PlayerHealth target)
    {
        var walker = target.GetComponent<PlayerWalker>();
        if (walker == null) return target.Transform.Position + Mathx.Up;
        if (MathF.Abs(walker.LeanAmount) > 0.1f && walker.LeanPoint != null) return walker.LeanPoint.Position - Mathx.Up * 0.15f;
        return target.Transform.Position + Mathx.Up * (walker.BodyHeight * 0.6f);
    }

    /// <summary>The reload is timed against the clock rather than run as a routine, so a soldier's reloads cost nothing.</summary>
    private void FinishReload()
    {
        if (!reloading || Object == null || Clock.Time < reloadDoneAt) return;
        Ammo = MagazineSize;
        reloading = false;
    }

    protected override void WhenDisabled() => reloading = false;
}
