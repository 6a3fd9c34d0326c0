using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>How a path search ended.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the start is off walkable space or nothing is baked.</summary>
    Invalid,

    /// <summary>The path ends at the requested point.</summary>
    Complete,

    /// <summary>The requested point cannot be reached; the path ends at the nearest reachable point instead.</summary>
    Partial,
}

/// <summary>
/// A route over walkable space as a list of corners on the ground, from the start to the end. Reusable: a search
/// overwrites it, so an agent keeps one and allocates nothing per request.
/// </summary>
public sealed class NavPath
{
    private Vector3[] corners = new Vector3[16];

    public NavPathStatus Status { get; internal set; }

    public int Count { get; private set; }

    public Vector3 this[int index] => (uint)index < (uint)Count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, Count);

    /// <summary>The last corner (where the path ends), or zero when empty.</summary>
    public Vector3 End => Count > 0 ? corners[Count - 1] : Vector3.Zero;

    /// <summary>Length over the ground plan (horizontal), metres.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < Count; i++) total += NavMath.FlatDistance(corners[i - 1], corners[i]);
            return total;
        }
    }

    public void Clear()
    {
        Count = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (Count == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[Count++] = corner;
    }

    internal void CopyFrom(NavPath other)
    {
        Count = 0;
        for (int i = 0; i < other.Count; i++) Add(other.corners[i]);
        Status = other.Status;
    }
}
