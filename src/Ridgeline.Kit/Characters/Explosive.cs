using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>
/// Something that blows up (a fuel drum): hit points, and a detonation routine that waits the damage delay, plays
/// its effect and sound, collects every collider within its blast radius in its blast mask and treats each in turn
/// (damage to characters, the player and other explosives, which chain; an impulse on rigid bodies).
/// </summary>
public sealed class Explosive : Component
{
    public float HitPoints = 30f;

    /// <summary>0 for an explosive placed in the scene; others come from a pool.</summary>
    public int PoolIndex;

    public float DamageDelay = 0.15f;
    public float BlastRadius = 9f;
    public float BlastDamage = 200f;
    public float BlastForce = 12f;
    public int BlastMask = -1;

    /// <summary>A mesh collider on the explosive's own object that stays off until it has gone off.</summary>
    public MeshCollider? OwnCollider;

    /// <summary>The solid shape that bullets hit before it goes off (switched off after the blast).</summary>
    public Collider? LiveCollider;

    /// <summary>Shown until it goes off (the drum), and shown from then on (the burnt wreck).</summary>
    public SceneObject? Intact;
    public SceneObject? Wreck;

    public AudioClip? BlastSound;
    public AudioSource? Source;

    /// <summary>Effect size of the explosion (1 for a fuel drum).</summary>
    public float EffectScale = 1f;

    public bool Detonated { get; private set; }

    /// <summary>How many colliders the last blast pass treated.</summary>
    public int LastPassCount { get; private set; }

    private readonly Collider[] found = new Collider[128];
    // Room from the start for what a blast usually reaches, so a pooled blast's first pass does not grow the list.
    private readonly List<Component> treated = new(32);
    private Routine? routine;

    /// <summary>Takes damage; at 0 hit points or below it goes off.</summary>
    public void Damage(float amount)
    {
        if (Detonated || !float.IsFinite(amount) || amount <= 0f) return;
        HitPoints -= amount;
        if (HitPoints <= 0f) Detonate();
    }

    /// <summary>Starts the detonation routine (once).</summary>
    public Routine? Detonate()
    {
        if (Detonated || !IsActiveAndEnabled) return null;
        Detonated = true;
        HitPoints = MathF.Min(HitPoints, 0f);
        // Kept, so a pooled blast set off again and again makes its detonation once.
        routine = (detonation ??= new KeptRoutine(this, Detonation)).Start();
        return routine;
    }

    private KeptRoutine? detonation;

    /// <summary>The detonation routine; each pass of the loop is one detonation.</summary>
    private IEnumerator<Wait> Detonation()
    {
        while (true)
        {
            if (DamageDelay > 0f) yield return Wait.Seconds(DamageDelay);
            var centre = Transform.Position + Mathx.Up * 0.4f;
            Scene.Effects.Spawn(EffectKind.Explosion, centre, Mathx.Up, EffectScale);
            Scene.Effects.Spawn(EffectKind.Fire, centre, Mathx.Up, EffectScale);
            if (BlastSound != null) Source?.PlayOneShot(BlastSound, 1f);
            ShakeNearbyPlayer(centre);
            int n = Scene.Physics.OverlapSphere(centre, BlastRadius, found, BlastMask);
            LastPassCount = n;
            treated.Clear();
            for (int i = 0; i < n; i++)
            {
                var c = found[i];
                found[i] = null!;
                Treat(c, centre);
            }
            treated.Clear();
            if (n > 0) KitEvents.Of(Scene).RaiseBlastPassEnded(this);
            if (LiveCollider != null) LiveCollider.Enabled = false;
            Intact?.SetActive(false);
            Wreck?.SetActive(true);
            if (PoolIndex != 0) Object.SetActive(false);
            yield return Wait.NextStart;
        }
    }

    /// <summary>One collider's turn: each character, player or explosive is struck once however many colliders it has.</summary>
    private void Treat(Collider c, Vector3 centre)
    {
        if (c == null || c.Object.IsDestroyed) return;
        var point = c.Bounds.Center;
        float distance = (point - centre).Length();
        float share = Math.Clamp(1f - distance / MathF.Max(0.01f, BlastRadius), 0.15f, 1f);
        var direction = distance > 1e-4f ? (point - centre) / distance : Mathx.Up;
        var character = c.Object.GetComponentInParent<CharacterDamage>();
        if (character != null && Once(character)) character.Damage(BlastDamage * share, point, direction);
        var player = c.Object.GetComponentInParent<PlayerHealth>();
        if (player != null && Once(player)) player.Damage(BlastDamage * share * 0.5f, centre);
        var other = c.Object.GetComponentInParent<Explosive>();
        if (other != null && !ReferenceEquals(other, this) && Once(other)) other.Damage(BlastDamage * share);
        var body = c.Object.GetComponentInParent<RigidBody>();
        if (body != null && Once(body)) body.AddExplosionForce(BlastForce * MathF.Max(1f, body.Mass), centre, BlastRadius, 1f);
    }

    private bool Once(Component c)
    {
        for (int i = 0; i < treated.Count; i++)
            if (ReferenceEquals(treated[i], c)) return false;
        treated.Add(c);
        return true;
    }

    private void ShakeNearbyPlayer(Vector3 centre)
    {
        var cam = Scene.MainCamera?.GetComponent<CameraControl>();
        if (cam == null) return;
        float d = (cam.Transform.Position - centre).Length();
        float reach = BlastRadius * 4f;
        if (d < reach) cam.Shake = MathF.Min(1f, cam.Shake + (1f - d / reach) * 0.9f);
    }

    protected override void WhenCopied(Component original)
    {
        // A copy is a fresh explosive with its own pass buffers.
        Detonated = false;
        routine = null;
    }

    // ---- pooled blasts (launcher rounds) ----

    private sealed class Pool : ISceneService
    {
        public readonly List<Explosive> Items = new();
        public int Next;
    }

    /// <summary>Sets off a blast at a point from the scene's pool of explosives (pool index 1 and up).</summary>
    public static Explosive Blast(Scene scene, Vector3 point, float radius, float damage, SceneObject? source = null)
    {
        var pool = scene.GetService<Pool>();
        Explosive? e = null;
        for (int i = 0; i < pool.Items.Count; i++)
        {
            var candidate = pool.Items[(pool.Next + i) % pool.Items.Count];
            if (!candidate.Object.ActiveSelf || (candidate.Detonated && candidate.routine != null && candidate.routine.IsDone))
            {
                e = candidate;
                break;
            }
        }
        if (e == null)
        {
            var o = scene.CreateObject("Blast " + (pool.Items.Count + 1));
            o.Layer = Layers.IgnoreRaycast;
            e = o.AddComponent<Explosive>();
            e.PoolIndex = pool.Items.Count + 1;
            pool.Items.Add(e);
        }
        pool.Next = (pool.Items.IndexOf(e) + 1) % pool.Items.Count;
        e.Object.SetActive(true);
        e.Transform.Position = point - Mathx.Up * 0.4f;
        e.Detonated = false;
        e.HitPoints = 0f;
        e.DamageDelay = 0f;
        e.BlastRadius = radius;
        e.BlastDamage = damage;
        e.EffectScale = Math.Clamp(radius / 8f, 0.4f, 1.2f);
        e.Detonate();
        return e;
    }
}
