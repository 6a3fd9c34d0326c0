using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>Which sides of a character touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Moves its object's capsule (a <see cref="CapsuleCollider"/> on the same object, upright) through the world: it slides
/// along walls, climbs steps up to <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and stops at
/// anything steeper, and never passes through colliders, because every stretch of a move is a swept test.
/// <see cref="Move"/> applies no gravity (the caller adds it, as the player walker does with its jumps);
/// <see cref="SimpleMove"/> adds the world's gravity itself. Colliders on the character's own object and below it, and
/// colliders set to ignore its capsule, are passed through.
/// </summary>
public sealed class CharacterBody : Component
{
    private const int MaxSlides = 4;
    private static readonly Vector3[] NoOffsets = Array.Empty<Vector3>();

    private readonly Collider[] nearby = new Collider[64];
    private Vector3[] offsets = NoOffsets;
    private int offsetCount;
    private float sphereRadius;
    private CapsuleCollider? capsule;
    private float fallSpeed;

    /// <summary>Highest step climbed without jumping, in metres.</summary>
    public float StepOffset { get; set; } = 0.4f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers the character collides with.</summary>
    public int CollisionMask { get; set; } = Layers.Everything;

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Sides touched during the last move.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>Speed of the last move (distance actually covered over the frame time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Normal of the ground stood on after the last move (up when not grounded).</summary>
    public Vector3 GroundNormal { get; private set; } = Mathx.Up;

    public CapsuleCollider Capsule => capsule ??= GetComponent<CapsuleCollider>()
        ?? throw new InvalidOperationException($"{Object.Path}: a character body needs a capsule collider on the same object");

    /// <summary>Moves by a displacement and reports what was touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
            throw new ArgumentException($"{Object.Path}: cannot move by {displacement}");
        var world = Scene.Physics;
        Shape();
        var start = Transform.Position;
        var pos = Depenetrate(world, start);
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        bool stepping = IsGrounded && horizontal.LengthSquared() > 1e-10f && StepOffset > 0f;
        var end = Attempt(world, pos, displacement, stepping, out var flags, out bool grounded, out var ground);
        if (stepping && !grounded)
            end = Attempt(world, pos, displacement, false, out flags, out grounded, out ground);
        Transform.Position = end;
        IsGrounded = grounded;
        GroundNormal = grounded ? ground : Mathx.Up;
        Flags = flags;
        float dt = Clock.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at a horizontal speed for this frame with the world's gravity (speed's y is ignored); true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Clock.DeltaTime;
        fallSpeed = IsGrounded ? -1f : fallSpeed + Scene.Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        if (IsGrounded) fallSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>The capsule as a column of overlapping spheres, as offsets from the object's position.</summary>
    private void Shape()
    {
        var c = Capsule;
        var (a, b) = c.WorldSegment;
        sphereRadius = c.WorldRadius;
        float len = (b - a).Length();
        int n = Math.Max(1, (int)MathF.Ceiling(len / MathF.Max(sphereRadius * 0.75f, 1e-3f)) + 1);
        // The column has room for a few more spheres than now, so standing up from prone or crouching does not
        // make a new one mid-play.
        if (offsets.Length < n) offsets = new Vector3[Math.Max(n, 8)];
        offsetCount = n;
        var p = Transform.Position;
        for (int i = 0; i < n; i++) offsets[i] = Vector3.Lerp(a, b, n == 1 ? 0f : i / (float)(n - 1)) - p;
    }

    private Vector3 Attempt(PhysicsWorld world, Vector3 pos, Vector3 disp, bool stepping, out CollisionFlags flags, out bool grounded, out Vector3 ground)
    {
        flags = CollisionFlags.None;
        grounded = false;
        ground = Mathx.Up;
        float feet = pos.Y + offsets[0].Y - sphereRadius;
        float cosLimit = MathF.Cos(SlopeLimit * Mathx.Deg2Rad);
        float up = MathF.Max(disp.Y, 0f);
        float stepUp = stepping ? StepOffset : 0f;
        float rise = up + stepUp;
        float raised = 0f;
        if (rise > 0f)
        {
            var before = pos.Y;
            if (Sweep(world, pos, Mathx.Up, rise, out float moved, out var hit))
                if (moved < up) flags |= CollisionFlags.Above;
            pos.Y += moved;
            raised = pos.Y - before;
            _ = hit;
        }
        var horizontal = new Vector3(disp.X, 0f, disp.Z);
        if (horizontal.LengthSquared() > 0f) pos = Slide(world, pos, horizontal, cosLimit, ref flags, ref grounded, ref ground);
        float stepBack = MathF.Max(raised - up, 0f);
        float drop = stepBack + MathF.Max(-disp.Y, 0f);
        float snap = IsGrounded && disp.Y <= 0f ? StepOffset : 0f;
        if (drop + snap > 0f)
        {
            if (Sweep(world, pos, -Mathx.Up, drop + snap, out float moved, out var hit)
                && (hit.Normal.Y >= cosLimit || stepping && OnStepEdge(world, hit, horizontal, cosLimit, feet, ref hit)))
            {
                pos.Y -= moved;
                flags |= CollisionFlags.Below;
                grounded = true;
                ground = hit.Normal;
            }
            else if (drop > 0f)
            {
                grounded = false;
                pos = Slide(world, pos, -Mathx.Up * drop, cosLimit, ref flags, ref grounded, ref ground);
            }
        }
        return pos;
    }

    /// <summary>
    /// Coming down onto the edge of a step touches its corner, whose normal is steep; what counts is the top beside it.
    /// A short ray down just past the corner, in the walking direction, tells a step's flat top from a steep ramp; the corner
    /// must be no higher than a step above where the feet were.
    /// </summary>
    private bool OnStepEdge(PhysicsWorld world, RayHit edge, Vector3 horizontal, float cosLimit, float feet, ref RayHit hit)
    {
        if (edge.Normal.Y <= 0.05f || edge.Point.Y - feet > StepOffset + SkinWidth) return false;
        var ahead = Vector3.Normalize(horizontal) * 0.05f;
        var from = edge.Point + ahead + new Vector3(0f, 0.1f, 0f);
        if (!world.SweepFor(Capsule, Transform, from, 0f, -Mathx.Up, 0.2f, CollisionMask, out var top) || top.Normal.Y < cosLimit) return false;
        hit.Normal = top.Normal;
        return true;
    }

    /// <summary>Moves along a vector, sliding over what it meets: along walkable ground, and along steep faces without climbing them.</summary>
    private Vector3 Slide(PhysicsWorld world, Vector3 pos, Vector3 move, float cosLimit, ref CollisionFlags flags, ref bool grounded, ref Vector3 ground)
    {
        bool falling = move.X == 0f && move.Z == 0f && move.Y < 0f;
        var first = move;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = move.Length();
            if (len < 1e-6f) break;
            var dir = move / len;
            if (!Sweep(world, pos, dir, len, out float moved, out var hit))
            {
                pos += move;
                break;
            }
            pos += dir * moved;
            var n = hit.Normal;
            if (n.Y >= cosLimit)
            {
                flags |= CollisionFlags.Below;
                grounded = true;
                ground = n;
                if (falling) break;
            }
            else if (n.Y < -0.3f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                // A steep face is a wall: slide along it level (going down it when falling), never up it.
                if (!falling)
                {
                    var flat = new Vector3(n.X, 0f, n.Z);
                    if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
                }
            }
            var rest = move - dir * moved;
            move = rest - n * Vector3.Dot(rest, n);
            // Never turn back against the asked direction (corners between two walls).
            if (Vector3.Dot(move, first) <= 0f) break;
        }
        return pos;
    }

    /// <summary>Sweeps the capsule's spheres along a unit direction; returns whether something was met and how far it can go.</summary>
    private bool Sweep(PhysicsWorld world, Vector3 pos, Vector3 dir, float dist, out float moved, out RayHit hit)
    {
        var c = Capsule;
        float reach = dist + SkinWidth;
        bool any = false;
        hit = default;
        for (int i = 0; i < offsetCount; i++)
        {
            if (!world.SweepFor(c, Transform, pos + offsets[i], sphereRadius, dir, reach, CollisionMask, out var h)) continue;
            if (!any || h.Distance < hit.Distance) hit = h;
            any = true;
            reach = h.Distance;
        }
        moved = any ? Math.Clamp(hit.Distance - SkinWidth, 0f, dist) : dist;
        return any;
    }

    /// <summary>Pushes the capsule out of anything it overlaps (something moved into it, or it was placed inside).</summary>
    private Vector3 Depenetrate(PhysicsWorld world, Vector3 pos)
    {
        var c = Capsule;
        for (int pass = 0; pass < 3; pass++)
        {
            bool pushed = false;
            var box = Aabb.FromCenter(pos + (offsets[0] + offsets[offsetCount - 1]) * 0.5f, new Vector3(sphereRadius) + Vector3.Abs(offsets[offsetCount - 1] - offsets[0]) * 0.5f);
            int n = world.NearbyFor(c, Transform, box, CollisionMask, nearby, false);
            for (int k = 0; k < n; k++)
            {
                var other = nearby[k];
                if (other.ShapeDirty) other.Refresh();
                for (int i = 0; i < offsetCount; i++)
                    if (other.Penetration(pos + offsets[i], sphereRadius, out var normal, out float depth) && depth > 1e-5f)
                    {
                        pos += normal * (depth + SkinWidth * 0.5f);
                        pushed = true;
                    }
            }
            if (!pushed) break;
        }
        return pos;
    }
}
