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

    /// <summary>The weapon in the character's hands: at death it leaves the hands and drops to lie on the ground
    /// beside the body.</summary>
    public SceneObject? HeldWeapon;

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
        if (IsActiveAndEnabled)
        {
            fallDirection = direction;
            FallRoutine.Start();
            if (HeldWeapon != null)
            {
                dropped = HeldWeapon;
                droppedOnto = Transform.Position.Y;
                DropRoutine.Start();
            }
        }
    }

    // The fall and the dropped weapon are made ready when the character starts, so a death in the middle of a fight
    // allocates nothing. Each reads what it is to do (the blow's direction, the weapon and the ground) as it starts.
    private KeptRoutine? fallRoutine, dropRoutine;
    private Vector3 fallDirection;
    private SceneObject? dropped;
    private float droppedOnto;

    private KeptRoutine FallRoutine => fallRoutine ??= new KeptRoutine(this, Fall);

    private KeptRoutine DropRoutine => dropRoutine ??= new KeptRoutine(this, DropWeapon);

    protected override void WhenStarted()
    {
        FallRoutine.Prepare();
        if (HeldWeapon == null) return;
        DropRoutine.Prepare();
        // The rifle drops beside the body, among the body's neighbours.
        Object.Parent?.ReserveChildren(1);
    }

    /// <summary>The weapon slips from the hands and falls flat on the ground half a metre to the side, lying on its
    /// side along the way it pointed.</summary>
    private IEnumerator<Wait> DropWeapon()
    {
        var weapon = dropped!;
        float ground = droppedOnto;
        weapon.SetParent(Object.Parent, keepWorldPlacement: true);
        var t0 = weapon.Transform;
        var from = t0.Position;
        var startRotation = t0.Rotation;
        var forward = t0.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Transform.Forward;
        float yaw = MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg;
        var restRotation = Mathx.FromEuler(0f, yaw, 90f);
        var to = new Vector3(from.X, ground + 0.04f, from.Z) + Transform.Right * 0.35f;
        float t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + Clock.DeltaTime / 0.5f);
            float e = t * t;
            t0.Position = Vector3.Lerp(from, to, e);
            t0.Rotation = Quaternion.Slerp(startRotation, restRotation, MathF.Min(1f, t * 1.4f));
            if (t < 1f) yield return Wait.NextFrame;
        }
        if (CorpseSeconds > 0f) weapon.Destroy(CorpseSeconds);
        yield return Wait.NextStart;
    }

    private void LeaveRegistry()
    {
        var npc = GetComponent<Npc>();
        if (npc == null) return;
        var registry = npc.Registry ?? Scene.FindComponent<NpcRegistry>();
        if (registry == null) return;
        var npcs = registry.Npcs;
        for (int i = npcs.Count - 1; i >= 0; i--)
            if (ReferenceEquals(npcs[i], npc)) npcs.RemoveAt(i);
    }

    /// <summary>Everything that makes the character act stops; its hit colliders stop taking bullets.</summary>
    private void Stop()
    {
        var animator = GetComponent<Animator>();
        animator?.SetBool("Dead", true);
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not CharacterDamage and not Animator and not AudioSource and not Ridgeline.Engine.Rendering.MeshRenderer and not Collider)
                c.Enabled = false;
        }
        TurnOffColliders(Object);
    }

    /// <summary>Every collider on the object and below it, shown or not, the object's own first.</summary>
    private static void TurnOffColliders(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.Enabled = false;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) TurnOffColliders(children[i]);
    }

    /// <summary>The body tips over away from the blow and settles on the ground.</summary>
    private IEnumerator<Wait> Fall()
    {
        var direction = fallDirection;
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
        yield return Wait.NextStart;
    }
}
