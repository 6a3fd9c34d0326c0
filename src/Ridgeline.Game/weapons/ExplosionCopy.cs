using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// The explosion a scene gun copies to its hit point: the template itself does nothing, while each copy goes off when
/// it starts, with the blast's fire and smoke, its damage to everything in reach (soldiers behind the cover it hit
/// included), its shake and its sound. The copy is gone a few seconds later: the template keeps its copies, hidden,
/// and sets off one of them again at a later shot, as a fresh copy would go off.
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

    /// <summary>The template's copies, shown while they go off and hidden once back.</summary>
    private List<SceneObject>? copies;

    protected override void WhenCopied(Component original)
    {
        IsCopy = true;
        copies = null;
    }

    /// <summary>On the template: a copy goes off at <paramref name="point"/> (with no rotation) in the next frame's
    /// start-up, as a new copy would, and is hidden <paramref name="life"/> seconds later. A hidden copy is taken
    /// again, so a gun's rounds make no new objects after its first.</summary>
    public void GoOffAt(Vector3 point, float life)
    {
        copies ??= new List<SceneObject>(1);
        SceneObject? copy = null;
        for (int i = 0; i < copies.Count; i++)
            if (!copies[i].ActiveSelf && !copies[i].IsDestroyed)
            {
                copy = copies[i];
                break;
            }
        if (copy == null)
        {
            copy = Object.CopyAt(point);
            copies.Add(copy);
        }
        else
        {
            // Back as the template made it: the sound off until the blast turns it on, every component started anew.
            copy.Transform.Position = point;
            var e = copy.GetComponent<ExplosionCopy>();
            if (e?.Sound != null) e.Sound.Enabled = false;
            copy.SetActive(true);
            for (int i = 0; i < copy.Components.Count; i++) copy.Components[i].StartAgain();
        }
        copy.HideAfter(life);
    }

    /// <summary>Makes the template's first copy now, hidden, so that the first shot in play makes no object either.</summary>
    internal void KeepCopy()
    {
        copies ??= new List<SceneObject>(1);
        var copy = Object.CopyAt(Transform.Position);
        copy.SetActive(false);
        copies.Add(copy);
    }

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
        e.KeepCopy();
        return e;
    }
}
