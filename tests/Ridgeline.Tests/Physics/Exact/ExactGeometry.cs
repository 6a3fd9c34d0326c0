using System.Numerics;

namespace Ridgeline.Tests.Physics.Exact;

/// <summary>A point or direction in double precision.</summary>
internal readonly record struct V(double X, double Y, double Z)
{
    public static V Of(Vector3 v) => new(v.X, v.Y, v.Z);

    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static V operator -(V a) => new(-a.X, -a.Y, -a.Z);

    public static V operator *(V a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static double Dot(V a, V b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static V Cross(V a, V b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double Length => Math.Sqrt(Dot(this, this));

    public V Unit => this * (1.0 / Length);

    public Vector3 ToFloat() => new((float)X, (float)Y, (float)Z);
}

/// <summary>
/// Casts and distances on the primitive shapes in double precision, written for clarity rather than speed: each shape
/// swept by a radius is split into convex pieces (balls, finite cylinders, slabs) and the cast enters the union at the
/// first entry into any piece. Every cast returns the first distance t ≥ 0 along the unit direction d at which the point
/// o + d t lies within the radius of the shape, 0 when o already does, and infinity when it never does.
/// </summary>
internal static class ExactGeometry
{
    public const double Never = double.PositiveInfinity;

    /// <summary>Entry into the ball of radius <paramref name="radius"/> round c.</summary>
    public static double Ball(V o, V d, V c, double radius)
    {
        if (radius < 0.0) return Never;
        var m = o - c;
        double along = V.Dot(m, d);
        var across = m - d * along;
        double side2 = V.Dot(across, across);
        if (V.Dot(m, m) <= radius * radius) return 0.0;
        if (along > 0.0 || side2 > radius * radius) return Never;
        return -along - Math.Sqrt(radius * radius - side2);
    }

    /// <summary>Entry into the set of points within <paramref name="radius"/> of segment a-b.</summary>
    public static double Capsule(V o, V d, V a, V b, double radius)
    {
        if (radius < 0.0) return Never;
        if ((o - ClosestOnSegment(o, a, b)).Length <= radius) return 0.0;
        double best = Math.Min(Ball(o, d, a, radius), Ball(o, d, b, radius));
        var ab = b - a;
        double len = ab.Length;
        if (len > 0.0)
        {
            // The finite cylinder's curved side: the line and the start with the axis taken out.
            var u = ab * (1.0 / len);
            var m = o - a;
            var dp = d - u * V.Dot(d, u);
            var mp = m - u * V.Dot(m, u);
            double qa = V.Dot(dp, dp), qb = V.Dot(mp, dp), qc = V.Dot(mp, mp) - radius * radius;
            if (qa > 0.0 && qb * qb - qa * qc >= 0.0)
            {
                double t = (-qb - Math.Sqrt(qb * qb - qa * qc)) / qa;
                double s = V.Dot(m + d * t, u);
                if (t >= 0.0 && s >= 0.0 && s <= len) best = Math.Min(best, t);
            }
        }
        return best;
    }

    public static V ClosestOnSegment(V p, V a, V b)
    {
        var ab = b - a;
        double len2 = V.Dot(ab, ab);
        if (len2 <= 0.0) return a;
        return a + ab * Math.Clamp(V.Dot(p - a, ab) / len2, 0.0, 1.0);
    }

    /// <summary>An oriented box: centre, unit axes and half sizes.</summary>
    public readonly record struct Block(V Centre, V X, V Y, V Z, V Half)
    {
        public V Local(V p)
        {
            var v = p - Centre;
            return new V(V.Dot(v, X), V.Dot(v, Y), V.Dot(v, Z));
        }

        public V LocalDir(V d) => new(V.Dot(d, X), V.Dot(d, Y), V.Dot(d, Z));

        public V World(V local) => Centre + X * local.X + Y * local.Y + Z * local.Z;

        public V WorldDir(V local) => X * local.X + Y * local.Y + Z * local.Z;

        public V Closest(V p)
        {
            var l = Local(p);
            return World(new V(Math.Clamp(l.X, -Half.X, Half.X), Math.Clamp(l.Y, -Half.Y, Half.Y), Math.Clamp(l.Z, -Half.Z, Half.Z)));
        }

        public double Distance(V p) => (p - Closest(p)).Length;
    }

    /// <summary>Entry into the box grown by <paramref name="radius"/> (rounded edges and corners), or shrunk by it when
    /// negative: the union of the box stretched along each axis and a capsule round each edge.</summary>
    public static double Box(in Block box, V o, V d, double radius)
    {
        var lo = box.Local(o);
        var ld = box.LocalDir(d);
        if (radius <= 0.0)
        {
            var h = box.Half + new V(radius, radius, radius);
            if (h.X < 0.0 || h.Y < 0.0 || h.Z < 0.0) return Never;
            return Slabs(lo, ld, h);
        }
        if (box.Distance(o) <= radius) return 0.0;
        var half = box.Half;
        double best = Math.Min(Slabs(lo, ld, half + new V(radius, 0, 0)), Math.Min(Slabs(lo, ld, half + new V(0, radius, 0)), Slabs(lo, ld, half + new V(0, 0, radius))));
        for (int i = 0; i < 4; i++)
        {
            double s1 = (i & 1) == 0 ? -1 : 1, s2 = (i & 2) == 0 ? -1 : 1;
            best = Math.Min(best, Capsule(lo, ld, new V(-half.X, s1 * half.Y, s2 * half.Z), new V(half.X, s1 * half.Y, s2 * half.Z), radius));
            best = Math.Min(best, Capsule(lo, ld, new V(s1 * half.X, -half.Y, s2 * half.Z), new V(s1 * half.X, half.Y, s2 * half.Z), radius));
            best = Math.Min(best, Capsule(lo, ld, new V(s1 * half.X, s2 * half.Y, -half.Z), new V(s1 * half.X, s2 * half.Y, half.Z), radius));
        }
        return best;
    }

    /// <summary>Entry into the centred box of half sizes h (0 when o is inside).</summary>
    private static double Slabs(V o, V d, V h)
    {
        double enter = 0.0, exit = Never;
        if (!Slab(o.X, d.X, h.X, ref enter, ref exit) || !Slab(o.Y, d.Y, h.Y, ref enter, ref exit) || !Slab(o.Z, d.Z, h.Z, ref enter, ref exit)) return Never;
        return enter;
    }

    private static bool Slab(double o, double d, double h, ref double enter, ref double exit)
    {
        if (d == 0.0) return o >= -h && o <= h;
        double t1 = (-h - o) / d, t2 = (h - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = Math.Max(enter, t1);
        exit = Math.Min(exit, t2);
        return enter <= exit;
    }

    /// <summary>Where the line crosses triangle abc (either face, edges included), or infinity.</summary>
    public static double Crossing(V o, V d, V a, V b, V c)
    {
        var n = V.Cross(b - a, c - a);
        double area2 = n.Length;
        if (area2 <= 0.0) return Never;
        var un = n * (1.0 / area2);
        double toward = V.Dot(d, un);
        if (toward == 0.0) return Never;
        double t = V.Dot(a - o, un) / toward;
        if (t < 0.0) return Never;
        var p = o + d * t;
        // Signed distances to the three edges within the plane, none outside.
        if (EdgeDistance(p, a, b, un) < 0.0 || EdgeDistance(p, b, c, un) < 0.0 || EdgeDistance(p, c, a, un) < 0.0) return Never;
        return t;
    }

    private static double EdgeDistance(V p, V a, V b, V un)
    {
        var e = b - a;
        return V.Dot(V.Cross(e, p - a), un) / e.Length;
    }

    /// <summary>Entry of a sphere of <paramref name="radius"/> swept along the line into triangle abc: the slab of the
    /// triangle's plane above its face, or a capsule round an edge.</summary>
    public static double Triangle(V o, V d, V a, V b, V c, double radius)
    {
        if (radius < 0.0) return Never;
        if ((o - ClosestOnTriangle(o, a, b, c)).Length <= radius) return 0.0;
        if (radius == 0.0) return Crossing(o, d, a, b, c);
        double best = Math.Min(Capsule(o, d, a, b, radius), Math.Min(Capsule(o, d, b, c, radius), Capsule(o, d, c, a, radius)));
        var n = V.Cross(b - a, c - a);
        if (n.Length > 0.0)
        {
            n = n.Unit;
            double side = V.Dot(o - a, n);
            if (side < 0.0) { n = -n; side = -side; }
            double toward = -V.Dot(d, n);
            if (side > radius && toward > 0.0)
            {
                double t = (side - radius) / toward;
                var touch = o + d * t - n * radius;
                if ((touch - ClosestOnTriangle(touch, a, b, c)).Length <= 1e-12 * (1.0 + touch.Length)) best = Math.Min(best, t);
            }
        }
        return best;
    }

    /// <summary>Closest point of triangle abc to p (by the regions of its corners, edges and face).</summary>
    public static V ClosestOnTriangle(V p, V a, V b, V c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        double d1 = V.Dot(ab, ap), d2 = V.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        double d3 = V.Dot(ab, bp), d4 = V.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        double d5 = V.Dot(ab, cp), d6 = V.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        double va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        double denom = 1.0 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
