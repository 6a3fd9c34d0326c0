/*
 * Answers ray and sphere queries against an oriented box. ComputeShape turns the transform, centre
 * and size into a world centre, unit axes and half extents; the queries only read these, so it
 * must have run since the last change. Cast, Overlaps and Penetration take their points into the
 * box's frame, where it is centred on zero and aligned, and normals are turned back to world
 * space. Scale sits in the half extents, so radii and cast lengths need no conversion.
 */
using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>A box oriented and scaled with its transform; <see cref="Size"/> is the full size in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>World centre, unit axes and half extents of the box.</summary>
    internal Vector3 WorldCenter, AxisX, AxisY, AxisZ, Half;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override Aabb ComputeShape()
    {
        var m = Transform.WorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        // The matrix rows are the local axes in world space, so their lengths are the scales. An
        // axis scaled to zero takes a fixed direction, since dividing by zero would give NaN.
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        AxisX = sx > 0f ? ax / sx : Vector3.UnitX;
        AxisY = sy > 0f ? ay / sy : Mathx.Up;
        AxisZ = sz > 0f ? az / sz : Vector3.UnitZ;
        // Abs keeps the half extents from going negative, which the clamps between -Half and Half
        // need. Size 2 at scale 3 gives 3.
        Half = Vector3.Abs(size) * new Vector3(sx, sy, sz) * 0.5f;
        WorldCenter = Vector3.Transform(center, m);
        // Sums each axis's reach along the world directions: a unit cube turned 45 degrees about Y
        // reaches 2 * 0.707 * 0.5, about 0.707, along X.
        var extent = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        return Aabb.FromCenter(WorldCenter, extent);
    }

    private Vector3 ToLocal(Vector3 p)
    {
        var v = p - WorldCenter;
        return new Vector3(Vector3.Dot(v, AxisX), Vector3.Dot(v, AxisY), Vector3.Dot(v, AxisZ));
    }

    private Vector3 LocalDir(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    private Vector3 ToWorldDir(Vector3 v) => AxisX * v.X + AxisY * v.Y + AxisZ * v.Z;

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        var lo = ToLocal(o);
        var ld = LocalDir(d);
        normal = default;
        if (r <= 0f)
        {
            // A ray that starts inside the box counts as a miss.
            if (!EnterBox(lo, ld, Half, maxT, out t, out var faceNormal) || t <= 0f && Inside(lo, Half)) return false;
            normal = ToWorldDir(faceNormal);
            return true;
        }
        var nearest = Vector3.Clamp(lo, -Half, Half);
        // A sphere already touching at the start hits at t 0 with a zero normal.
        if ((lo - nearest).LengthSquared() <= r * r) { t = 0f; return true; }
        // The grown box encloses all centres at which the sphere touches, so missing it is a miss,
        // but entering it near a corner proves nothing. With Half 1 and r 0.5, a centre at (1.4,
        // 1.4, 0) is inside the grown box yet 0.57 from the edge; t is then 0 and the edge sweep
        // decides.
        var grown = Half + new Vector3(r);
        if (!EnterBox(lo, ld, grown, maxT, out t, out var n)) return false;
        var p = lo + ld * t;
        // Entering through the flat part of a grown face is the first touch; otherwise it is on a rounded edge or corner.
        if (t > 0f && CountOutside(p, Half) <= 1 && Within(p, Half, n))
        {
            normal = ToWorldDir(n);
            return true;
        }
        if (!EdgeSweep(lo, ld, r, maxT, out t)) return false;
        var centre = lo + ld * t;
        var push = centre - Vector3.Clamp(centre, -Half, Half);
        float len = push.Length();
        // A centre lying on the box gives no direction to normalise, so the reversed cast
        // direction stands in.
        normal = ToWorldDir(len > 1e-9f ? push / len : -ld);
        return true;
    }

    private static bool Inside(Vector3 p, Vector3 h) => MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;

    private static int CountOutside(Vector3 p, Vector3 h) =>
        (MathF.Abs(p.X) > h.X ? 1 : 0) + (MathF.Abs(p.Y) > h.Y ? 1 : 0) + (MathF.Abs(p.Z) > h.Z ? 1 : 0);

    /// <summary>The touch point lies over the original face: the coordinates across the face are inside the box.</summary>
    private static bool Within(Vector3 p, Vector3 h, Vector3 faceNormal)
    {
        // Absorbs rounding in the computed touch point, so a hit at a face's border still counts
        // as flat.
        const float slack = 1e-5f;
        return (faceNormal.X != 0f || MathF.Abs(p.X) <= h.X + slack)
            && (faceNormal.Y != 0f || MathF.Abs(p.Y) <= h.Y + slack)
            && (faceNormal.Z != 0f || MathF.Abs(p.Z) <= h.Z + slack);
    }

    /// <summary>Slab entry into a centred box; t is 0 when the ray starts inside.</summary>
    private static bool EnterBox(Vector3 o, Vector3 d, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        // Starting from 0 and maxT rejects boxes behind the origin or beyond the cast. A start
        // inside never raises enter, so the normal stays zero.
        float enter = 0f, exit = maxT;
        normal = default;
        if (!Slab(o.X, d.X, h.X, ref enter, ref exit, ref normal, Vector3.UnitX)) { t = 0f; return false; }
        if (!Slab(o.Y, d.Y, h.Y, ref enter, ref exit, ref normal, Mathx.Up)) { t = 0f; return false; }
        if (!Slab(o.Z, d.Z, h.Z, ref enter, ref exit, ref normal, Vector3.UnitZ)) { t = 0f; return false; }
        t = enter;
        return true;
    }

    /// <summary>
    /// Narrows the enter to exit interval by one axis; an empty interval is a miss. With o -5, d 1
    /// and h 1 the crossings are 4 and 6, so enter becomes 4 and the normal -axis. On a tie the
    /// axis tested first keeps the normal.
    /// </summary>
    private static bool Slab(float o, float d, float h, ref float enter, ref float exit, ref Vector3 normal, Vector3 axis)
    {
        // A line parallel to the slab never crosses its planes, so it either lies between them
        // throughout or misses.
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        var n = d > 0f ? -axis : axis;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) { enter = t1; normal = n; }
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }

    /// <summary>Earliest touch of the swept sphere with the box's twelve edges (their rounded ends cover the corners).</summary>
    private bool EdgeSweep(Vector3 o, Vector3 d, float r, float maxT, out float t)
    {
        t = float.PositiveInfinity;
        var h = Half;
        for (int i = 0; i < 4; i++)
        {
            // The two bits of i give the four sign pairs, and each pair places one edge along X, Y
            // and Z.
            float s1 = (i & 1) == 0 ? -1f : 1f, s2 = (i & 2) == 0 ? -1f : 1f;
            Edge(o, d, r, new Vector3(-h.X, s1 * h.Y, s2 * h.Z), new Vector3(h.X, s1 * h.Y, s2 * h.Z), ref t);
            Edge(o, d, r, new Vector3(s1 * h.X, -h.Y, s2 * h.Z), new Vector3(s1 * h.X, h.Y, s2 * h.Z), ref t);
            Edge(o, d, r, new Vector3(s1 * h.X, s2 * h.Y, -h.Z), new Vector3(s1 * h.X, s2 * h.Y, h.Z), ref t);
        }
        return t <= maxT;
    }

    private static void Edge(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float best)
    {
        if (Geometry.RayCapsule(o, d, a, b, r, out float t) && t < best) best = t;
    }

    internal override bool Overlaps(Vector3 c, float r)
    {
        var lo = ToLocal(c);
        return (lo - Vector3.Clamp(lo, -Half, Half)).LengthSquared() <= r * r;
    }

    internal override bool Penetration(Vector3 c, float r, out Vector3 normal, out float depth)
    {
        var lo = ToLocal(c);
        var nearest = Vector3.Clamp(lo, -Half, Half);
        var away = lo - nearest;
        float dist2 = away.LengthSquared();
        if (dist2 > 0f)
        {
            // Exact touching is no penetration here, although Overlaps counts it.
            if (dist2 >= r * r) { normal = default; depth = 0f; return false; }
            float dist = MathF.Sqrt(dist2);
            normal = ToWorldDir(away / dist);
            depth = r - dist;
            return true;
        }
        // The centre is inside: leave through the nearest face.
        float dx = Half.X - MathF.Abs(lo.X), dy = Half.Y - MathF.Abs(lo.Y), dz = Half.Z - MathF.Abs(lo.Z);
        // Depth is the way to the face plus the radius. With Half 1, lo.X 0.8 and r 0.5, it is 0.2
        // + 0.5 = 0.7, which takes the centre to 1.5, just touching. Ties prefer X, then Y.
        if (dx <= dy && dx <= dz) { normal = AxisX * (lo.X < 0f ? -1f : 1f); depth = dx + r; }
        else if (dy <= dz) { normal = AxisY * (lo.Y < 0f ? -1f : 1f); depth = dy + r; }
        else { normal = AxisZ * (lo.Z < 0f ? -1f : 1f); depth = dz + r; }
        return true;
    }
}
