using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Ground made of a <see cref="Heightfield"/>, placed at its object's position (rotation and scale are not applied).
/// Rays walk the field patch by patch and cell by cell, skipping patches they pass above or below, and test the cell's
/// two triangles exactly. Both faces are solid to rays; below the surface counts as inside for overlaps.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>Tolerance of the skip tests, so a ray that meets the ground exactly at a patch's lowest or highest point is not skipped.</summary>
    private const float Slack = 1e-3f;

    private Heightfield? heightfield;
    private Vector3 offset;

    public Heightfield? Field { get => heightfield; set { heightfield = value; ShapeChanged(); } }

    /// <summary>Surface height at a world point (clamped to the field's edge).</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (heightfield == null) return float.NegativeInfinity;
        var p = Transform.Position;
        return heightfield.SampleHeight(worldPoint.X - p.X, worldPoint.Z - p.Z) + p.Y;
    }

    public Vector3 SampleNormal(Vector3 worldPoint)
    {
        if (heightfield == null) return Vector3.UnitY;
        var p = Transform.Position;
        return heightfield.SampleNormal(worldPoint.X - p.X, worldPoint.Z - p.Z);
    }

    internal override Aabb ComputeShape()
    {
        offset = Transform.Position;
        if (heightfield == null) return new Aabb(offset, offset);
        var min = new Vector3(heightfield.Origin.X, heightfield.MinHeight, heightfield.Origin.Z) + offset;
        var max = new Vector3(heightfield.Origin.X + heightfield.Width, heightfield.MaxHeight, heightfield.Origin.Z + heightfield.Length) + offset;
        return new Aabb(min, max);
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var f = heightfield;
        if (f == null) return false;
        // Work in the field's frame: metres from sample (0, 0) in x and z, world heights in y.
        var lo = o - offset - new Vector3(f.Origin.X, 0f, f.Origin.Z);
        if (r > 0f)
        {
            if (Overlaps(o, r)) return true;
            return Sweep(f, lo, d, r, maxT, out t, out normal);
        }
        return Ray(f, lo, d, maxT, out t, out normal);
    }

    private static bool Clip(Heightfield f, Vector3 o, Vector3 d, float grow, float maxT, out float t0, out float t1)
    {
        var min = new Vector3(-grow, f.MinHeight - grow, -grow);
        var max = new Vector3(f.Width + grow, f.MaxHeight + grow, f.Length + grow);
        t0 = 0f;
        t1 = maxT;
        var inv = Geometry.SafeInverse(d);
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        t0 = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        t1 = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return t0 <= t1;
    }

    private static bool Ray(Heightfield f, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (!Clip(f, o, d, Slack, maxT, out float t0, out float t1)) return false;
        float cs = f.CellSize, ps = cs * Heightfield.PatchCells;
        var patches = new GridWalk(o.X, o.Z, d.X, d.Z, ps, f.PatchesX, f.PatchesZ, t0, t1);
        while (patches.Next(out int px, out int pz, out float pa, out float pb))
        {
            int p = pz * f.PatchesX + px;
            float ya = o.Y + d.Y * pa, yb = o.Y + d.Y * pb;
            if (MathF.Min(ya, yb) > f.PatchMax[p] + Slack || MathF.Max(ya, yb) < f.PatchMin[p] - Slack) continue;
            var cells = new GridWalk(o.X, o.Z, d.X, d.Z, cs, f.CellsX, f.CellsZ, pa, pb);
            while (cells.Next(out int cx, out int cz, out float ca, out float cb))
            {
                f.CellHeights(cx, cz, out float h00, out float h10, out float h01, out float h11);
                float y0 = o.Y + d.Y * ca, y1 = o.Y + d.Y * cb;
                if (MathF.Min(y0, y1) > MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) + Slack
                    || MathF.Max(y0, y1) < MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)) - Slack) continue;
                if (CellRay(f.CellSize, cx, cz, h00, h10, h01, h11, o, d, ca, cb, out t, out normal)) return true;
            }
        }
        return false;
    }

    /// <summary>Where the line meets the cell's surface between ta and tb (the nearer of its two triangles).</summary>
    private static bool CellRay(float cs, int cx, int cz, float h00, float h10, float h01, float h11, Vector3 o, Vector3 d, float ta, float tb, out float t, out Vector3 normal)
    {
        float slack = 1e-4f * cs;
        float x0 = cx * cs, z0 = cz * cs;
        float inv = 1f / cs;
        t = float.PositiveInfinity;
        normal = default;
        for (int tri = 0; tri < 2; tri++)
        {
            bool lowerRight = tri == 0;
            float gx = lowerRight ? (h10 - h00) * inv : (h11 - h01) * inv;
            float gz = lowerRight ? (h11 - h10) * inv : (h01 - h00) * inv;
            // y(t) - surface(t) is linear in t on one triangle's plane.
            float f0 = o.Y - h00 - gx * (o.X - x0) - gz * (o.Z - z0);
            float f1 = d.Y - gx * d.X - gz * d.Z;
            if (MathF.Abs(f1) < 1e-12f) continue;
            float tt = -f0 / f1;
            if (tt < ta - slack || tt > tb + slack || tt < 0f || tt >= t) continue;
            float u = (o.X + d.X * tt - x0) / cs, v = (o.Z + d.Z * tt - z0) / cs;
            if (u < -1e-4f || v < -1e-4f || u > 1.0001f || v > 1.0001f) continue;
            if (lowerRight ? u < v - 1e-4f : u > v + 1e-4f) continue;
            t = tt;
            normal = Vector3.Normalize(new Vector3(-gx, 1f, -gz));
            if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        }
        return !float.IsPositiveInfinity(t);
    }

    private static bool Sweep(Heightfield f, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (!Clip(f, o, d, r + Slack, maxT, out float t0, out float t1)) return false;
        float cs = f.CellSize, ps = cs * Heightfield.PatchCells;
        int reach = (int)MathF.Ceiling(r / ps);
        int stamp = ++f.Stamp;
        if (stamp == int.MaxValue) { Array.Clear(f.PatchStamp); f.Stamp = stamp = 1; }
        var inv = Geometry.SafeInverse(d);
        float best = t1;
        bool found = false;
        var walk = new GridWalk(o.X, o.Z, d.X, d.Z, ps, f.PatchesX, f.PatchesZ, t0, t1);
        var grow = new Vector3(r);
        while (walk.Next(out int wx, out int wz, out _, out float wb))
        {
            for (int pz = Math.Max(0, wz - reach); pz <= Math.Min(f.PatchesZ - 1, wz + reach); pz++)
                for (int px = Math.Max(0, wx - reach); px <= Math.Min(f.PatchesX - 1, wx + reach); px++)
                {
                    int p = pz * f.PatchesX + px;
                    if (f.PatchStamp[p] == stamp) continue;
                    f.PatchStamp[p] = stamp;
                    var pmin = new Vector3(px * ps, f.PatchMin[p], pz * ps) - grow;
                    var pmax = new Vector3(MathF.Min((px + 1) * ps, f.Width), f.PatchMax[p], MathF.Min((pz + 1) * ps, f.Length)) + grow;
                    float enter = Geometry.SlabEnter(pmin, pmax, o, inv, best);
                    if (enter > best) continue;
                    if (SweepPatch(f, px, pz, o, d, inv, r, ref best, ref normal)) found = true;
                }
            // Every touch while the centre crosses this patch lies in its neighbourhood, which is now done.
            if (found && best <= wb) break;
        }
        t = best;
        return found;
    }

    private static bool SweepPatch(Heightfield f, int px, int pz, Vector3 o, Vector3 d, Vector3 inv, float r, ref float best, ref Vector3 normal)
    {
        float cs = f.CellSize, invCell = 1f / cs;
        int cx0 = px * Heightfield.PatchCells, cz0 = pz * Heightfield.PatchCells;
        int cx1 = Math.Min(cx0 + Heightfield.PatchCells, f.CellsX) - 1, cz1 = Math.Min(cz0 + Heightfield.PatchCells, f.CellsZ) - 1;
        bool found = false;
        var shift = new Vector3(f.Origin.X, 0f, f.Origin.Z);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                // The stretch of the centre's line that passes within the radius of the cell, seen from above.
                float x0 = cx * cs, z0 = cz * cs;
                float ax = (x0 - r - o.X) * inv.X, bx = (x0 + cs + r - o.X) * inv.X;
                float az = (z0 - r - o.Z) * inv.Z, bz = (z0 + cs + r - o.Z) * inv.Z;
                float enter = MathF.Max(MathF.Max(MathF.Min(ax, bx), MathF.Min(az, bz)), 0f);
                float exit = MathF.Min(MathF.Min(MathF.Max(ax, bx), MathF.Max(az, bz)), best);
                if (enter > exit) continue;
                f.CellHeights(cx, cz, out float h00, out float h10, out float h01, out float h11);
                float ya = o.Y + d.Y * enter, yb = o.Y + d.Y * exit;
                if (MathF.Min(ya, yb) - r > MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11))
                    || MathF.Max(ya, yb) + r < MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11))) continue;
                // The sphere can touch a triangle only where its centre comes within the radius of the triangle's
                // plane; the centre's height over a plane is linear along the line, so both ends of the stretch tell.
                bool lower = NearPlane((h10 - h00) * invCell, (h11 - h10) * invCell, h00, x0, z0, o, d, r, enter, exit);
                bool upper = NearPlane((h11 - h01) * invCell, (h01 - h00) * invCell, h00, x0, z0, o, d, r, enter, exit);
                if (!lower && !upper) continue;
                f.CellCorners(cx, cz, out var a, out var b, out var c, out var e);
                a -= shift; b -= shift; c -= shift; e -= shift;
                if (lower && Geometry.SweepSphereTriangle(o, d, r, a, b, e, best, out float t, out var n) && t <= best) { best = t; normal = n; found = true; }
                if (upper && Geometry.SweepSphereTriangle(o, d, r, a, e, c, best, out t, out n) && t <= best) { best = t; normal = n; found = true; }
            }
        return found;
    }

    /// <summary>Whether the line from ta to tb comes within r of the plane through (x0, h00, z0) rising gx per metre
    /// in x and gz in z (a little slack keeps touches at exactly the radius).</summary>
    private static bool NearPlane(float gx, float gz, float h00, float x0, float z0, Vector3 o, Vector3 d, float r, float ta, float tb)
    {
        float f0 = o.Y - h00 - gx * (o.X - x0) - gz * (o.Z - z0);
        float f1 = d.Y - gx * d.X - gz * d.Z;
        float fa = f0 + f1 * ta, fb = f0 + f1 * tb;
        if ((fa > 0f) != (fb > 0f)) return true;
        float m = MathF.Min(MathF.Abs(fa), MathF.Abs(fb));
        float reach = r * 1.001f + 1e-4f;
        return m * m <= reach * reach * (1f + gx * gx + gz * gz);
    }

    internal override bool Overlaps(Vector3 c, float r) => Penetration(c, r, out _, out _);

    internal override bool Penetration(Vector3 c, float r, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var f = heightfield;
        if (f == null) return false;
        var lc = c - offset;
        if (f.Covers(lc.X, lc.Z))
        {
            float h = f.SampleHeight(lc.X, lc.Z);
            if (lc.Y <= h)
            {
                normal = f.SampleNormal(lc.X, lc.Z);
                depth = (h - lc.Y) * normal.Y + r;
                return true;
            }
        }
        float cs = f.CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((lc.X - f.Origin.X - r) / cs)), x1 = Math.Min(f.CellsX - 1, (int)MathF.Floor((lc.X - f.Origin.X + r) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((lc.Z - f.Origin.Z - r) / cs)), z1 = Math.Min(f.CellsZ - 1, (int)MathF.Floor((lc.Z - f.Origin.Z + r) / cs));
        float bestDist2 = r * r;
        bool found = false;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                f.CellRange(cx, cz, out float hlo, out float hhi);
                if (lc.Y - r > hhi || lc.Y + r < hlo) continue;
                f.CellCorners(cx, cz, out var a, out var b, out var cc, out var e);
                Closer(lc, a, b, e, ref bestDist2, ref normal, ref found);
                Closer(lc, a, e, cc, ref bestDist2, ref normal, ref found);
            }
        if (!found) return false;
        float dist = MathF.Sqrt(bestDist2);
        depth = r - dist;
        return true;
    }

    private static void Closer(Vector3 p, Vector3 a, Vector3 b, Vector3 c, ref float bestDist2, ref Vector3 normal, ref bool found)
    {
        var q = Geometry.ClosestOnTriangle(p, a, b, c);
        var away = p - q;
        float d2 = away.LengthSquared();
        if (d2 >= bestDist2) return;
        bestDist2 = d2;
        normal = d2 > 1e-12f ? away / MathF.Sqrt(d2) : Vector3.UnitY;
        found = true;
    }
}
