using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The static scenery's index for rays and sweeps: a grid of square columns over the ground plan, each listing the
/// items whose boxes reach into it, with the lowest and highest point of those boxes. The levels are spread out and
/// low, so a cast steps from column to column along its line (no descent from a root) and passes over columns whose
/// items it stays above or below. Items too big for a few columns are kept aside and tested on every cast.
/// An item met in several columns is tested once per cast. Casts allocate nothing.
/// The moving colliders are listed in the same columns (a short chain per column, moved along as they walk), so one
/// walk along a cast meets the scenery and the soldiers beside it; movers beyond the grid or too big for a few columns
/// are kept aside like large items.
/// </summary>
internal interface IGridCaster : IBvhCaster
{
    /// <summary>Tests one mover (by its number among the movers); returns the new cast length.</summary>
    float HitMover(int mover, float maxT);
}

/// <summary>The scenery and movers' column grid (see <see cref="IGridCaster"/>).</summary>
internal sealed class CastGrid
{
    /// <summary>Items reaching into more columns than this are kept aside.</summary>
    private const int MaxColumnsPerItem = 64;

    /// <summary>Items are listed in every column their box comes within this distance of, so a line running exactly
    /// along a column's edge still meets the items on both sides.</summary>
    private const float Margin = 1e-3f;

    /// <summary>Items are listed in every column their box comes within this reach of, so a sphere no bigger than this
    /// (the characters' and soldiers' sweeps) meets everything it can touch in the columns its centre crosses, as a
    /// ray does; only bigger spheres look into the columns beside.</summary>
    private const float Reach = 0.5f;

    /// <summary>One column: the height range of its items and where its list lies, read together in one go.</summary>
    private struct Column
    {
        public float Low, High;
        public int Start, End;
        public int Stamp;

        /// <summary>First link of the chain of movers in this column, or -1.</summary>
        public int Movers;
    }

    /// <summary>An item as listed in a column: its box beside its number, so a column's tests read one run of memory.</summary>
    private struct Entry
    {
        public Aabb Box;
        public int Item;
    }

    private Aabb[] boxes = Array.Empty<Aabb>();
    private int[] itemStamp = Array.Empty<int>();
    private int[] large = Array.Empty<int>();
    private int largeCount;

    private Column[] columns = Array.Empty<Column>();
    private Entry[] entries = Array.Empty<Entry>();
    private int nx, nz;
    private float size = 1f, inverseSize = 1f;
    private Vector3 min, max;
    private int stamp;

    // Movers: per link its mover and the next link of the same column; free links chain through linkNext.
    private int[] linkMover = Array.Empty<int>();
    private int[] linkNext = Array.Empty<int>();
    private int freeLink = -1;
    private int linkCount;
    private Aabb[] moverBoxes = Array.Empty<Aabb>();
    private int[] moverLayers = Array.Empty<int>(); // per mover: its layer's bit, so a cast passes over movers on layers it does not meet
    private int[] moverStamp = Array.Empty<int>();
    private int[] moverSpan = Array.Empty<int>(); // per mover: x0, z0, x1, z1; x0 = -1 when kept aside
    private int[] apart = Array.Empty<int>();      // movers kept aside
    private int[] apartAt = Array.Empty<int>();    // per mover: its place in apart, or -1
    private int apartCount;
    private int moverCount;
    private float moverLow = float.PositiveInfinity, moverHigh = float.NegativeInfinity; // widened as movers go

    public int ItemCount { get; private set; }

    /// <summary>Movers kept aside beyond this many make a cast look for movers elsewhere (the grid then ignores them).</summary>
    private const int MaxApart = 16;

    /// <summary>Whether casts find the movers through this grid.</summary>
    public bool HoldsMovers => nx > 0 && apartCount <= MaxApart;

    /// <summary>Builds the grid over items[0..count), spread over <paramref name="area"/> at least (the ground the
    /// movers walk on), and drops the movers (place them again with <see cref="PlaceMovers"/>).</summary>
    public void Build(ReadOnlySpan<Aabb> items, Aabb area)
    {
        int count = items.Length;
        ItemCount = count;
        if (boxes.Length < count)
        {
            boxes = new Aabb[count];
            itemStamp = new int[count];
            large = new int[count];
        }
        Array.Clear(itemStamp);
        stamp = 0;
        largeCount = 0;
        nx = nz = 0;
        moverCount = apartCount = 0;
        var bounds = Finite(area) ? area : Aabb.Empty;
        for (int i = 0; i < count; i++)
        {
            boxes[i] = items[i];
            if (Finite(items[i])) bounds = Aabb.Union(bounds, items[i]);
        }
        if (bounds.IsEmpty)
        {
            for (int i = 0; i < count; i++) large[largeCount++] = i;
            return;
        }
        // About two columns per item, never narrower than 2 m, at most 1024 a side.
        var extent = bounds.Size;
        float plan = MathF.Max(extent.X, 1f) * MathF.Max(extent.Z, 1f);
        size = MathF.Max(2f, MathF.Sqrt(plan / (2f * Math.Max(count, 1))));
        size = MathF.Max(size, MathF.Max(extent.X, extent.Z) / 1024f);
        inverseSize = 1f / size;
        min = bounds.Min - new Vector3(Margin);
        max = bounds.Max + new Vector3(Margin);
        nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * inverseSize));
        nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) * inverseSize));
        int columnCount = nx * nz;
        if (columns.Length < columnCount) columns = new Column[columnCount];
        Array.Clear(columns);
        for (int c = 0; c < columnCount; c++)
        {
            columns[c].Low = float.PositiveInfinity;
            columns[c].High = float.NegativeInfinity;
            columns[c].Movers = -1;
        }

        // Count, then place (one list after another in a single array).
        int listed = 0;
        for (int i = 0; i < count; i++)
        {
            if (!Span(boxes[i], out int x0, out int z0, out int x1, out int z1)) { large[largeCount++] = i; continue; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    ref var column = ref columns[z * nx + x];
                    column.End++;
                    column.Low = MathF.Min(column.Low, boxes[i].Min.Y);
                    column.High = MathF.Max(column.High, boxes[i].Max.Y);
                }
            listed += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        // Each column's count becomes its start and end, and the end moves forward as the column's list is filled.
        int next = 0;
        for (int c = 0; c < columnCount; c++)
        {
            int n = columns[c].End;
            columns[c].Start = columns[c].End = next;
            next += n;
        }
        if (entries.Length < listed) entries = new Entry[listed];
        for (int i = 0; i < count; i++)
        {
            if (!Span(boxes[i], out int x0, out int z0, out int x1, out int z1)) continue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    ref var column = ref columns[z * nx + x];
                    entries[column.End++] = new Entry { Box = boxes[i], Item = i };
                }
        }
    }

    /// <summary>Lists movers[0..count) afresh (after the grid was built, or the movers were renumbered), each with
    /// its layer's bit.</summary>
    public void PlaceMovers(ReadOnlySpan<Aabb> movers, ReadOnlySpan<int> layers)
    {
        int count = movers.Length;
        if (moverBoxes.Length < count)
        {
            int room = Math.Max(64, count * 2);
            moverBoxes = new Aabb[room];
            moverLayers = new int[room];
            moverStamp = new int[room];
            moverSpan = new int[room * 4];
            apart = new int[room];
            apartAt = new int[room];
        }
        for (int c = 0; c < nx * nz; c++) columns[c].Movers = -1;
        freeLink = -1;
        linkCount = 0;
        apartCount = 0;
        moverCount = count;
        moverLow = float.PositiveInfinity;
        moverHigh = float.NegativeInfinity;
        Array.Clear(moverStamp);
        for (int i = 0; i < count; i++)
        {
            apartAt[i] = -1;
            moverLayers[i] = layers[i];
            Place(i, movers[i]);
        }
    }

    /// <summary>Follows a mover to its new box and layer; its chains change only when it moves into other columns.</summary>
    public void MoveMover(int mover, in Aabb box, int layer)
    {
        if ((uint)mover >= (uint)moverCount) return;
        moverLayers[mover] = layer;
        int k = mover * 4;
        bool inColumns = Span(box, out int x0, out int z0, out int x1, out int z1);
        if (inColumns && moverSpan[k] == x0 && moverSpan[k + 1] == z0 && moverSpan[k + 2] == x1 && moverSpan[k + 3] == z1 && Inside(box))
        {
            moverBoxes[mover] = box;
            WidenHeights(box);
            return;
        }
        Lift(mover);
        Place(mover, box);
    }

    private void Place(int mover, in Aabb box)
    {
        moverBoxes[mover] = box;
        int k = mover * 4;
        WidenHeights(box);
        if (!Span(box, out int x0, out int z0, out int x1, out int z1) || !Inside(box))
        {
            moverSpan[k] = -1;
            apartAt[mover] = apartCount;
            apart[apartCount++] = mover;
            return;
        }
        moverSpan[k] = x0;
        moverSpan[k + 1] = z0;
        moverSpan[k + 2] = x1;
        moverSpan[k + 3] = z1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                ref var column = ref columns[z * nx + x];
                int link = NewLink();
                linkMover[link] = mover;
                linkNext[link] = column.Movers;
                column.Movers = link;
            }
    }

    /// <summary>Widens the height the movers have reached to take in a box.</summary>
    private void WidenHeights(in Aabb box)
    {
        if (float.IsFinite(box.Min.Y)) moverLow = MathF.Min(moverLow, box.Min.Y);
        if (float.IsFinite(box.Max.Y)) moverHigh = MathF.Max(moverHigh, box.Max.Y);
    }

    private void Lift(int mover)
    {
        int k = mover * 4;
        if (moverSpan[k] < 0)
        {
            // Out of the aside list: the last one takes its place.
            int at = apartAt[mover];
            int last = apart[--apartCount];
            apart[at] = last;
            apartAt[last] = at;
            apartAt[mover] = -1;
            return;
        }
        for (int z = moverSpan[k + 1]; z <= moverSpan[k + 3]; z++)
            for (int x = moverSpan[k]; x <= moverSpan[k + 2]; x++)
            {
                ref int link = ref columns[z * nx + x].Movers;
                while (link >= 0 && linkMover[link] != mover) link = ref linkNext[link];
                if (link < 0) continue;
                int gone = link;
                link = linkNext[gone];
                linkNext[gone] = freeLink;
                freeLink = gone;
            }
    }

    private int NewLink()
    {
        if (freeLink >= 0)
        {
            int link = freeLink;
            freeLink = linkNext[link];
            return link;
        }
        if (linkCount == linkMover.Length)
        {
            int room = Math.Max(256, linkCount * 2);
            Array.Resize(ref linkMover, room);
            Array.Resize(ref linkNext, room);
        }
        return linkCount++;
    }

    /// <summary>Whether a box lies within the grid's plan (columns clamp what lies beyond, which suits scenery but
    /// would lose a mover that walked off).</summary>
    private bool Inside(in Aabb b) => b.Min.X >= min.X && b.Min.Z >= min.Z && b.Max.X <= max.X && b.Max.Z <= max.Z;

    private static bool Finite(in Aabb b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
        && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z) && !b.IsEmpty;

    /// <summary>The columns an item's box reaches into; false for items kept aside.</summary>
    private bool Span(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (nx == 0 || !Finite(b)) return false;
        const float grow = Reach + Margin;
        x0 = Math.Clamp((int)((b.Min.X - grow - min.X) * inverseSize), 0, nx - 1);
        x1 = Math.Clamp((int)((b.Max.X + grow - min.X) * inverseSize), 0, nx - 1);
        z0 = Math.Clamp((int)((b.Min.Z - grow - min.Z) * inverseSize), 0, nz - 1);
        z1 = Math.Clamp((int)((b.Max.Z + grow - min.Z) * inverseSize), 0, nz - 1);
        return (x1 - x0 + 1) * (z1 - z0 + 1) <= MaxColumnsPerItem;
    }

    /// <summary>Visits the items along a cast (a ray, or a sphere of radius <paramref name="inflate"/>), column by
    /// column from the origin; stops once the cast length falls within the columns already done. Min and max are the
    /// processor's own: nothing here is NaN, the line's inverse being finite.</summary>
    /// <param name="movers">Whether to meet the movers too (only when <see cref="HoldsMovers"/>).</param>
    /// <param name="moverMask">The layers of the movers to meet (a sight line passes the soldiers' own bodies by).</param>
    public void Cast<T>(in CastLine line, float inflate, float maxT, ref T caster, bool movers, int moverMask) where T : struct, IGridCaster
    {
        var origin = line.Origin;
        var d = line.Direction;
        var invDir = line.Inverse;
        movers &= moverCount > 0;
        if (ItemCount == 0 && !movers) return;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(itemStamp);
            Array.Clear(moverStamp);
            for (int c = 0; c < columns.Length; c++) columns[c].Stamp = 0;
            stamp = 1;
        }
        int mark = stamp;
        var grow = new Vector3(inflate);
        ref var box0 = ref MemoryMarshal.GetArrayDataReference(boxes);
        for (int k = 0; k < largeCount; k++)
        {
            int item = large[k];
            ref var b = ref Unsafe.Add(ref box0, item);
            if (Geometry.SlabEnter(b.Min - grow, b.Max + grow, origin, invDir, maxT) <= maxT) maxT = caster.Hit(item, maxT);
        }
        ref var moverBox0 = ref MemoryMarshal.GetArrayDataReference(moverBoxes);
        if (movers)
            for (int k = 0; k < apartCount; k++)
            {
                int mover = apart[k];
                if ((moverLayers[mover] & moverMask) == 0) continue;
                ref var b = ref Unsafe.Add(ref moverBox0, mover);
                if (Geometry.SlabEnter(b.Min - grow, b.Max + grow, origin, invDir, maxT) <= maxT) maxT = caster.HitMover(mover, maxT);
            }
        if (nx == 0) return;
        // The stretch of the line inside the grid's space (grown by the sphere).
        // With movers, the space reaches as high and as low as any mover has been.
        var lo = movers ? new Vector3(min.X, float.MinNative(min.Y, moverLow), min.Z) : min;
        var hi = movers ? new Vector3(max.X, float.MaxNative(max.Y, moverHigh), max.Z) : max;
        float t0 = Geometry.SlabEnter(lo - grow, hi + grow, origin, invDir, maxT);
        if (float.IsPositiveInfinity(t0)) return;
        var far1 = (lo - grow - origin) * invDir;
        var far2 = (hi + grow - origin) * invDir;
        var far = Vector3.Max(far1, far2);
        float t1 = float.MinNative(float.MinNative(far.X, far.Y), float.MinNative(far.Z, maxT));
        var o = origin - min;
        // The columns are stepped through with the walk's state in locals, so each step's boundaries stay in
        // registers; the column and the stretch of the line inside it come out as a grid walk's would.
        int cx = Math.Clamp((int)MathF.Floor((o.X + d.X * t0) * inverseSize), 0, nx - 1);
        int cz = Math.Clamp((int)MathF.Floor((o.Z + d.Z * t0) * inverseSize), 0, nz - 1);
        int stepX = d.X > 0f ? 1 : -1, stepZ = d.Z > 0f ? 1 : -1;
        float deltaX = float.PositiveInfinity, nextX = float.PositiveInfinity, deltaZ = float.PositiveInfinity, nextZ = float.PositiveInfinity;
        if (MathF.Abs(d.X) >= 1e-12f)
        {
            deltaX = size * MathF.Abs(invDir.X);
            nextX = ((cx + (d.X > 0f ? 1 : 0)) * size - o.X) * invDir.X;
        }
        if (MathF.Abs(d.Z) >= 1e-12f)
        {
            deltaZ = size * MathF.Abs(invDir.Z);
            nextZ = ((cz + (d.Z > 0f ? 1 : 0)) * size - o.Z) * invDir.Z;
        }
        ref var column0 = ref MemoryMarshal.GetArrayDataReference(columns);
        // The column read: the centre's own, or, once a sphere's centre has passed just outside the grid, the edge's
        // column beside it, which lists everything within its reach.
        int ax = cx, az = cz;
        float ta = t0;
        if (!(ta <= t1)) return;
        while (ta <= maxT)
        {
            float tb = float.MaxNative(float.MinNative(float.MinNative(nextX, nextZ), t1), ta);
            float ya = origin.Y + d.Y * ta, yb = origin.Y + d.Y * tb;
            float yLow = float.MinNative(ya, yb) - inflate, yHigh = float.MaxNative(ya, yb) + inflate;
            if (inflate <= Reach)
            {
                // A ray or a sphere the lists' reach covers meets only the column its centre crosses, and a line
                // crosses a column once, so nothing is stamped: the step is a load and two comparisons.
                ref var column = ref Unsafe.Add(ref column0, az * nx + ax);
                if (movers && column.Movers >= 0) maxT = HitMovers(column.Movers, mark, moverMask, grow, origin, invDir, maxT, ref caster);
                if (yLow <= column.High && yHigh >= column.Low) maxT = HitItems(column.Start, column.End, mark, grow, origin, invDir, maxT, ref caster);
            }
            else
            {
                // The sphere's footprint over this stretch can reach into the neighbouring columns.
                float xa = o.X + d.X * ta, xb = o.X + d.X * tb, za = o.Z + d.Z * ta, zb = o.Z + d.Z * tb;
                int x0 = Math.Max(0, (int)((float.MinNative(xa, xb) - inflate) * inverseSize));
                int x1 = Math.Min(nx - 1, (int)((float.MaxNative(xa, xb) + inflate) * inverseSize));
                int z0 = Math.Max(0, (int)((float.MinNative(za, zb) - inflate) * inverseSize));
                int z1 = Math.Min(nz - 1, (int)((float.MaxNative(za, zb) + inflate) * inverseSize));
                x0 = Math.Min(x0, ax); x1 = Math.Max(x1, ax); z0 = Math.Min(z0, az); z1 = Math.Max(z1, az);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        ref var column = ref Unsafe.Add(ref column0, z * nx + x);
                        if (column.Stamp == mark) continue;
                        if (movers && column.Movers >= 0) maxT = HitMovers(column.Movers, mark, moverMask, grow, origin, invDir, maxT, ref caster);
                        // Columns passed above or below are left unmarked: a later stretch may still come down to them.
                        if (yLow > column.High || yHigh < column.Low) continue;
                        column.Stamp = mark;
                        maxT = HitItems(column.Start, column.End, mark, grow, origin, invDir, maxT, ref caster);
                    }
            }
            // Anything met sooner than the cast's length now lies in the columns already done; a sphere's walk ends
            // with the line's stretch within its radius of the grid.
            if (maxT <= tb || tb >= t1) break;
            if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
            else { cz += stepZ; nextZ += deltaZ; }
            ax = cx;
            az = cz;
            if ((uint)cx >= (uint)nx || (uint)cz >= (uint)nz)
            {
                // A ray's line leaves the grid for good; a sphere may still reach in over the edge.
                if (!(inflate > 0f)) break;
                ax = Math.Clamp(cx, 0, nx - 1);
                az = Math.Clamp(cz, 0, nz - 1);
            }
            ta = tb;
        }
    }

    /// <summary>Tests the movers of a column's chain (from <paramref name="link"/>) that the cast reaches and has not
    /// met yet; returns the new cast length.</summary>
    private float HitMovers<T>(int link, int mark, int moverMask, Vector3 grow, Vector3 origin, Vector3 invDir, float maxT, ref T caster) where T : struct, IGridCaster
    {
        ref var moverBox0 = ref MemoryMarshal.GetArrayDataReference(moverBoxes);
        ref var moverSeen0 = ref MemoryMarshal.GetArrayDataReference(moverStamp);
        ref var moverLayer0 = ref MemoryMarshal.GetArrayDataReference(moverLayers);
        for (; link >= 0; link = linkNext[link])
        {
            int mover = linkMover[link];
            if ((Unsafe.Add(ref moverLayer0, mover) & moverMask) == 0) continue;
            ref int met = ref Unsafe.Add(ref moverSeen0, mover);
            if (met == mark) continue;
            ref var b = ref Unsafe.Add(ref moverBox0, mover);
            if (Geometry.SlabEnter(b.Min - grow, b.Max + grow, origin, invDir, maxT) > maxT) continue;
            met = mark;
            maxT = caster.HitMover(mover, maxT);
        }
        return maxT;
    }

    /// <summary>Tests the items listed from <paramref name="start"/> to <paramref name="end"/> that the cast reaches and
    /// has not met yet; returns the new cast length.</summary>
    private float HitItems<T>(int start, int end, int mark, Vector3 grow, Vector3 origin, Vector3 invDir, float maxT, ref T caster) where T : struct, IGridCaster
    {
        ref var entry0 = ref MemoryMarshal.GetArrayDataReference(entries);
        ref var seen0 = ref MemoryMarshal.GetArrayDataReference(itemStamp);
        for (int i = start; i < end; i++)
        {
            ref var entry = ref Unsafe.Add(ref entry0, i);
            // A box the cast misses now it misses later too (the length only shrinks), so only items whose box it
            // reaches are marked, and each of those is tested once.
            if (Geometry.SlabEnter(entry.Box.Min - grow, entry.Box.Max + grow, origin, invDir, maxT) > maxT) continue;
            ref int seen = ref Unsafe.Add(ref seen0, entry.Item);
            if (seen == mark) continue;
            seen = mark;
            maxT = caster.Hit(entry.Item, maxT);
        }
        return maxT;
    }
}
