using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Ground made of a <see cref="Heightfield"/>, placed at its object's position (rotation and scale are not applied).
/// Rays walk the field patch by patch and cell by cell, skipping patches they pass above or below, and test the cell's
/// two triangles exactly. Both faces are solid to rays; below the surface counts as inside for overlaps.
/// </summary>
public sealed class TerrainCollider : Collider
{

    // Min and max here are the processor's own (MinNative, MaxNative): no NaN reaches them, and the forms that order
    // NaN and signed zeros exactly take three dependent instructions each on the walks' hottest paths.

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
        if (heightfield == null) return Mathx.Up;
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

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal) =>
        Cast(new CastLine(o, d), r, maxT, out t, out normal);

    /// <summary>The cast above, using the inverse direction the query worked out for every stage.</summary>
    internal bool Cast(in CastLine line, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var f = heightfield;
        if (f == null) return false;
        // Work in the field's frame: metres from sample (0, 0) in x and z, world heights in y.
        var lo = line.Origin - offset - new Vector3(f.Origin.X, 0f, f.Origin.Z);
        if (r > 0f)
        {
            if (Overlaps(line.Origin, r)) return true;
            return Sweep(f, lo, line.Direction, line.Inverse, r, maxT, out t, out normal);
        }
        // A meeting just outside the cell's triangles is solved again on the triangle that holds its point: a line
        // skimming a ridge or the field's edge meets the plane carried on beyond it, not the ground, and walks on.
        float from = 0f;
        while (true)
        {
            int met = Ray(f, lo, line.Direction, line.Inverse, from, maxT, out t, out normal);
            if (met != 2) return met == 1;
            if (Resolve(f, lo, line.Direction, from, ref t, ref normal)) return true;
            from = t + 2e-4f * f.CellSize;
        }
    }

    /// <summary>The stretch of the line inside the field's box grown by <paramref name="grow"/>.</summary>
    private static bool Clip(Heightfield f, Vector3 o, Vector3 inv, float grow, float maxT, out float t0, out float t1)
    {
        var min = new Vector3(-grow, f.MinHeight - grow, -grow);
        var max = new Vector3(f.Width + grow, f.MaxHeight + grow, f.Length + grow);
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        var near = Vector3.MinNative(a, b);
        var far = Vector3.MaxNative(a, b);
        t0 = float.MaxNative(float.MaxNative(near.X, near.Y), float.MaxNative(near.Z, 0f));
        t1 = float.MinNative(float.MinNative(far.X, far.Y), float.MinNative(far.Z, maxT));
        return t0 <= t1;
    }

    /// <summary>Walks the blocks the line crosses from distance <paramref name="from"/>, passing over those it stays
    /// above or below, and the cells of the others; the first cell whose surface the line meets holds the hit. Gives what
    /// <see cref="CellRay"/> gave there (0 when the line meets nothing).</summary>
    private static int Ray(Heightfield f, Vector3 o, Vector3 d, Vector3 inv, float from, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (!Clip(f, o, inv, Slack, maxT, out float t0, out float t1)) return 0;
        t0 = float.MaxNative(t0, from);
        if (t0 > t1) return 0;
        float cs = f.CellSize, ics = f.InverseCellSize, bs = cs * Heightfield.BlockCells, ibs = ics * (1f / Heightfield.BlockCells);
        var ranges = f.Blocks;
        ref float raised0 = ref MemoryMarshal.GetArrayDataReference(f.Raised);
        int sx = f.SamplesX, bnx = f.BlocksX, bnz = f.BlocksZ, cnx = f.CellsX, cnz = f.CellsZ;
        // Blocks and cells are stepped through alike, each stretch's far end and height starting the next. Which way,
        // how far apart the boundaries are along the line, and which side's boundary lies ahead are worked out once
        // (a line level in x or z never crosses that way).
        int stepX = d.X > 0f ? 1 : -1, stepZ = d.Z > 0f ? 1 : -1;
        bool crossesX = MathF.Abs(d.X) >= 1e-12f, crossesZ = MathF.Abs(d.Z) >= 1e-12f;
        float deltaX = cs * MathF.Abs(inv.X), deltaZ = cs * MathF.Abs(inv.Z);
        float blockDeltaX = bs * MathF.Abs(inv.X), blockDeltaZ = bs * MathF.Abs(inv.Z);
        int aheadX = d.X > 0f ? 1 : 0, aheadZ = d.Z > 0f ? 1 : 0;
        // Truncating is flooring here: whatever it makes of a point a little outside the field is clamped to its edge.
        int bx = Math.Clamp((int)((o.X + d.X * t0) * ibs), 0, bnx - 1);
        int bz = Math.Clamp((int)((o.Z + d.Z * t0) * ibs), 0, bnz - 1);
        float blockX = crossesX ? ((bx + aheadX) * bs - o.X) * inv.X : float.PositiveInfinity;
        float blockZ = crossesZ ? ((bz + aheadZ) * bs - o.Z) * inv.Z : float.PositiveInfinity;
        float ba = t0, ya = o.Y + d.Y * t0;
        while (true)
        {
            float bb = float.MaxNative(float.MinNative(float.MinNative(blockX, blockZ), t1), ba);
            float yb = o.Y + d.Y * bb;
            var range = ranges[bz * bnx + bx];
            if (float.MinNative(ya, yb) <= range.High + Slack && float.MaxNative(ya, yb) >= range.Low - Slack)
            {
                int cx = Math.Clamp((int)((o.X + d.X * ba) * ics), 0, cnx - 1);
                int cz = Math.Clamp((int)((o.Z + d.Z * ba) * ics), 0, cnz - 1);
                float nextX = crossesX ? ((cx + aheadX) * cs - o.X) * inv.X : float.PositiveInfinity;
                float nextZ = crossesZ ? ((cz + aheadZ) * cs - o.Z) * inv.Z : float.PositiveInfinity;
                float ca = ba, y0 = ya;
                while (true)
                {
                    float cb = float.MaxNative(float.MinNative(float.MinNative(nextX, nextZ), bb), ca);
                    float y1 = o.Y + d.Y * cb;
                    // The cell's corners give its height range as well as its triangles: one array to keep near
                    // the processor instead of two. The cell lies inside the field, so its corners do too.
                    ref float corner = ref Unsafe.Add(ref raised0, cz * sx + cx);
                    float h00 = corner, h10 = Unsafe.Add(ref corner, 1), h01 = Unsafe.Add(ref corner, sx), h11 = Unsafe.Add(ref corner, sx + 1);
                    float low = float.MinNative(float.MinNative(h00, h10), float.MinNative(h01, h11));
                    float high = float.MaxNative(float.MaxNative(h00, h10), float.MaxNative(h01, h11));
                    if (float.MinNative(y0, y1) <= high + Slack && float.MaxNative(y0, y1) >= low - Slack)
                    {
                        int met = CellRay(cs, ics, cx, cz, h00, h10, h01, h11, o, d, ca, cb, out t, out normal);
                        if (met != 0) return met;
                    }
                    if (cb >= bb) break;
                    if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
                    else { cz += stepZ; nextZ += deltaZ; }
                    if ((uint)cx >= (uint)cnx || (uint)cz >= (uint)cnz) break;
                    ca = cb;
                    y0 = y1;
                }
            }
            if (bb >= t1) return 0;
            if (blockX < blockZ) { bx += stepX; blockX += blockDeltaX; }
            else { bz += stepZ; blockZ += blockDeltaZ; }
            if ((uint)bx >= (uint)bnx || (uint)bz >= (uint)bnz) return 0;
            ba = bb;
            ya = yb;
        }
    }

    /// <summary>What a walk does at a cell whose corners the line comes within its reach of.</summary>
    private interface ICellVisitor
    {
        /// <summary>The line crosses cell (cx, cz), corner heights h00 to h11, from ca to cb at heights y0 to y1;
        /// anything but 0 ends the walk and is what it gives.</summary>
        int Cell(int cx, int cz, float h00, float h10, float h01, float h11, float ca, float cb, float y0, float y1);
    }

    /// <summary>Walks the blocks a sweep's centre crosses from t0 to t1 while over the field, as <see cref="Ray"/> walks
    /// a ray's (kept apart, so the ray's walk stays its own size), passing over those whose ground it stays more than
    /// <paramref name="reach"/> above or below, and the cells of the others likewise; the cells it comes
    /// within reach of go to <paramref name="cells"/>, in order along the line. Gives what the visitor ended the walk
    /// with, or 0.</summary>
    private static int Walk<T>(Heightfield f, Vector3 o, Vector3 d, Vector3 inv, float t0, float t1, float reach, ref T cells) where T : struct, ICellVisitor
    {
        float cs = f.CellSize, ics = f.InverseCellSize, bs = cs * Heightfield.BlockCells, ibs = ics * (1f / Heightfield.BlockCells);
        var ranges = f.Blocks;
        ref float raised0 = ref MemoryMarshal.GetArrayDataReference(f.Raised);
        int sx = f.SamplesX, bnx = f.BlocksX, bnz = f.BlocksZ, cnx = f.CellsX, cnz = f.CellsZ;
        // Blocks and cells are stepped through alike, each stretch's far end and height starting the next. Which way,
        // how far apart the boundaries are along the line, and which side's boundary lies ahead are worked out once
        // (a line level in x or z never crosses that way).
        int stepX = d.X > 0f ? 1 : -1, stepZ = d.Z > 0f ? 1 : -1;
        bool crossesX = MathF.Abs(d.X) >= 1e-12f, crossesZ = MathF.Abs(d.Z) >= 1e-12f;
        float deltaX = cs * MathF.Abs(inv.X), deltaZ = cs * MathF.Abs(inv.Z);
        float blockDeltaX = bs * MathF.Abs(inv.X), blockDeltaZ = bs * MathF.Abs(inv.Z);
        int aheadX = d.X > 0f ? 1 : 0, aheadZ = d.Z > 0f ? 1 : 0;
        // Truncating is flooring here: whatever it makes of a point a little outside the field is clamped to its edge.
        int bx = Math.Clamp((int)((o.X + d.X * t0) * ibs), 0, bnx - 1);
        int bz = Math.Clamp((int)((o.Z + d.Z * t0) * ibs), 0, bnz - 1);
        float blockX = crossesX ? ((bx + aheadX) * bs - o.X) * inv.X : float.PositiveInfinity;
        float blockZ = crossesZ ? ((bz + aheadZ) * bs - o.Z) * inv.Z : float.PositiveInfinity;
        float ba = t0, ya = o.Y + d.Y * t0;
        while (true)
        {
            float bb = float.MaxNative(float.MinNative(float.MinNative(blockX, blockZ), t1), ba);
            float yb = o.Y + d.Y * bb;
            var range = ranges[bz * bnx + bx];
            if (float.MinNative(ya, yb) <= range.High + reach && float.MaxNative(ya, yb) >= range.Low - reach)
            {
                int cx = Math.Clamp((int)((o.X + d.X * ba) * ics), 0, cnx - 1);
                int cz = Math.Clamp((int)((o.Z + d.Z * ba) * ics), 0, cnz - 1);
                float nextX = crossesX ? ((cx + aheadX) * cs - o.X) * inv.X : float.PositiveInfinity;
                float nextZ = crossesZ ? ((cz + aheadZ) * cs - o.Z) * inv.Z : float.PositiveInfinity;
                float ca = ba, y0 = ya;
                while (true)
                {
                    float cb = float.MaxNative(float.MinNative(float.MinNative(nextX, nextZ), bb), ca);
                    float y1 = o.Y + d.Y * cb;
                    // The cell's corners give its height range as well as its triangles: one array to keep near
                    // the processor instead of two. The cell lies inside the field, so its corners do too.
                    ref float corner = ref Unsafe.Add(ref raised0, cz * sx + cx);
                    float h00 = corner, h10 = Unsafe.Add(ref corner, 1), h01 = Unsafe.Add(ref corner, sx), h11 = Unsafe.Add(ref corner, sx + 1);
                    float low = float.MinNative(float.MinNative(h00, h10), float.MinNative(h01, h11));
                    float high = float.MaxNative(float.MaxNative(h00, h10), float.MaxNative(h01, h11));
                    if (float.MinNative(y0, y1) <= high + reach && float.MaxNative(y0, y1) >= low - reach)
                    {
                        int met = cells.Cell(cx, cz, h00, h10, h01, h11, ca, cb, y0, y1);
                        if (met != 0) return met;
                    }
                    if (cb >= bb) break;
                    if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
                    else { cz += stepZ; nextZ += deltaZ; }
                    if ((uint)cx >= (uint)cnx || (uint)cz >= (uint)cnz) break;
                    ca = cb;
                    y0 = y1;
                }
            }
            if (bb >= t1) return 0;
            if (blockX < blockZ) { bx += stepX; blockX += blockDeltaX; }
            else { bz += stepZ; blockZ += blockDeltaZ; }
            if ((uint)bx >= (uint)bnx || (uint)bz >= (uint)bnz) return 0;
            ba = bb;
            ya = yb;
        }
    }

    /// <summary>How far outside a triangle (in cells) a meeting may be and still be taken as inside it without being
    /// solved again: far below the rounding of a position a few hundred metres out (some tens of micrometres), which
    /// is as close to an edge as a far shot may take the neighbouring triangle's normal.</summary>
    private const float Inside = 1e-6f;

    /// <summary>How far outside a triangle (in cells) its plane is still tried, so a line the walk takes past a cell's
    /// corner a little early still meets the ground there.</summary>
    private const float Reach = 1e-4f;

    /// <summary>Where the line meets the cell's surface between ta and tb (the nearer of its two triangles, each tried a
    /// little beyond its edges): 1 for a meeting inside its triangle, 2 for one just outside it (which stands only if
    /// <see cref="Resolve"/> says so), 0 for none.</summary>
    private static int CellRay(float cs, float ics, int cx, int cz, float h00, float h10, float h01, float h11, Vector3 o, Vector3 d, float ta, float tb, out float t, out Vector3 normal)
    {
        float slack = 1e-4f * cs;
        float rx = o.X - cx * cs, rz = o.Z - cz * cs;
        t = float.PositiveInfinity;
        float bestGx = 0f, bestGz = 0f;
        int found = 0;
        for (int tri = 0; tri < 2; tri++)
        {
            bool lowerRight = tri == 0;
            float gx = lowerRight ? (h10 - h00) * ics : (h11 - h01) * ics;
            float gz = lowerRight ? (h11 - h10) * ics : (h01 - h00) * ics;
            // y(t) - surface(t) is linear in t on one triangle's plane.
            float f0 = o.Y - h00 - gx * rx - gz * rz;
            float f1 = d.Y - gx * d.X - gz * d.Z;
            if (MathF.Abs(f1) < 1e-12f) continue;
            float tt = -f0 / f1;
            if (tt < ta - slack || tt > tb + slack || tt < 0f || tt >= t) continue;
            float u = (rx + d.X * tt) * ics, v = (rz + d.Z * tt) * ics;
            if (!Holds(lowerRight, u, v, Reach)) continue;
            t = tt;
            bestGx = gx;
            bestGz = gz;
            found = Holds(lowerRight, u, v, Inside) ? 1 : 2;
        }
        if (found == 0) { normal = default; return 0; }
        normal = Vector3.Normalize(new Vector3(-bestGx, 1f, -bestGz));
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return found;
    }

    /// <summary>Whether a cell point lies in the lower right (u ≥ v) or upper left triangle, give or take <paramref name="slack"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Holds(bool lowerRight, float u, float v, float slack) =>
        u >= -slack && v >= -slack && u <= 1f + slack && v <= 1f + slack && (lowerRight ? u >= v - slack : u <= v + slack);

    /// <summary>
    /// The line solved again, in double precision, on the triangles of the cells around its point at distance t (in
    /// the field's frame): true, with the nearest meeting at or after <paramref name="from"/> that lies inside its
    /// triangle within a few tenths of a millimetre of that point, and that triangle's normal.
    /// </summary>
    private static bool Resolve(Heightfield f, Vector3 o, Vector3 d, float from, ref float t, ref Vector3 normal)
    {
        double cs = f.CellSize, ics = 1.0 / cs, near = 2.0 * Reach;
        double pu = (o.X + d.X * (double)t) * ics, pv = (o.Z + d.Z * (double)t) * ics;
        int px = (int)Math.Floor(pu), pz = (int)Math.Floor(pv);
        double best = double.PositiveInfinity, bestX = 0.0, bestZ = 0.0;
        for (int cz = Math.Max(0, pz - 1); cz <= Math.Min(f.CellsZ - 1, pz + 1); cz++)
            for (int cx = Math.Max(0, px - 1); cx <= Math.Min(f.CellsX - 1, px + 1); cx++)
            {
                f.CellHeights(cx, cz, out float h00, out float h10, out float h01, out float h11);
                double rx = o.X - cx * cs, rz = o.Z - cz * cs;
                for (int tri = 0; tri < 2; tri++)
                {
                    bool lowerRight = tri == 0;
                    double sx = lowerRight ? (double)h10 - h00 : (double)h11 - h01;
                    double sz = lowerRight ? (double)h11 - h10 : (double)h01 - h00;
                    // The line's height over the plane, times the cell size, is linear in t.
                    double f0 = cs * (o.Y - h00) - sx * rx - sz * rz, f1 = cs * d.Y - sx * d.X - sz * d.Z;
                    if (Math.Abs(f1) < 1e-12) continue;
                    double tt = -f0 / f1;
                    if (!(tt >= from) || tt >= best) continue;
                    double u = (rx + d.X * tt) * ics, v = (rz + d.Z * tt) * ics;
                    const double exact = 1e-9;
                    bool inside = u >= -exact && v >= -exact && u <= 1.0 + exact && v <= 1.0 + exact && (lowerRight ? u >= v - exact : u <= v + exact);
                    if (!inside || Math.Abs(cx + u - pu) > near || Math.Abs(cz + v - pv) > near) continue;
                    best = tt;
                    bestX = sx * ics;
                    bestZ = sz * ics;
                }
            }
        if (double.IsPositiveInfinity(best)) return false;
        t = (float)best;
        normal = Vector3.Normalize(new Vector3((float)-bestX, 1f, (float)-bestZ));
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    /// <summary>
    /// Walks the cells the sphere's centre crosses and, for each stretch, the cells its outline reaches beside them;
    /// each such cell is tested once, first by where the centre passes within the radius of its square and its planes,
    /// then exactly. While the centre is over the field the walk is a ray's, reaching as far as the sphere can touch
    /// (see <see cref="Clearance"/>); where it passes beyond the field's edge, the stretch is walked over the edge's
    /// cells (<see cref="SweepBeside"/>).
    /// </summary>
    private static bool Sweep(Heightfield f, Vector3 o, Vector3 d, Vector3 inv, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (!Clip(f, o, inv, r + Slack, maxT, out float t0, out float t1)) return false;
        var cells = new SweepCells(f, o, d, inv, r, t1);
        float from = t0;
        // Before the centre comes over the field.
        if (from < cells.Clear.From)
        {
            float to = float.MinNative(cells.Clear.From, t1);
            if (SweepBeside(ref cells, from, to)) return cells.Result(out t, out normal);
            from = to;
        }
        // Over it.
        float over = float.MinNative(cells.Clear.To, t1);
        if (from <= over && from <= cells.Best)
        {
            if (Walk(f, o, d, inv, from, over, cells.Clear.Reach, ref cells) != 0) return cells.Result(out t, out normal);
            from = float.MaxNative(from, over);
        }
        // Past it.
        if (from < t1 && from <= cells.Best) SweepBeside(ref cells, from, t1);
        return cells.Result(out t, out normal);
    }

    /// <summary>
    /// A sweep's state as its centre walks along: the sphere, the cells already tested, and the nearest touch so far.
    /// As a walk's visitor, it tests the stretches the centre crosses within reach of the ground, and ends the walk
    /// once a touch is known to be the first.
    /// </summary>
    private struct SweepCells : ICellVisitor
    {
        public readonly Heightfield F;
        public readonly Vector3 O, D, Inv;
        public readonly float R;
        public readonly Clearance Clear;
        public DoneCells Done;
        public float Best;
        public Vector3 Normal;
        public bool Found;

        public SweepCells(Heightfield f, Vector3 o, Vector3 d, Vector3 inv, float r, float end)
        {
            F = f;
            O = o;
            D = d;
            Inv = inv;
            R = r;
            Clear = new Clearance(f, o, inv, r);
            Done = new DoneCells { X0 = 1, X1 = 0, PreviousX0 = 1, PreviousX1 = 0 };
            Best = end;
            Normal = default;
            Found = false;
        }

        public readonly bool Result(out float t, out Vector3 normal)
        {
            t = Best;
            normal = Normal;
            return Found;
        }

        public int Cell(int cx, int cz, float h00, float h10, float h01, float h11, float ca, float cb, float y0, float y1)
        {
            // A touch already nearer than this stretch is the first.
            if (ca > Best) return 1;
            if (Clear.Clear(F, cx, cz, h00, h10, h01, h11, O.X + D.X * ca, O.Z + D.Z * ca, y0, O.X + D.X * cb, O.Z + D.Z * cb, y1)) return 0;
            // Every touch while the centre crosses this stretch lies in the cells around it, all done now.
            return Stretch(F, cx, cz, ca, cb, O, D, Inv, R, ref Done, ref Best, ref Normal, ref Found) && Best <= cb ? 1 : 0;
        }
    }

    /// <summary>
    /// The sweep from <paramref name="start"/> to <paramref name="end"/> where its centre is not over the field (beyond
    /// its edge, or coming to it): the walk goes on over the edge's own blocks and cells, since a sphere whose centre
    /// passes just outside reaches only the ground along that edge, and when the sphere is smaller than a cell passes
    /// over blocks and cells whose ground and that of the cells around them it stays above or below. True once the
    /// first touch is known.
    /// </summary>
    private static bool SweepBeside(ref SweepCells s, float start, float end)
    {
        var f = s.F;
        Vector3 o = s.O, d = s.D, inv = s.Inv;
        float r = s.R;
        float cs = f.CellSize, ics = f.InverseCellSize;
        // The grown ranges hold for a sphere that reaches no further than the cells around the one its centre is over.
        bool small = r < 0.99f * cs;
        var ranges = f.GrownBlocks;
        int bnx = f.BlocksX, bnz = f.BlocksZ, cnx = f.CellsX, cnz = f.CellsZ;
        float bs = cs * Heightfield.BlockCells, ibs = ics * (1f / Heightfield.BlockCells);
        int stepX = d.X > 0f ? 1 : -1, stepZ = d.Z > 0f ? 1 : -1;
        bool crossesX = MathF.Abs(d.X) >= 1e-12f, crossesZ = MathF.Abs(d.Z) >= 1e-12f;
        float deltaX = cs * MathF.Abs(inv.X), deltaZ = cs * MathF.Abs(inv.Z);
        float blockDeltaX = bs * MathF.Abs(inv.X), blockDeltaZ = bs * MathF.Abs(inv.Z);
        int aheadX = d.X > 0f ? 1 : 0, aheadZ = d.Z > 0f ? 1 : 0;
        int bx = Math.Clamp((int)((o.X + d.X * start) * ibs), 0, bnx - 1);
        int bz = Math.Clamp((int)((o.Z + d.Z * start) * ibs), 0, bnz - 1);
        float blockX = crossesX ? ((bx + aheadX) * bs - o.X) * inv.X : float.PositiveInfinity;
        float blockZ = crossesZ ? ((bz + aheadZ) * bs - o.Z) * inv.Z : float.PositiveInfinity;
        float ba = start, ya = o.Y + d.Y * start;
        while (ba <= s.Best)
        {
            float bb = float.MaxNative(float.MinNative(float.MinNative(blockX, blockZ), end), ba);
            float yb = o.Y + d.Y * bb;
            var range = ranges[Math.Clamp(bz, 0, bnz - 1) * bnx + Math.Clamp(bx, 0, bnx - 1)];
            if (!small || (float.MinNative(ya, yb) - r <= range.High + Slack && float.MaxNative(ya, yb) + r >= range.Low - Slack))
            {
                float stop = float.MinNative(bb, s.Best);
                int wx = Math.Clamp((int)((o.X + d.X * ba) * ics), 0, cnx - 1);
                int wz = Math.Clamp((int)((o.Z + d.Z * ba) * ics), 0, cnz - 1);
                float nextX = crossesX ? ((wx + aheadX) * cs - o.X) * inv.X : float.PositiveInfinity;
                float nextZ = crossesZ ? ((wz + aheadZ) * cs - o.Z) * inv.Z : float.PositiveInfinity;
                float ca = ba, y0 = ya;
                while (ca <= s.Best)
                {
                    float cb = float.MaxNative(float.MinNative(float.MinNative(nextX, nextZ), stop), ca);
                    float y1 = o.Y + d.Y * cb;
                    int cx = Math.Clamp(wx, 0, cnx - 1), cz = Math.Clamp(wz, 0, cnz - 1);
                    var around = f.GrownCell(cz * cnx + cx);
                    bool passes = small && (float.MinNative(y0, y1) - r > around.High + Slack || float.MaxNative(y0, y1) + r < around.Low - Slack);
                    if (!passes && Stretch(f, cx, cz, ca, cb, o, d, inv, r, ref s.Done, ref s.Best, ref s.Normal, ref s.Found) && s.Best <= cb) return true;
                    if (cb >= stop) break;
                    if (nextX < nextZ) { wx += stepX; nextX += deltaX; }
                    else { wz += stepZ; nextZ += deltaZ; }
                    ca = cb;
                    y0 = y1;
                }
            }
            if (bb >= end) break;
            if (blockX < blockZ) { bx += stepX; blockX += blockDeltaX; }
            else { bz += stepZ; blockZ += blockDeltaZ; }
            ba = bb;
            ya = yb;
        }
        return false;
    }

    /// <summary>Tests the cells the sphere's outline reaches while its centre crosses cell (wx, wz) from ca to cb;
    /// returns whether any touch is known.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // the walk that calls it stays small; most cells never get here
    [SkipLocalsInit] // the waiting cells are written before they are read
    private static bool Stretch(Heightfield f, int wx, int wz, float ca, float cb, Vector3 o, Vector3 d, Vector3 inv, float r, ref DoneCells done, ref float best, ref Vector3 normal, ref bool found)
    {
        var edgeCells = new WaitingEdgeCells();
        float ics = f.InverseCellSize;
        int cnx = f.CellsX, cnz = f.CellsZ;
        float xa = o.X + d.X * ca, xb = o.X + d.X * cb, za = o.Z + d.Z * ca, zb = o.Z + d.Z * cb;
        // The cells the outline reaches while the centre crosses this stretch.
        int x0 = Math.Max(0, (int)((float.MinNative(xa, xb) - r) * ics)), x1 = Math.Min(cnx - 1, (int)((float.MaxNative(xa, xb) + r) * ics));
        int z0 = Math.Max(0, (int)((float.MinNative(za, zb) - r) * ics)), z1 = Math.Min(cnz - 1, (int)((float.MaxNative(za, zb) + r) * ics));
        x0 = Math.Min(x0, wx); x1 = Math.Max(x1, wx); z0 = Math.Min(z0, wz); z1 = Math.Max(z1, wz);
        // Faces first: a touch on one makes most edges of the others too far to matter. The centre's own cell goes
        // first, then the others in the line's order, so the touch that holds is mostly known early and passes over
        // the cells the sphere reaches only later.
        int waiting = 0;
        int stepX = d.X >= 0f ? 1 : -1, stepZ = d.Z >= 0f ? 1 : -1;
        int firstX = stepX > 0 ? x0 : x1, firstZ = stepZ > 0 ? z0 : z1;
        int countX = x1 - x0 + 1, countZ = z1 - z0 + 1;
        for (int k = -1; k < countX * countZ; k++)
        {
            int cx = wx, cz = wz;
            if (k >= 0)
            {
                cx = firstX + stepX * (k % countX);
                cz = firstZ + stepZ * (k / countX);
                if (cx == wx && cz == wz) continue;
            }
            if (done.Holds(cx, cz)) continue;
            int triangles = SweepFaces(f, cx, cz, o, d, inv, r, ref best, ref normal, ref found, out float from, out float near);
            if (triangles == 0) continue;
            if (waiting < WaitingCells) edgeCells[waiting++] = new EdgeCell { X = cx, Z = cz, Triangles = triangles, From = from, Near = near };
            else SweepEdges(f, cx, cz, triangles, o, d, near, r, ref best, ref normal, ref found);
        }
        for (int k = 0; k < waiting; k++)
        {
            ref var cell = ref edgeCells[k];
            if (cell.From <= best) SweepEdges(f, cell.X, cell.Z, cell.Triangles, o, d, cell.Near, r, ref best, ref normal, ref found);
        }
        done.Add(x0, x1, z0, z1);
        return found;
    }

    /// <summary>
    /// How far from the ground, measured upright, a sweep's centre must stay to touch nothing (the radius times the
    /// ground's steepest slope factor, and a little slack), and the stretch of the line over which its centre is over
    /// the field, where that holds.
    /// </summary>
    private readonly struct Clearance
    {
        public readonly float Reach;

        /// <summary>The stretch of the line over which the centre is over the field.</summary>
        public readonly float From, To;

        public Clearance(Heightfield f, Vector3 o, Vector3 inv, float r)
        {
            Reach = r * f.SlopeFactor + Slack;
            float ax = -o.X * inv.X, bx = (f.Width - o.X) * inv.X, az = -o.Z * inv.Z, bz = (f.Length - o.Z) * inv.Z;
            From = float.MaxNative(float.MinNative(ax, bx), float.MinNative(az, bz));
            To = float.MinNative(float.MaxNative(ax, bx), float.MaxNative(az, bz));
        }

        /// <summary>Whether the centre, crossing cell (cx, cz) with corner heights h00 to h11 from (xa, ya, za) to
        /// (xb, yb, zb), stays more than <see cref="Reach"/> above both of the cell's planes or below both: its height
        /// over either is linear along the way, so its two ends tell.</summary>
        public bool Clear(Heightfield f, int cx, int cz, float h00, float h10, float h01, float h11, float xa, float za, float ya, float xb, float zb, float yb)
        {
            float cs = f.CellSize, ics = f.InverseCellSize;
            float x0 = cx * cs, z0 = cz * cs;
            float ua = (xa - x0) * ics, va = (za - z0) * ics, ub = (xb - x0) * ics, vb = (zb - z0) * ics;
            // Lower right plane: h00 + (h10 - h00) u + (h11 - h10) v; upper left: h00 + (h11 - h01) u + (h01 - h00) v.
            float ex = h10 - h00, ez = h11 - h10, fx = h11 - h01, fz = h01 - h00;
            float a1 = ya - h00 - ex * ua - ez * va, b1 = yb - h00 - ex * ub - ez * vb;
            float a2 = ya - h00 - fx * ua - fz * va, b2 = yb - h00 - fx * ub - fz * vb;
            float low = float.MinNative(float.MinNative(a1, b1), float.MinNative(a2, b2));
            float high = float.MaxNative(float.MaxNative(a1, b1), float.MaxNative(a2, b2));
            return low > Reach || high < -Reach;
        }
    }

    /// <summary>
    /// The cells of the last two stretches a sweep tested, so the next passes over them. The centre's cells follow the
    /// line, so a cell an outline reached again was nearly always in one of those two; one tested a second time gives
    /// the same answer, so an older one is simply tested again.
    /// </summary>
    private struct DoneCells
    {
        public int X0, X1, Z0, Z1, PreviousX0, PreviousX1, PreviousZ0, PreviousZ1;

        public readonly bool Holds(int x, int z) =>
            (x >= X0 && x <= X1 && z >= Z0 && z <= Z1) || (x >= PreviousX0 && x <= PreviousX1 && z >= PreviousZ0 && z <= PreviousZ1);

        public void Add(int x0, int x1, int z0, int z1)
        {
            PreviousX0 = X0; PreviousX1 = X1; PreviousZ0 = Z0; PreviousZ1 = Z1;
            X0 = x0; X1 = x1; Z0 = z0; Z1 = z1;
        }
    }

    /// <summary>A cell whose edges and corners are still to be tested once the faces of its stretch are done.</summary>
    private struct EdgeCell
    {
        public int X, Z, Triangles;
        public float From, Near;
    }

    /// <summary>Cells of one stretch that can wait for their edges; more than this many are tested at once.</summary>
    private const int WaitingCells = 16;

    [InlineArray(WaitingCells)]
    private struct WaitingEdgeCells
    {
        private EdgeCell first;
    }

    /// <summary>
    /// Tests the faces of a cell's two triangles, keeping a touch inside either. Returns which triangles (1 the lower
    /// right, 2 the upper left) may still be touched first on an edge or corner, and in <paramref name="from"/> how far
    /// along the line that can first happen: edges lie in their triangle's plane, so not before the sphere reaches it.
    /// </summary>
    private static int SweepFaces(Heightfield f, int cx, int cz, Vector3 o, Vector3 d, Vector3 inv, float r, ref float best, ref Vector3 normal, ref bool found, out float from, out float near)
    {
        from = float.PositiveInfinity;
        near = 0f;
        float cs = f.CellSize, ics = f.InverseCellSize;
        // The stretch of the centre's line that passes within the radius of the cell, seen from above.
        float x0 = cx * cs, z0 = cz * cs;
        float ax = (x0 - r - o.X) * inv.X, bx = (x0 + cs + r - o.X) * inv.X;
        float az = (z0 - r - o.Z) * inv.Z, bz = (z0 + cs + r - o.Z) * inv.Z;
        float enter = float.MaxNative(float.MaxNative(float.MinNative(ax, bx), float.MinNative(az, bz)), 0f);
        float exit = float.MinNative(float.MinNative(float.MaxNative(ax, bx), float.MaxNative(az, bz)), best);
        if (enter > exit) return 0;
        var raised = f.Raised;
        int i = cz * f.SamplesX + cx;
        float h00 = raised[i], h10 = raised[i + 1], h01 = raised[i + f.SamplesX], h11 = raised[i + f.SamplesX + 1];
        float ya = o.Y + d.Y * enter, yb = o.Y + d.Y * exit;
        if (float.MinNative(ya, yb) - r > float.MaxNative(float.MaxNative(h00, h10), float.MaxNative(h01, h11))
            || float.MaxNative(ya, yb) + r < float.MinNative(float.MinNative(h00, h10), float.MinNative(h01, h11))) return 0;
        // Measured from where the centre comes near the cell, so a long line loses no precision against it.
        var p = o + d * enter;
        float span = exit - enter;
        int edges = 0;
        float gx = (h10 - h00) * ics, gz = (h11 - h10) * ics;
        if (NearPlane(gx, gz, h00, x0, z0, p, d, r, span))
        {
            float t = SweepFace(f, cx, cz, true, gx, gz, h00, x0, z0, p, enter, d, r, ref best, ref normal, ref found);
            if (t <= best) { edges = 1; from = t; }
        }
        gx = (h11 - h01) * ics;
        gz = (h01 - h00) * ics;
        if (NearPlane(gx, gz, h00, x0, z0, p, d, r, span))
        {
            float t = SweepFace(f, cx, cz, false, gx, gz, h00, x0, z0, p, enter, d, r, ref best, ref normal, ref found);
            if (t <= best) { edges |= 2; from = float.MinNative(from, t); }
        }
        // The edges are tested from a point no nearer than the radius to any of them, for the same reason.
        if (edges != 0) near = float.MaxNative(0f, float.MaxNative(enter, from) - 2f * r);
        return edges;
    }

    /// <summary>
    /// The sphere against the face of one triangle, the plane through (x0, h00, z0) rising gx per metre in x and gz in z,
    /// the centre passing <paramref name="p"/> at distance <paramref name="t0"/> along the line. Keeps a touch inside the
    /// triangle (or one at the start anywhere on it) and gives infinity; otherwise gives how far along the line the
    /// sphere first reaches the plane, where its edges could start to be touched.
    /// </summary>
    private static float SweepFace(Heightfield f, int cx, int cz, bool lowerRight, float gx, float gz, float h00, float x0, float z0, Vector3 p, float t0, Vector3 d, float r, ref float best, ref Vector3 normal, ref bool found)
    {
        // The centre's height over the plane, measured upright, is linear along the line; over k it is the distance.
        float f0 = p.Y - h00 - gx * (p.X - x0) - gz * (p.Z - z0);
        float f1 = d.Y - gx * d.X - gz * d.Z;
        float invK = 1f / MathF.Sqrt(1f + gx * gx + gz * gz);
        float side = f0 * invK;
        float up = side >= 0f ? 1f : -1f;
        float dist = MathF.Abs(side);
        float toward = -f1 * invK * up;
        if (dist <= r)
        {
            // Within the radius of the plane where it comes near the cell: at the start it may already touch. A centre
            // over the face itself that the rounding of the two distances puts a hair too far from the triangle is
            // touching it too, when it moves onto the face.
            if (t0 != 0f) return t0;
            if (StartTouch(f, cx, cz, lowerRight, p, d, r, ref best, ref normal, ref found)) return float.PositiveInfinity;
            if (!(toward > 0f) || !OverFace(f, lowerRight, gx, gz, x0, z0, p, up * invK * dist)) return t0;
            best = 0f;
            normal = new Vector3(-gx * up * invK, up * invK, -gz * up * invK);
            found = true;
            return float.PositiveInfinity;
        }
        if (!(toward > 0f)) return float.PositiveInfinity;
        float tp = (dist - r) / toward;
        if (t0 + tp > best || toward <= Geometry.Epsilon) return t0 + tp;
        // Where the sphere's nearest point meets the plane.
        if (!OverFace(f, lowerRight, gx, gz, x0, z0, p + d * tp, up * invK * r)) return t0 + tp;
        best = t0 + tp;
        normal = new Vector3(-gx * up * invK, up * invK, -gz * up * invK);
        found = true;
        return float.PositiveInfinity;
    }

    /// <summary>Whether the foot on the plane of a centre at c, <paramref name="k"/> times the plane's unnormalised
    /// normal above it, lies in the triangle (seen from above, in the cell's own units).</summary>
    private static bool OverFace(Heightfield f, bool lowerRight, float gx, float gz, float x0, float z0, Vector3 c, float k)
    {
        float u = (c.X + gx * k - x0) * f.InverseCellSize, v = (c.Z + gz * k - z0) * f.InverseCellSize;
        const float s = 1e-6f;
        return lowerRight
            ? v >= -s && u <= 1f + s && v <= u + s
            : u >= -s && v <= 1f + s && u <= v + s;
    }

    /// <summary>Whether a sphere starting within its radius of a triangle's plane already touches the triangle; if so the
    /// touch is kept at distance 0, its normal pointing from the triangle to the centre.</summary>
    private static bool StartTouch(Heightfield f, int cx, int cz, bool lowerRight, Vector3 o, Vector3 d, float r, ref float best, ref Vector3 normal, ref bool found)
    {
        f.CellCorners(cx, cz, out var a, out var b, out var c, out var e);
        var shift = new Vector3(f.Origin.X, 0f, f.Origin.Z);
        a -= shift; b -= shift; c -= shift; e -= shift;
        var away = lowerRight ? o - Geometry.ClosestOnTriangle(o, a, b, e) : o - Geometry.ClosestOnTriangle(o, a, e, c);
        float dist2 = away.LengthSquared();
        if (dist2 > r * r) return false;
        if (dist2 > 1e-12f) normal = away / MathF.Sqrt(dist2);
        else
        {
            var n = Vector3.Normalize(lowerRight ? Vector3.Cross(b - a, e - a) : Vector3.Cross(e - a, c - a));
            normal = Vector3.Dot(n, d) > 0f ? -n : n;
        }
        best = 0f;
        found = true;
        return true;
    }

    /// <summary>The sphere against the edges and corners of a cell's triangles named by <paramref name="triangles"/>
    /// (1 lower right, 2 upper left); the diagonal and its corners, shared by both, are tested once. The line is taken
    /// from distance <paramref name="t0"/>, before which it touches none of them.</summary>
    private static void SweepEdges(Heightfield f, int cx, int cz, int triangles, Vector3 line, Vector3 d, float t0, float r, ref float best, ref Vector3 normal, ref bool found)
    {
        var o = line + d * t0;
        float cs = f.CellSize, x0 = cx * cs, z0 = cz * cs;
        var raised = f.Raised;
        int i = cz * f.SamplesX + cx;
        var a = new Vector3(x0, raised[i], z0);
        var b = new Vector3(x0 + cs, raised[i + 1], z0);
        var c = new Vector3(x0, raised[i + f.SamplesX], z0 + cs);
        var e = new Vector3(x0 + cs, raised[i + f.SamplesX + 1], z0 + cs);
        float t = float.PositiveInfinity;
        Vector3 p = default, q = default;
        // Corners to test (1 a, 2 b, 4 c, 8 e): those at the ends of an edge the line meets beyond the edge's length.
        int corners = 0;
        if ((triangles & 1) != 0)
        {
            if (EdgeSide(o, d, r, a, b, ref t, ref p, ref q)) corners |= 1 | 2;
            if (EdgeSide(o, d, r, b, e, ref t, ref p, ref q)) corners |= 2 | 8;
        }
        if (EdgeSide(o, d, r, a, e, ref t, ref p, ref q)) corners |= 1 | 8;
        if ((triangles & 2) != 0)
        {
            if (EdgeSide(o, d, r, e, c, ref t, ref p, ref q)) corners |= 8 | 4;
            if (EdgeSide(o, d, r, c, a, ref t, ref p, ref q)) corners |= 4 | 1;
        }
        if ((corners & 1) != 0) Corner(o, d, r, a, ref t, ref p, ref q);
        if ((corners & 2) != 0) Corner(o, d, r, b, ref t, ref p, ref q);
        if ((corners & 4) != 0) Corner(o, d, r, c, ref t, ref p, ref q);
        if ((corners & 8) != 0) Corner(o, d, r, e, ref t, ref p, ref q);
        if (!(t0 + t <= best)) return;
        best = t0 + t;
        var centre = o + d * t;
        var away = centre - Geometry.ClosestOnSegment(centre, p, q);
        float l = away.Length();
        normal = l > 1e-9f ? away / l : -d;
        found = true;
    }

    /// <summary>Where the line first comes within r of the side of edge a-b (between its ends), kept in t with the edge
    /// when nearer. Returns whether the line may reach the rounded ends first instead, so the corners need a test.</summary>
    private static bool EdgeSide(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float t, ref Vector3 p, ref Vector3 q)
    {
        // In double precision: a sweep running nearly along an edge (along the field's border, say) meets its side at a
        // shallow angle, where single precision cannot tell it from running exactly along it.
        double bax = (double)b.X - a.X, bay = (double)b.Y - a.Y, baz = (double)b.Z - a.Z;
        double baba = bax * bax + bay * bay + baz * baz;
        if (baba <= Geometry.Epsilon) return true;
        double oax = (double)o.X - a.X, oay = (double)o.Y - a.Y, oaz = (double)o.Z - a.Z;
        double bard = bax * d.X + bay * d.Y + baz * d.Z;
        double baoa = bax * oax + bay * oay + baz * oaz;
        double qa = baba - bard * bard;
        double qc = baba * (oax * oax + oay * oay + oaz * oaz) - baoa * baoa - (double)r * r * baba;
        // Starting inside the endless cylinder round the edge, or running exactly along it: only the ends can be met.
        if (!(qa > 1e-12 * baba && qc > 0.0)) return true;
        double qb = baba * (d.X * oax + d.Y * oay + d.Z * oaz) - baoa * bard;
        double h = qb * qb - qa * qc;
        // Outside the cylinder and not closing on it, or passing it by: neither the side nor the ends are met.
        if (h < 0.0 || qb >= 0.0) return false;
        // The nearer root, in the form that stays exact when the line runs nearly along the edge.
        double tc = qc / (-qb + Math.Sqrt(h));
        double y = baoa + tc * bard;
        if (y < 0.0 || y > baba) return true;
        if (tc < t) { t = (float)tc; p = a; q = b; }
        return false;
    }

    private static void Corner(Vector3 o, Vector3 d, float r, Vector3 v, ref float t, ref Vector3 p, ref Vector3 q)
    {
        if (Geometry.RaySphere(o, d, v, r, out float tv) && tv < t) { t = tv; p = v; q = v; }
    }

    /// <summary>Whether the line from p over the next <paramref name="span"/> metres comes within r of the plane through
    /// (x0, h00, z0) rising gx per metre in x and gz in z (a little slack keeps touches at exactly the radius).</summary>
    private static bool NearPlane(float gx, float gz, float h00, float x0, float z0, Vector3 p, Vector3 d, float r, float span)
    {
        float fa = p.Y - h00 - gx * (p.X - x0) - gz * (p.Z - z0);
        float fb = fa + (d.Y - gx * d.X - gz * d.Z) * span;
        if ((fa > 0f) != (fb > 0f)) return true;
        float m = float.MinNative(MathF.Abs(fa), MathF.Abs(fb));
        float reach = r * 1.001f + 1e-4f;
        return m * m <= reach * reach * (1f + gx * gx + gz * gz);
    }

    internal override bool Overlaps(Vector3 c, float r)
    {
        var f = heightfield;
        if (f == null) return false;
        // A sweep asks this first, mostly from high over the ground. Over the field, a centre higher above the highest
        // corner of the cell under it than the radius times the ground's steepest slope factor is clear of all ground
        // (see Clearance), and those corners are the ones the sweep reads next; a sphere smaller than a cell reaches
        // only the cells around that one, so clear above their highest corner, it touches nothing either.
        var lc = c - offset;
        float fx = (lc.X - f.Origin.X) * f.InverseCellSize, fz = (lc.Z - f.Origin.Z) * f.InverseCellSize;
        if (fx >= 0f && fz >= 0f && fx < f.CellsX && fz < f.CellsZ)
        {
            int cell = (int)fz * f.CellsX + (int)fx;
            f.CellHeights((int)fx, (int)fz, out float h00, out float h10, out float h01, out float h11);
            if (lc.Y - (r * f.SlopeFactor + Slack) > float.MaxNative(float.MaxNative(h00, h10), float.MaxNative(h01, h11))) return false;
            if (r < 0.99f * f.CellSize && lc.Y - r > f.GrownCell(cell).High + Slack) return false;
        }
        return Penetration(c, r, out _, out _);
    }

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
        normal = d2 > 1e-12f ? away / MathF.Sqrt(d2) : Mathx.Up;
        found = true;
    }
}
