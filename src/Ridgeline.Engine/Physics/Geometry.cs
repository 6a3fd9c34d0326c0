using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>Exact tests between rays, swept spheres and the primitive shapes. Directions are unit length; a "sweep" is a
/// sphere of radius r whose centre travels along the ray, so its contact distance is how far the centre moved.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>Inverse of a direction with zero components replaced by a huge finite value (no NaN in slab tests).</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    private static float Inv(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e30f : 1e30f) : 1f / v;

    /// <summary>Entry distance of a ray into a box (min and max are the processor's own: the safe inverse keeps NaN out); 0 when it starts inside, or +infinity when it misses within maxT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SlabEnter(Vector3 min, Vector3 max, Vector3 origin, Vector3 invDir, float maxT)
    {
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var lo = Vector3.MinNative(t1, t2);
        var hi = Vector3.MaxNative(t1, t2);
        float enter = float.MaxNative(float.MaxNative(lo.X, lo.Y), float.MaxNative(lo.Z, 0f));
        float exit = float.MinNative(float.MinNative(hi.X, hi.Y), float.MinNative(hi.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>First entry of a ray into a sphere; false when it misses or starts inside. Worked in double precision:
    /// the squared distances of a start tens of metres off cancel to the few centimetres of a small ball.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t)
    {
        double mx = (double)o.X - c.X, my = (double)o.Y - c.Y, mz = (double)o.Z - c.Z;
        double b = mx * d.X + my * d.Y + mz * d.Z;
        double rr = (double)radius * radius;
        double cc = mx * mx + my * my + mz * mz - rr;
        t = 0f;
        if (cc <= 0.0 || b > 0.0) return false;
        // The line's closest approach measured across it, rather than as b * b - cc, keeps a long grazing line exact.
        double ax = mx - b * d.X, ay = my - b * d.Y, az = mz - b * d.Z;
        double h = rr - (ax * ax + ay * ay + az * az);
        if (h < 0.0) return false;
        t = (float)(-b - Math.Sqrt(h));
        return true;
    }

    /// <summary>First entry of a ray into a capsule (segment a-b, radius); false when it misses or starts inside.
    /// Worked in double precision: a sphere sweeping along a long wall's top edge meets the edge's capsule at a
    /// grazing angle, where single precision loses centimetres to cancellation.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = float.PositiveInfinity;
        double rr = (double)radius * radius;
        double bax = (double)b.X - a.X, bay = (double)b.Y - a.Y, baz = (double)b.Z - a.Z;
        double oax = (double)o.X - a.X, oay = (double)o.Y - a.Y, oaz = (double)o.Z - a.Z;
        double baba = bax * bax + bay * bay + baz * baz;
        if (baba > Epsilon)
        {
            double bard = bax * d.X + bay * d.Y + baz * d.Z;
            double baoa = bax * oax + bay * oay + baz * oaz;
            double qa = baba - bard * bard;
            double qc = baba * (oax * oax + oay * oay + oaz * oaz) - baoa * baoa - rr * baba;
            if (qc > 0.0)
            {
                // Outside the infinite cylinder (so outside the capsule): its entry counts when it lies between the
                // ends; otherwise a cap decides. Not closing on it, or passing it by, the caps inside it are missed too.
                if (!(qa > 1e-12 * baba)) return false;
                double qb = baba * (d.X * oax + d.Y * oay + d.Z * oaz) - baoa * bard;
                double h = qb * qb - qa * qc;
                if (h < 0.0 || qb >= 0.0) return false;
                // The nearer root, in the form that stays exact for a line running nearly along the axis.
                double tc = qc / (-qb + Math.Sqrt(h));
                double y = baoa + tc * bard;
                if (y >= 0.0 && y <= baba)
                {
                    t = (float)tc;
                    return true;
                }
            }
            else
            {
                // Within the radius of the axis: a start beside the segment is inside, and stays out of it.
                double s0 = Math.Clamp(baoa / baba, 0.0, 1.0);
                double px = oax - bax * s0, py = oay - bay * s0, pz = oaz - baz * s0;
                if (px * px + py * py + pz * pz <= rr) return false;
            }
        }
        else if (oax * oax + oay * oay + oaz * oaz <= rr) return false;
        bool any = false;
        if (RaySphere(o, d, a, radius, out float ta)) { t = ta; any = true; }
        if (RaySphere(o, d, b, radius, out float tb) && tb < t) { t = tb; any = true; }
        return any;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Epsilon) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return; }
        if (a <= Epsilon) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of triangle abc to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Two-sided ray-triangle test; the normal faces the ray's origin.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxT) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    /// <summary>First contact of a sphere swept along a ray with triangle abc. A sphere that starts touching gives 0.</summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        var n = Vector3.Cross(b - a, c - a);
        float nlen = n.Length();
        if (nlen < 1e-12f) { normal = default; return false; }
        n /= nlen;
        float side = Vector3.Dot(o - a, n);
        // Touching at the start needs the centre within the radius of the plane first.
        if (MathF.Abs(side) <= r)
        {
            var away = o - ClosestOnTriangle(o, a, b, c);
            float dist2 = away.LengthSquared();
            if (dist2 <= r * r)
            {
                normal = dist2 > 1e-12f ? away / MathF.Sqrt(dist2) : (Vector3.Dot(n, d) > 0f ? -n : n);
                return true;
            }
        }
        var winding = n;
        if (side < 0f) { n = -n; side = -side; }
        float toward = -Vector3.Dot(d, n);
        if (toward > Epsilon)
        {
            float tp = (side - r) / toward;
            if (tp > maxT) { normal = default; return false; }
            if (tp >= 0f)
            {
                var touch = o + d * tp - n * r;
                if (InsideTriangle(touch, a, b, c, winding))
                {
                    t = tp;
                    normal = n;
                    return true;
                }
            }
        }
        float best = float.PositiveInfinity;
        if (RayCapsule(o, d, a, b, r, out float te) && te < best) best = te;
        if (RayCapsule(o, d, b, c, r, out te) && te < best) best = te;
        if (RayCapsule(o, d, c, a, r, out te) && te < best) best = te;
        if (best > maxT) { normal = default; return false; }
        t = best;
        var centre = o + d * t;
        var contact = ClosestOnTriangle(centre, a, b, c);
        var nn = centre - contact;
        float l = nn.Length();
        normal = l > 1e-9f ? nn / l : n;
        return true;
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float slack = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= slack
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= slack
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= slack;
    }
}
