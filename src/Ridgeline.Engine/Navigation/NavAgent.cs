using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's walkable space: asks the mesh for a path to its destination (served from the
/// mesh's queue, so <see cref="PathPending"/> is true for a frame or more), steers along the path's corners,
/// keeps a little apart from nearby agents, keeps its feet on the ground and, unless told not to, turns to face
/// where it goes. An agent placed off walkable space reports <see cref="IsOnNavMesh"/> false and does not move.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Within this distance of the path's end (or of <see cref="StoppingDistance"/>, if larger) the agent has arrived.</summary>
    public const float ArriveDistance = 0.05f;

    private NavMesh? mesh;
    private NavPath path = new();
    private NavPath incoming = new();
    private int corner;
    private bool hasPath, pending, onMesh;
    private int placedVersion = -1;
    private Vector3 destination, velocity;

    /// <summary>Travel speed, metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the speed changes, metres per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed while facing its motion, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent arrives this far short of its path's end.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down when nearing the path's end (when off, the agent keeps its speed up to the end).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Body radius, metres; used to keep apart from other agents.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Turn the object to face its motion. Switch off while something else turns it (a soldier aiming).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Movement along the path is held; the path is kept. <see cref="Resume"/> lets it go on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Current velocity on the ground plan, metres per second.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>A path request waits in the mesh's queue (or is being searched).</summary>
    public bool PathPending => pending;

    /// <summary>The agent follows a path it has not finished. False before the first path arrives, after arrival and after <see cref="ResetPath"/>.</summary>
    public bool HasPath => hasPath;

    /// <summary>How the current path ended: Complete, Partial (the destination cannot be reached; the path ends at the nearest reachable point) or Invalid.</summary>
    public NavPathStatus PathStatus => hasPath ? path.Status : NavPathStatus.Invalid;

    /// <summary>The path being followed (empty when none); corners before <see cref="SteeringTarget"/> are behind the agent.</summary>
    public NavPath Path => path;

    /// <summary>The corner the agent walks toward now, or its own position without a path.</summary>
    public Vector3 SteeringTarget => hasPath && corner < path.Count ? path[corner] : Transform.Position;

    /// <summary>
    /// Metres left to walk, over the ground plan, along the path from the agent through its remaining corners to the
    /// path's end. 0 when it has no path and nothing is pending (never had one, arrived, or reset); infinite while a
    /// request is pending, because the new path is not known yet. So "no path pending and remaining distance below
    /// 0.5 m" holds exactly when the agent is idle or within 0.5 m of where its latest path ends.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (pending) return float.PositiveInfinity;
            return hasPath ? Remaining(Transform.Position) : 0f;
        }
    }

    /// <summary>The point last asked for. Assigning requests a path to it (as <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent stands on walkable space (checked when it starts, when warped, and after a bake).</summary>
    public bool IsOnNavMesh
    {
        get
        {
            EnsurePlaced();
            return onMesh;
        }
    }

    internal bool Queued { get; set; }

    internal int RequestSerial { get; private set; }

    internal Vector3 RequestedDestination => destination;

    internal NavPath Incoming => incoming;

    /// <summary>Asks for a path to a point. False (and nothing asked) when the agent is off walkable space.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        if (!IsOnNavMesh || mesh == null) return false;
        destination = point;
        RequestSerial++;
        pending = true;
        mesh.Enqueue(this);
        return true;
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Drops the path and any pending request; the agent stands.</summary>
    public void ResetPath()
    {
        pending = false;
        RequestSerial++;
        hasPath = false;
        path.Clear();
        corner = 0;
    }

    /// <summary>Moves the agent to a point at once (onto walkable space near it), dropping its path. False when no walkable space is near.</summary>
    public bool Warp(Vector3 point)
    {
        ResetPath();
        velocity = Vector3.Zero;
        Transform.Position = point;
        if (mesh == null) return false;
        Place();
        return onMesh;
    }

    // ---- lifecycle ----

    protected internal override void WhenEnabled()
    {
        mesh = Scene.Navigation;
        mesh.Register(this);
    }

    protected internal override void WhenDisabled()
    {
        mesh?.Unregister(this);
        ResetPath();
        velocity = Vector3.Zero;
        Queued = false;
    }

    protected internal override void WhenStarted() => EnsurePlaced();

    protected internal override void WhenCopied(Component original)
    {
        path = new NavPath();
        incoming = new NavPath();
        hasPath = pending = onMesh = Queued = false;
        placedVersion = -1;
        corner = 0;
        velocity = Vector3.Zero;
        mesh = null;
    }

    protected internal override void EveryFrame()
    {
        if (mesh == null) return;
        EnsurePlaced();
        if (!onMesh) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        var pos = Transform.Position;
        if (!mesh.IsWalkableAt(pos.X, pos.Z))
        {
            // Something moved the object off walkable space: put it back if it is near, else it is off the mesh.
            Place();
            if (!onMesh) return;
            pos = Transform.Position;
        }
        Move(pos, dt);
    }

    internal void ReceivePath(bool found)
    {
        pending = false;
        if (found && incoming.Count >= 2)
        {
            (path, incoming) = (incoming, path);
            hasPath = true;
            corner = 1;
        }
        else
        {
            hasPath = false;
            path.Clear();
            corner = 0;
        }
    }

    // ---- movement ----

    private void EnsurePlaced()
    {
        if (mesh == null || placedVersion == mesh.Version) return;
        Place();
    }

    private void Place()
    {
        if (mesh == null) return;
        placedVersion = mesh.Version;
        if (!mesh.IsBaked) { onMesh = false; return; }
        var pos = Transform.Position;
        onMesh = mesh.SamplePosition(pos, NavMesh.OnMeshTolerance, out var onGround);
        if (onMesh && onGround != pos) Transform.Position = onGround;
    }

    private void Move(Vector3 pos, float dt)
    {
        var desired = Vector3.Zero;
        bool following = hasPath && !IsStopped && Speed > 0f;
        if (following)
        {
            AdvanceCorners(pos);
            float remaining = Remaining(pos);
            if (remaining <= MathF.Max(StoppingDistance, ArriveDistance) || (corner == path.Count - 1 && remaining < 1.5f && EndTaken()))
            {
                Arrive();
                following = false;
            }
            else
            {
                var to = Mathx.Flat(path[corner] - pos);
                float speed = Speed;
                if (AutoBraking)
                {
                    // Slow so that the speed reaches zero at the stopping point.
                    float brake = MathF.Sqrt(2f * MathF.Max(Acceleration, 0.1f) * MathF.Max(remaining - StoppingDistance, 0f));
                    speed = MathF.Min(speed, MathF.Max(brake, 0.25f));
                }
                float len = to.Length();
                if (len > 1e-5f) desired = to / len * speed;
            }
        }
        desired += Separation(pos);

        // Speed changes at the agent's acceleration; the heading follows the path at once, so it never swings wide of a corner.
        float current = velocity.Length();
        float want = desired.Length();
        float next = Mathx.MoveTowards(current, want, MathF.Max(Acceleration, 0f) * dt);
        if (want > 1e-5f) velocity = desired / want * next;
        else velocity = current > 1e-5f ? velocity / current * next : Vector3.Zero;
        if (velocity == Vector3.Zero) return;

        var step = velocity * dt;
        Vector3 target;
        if (following && corner == path.Count - 1 && step.Length() >= NavMath.FlatDistance(pos, path[corner]))
        {
            // The last stretch: land on the end instead of passing it.
            target = path[corner];
            Arrive();
        }
        else target = pos + step;

        if (!mesh!.IsWalkableAt(target.X, target.Z))
        {
            // Slide along whichever axis stays walkable.
            if (mesh.IsWalkableAt(target.X, pos.Z)) { target.Z = pos.Z; velocity.Z = 0f; }
            else if (mesh.IsWalkableAt(pos.X, target.Z)) { target.X = pos.X; velocity.X = 0f; }
            else { velocity = Vector3.Zero; return; }
        }
        target.Y = mesh.GroundHeight(target.X, target.Z);
        Transform.Position = target;
        if (UpdateRotation) TurnToward(velocity, dt);
    }

    /// <summary>Moves on to the next corner when the current one is reached, or when it is near and the next one can
    /// already be walked to straight: that rounds the corners off.</summary>
    private void AdvanceCorners(Vector3 pos)
    {
        float round = Math.Clamp(Speed * 0.25f, 0.3f, 1f);
        while (corner < path.Count - 1)
        {
            float d = NavMath.FlatDistance(pos, path[corner]);
            if (d <= ArriveDistance || (d <= round && mesh!.IsStraightWalkClear(pos, path[corner + 1]))) corner++;
            else break;
        }
    }

    private float Remaining(Vector3 pos)
    {
        if (!hasPath || corner >= path.Count) return 0f;
        float total = NavMath.FlatDistance(pos, path[corner]);
        for (int i = corner + 1; i < path.Count; i++) total += NavMath.FlatDistance(path[i - 1], path[i]);
        return total;
    }

    private void Arrive()
    {
        hasPath = false;
        path.Clear();
        corner = 0;
        velocity = Vector3.Zero;
    }

    /// <summary>Another agent stands idle on the end of the path: close enough is arrived, rather than pushing at it for ever.</summary>
    private bool EndTaken()
    {
        var end = path.End;
        var others = mesh!.Agents;
        for (int i = 0; i < others.Count; i++)
        {
            var other = others[i];
            if (ReferenceEquals(other, this) || other.hasPath || !other.onMesh) continue;
            if (NavMath.FlatDistance(other.Transform.Position, end) < Radius + other.Radius) return true;
        }
        return false;
    }

    /// <summary>A push away from agents closer than their radii plus a hand's breadth, stronger the deeper the overlap.</summary>
    private Vector3 Separation(Vector3 pos)
    {
        var push = Vector3.Zero;
        var others = mesh!.Agents;
        for (int i = 0; i < others.Count; i++)
        {
            var other = others[i];
            if (ReferenceEquals(other, this) || !other.onMesh) continue;
            float keep = Radius + other.Radius + 0.2f;
            var op = other.Transform.Position;
            float dx = pos.X - op.X, dz = pos.Z - op.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 >= keep * keep || MathF.Abs(pos.Y - op.Y) > 2f) continue;
            float d = MathF.Sqrt(d2);
            Vector3 away;
            if (d > 1e-4f) away = new Vector3(dx / d, 0f, dz / d);
            else
            {
                // Exactly on top of each other: part along a fixed direction that differs per pair.
                float a = (i * 2.39996f) + (RequestSerial & 7);
                away = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            }
            push += away * ((keep - d) / keep * 2f);
        }
        return push;
    }

    private void TurnToward(Vector3 direction, float dt)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 0.01f) return;
        float want = MathF.Atan2(direction.X, direction.Z) * Mathx.Rad2Deg;
        float have = Transform.EulerAngles.Y;
        float delta = ((want - have) % 360f + 540f) % 360f - 180f;
        float maxTurn = AngularSpeed * dt;
        float yaw = MathF.Abs(delta) <= maxTurn ? want : have + MathF.Sign(delta) * maxTurn;
        Transform.Rotation = Mathx.FromEuler(0f, yaw, 0f);
    }
}
