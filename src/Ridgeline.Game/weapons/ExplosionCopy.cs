using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// The explosion a scene gun copies to its hit point: the template itself does nothing, while each copy goes off when
/// it starts, with the blast's fire and smoke, its damage to everything in reach (soldiers behind the cover it hit
/// included), its shake and its sound. The gun destroys the copy after a few seconds.
/// </summary>
public sealed class ExplosionCopy : Component
{
    /// <summary>How far the blast reaches, metres, and its damage at the centre: the gun's round, set on the template.</summary>
    public float Radius;

    public float Damage;

    /// <summary>Plays the blast's sound from the copy's place.</summary>
    public AudioSource? Sound;

    /// <summary>Who fired it (its own colliders are spared).</summary>
    public SceneObject? Shooter;

    /// <summary>True on a copy: only copies go off.</summary>
    public bool IsCopy { get; private set; }

    protected override void WhenCopied(Component original) => IsCopy = true;

    protected override void WhenStarted()
    {
        if (!IsCopy) return;
        // Lifted a little off the surface it struck, so the blast reaches over a low wall as well as behind it.
        Explosive.Blast(Scene, Transform.Position + new Vector3(0f, 0.3f, 0f), Radius, Damage, Shooter);
        if (Sound != null)
        {
            Sound.Enabled = true;
            Sound.Play();
        }
    }

    /// <summary>An explosion template, parked at <paramref name="parkedAt"/> (it does nothing there).</summary>
    public static ExplosionCopy CreateTemplate(Scene scene, string name, SceneObject? shooter, float radius, float damage, Vector3 parkedAt)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = parkedAt;
        var e = o.AddComponent<ExplosionCopy>();
        e.Radius = radius;
        e.Damage = damage;
        e.Shooter = shooter;
        var source = o.AddComponent<AudioSource>();
        source.Clip = SoundBank.Explosion;
        source.SpatialBlend = 1f;
        source.Enabled = false;
        e.Sound = source;
        return e;
    }
}
