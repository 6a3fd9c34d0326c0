using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// A loose prop (crate, drum) moved by the physics step: gravity, impulses and explosions, resting on the terrain and
/// on static colliders with a little bounce and friction, and falling asleep once it lies still. Its shape is the box,
/// sphere or capsule collider on the same object; contacts are taken at the box's corners or the sphere's and capsule's
/// ends. Props do not collide with one another or with movers. A kinematic body is left where code puts it.
/// </summary>
public sealed class RigidBody : Component
{
    private const float SleepSpeed = 0.15f;
    private const float SleepDelay = 0.5f;

    private readonly Collider[] nearby = new Collider[32];
    private readonly Vector3[] points = new Vector3[8];
    private float stillTime;
    private Collider? shape;

    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>Share of the speed into a surface kept as bounce.</summary>
    public float Bounciness { get; set; } = 0.15f;

    public float Friction { get; set; } = 0.6f;

    /// <summary>Fraction of speed lost per second in the air.</summary>
    public float Drag { get; set; } = 0.05f;

    public float AngularDrag { get; set; } = 0.5f;

    public bool IsSleeping { get; private set; }

    public void WakeUp()
    {
        IsSleeping = false;
        stillTime = 0f;
    }

    /// <summary>Adds a change of momentum (mass times speed).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (IsKinematic || !(Mass > 0f)) return;
        Velocity += impulse / Mass;
        WakeUp();
    }

    /// <summary>
    /// Pushes the body away from an explosion: an impulse of <paramref name="force"/> at the centre, falling off to none at
    /// <paramref name="radius"/>; <paramref name="upwards"/> lowers the explosion's centre by that many metres so bodies are
    /// thrown up as well as out. Bodies beyond the radius are not touched.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwards = 0f)
    {
        if (IsKinematic || !(radius > 0f)) return;
        var pos = CentreOfMass;
        var away = pos - centre;
        float dist = away.Length();
        if (dist > radius) return;
        var from = centre - new Vector3(0f, upwards, 0f);
        var dir = pos - from;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Mathx.Up;
        float falloff = 1f - dist / radius;
        AddImpulse(dir * force * falloff);
        // A little tumble so a thrown crate does not fly flat.
        AngularVelocity += Vector3.Cross(Mathx.Up, dir) * (force * falloff / MathF.Max(Mass, 1e-3f)) * 0.5f;
    }

    private Vector3 CentreOfMass
    {
        get
        {
            var s = Shape;
            if (s.ShapeDirty) s.Refresh();
            return s switch
            {
                BoxCollider b => b.WorldCenter,
                SphereCollider sp => sp.WorldCenter,
                CapsuleCollider c => (c.A + c.B) * 0.5f,
                _ => Transform.Position,
            };
        }
    }

    private Collider Shape => shape ??= (Collider?)GetComponent<BoxCollider>() ?? (Collider?)GetComponent<SphereCollider>() ?? GetComponent<CapsuleCollider>()
        ?? throw new InvalidOperationException($"{Object.Path}: a rigid body needs a box, sphere or capsule collider on the same object");

    protected internal override void WhenEnabled() => Scene.Physics.Bodies.Add(this);

    protected internal override void WhenDisabled() => Scene.Physics.Bodies.Remove(this);

    internal void Simulate(float dt)
    {
        if (IsKinematic || IsSleeping || !(Mass > 0f)) return;
        var world = Scene.Physics;
        var s = Shape;
        if (UseGravity) Velocity += world.Gravity * dt;
        Velocity *= MathF.Max(0f, 1f - Drag * dt);
        AngularVelocity *= MathF.Max(0f, 1f - AngularDrag * dt);
        var t = Transform;
        t.Position += Velocity * dt;
        float spin = AngularVelocity.Length();
        if (spin > 1e-6f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / spin, spin * dt) * t.Rotation);
        Contacts(world, s, dt);
        bool still = Velocity.LengthSquared() < SleepSpeed * SleepSpeed && AngularVelocity.LengthSquared() < SleepSpeed * SleepSpeed * 4f;
        stillTime = still ? stillTime + dt : 0f;
        if (stillTime >= SleepDelay)
        {
            IsSleeping = true;
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
        }
    }

    private void Contacts(PhysicsWorld world, Collider s, float dt)
    {
        s.Refresh();
        int count = ContactPoints(s, out float radius, out float inertia);
        var box = s.Bounds.Inflated(0.05f);
        int n = world.NearbyFor(s, Transform, box, Layers.Everything, nearby, true);
        if (n == 0) return;
        float invMass = 1f / Mass, invInertia = 1f / inertia;
        var com = CentreOfMass;
        var correction = Vector3.Zero;
        for (int k = 0; k < n; k++)
        {
            var other = nearby[k];
            if (other.ShapeDirty) other.Refresh();
            for (int i = 0; i < count; i++)
            {
                var p = points[i] + correction;
                if (!other.Penetration(p, radius, out var normal, out float depth)) continue;
                // Push out at most the depth along the normal, shared over the contacts found.
                float already = Vector3.Dot(correction, normal);
                if (depth > already) correction += normal * (depth - already);
                var arm = p - normal * radius - com;
                var vp = Velocity + Vector3.Cross(AngularVelocity, arm);
                float vn = Vector3.Dot(vp, normal);
                if (vn >= 0f) continue;
                var rn = Vector3.Cross(arm, normal);
                float k1 = invMass + invInertia * rn.LengthSquared();
                float bounce = vn < -1f ? Bounciness : 0f;
                float j = -(1f + bounce) * vn / k1;
                Velocity += normal * (j * invMass);
                AngularVelocity += Vector3.Cross(arm, normal * j) * invInertia;
                vp = Velocity + Vector3.Cross(AngularVelocity, arm);
                var vt = vp - normal * Vector3.Dot(vp, normal);
                float vtl = vt.Length();
                if (vtl < 1e-6f) continue;
                var tdir = vt / vtl;
                var rt = Vector3.Cross(arm, tdir);
                float kt = invMass + invInertia * rt.LengthSquared();
                float jt = MathF.Min(vtl / kt, Friction * j);
                Velocity -= tdir * (jt * invMass);
                AngularVelocity -= Vector3.Cross(arm, tdir * jt) * invInertia;
            }
        }
        if (correction != Vector3.Zero) Transform.Position += correction;
        _ = dt;
    }

    /// <summary>World contact points of the shape with their radius, and a rough moment of inertia.</summary>
    private int ContactPoints(Collider s, out float radius, out float inertia)
    {
        switch (s)
        {
            case BoxCollider b:
                {
                    var h = b.Half;
                    radius = 0.02f;
                    var inner = Vector3.Max(h - new Vector3(radius), Vector3.Zero);
                    for (int i = 0; i < 8; i++)
                    {
                        var local = new Vector3((i & 1) == 0 ? -inner.X : inner.X, (i & 2) == 0 ? -inner.Y : inner.Y, (i & 4) == 0 ? -inner.Z : inner.Z);
                        points[i] = b.WorldCenter + b.AxisX * local.X + b.AxisY * local.Y + b.AxisZ * local.Z;
                    }
                    inertia = Mass * (4f * h.LengthSquared()) / 18f;
                    return 8;
                }
            case SphereCollider sp:
                radius = sp.WorldRadius;
                points[0] = sp.WorldCenter;
                inertia = 0.4f * Mass * radius * radius;
                return 1;
            case CapsuleCollider c:
                radius = c.WorldRadius;
                points[0] = c.A;
                points[1] = c.B;
                points[2] = (c.A + c.B) * 0.5f;
                float len = (c.B - c.A).Length() + 2f * radius;
                inertia = Mass * (len * len / 12f + radius * radius * 0.25f);
                return 3;
            default:
                radius = 0f;
                inertia = 1f;
                return 0;
        }
    }
}
