using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// A gun aimed by its own camera: while the fire button is held it casts a ray from the centre of the camera's view,
/// lowers its aim by the hit's distance / 10000, and when the lowered ray hits too it places a copy of its explosion at
/// that point (gone 3 s later), plays its firing sound, lights its muzzle for one frame and reloads for 4 s. It changes
/// nothing at the hit point itself: the explosion copy does what an explosion does. Driven only by its frame.
/// </summary>
public sealed class RayCastShoot : Component
{
    /// <summary>Length of both rays, world units.</summary>
    public float weaponRange = 32000f;

    /// <summary>Muzzle-light counter in frames: 2 at a shot, lowered by 1 every frame; the light goes out at 0.</summary>
    private float time;

    public Camera? fpsCam;
    public Light? lightEff;
    public SceneObject? explosion;

    /// <summary>Aim drop of the current shot: the hit's distance / 10000.</summary>
    private float bulletOffset;

    /// <summary>Reload gate: a shot needs it; the reload clears it for 4 s.</summary>
    private bool fire = true;

    public AudioSource? firingAudio;

    /// <summary>Ready to fire (not reloading).</summary>
    public bool Ready => fire;

    protected override void WhenStarted()
    {
        if (lightEff != null) lightEff.Intensity = 0f;
    }

    protected override void EveryFrame()
    {
        if (KitInput.Held(Host.Input, KitInput.Fire)) TryShot();
        // The muzzle light: out again in the frame after a shot, and in the same frame when nothing was fired.
        if (time > 0f) time -= 1f;
        if (time == 0f && lightEff != null) lightEff.Intensity = 0f;
    }

    private void TryShot()
    {
        if (lightEff != null) lightEff.Intensity = 1f;
        if (fpsCam == null) return;
        var origin = fpsCam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f));
        var forward = fpsCam.Transform.Forward;
        if (GunRound.LoweredHit(Scene.Physics, origin, forward, weaponRange, ref bulletOffset, out var point) && fire)
        {
            Explosion(point);
            (reload ??= new KeptRoutine(this, FireReload, nameof(FireReload))).Start();
            time = 2f;
            firingAudio?.Play();
        }
    }

    /// <summary>A copy of the explosion at the hit point, with no rotation, destroyed 3 s later.</summary>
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
