/*
 * Keeps a box as two corners and works everything else out from them on demand; nothing orders the
 * corners, so a box reversed on some axis simply counts as empty.
 */
using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A box that contains nothing; the union with any box is that box.</summary>
    public static Aabb Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>
    /// For Empty this is NaN, as opposite infinities are added.
    /// </summary>
    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Size => Max - Min;

    /// <summary>
    /// Strict, so a flat box or a single point, such as the default value, is not empty.
    /// </summary>
    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    /// <summary>
    /// A negative amount shrinks: 0..1 by -0.6 becomes 0.6..0.4, which is empty.
    /// </summary>
    public readonly Aabb Inflated(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Inclusive, so boxes that only touch overlap.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Half the surface area, the cost measure of the spatial index.</summary>
    internal readonly float HalfArea
    {
        get
        {
            // Sides 2, 3, 4 give 6 + 12 + 8 = 26.
            var s = Max - Min;
            return s.X * s.Y + s.Y * s.Z + s.Z * s.X;
        }
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
