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
/// </summary>
internal sealed class CastGrid
{
    /// <summary>Items reaching into more columns than this are kept aside.</summary>
    private const int MaxColumnsPerItem = 64;

    /// <summary>Items are listed in every column their box comes within this distance of, so a line running exactly
    /// along a column's edge still meets the items on both sides.</summary>
    private const float Margin = 1e-3f;

    private Aabb[] boxes = Array.Empty<Aabb>();
    private int[] itemStamp = Array.Empty<int>();
    private int[] large = Array.Empty<int>();
    private int largeCount;

    private int[] columnStart = new int[1];
    private int[] columnItems = Array.Empty<int>();
    private float[] columnLow = Array.Empty<float>();
    private float[] columnHigh = Array.Empty<float>();
    private int[] columnStamp = Array.Empty<int>();
    private int nx, nz;
    private float size = 1f, inverseSize = 1f;
    private Vector3 min, max;
    private int stamp;

    public int ItemCount { get; private set; }

    /// <summary>Builds the grid over items[0..count).</summary>
    public void Build(ReadOnlySpan<Aabb> items)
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
        var bounds = Aabb.Empty;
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
        float area = MathF.Max(extent.X, 1f) * MathF.Max(extent.Z, 1f);
        size = MathF.Max(2f, MathF.Sqrt(area / (2f * count)));
        size = MathF.Max(size, MathF.Max(extent.X, extent.Z) / 1024f);
        inverseSize = 1f / size;
        min = bounds.Min - new Vector3(Margin);
        max = bounds.Max + new Vector3(Margin);
        nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * inverseSize));
        nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) * inverseSize));
        int columns = nx * nz;
        if (columnStart.Length < columns + 1) columnStart = new int[columns + 1];
        if (columnLow.Length < columns)
        {
            columnLow = new float[columns];
            columnHigh = new float[columns];
            columnStamp = new int[columns];
        }
        Array.Clear(columnStart, 0, columns + 1);
        Array.Clear(columnStamp);
        columnLow.AsSpan(0, columns).Fill(float.PositiveInfinity);
        columnHigh.AsSpan(0, columns).Fill(float.NegativeInfinity);

        // Count, then place (one list after another in a single array).
        int listed = 0;
        for (int i = 0; i < count; i++)
        {
            if (!Span(boxes[i], out int x0, out int z0, out int x1, out int z1)) { large[largeCount++] = i; continue; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * nx + x;
                    columnStart[c + 1]++;
                    columnLow[c] = MathF.Min(columnLow[c], boxes[i].Min.Y);
                    columnHigh[c] = MathF.Max(columnHigh[c], boxes[i].Max.Y);
                }
            listed += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        for (int c = 0; c < columns; c++) columnStart[c + 1] += columnStart[c];
        if (columnItems.Length < listed) columnItems = new int[listed];
        Span<int> fill = columns <= 4096 ? stackalloc int[columns] : new int[columns];
        columnStart.AsSpan(0, columns).CopyTo(fill);
        for (int i = 0; i < count; i++)
        {
            if (!Span(boxes[i], out int x0, out int z0, out int x1, out int z1)) continue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) columnItems[fill[z * nx + x]++] = i;
        }
    }

    private static bool Finite(in Aabb b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
        && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z) && !b.IsEmpty;

    /// <summary>The columns an item's box reaches into; false for items kept aside.</summary>
    private bool Span(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!Finite(b)) return false;
        x0 = Math.Clamp((int)((b.Min.X - Margin - min.X) * inverseSize), 0, nx - 1);
        x1 = Math.Clamp((int)((b.Max.X + Margin - min.X) * inverseSize), 0, nx - 1);
        z0 = Math.Clamp((int)((b.Min.Z - Margin - min.Z) * inverseSize), 0, nz - 1);
        z1 = Math.Clamp((int)((b.Max.Z + Margin - min.Z) * inverseSize), 0, nz - 1);
        return (x1 - x0 + 1) * (z1 - z0 + 1) <= MaxColumnsPerItem;
    }

    /// <summary>Visits the items along a cast (a ray, or a sphere of radius <paramref name="inflate"/>), column by
    /// column from the origin; stops once the cast length falls within the columns already done.</summary>
    public void Cast<T>(Vector3 origin, Vector3 d, Vector3 invDir, float inflate, float maxT, ref T caster) where T : struct, IBvhCaster
    {
        if (ItemCount == 0) return;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(itemStamp);
            Array.Clear(columnStamp);
            stamp = 1;
        }
        int mark = stamp;
        var grow = new Vector3(inflate);
        ref var box0 = ref MemoryMarshal.GetArrayDataReference(boxes);
        ref var seen0 = ref MemoryMarshal.GetArrayDataReference(itemStamp);
        for (int k = 0; k < largeCount; k++)
        {
            int item = large[k];
            ref var b = ref Unsafe.Add(ref box0, item);
            if (Geometry.SlabEnter(b.Min - grow, b.Max + grow, origin, invDir, maxT) <= maxT) maxT = caster.Hit(item, maxT);
        }
        if (nx == 0) return;
        // The stretch of the line inside the grid's space (grown by the sphere).
        float t0 = Geometry.SlabEnter(min - grow, max + grow, origin, invDir, maxT);
        if (float.IsPositiveInfinity(t0)) return;
        var far1 = (min - grow - origin) * invDir;
        var far2 = (max + grow - origin) * invDir;
        var far = Vector3.Max(far1, far2);
        float t1 = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        var o = origin - min;
        var walk = new GridWalk(o.X, o.Z, d.X, d.Z, size, nx, nz, t0, t1);
        ref var start0 = ref MemoryMarshal.GetArrayDataReference(columnStart);
        ref var items0 = ref MemoryMarshal.GetArrayDataReference(columnItems);
        ref var low0 = ref MemoryMarshal.GetArrayDataReference(columnLow);
        ref var high0 = ref MemoryMarshal.GetArrayDataReference(columnHigh);
        ref var done0 = ref MemoryMarshal.GetArrayDataReference(columnStamp);
        while (walk.Next(out int cx, out int cz, out float ta, out float tb))
        {
            if (ta > maxT) break;
            float ya = origin.Y + d.Y * ta, yb = origin.Y + d.Y * tb;
            float yLow = MathF.Min(ya, yb) - inflate, yHigh = MathF.Max(ya, yb) + inflate;
            int x0 = cx, x1 = cx, z0 = cz, z1 = cz;
            if (inflate > 0f)
            {
                // The sphere's footprint over this stretch can reach into the neighbouring columns.
                float xa = o.X + d.X * ta, xb = o.X + d.X * tb, za = o.Z + d.Z * ta, zb = o.Z + d.Z * tb;
                x0 = Math.Max(0, (int)((MathF.Min(xa, xb) - inflate) * inverseSize));
                x1 = Math.Min(nx - 1, (int)((MathF.Max(xa, xb) + inflate) * inverseSize));
                z0 = Math.Max(0, (int)((MathF.Min(za, zb) - inflate) * inverseSize));
                z1 = Math.Min(nz - 1, (int)((MathF.Max(za, zb) + inflate) * inverseSize));
                x0 = Math.Min(x0, cx); x1 = Math.Max(x1, cx); z0 = Math.Min(z0, cz); z1 = Math.Max(z1, cz);
            }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * nx + x;
                    ref int done = ref Unsafe.Add(ref done0, c);
                    if (done == mark) continue;
                    // Columns passed above or below are left unmarked: a later stretch may still come down to them.
                    if (yLow > Unsafe.Add(ref high0, c) || yHigh < Unsafe.Add(ref low0, c)) continue;
                    done = mark;
                    int end = Unsafe.Add(ref start0, c + 1);
                    for (int i = Unsafe.Add(ref start0, c); i < end; i++)
                    {
                        int item = Unsafe.Add(ref items0, i);
                        ref int seen = ref Unsafe.Add(ref seen0, item);
                        if (seen == mark) continue;
                        seen = mark;
                        ref var b = ref Unsafe.Add(ref box0, item);
                        if (Geometry.SlabEnter(b.Min - grow, b.Max + grow, origin, invDir, maxT) <= maxT) maxT = caster.Hit(item, maxT);
                    }
                }
            // Anything met sooner than the cast's length now lies in the columns already done.
            if (maxT <= tb) break;
        }
    }
}
