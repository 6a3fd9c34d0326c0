using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// A tracked gun carrier's drive and gun, on its turret: every frame both tracks' textures scroll so that they run,
/// and while <see cref="Distance"/> is below <see cref="shoot_range"/> the turret turns to face its target and fires
/// at it: two rays from the muzzle, the second lowered by the first hit's distance / 10000, an explosion copy at the
/// hit point, the firing sound and a 4 s reload. The muzzle light shows in the frame of a shot only.
/// </summary>
public sealed class TracksControler : Component
{
    /// <summary>Horizontal texture offsets of the tracks before the +10 shift; they only fall.</summary>
    private float offsetL;
    private float offsetR;

    public MeshRenderer? trackLeft;
    public MeshRenderer? trackRight;

    /// <summary>Track scroll rate: the offsets fall by speed / 1000 every frame. Set from the carrier's content when
    /// it is built, so it is not part of what other code changes.</summary>
    internal float speed = 5f;

    public Transform? target;

    /// <summary>Length of both rays of a shot; at 0 the rays reach nothing, so every carrier that fires sets it.</summary>
    public float weaponRange;

    /// <summary>The gun engages while <see cref="Distance"/> is below this.</summary>
    public float shoot_range = 20f;

    /// <summary>Compared with <see cref="shoot_range"/> every frame (kept current by <see cref="TargetDistance"/>).</summary>
    public float Distance;

    /// <summary>The muzzle: origin of both rays.</summary>
    public Transform? gunEnd;

    public Light? lightEff;
    public SceneObject? explosion;

    /// <summary>Aim drop of the current shot: the hit's distance / 10000.</summary>
    private float bulletOffset;

    /// <summary>Reload gate: a shot needs it; the reload clears it for 4 s.</summary>
    private bool fire = true;

    public AudioSource? firingAudio;

    /// <summary>Frames the muzzle light has left: 2 at a shot, so it shows in that frame and goes out in the next.</summary>
    private int lightFrames;

    /// <summary>Ready to fire (not reloading).</summary>
    public bool Ready => fire;

    /// <summary>Engaged: the target is within the shooting range.</summary>
    public bool Engaged => Distance < shoot_range;

    protected override void WhenStarted()
    {
        if (lightEff != null) lightEff.Intensity = 0f;
    }

    protected override void EveryFrame()
    {
        // Per frame, not per second: the tracks run at the frame rate.
        offsetL -= speed / 1000f;
        offsetR -= speed / 1000f;
        trackLeft?.Material.SetTextureOffset(Material.MainTextureProperty, new Vector2(offsetL + 10f, 1f));
        trackRight?.Material.SetTextureOffset(Material.MainTextureProperty, new Vector2(offsetR + 10f, 1f));
        if (Distance < shoot_range) Look();
        if (lightFrames > 0) lightFrames--;
        if (lightFrames == 0 && lightEff != null) lightEff.Intensity = 0f;
    }

    /// <summary>Turns the gun to face its target, then tries a shot.</summary>
    public void Look()
    {
        if (target != null) Transform.LookAt(target);
        Fire();
    }

    /// <summary>One shot attempt along the gun's facing.</summary>
    public void Fire()
    {
        if (lightEff != null) lightEff.Intensity = 1f;
        if (gunEnd == null) return;
        var origin = gunEnd.Position;
        var forward = Transform.Forward;
        if (GunRound.LoweredHit(Scene.Physics, origin, forward, weaponRange, ref bulletOffset, out var point) && fire)
        {
            Explosion(point);
            (reload ??= new KeptRoutine(this, FireReload, nameof(FireReload))).Start();
            lightFrames = 2;
            firingAudio?.Play();
            // What the player sees of the shot: the flash at the muzzle and the round's trail to where it burst.
            Scene.Effects.Spawn(EffectKind.MuzzleFlash, origin, forward, 2.5f);
            Scene.Effects.Tracer(origin, point, 0.35f);
        }
    }

    private void Explosion(Vector3 hitPos) => GunRound.Explode(explosion, hitPos);

    /// <summary>The reload: each pass of the loop is one reload, run by the gun's kept routine.</summary>
    private IEnumerator<Wait> FireReload()
    {
        while (true)
        {
            fire = false;
            yield return Wait.Seconds(GunRound.ReloadSeconds);
            fire = true;
            yield return Wait.NextStart;
        }
    }

    private KeptRoutine? reload;
}
