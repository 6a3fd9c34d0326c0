using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>
/// One of the player's weapons (an object under the weapon set, shown while in hand): hit-scan fire with damage,
/// fire interval, magazine and reserve, reload, spread, range, silent shots, zoom field of view, icon and effects.
/// </summary>
public sealed class Weapon : Component
{
    public string DisplayName = "";

    /// <summary>The model it was built as (a name of <see cref="KitModels.Builders"/>).</summary>
    public string Model = KitModels.DefaultModel;

    /// <summary>Size of its muzzle flash, 1 for a rifle's.</summary>
    public float FlashScale = 1f;

    /// <summary>The player carries it and may switch to it.</summary>
    public bool Owned;

    /// <summary>Takes part in next/previous cycling.</summary>
    public bool Cycles = true;

    public float Damage = 30f;
    /// <summary>Seconds between shots.</summary>
    public float FireInterval = 0.12f;
    public bool Automatic = true;
    public int MagazineSize = 30;
    public int Ammo = 30;
    public int ReserveAmmo = 120;
    public float ReloadTime = 2f;
    /// <summary>Pellets per shot (shotguns).</summary>
    public int Pellets = 1;
    /// <summary>Spread in degrees standing still, and extra while moving.</summary>
    public float BaseSpread = 1f;
    public float MoveSpread = 3f;
    public float Range = 500f;
    /// <summary>Shots that soldiers do not hear.</summary>
    public bool SilentShots;
    /// <summary>Game time the last shot started.</summary>
    public float LastShotTime = -1000f;
    /// <summary>Field of view of the zoomed view, degrees.</summary>
    public float ZoomFov = 40f;
    /// <summary>Shows the scope overlay when zoomed.</summary>
    public bool Scoped;
    public float Recoil = 1f;
    /// <summary>Explosive rounds: blast radius at the impact (launcher), 0 for bullets.</summary>
    public float BlastRadius;

    /// <summary>The weapon's icon picture.</summary>
    public Texture? IconPicture;

    public AudioClip? ShotSound;
    public AudioClip? ReloadSound;
    public AudioClip? EmptySound;

    /// <summary>The end of the barrel: flash, smoke and tracers start here.</summary>
    public Transform? Muzzle;

    /// <summary>Layers shots hit: everything but the player and the weapon in view.</summary>
    public int HitMask = ~Layers.Mask(KitLayers.Player, KitLayers.ViewModel, Layers.IgnoreRaycast);

    public bool IsReloading { get; internal set; }

    /// <summary>Shots fired since launch (the view model's kick and the barrel smoke follow it).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>How hot the barrel is: each shot warms it, it cools over time; a hot barrel smokes.</summary>
    public float Heat { get; private set; }

    /// <summary>Spread of the next shot in degrees, as the reticle shows it.</summary>
    public float CurrentSpread => Spread();

    /// <summary>Extra spread in degrees from sustained fire: each shot adds to it and it settles between bursts.</summary>
    public float Bloom { get; private set; }

    public float MaxBloom = 4f;

    /// <summary>0 to 1: how far the last shot kicked the weapon back (eases off).</summary>
    public float Kick { get; private set; }

    private WeaponSet? set;
    private float smokeClock;
    private float emptyClickTime = -1000f;
    private float reloadDoneAt;

    public WeaponSet? Set => set ??= Object.GetComponentInParent<WeaponSet>();

    /// <summary>The fire operation: fires one shot if the interval has passed, a round is loaded and no reload runs.</summary>
    public void Fire()
    {
        if (!IsActiveAndEnabled || IsReloading) return;
        var s = Set;
        if (s != null && (s.Switching || s.Current != this)) return;
        float now = Clock.Time;
        if (Ammo <= 0)
        {
            // An empty magazine reloads at the trigger; with nothing in reserve the trigger clicks.
            if (ReserveAmmo > 0) Reload();
            else if (EmptySound != null && now - emptyClickTime > 0.3f)
            {
                emptyClickTime = now;
                s?.Source?.PlayOneShot(EmptySound, 0.6f);
            }
            return;
        }
        if (now - LastShotTime < FireInterval) return;
        LastShotTime = now;
        Ammo--;
        ShotsFired++;
        Heat = MathF.Min(1.5f, Heat + 0.12f * MathF.Max(1f, Recoil));
        Kick = 1f;
        Shoot(s);
        Bloom = MathF.Min(MaxBloom, Bloom + Recoil * 0.45f);
        if (ShotSound != null) s?.Source?.PlayOneShot(ShotSound, 1f);
        s?.Look?.Kick(Recoil * 1.1f, (Host.Random.Value() - 0.5f) * Recoil * 0.6f);
    }

    /// <summary>Starts reloading when the magazine is not full and rounds are left in reserve.</summary>
    public void Reload()
    {
        if (!IsActiveAndEnabled || IsReloading || Ammo >= MagazineSize || ReserveAmmo <= 0) return;
        IsReloading = true;
        reloadDoneAt = Clock.Time + ReloadTime;
        Set?.Aiming?.TurnOff();
        if (ReloadSound != null) Set?.Source?.PlayOneShot(ReloadSound, 0.8f);
    }

    /// <summary>0 to 1 through a reload in progress; 0 when none runs.</summary>
    public float ReloadProgress => IsReloading && ReloadTime > 0f ? Math.Clamp(1f - (reloadDoneAt - Clock.Time) / ReloadTime, 0f, 1f) : 0f;

    /// <summary>Rounds move from the reserve once the reload time has passed (checked each frame in hand).</summary>
    private void FinishReload()
    {
        if (!IsReloading || Clock.Time < reloadDoneAt) return;
        int take = Math.Min(MagazineSize - Ammo, ReserveAmmo);
        Ammo += take;
        ReserveAmmo -= take;
        IsReloading = false;
    }

    protected override void WhenDisabled()
    {
        // Putting the weapon away abandons a reload in progress.
        IsReloading = false;
        Kick = 0f;
        Bloom = 0f;
    }

    protected override void EveryFrame()
    {
        float dt = Clock.DeltaTime;
        FinishReload();
        BarrelSmoke(dt);
        KitEvents.Of(Scene).RaiseInHandUpdate(this);
        var s = Set;
        if (s != null && s.ReadsInput && s.Current == this)
        {
            var input = Host.Input;
            bool trigger = Automatic ? KitInput.Held(input, KitInput.Fire) : KitInput.Pressed(input, KitInput.Fire);
            if (trigger && !(s.Walker?.Sprinting ?? false)) Fire();
            if (KitInput.Pressed(input, KitInput.Reload)) Reload();
        }
        Kick = MathF.Max(0f, Kick - dt * 9f);
        Bloom = MathF.Max(0f, Bloom - dt * 5f);
    }

    /// <summary>A hot barrel lets off wisps of smoke once the firing stops.</summary>
    private void BarrelSmoke(float dt)
    {
        Heat = MathF.Max(0f, Heat - dt * 0.35f);
        if (Heat < 0.5f || Muzzle == null || Clock.Time - LastShotTime < 0.15f) return;
        smokeClock += dt;
        if (smokeClock < 0.12f) return;
        smokeClock = 0f;
        Scene.Effects.Emit(Muzzle.Position, new Vector3(0f, 0.35f, 0f), 0.6f, 1.1f, 0.03f, 0.16f,
            new Color(0.8f, 0.8f, 0.8f, 0.25f), new Color(0.85f, 0.85f, 0.85f, 0f), -0.2f, 0.8f, ParticleBlend.Alpha);
    }

    /// <summary>Spread in degrees: wider while moving or in the air, narrower crouched, prone or zoomed.</summary>
    internal float Spread()
    {
        float spread = BaseSpread + Bloom;
        var w = Set?.Walker;
        if (w != null)
        {
            float speed = new Vector2(w.Velocity.X, w.Velocity.Z).Length();
            spread += MoveSpread * Math.Clamp(speed / MathF.Max(0.1f, w.WalkSpeed), 0f, 1.5f);
            if (!w.Grounded) spread += MoveSpread;
            if (w.Prone) spread *= 0.35f;
            else if (w.Crouched) spread *= 0.6f;
        }
        if (Set?.Aiming?.Zoomed ?? false) spread *= Scoped ? 0.05f : 0.35f;
        return spread;
    }

    private void Shoot(WeaponSet? s)
    {
        var eye = s?.Eye ?? Scene.MainCamera?.Transform ?? Transform;
        var origin = eye.Position;
        var forward = eye.Forward;
        var up = eye.Up;
        var right = eye.Right;
        float spread = Spread();
        var muzzle = Muzzle?.Position ?? origin;
        var fx = Scene.Effects;
        bool zoomedScope = Scoped && (s?.Aiming?.Zoomed ?? false);
        if (!zoomedScope && Muzzle != null) fx.Spawn(EffectKind.MuzzleFlash, muzzle, Muzzle.Forward, FlashScale);
        bool hitSomeone = false;
        int pellets = Math.Max(1, Pellets);
        for (int i = 0; i < pellets; i++)
        {
            var dir = KitAim.Scatter(Host.Random, forward, right, up, spread);
            Vector3 end;
            if (Scene.Physics.Raycast(origin, dir, out var hit, Range, HitMask))
            {
                end = hit.Point;
                if (BlastRadius > 0f) Explosive.Blast(Scene, hit.Point + hit.Normal * 0.2f, BlastRadius, Damage, Object);
                else hitSomeone |= KitAim.Strike(hit, Damage, dir, Object);
            }
            else
            {
                end = origin + dir * MathF.Min(Range, 300f);
                if (BlastRadius > 0f && Range < 300f) Explosive.Blast(Scene, end, BlastRadius, Damage, Object);
            }
            // Every round of a burst draws a tracer; a shotgun draws a few of its pellets.
            if (i < 3) fx.Tracer(zoomedScope ? origin + forward * 0.6f - up * 0.1f : muzzle, end, 0.1f + (end - muzzle).Length() / 1500f);
        }
        if (hitSomeone) s?.Reticle?.ShowHitMarker();
    }
}
