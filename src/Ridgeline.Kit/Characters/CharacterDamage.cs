using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Kit;

/// <summary>
/// Hit points and death of a non-player character. Death runs once, when damage brings the hit points to 0 or below;
/// damage to the dead is ignored. A character with at most one rigid body dies the ordinary way (death sound,
/// the scene's <see cref="KitEvents.OrdinaryDeath"/>, then it leaves the NPC registry and falls); one with several dies as a ragdoll.
/// </summary>
public sealed class CharacterDamage : Component
{
    public float HitPoints = 100f;
    public AudioClip? DeathSound;
    public AudioClip? PainSound;

    /// <summary>Plays the death and pain sounds (the character's voice).</summary>
    public AudioSource? Voice;

    /// <summary>Rigid bodies of the character's ragdoll; more than one sends it down the ragdoll path.</summary>
    public int RagdollBodies;

    /// <summary>Seconds a fallen body stays before it is removed; 0 keeps it.</summary>
    public float CorpseSeconds = 0f;

    public bool Dead { get; private set; }

    /// <summary>The direction of the blow that killed it (the body falls that way).</summary>
    public Vector3 DeathDirection { get; private set; }

    /// <summary>Damage from any source: a bullet, a blast, another character.</summary>
    public void Damage(float amount, Vector3 point, Vector3 direction)
    {
        if (Dead || HitPoints <= 0f || !float.IsFinite(amount) || amount <= 0f) return;
        HitPoints -= amount;
        if (HitPoints <= 0f) Die(direction);
        else if (PainSound != null) Voice?.PlayOneShot(PainSound, 0.8f);
    }

    /// <summary>Whether the character dies as a ragdoll (several rigid bodies) rather than the ordinary way.</summary>
    public bool IsRagdoll => RagdollBodies > 1;

    private void Die(Vector3 direction)
    {
        Dead = true;
        DeathDirection = direction;
        if (DeathSound != null) Voice?.PlayOneShot(DeathSound, 1f);
        var events = KitEvents.Of(Scene);
        if (!IsRagdoll) events.RaiseOrdinaryDeath(this);
        LeaveRegistry();
        Stop();
        events.RaiseDied(this);
        if (IsActiveAndEnabled) StartRoutine(Fall(direction));
    }

    private void LeaveRegistry()
    {
        var npc = GetComponent<Npc>();
        if (npc == null) return;
        var registry = npc.Registry ?? Scene.FindComponent<NpcRegistry>();
        registry?.Npcs.RemoveAll(n => ReferenceEquals(n, npc));
    }

    /// <summary>Everything that makes the character act stops; its hit colliders stop taking bullets.</summary>
    private void Stop()
    {
        var animator = GetComponent<Animator>();
        animator?.SetBool("Dead", true);
        foreach (var c in Object.Components)
            if (c is not CharacterDamage and not Animator and not AudioSource and not Ridgeline.Engine.Rendering.MeshRenderer and not Collider)
                c.Enabled = false;
        var colliders = new List<Collider>();
        Object.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) c.Enabled = false;
    }

    /// <summary>The body tips over away from the blow and settles on the ground.</summary>
    private IEnumerator<Wait> Fall(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        var local = flat.LengthSquared() > 1e-6f ? Transform.InverseTransformDirection(Vector3.Normalize(flat)) : Vector3.UnitZ;
        bool backwards = local.Z < 0f;
        var start = Transform.LocalRotation;
        var end = start * Mathx.FromEuler(backwards ? -88f : 88f, 0f, 0f);
        var from = Transform.LocalPosition;
        float t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + Clock.DeltaTime / 0.7f);
            float e = t * t;
            Transform.LocalRotation = Quaternion.Slerp(start, end, e);
            Transform.LocalPosition = from + Mathx.Up * (0.12f * e);
            if (t < 1f) yield return Wait.NextFrame;
        }
        if (CorpseSeconds > 0f) Object.Destroy(CorpseSeconds);
    }
}
