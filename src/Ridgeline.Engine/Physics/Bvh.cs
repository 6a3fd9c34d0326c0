using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>Called for every item whose box a cast reaches; returns the new cast length (smaller after a first hit).</summary>
internal interface IBvhCaster
{
    float Hit(int item, float maxT);
}

/// <summary>Called for every item whose box overlaps the query box.</summary>
internal interface IBvhOverlapper
{
    void Touch(int item);
}

/// <summary>
/// A bounding volume tree over numbered boxes, built with a surface-area split. Casts visit nodes nearest first and
/// skip everything beyond the current cast length; boxes can be grown by the radius of a swept sphere. Leaves can be
/// refitted in place when an item moves (movers), which keeps the tree valid but slowly less tight until rebuilt.
/// Queries allocate nothing.
/// </summary>
internal sealed class Bvh
{
    private struct Node
    {
        public Vector3 Min;
        public int Start;   // leaf: first entry of Order; inner: index of the left child (the right one follows)
        public Vector3 Max;
        public int Count;   // leaf: number of items; inner: 0
    }

    private const int Bins = 12;
    private const int MaxDepth = 60;

    private Node[] nodes = new Node[1];
    private int[] order = Array.Empty<int>();
    private int[] parent = Array.Empty<int>();
    private int[] leafOf = Array.Empty<int>();
    private Aabb[] boxes = Array.Empty<Aabb>();
    private Vector3[] centroids = Array.Empty<Vector3>();
    private int nodeCount;
    private int maxLeaf = 4;

    public int NodeCount => nodeCount;

    public int ItemCount { get; private set; }

    /// <summary>Builds the tree over boxes[0..count).</summary>
    public void Build(ReadOnlySpan<Aabb> items, int leafSize)
    {
        int count = items.Length;
        ItemCount = count;
        maxLeaf = Math.Max(1, leafSize);
        if (boxes.Length < count)
        {
            boxes = new Aabb[count];
            centroids = new Vector3[count];
            order = new int[count];
            leafOf = new int[count];
        }
        int maxNodes = Math.Max(1, 2 * count);
        if (nodes.Length < maxNodes)
        {
            nodes = new Node[maxNodes];
            parent = new int[maxNodes];
        }
        nodeCount = 0;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            boxes[i] = items[i];
            centroids[i] = items[i].Center;
            order[i] = i;
        }
        nodeCount = 1;
        parent[0] = -1;
        Split(0, 0, count, 0);
    }

    private void Split(int node, int start, int count, int depth)
    {
        var box = Aabb.Empty;
        var cbox = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            box = Aabb.Union(box, boxes[order[i]]);
            var c = centroids[order[i]];
            cbox = new Aabb(Vector3.Min(cbox.Min, c), Vector3.Max(cbox.Max, c));
        }
        nodes[node].Min = box.Min;
        nodes[node].Max = box.Max;
        if (count <= maxLeaf || depth >= MaxDepth)
        {
            MakeLeaf(node, start, count);
            return;
        }
        var ext = cbox.Size;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Component(cbox.Min, axis), span = Component(ext, axis);
        int mid;
        if (span <= 1e-6f) mid = start + count / 2;
        else
        {
            mid = SahPartition(start, count, axis, lo, span, box.HalfArea);
            if (mid < 0)
            {
                MakeLeaf(node, start, count);
                return;
            }
        }
        int left = nodeCount;
        nodeCount += 2;
        nodes[node].Start = left;
        nodes[node].Count = 0;
        parent[left] = node;
        parent[left + 1] = node;
        Split(left, start, mid - start, depth + 1);
        Split(left + 1, mid, start + count - mid, depth + 1);
    }

    private void MakeLeaf(int node, int start, int count)
    {
        nodes[node].Start = start;
        nodes[node].Count = count;
        for (int i = start; i < start + count; i++) leafOf[order[i]] = node;
    }

    /// <summary>Partitions by the best of a few binned planes; -1 when keeping a leaf is cheaper (small nodes only).</summary>
    private int SahPartition(int start, int count, int axis, float lo, float span, float parentArea)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Aabb> binBox = stackalloc Aabb[Bins];
        for (int b = 0; b < Bins; b++) binBox[b] = Aabb.Empty;
        float scale = Bins / span;
        for (int i = start; i < start + count; i++)
        {
            int b = Math.Min(Bins - 1, (int)((Component(centroids[order[i]], axis) - lo) * scale));
            binCount[b]++;
            binBox[b] = Aabb.Union(binBox[b], boxes[order[i]]);
        }
        Span<float> rightCost = stackalloc float[Bins];
        var acc = Aabb.Empty;
        int n = 0;
        for (int b = Bins - 1; b > 0; b--)
        {
            acc = Aabb.Union(acc, binBox[b]);
            n += binCount[b];
            rightCost[b] = n == 0 ? 0f : n * acc.HalfArea;
        }
        acc = Aabb.Empty;
        n = 0;
        float best = float.PositiveInfinity;
        int bestPlane = -1;
        for (int b = 0; b < Bins - 1; b++)
        {
            acc = Aabb.Union(acc, binBox[b]);
            n += binCount[b];
            if (n == 0 || n == count) continue;
            float cost = n * acc.HalfArea + rightCost[b + 1];
            if (cost < best) { best = cost; bestPlane = b; }
        }
        if (bestPlane < 0) return start + count / 2;
        if (count <= 2 * maxLeaf && best >= count * parentArea) return -1;
        // Partition in place: items of bins up to bestPlane go left.
        int i0 = start, j = start + count - 1;
        while (i0 <= j)
        {
            int b = Math.Min(Bins - 1, (int)((Component(centroids[order[i0]], axis) - lo) * scale));
            if (b <= bestPlane) i0++;
            else
            {
                (order[i0], order[j]) = (order[j], order[i0]);
                j--;
            }
        }
        return i0 == start || i0 == start + count ? start + count / 2 : i0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Moves an item's box and widens or tightens its ancestors to match.</summary>
    public void Refit(int item, in Aabb box)
    {
        boxes[item] = box;
        int node = leafOf[item];
        var leaf = Aabb.Empty;
        ref var ln = ref nodes[node];
        for (int i = ln.Start; i < ln.Start + ln.Count; i++) leaf = Aabb.Union(leaf, boxes[order[i]]);
        ln.Min = leaf.Min;
        ln.Max = leaf.Max;
        for (int p = parent[node]; p >= 0; p = parent[p])
        {
            ref var pn = ref nodes[p];
            ref var l = ref nodes[pn.Start];
            ref var r = ref nodes[pn.Start + 1];
            pn.Min = Vector3.Min(l.Min, r.Min);
            pn.Max = Vector3.Max(l.Max, r.Max);
        }
    }

    /// <summary>Visits items along a ray, nearest boxes first, with boxes grown by <paramref name="inflate"/>.</summary>
    [SkipLocalsInit] // the search stacks are written before they are read; clearing them cost more than a short cast
    public void Cast<T>(Vector3 origin, Vector3 invDir, float inflate, float maxT, ref T caster) where T : struct, IBvhCaster
    {
        if (nodeCount == 0) return;
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        Span<float> stackT = stackalloc float[MaxDepth * 2 + 4];
        float t0 = Geometry.SlabEnter(nodes[0].Min - grow, nodes[0].Max + grow, origin, invDir, maxT);
        if (float.IsPositiveInfinity(t0)) return;
        int sp = 0;
        stack[sp] = 0;
        stackT[sp++] = t0;
        var all = nodes;
        var items = order;
        while (sp > 0)
        {
            sp--;
            if (stackT[sp] > maxT) continue;
            ref var n = ref all[stack[sp]];
            if (n.Count > 0)
            {
                if (n.Count == 1) maxT = caster.Hit(items[n.Start], maxT);
                else
                    for (int i = n.Start; i < n.Start + n.Count; i++)
                    {
                        ref var b = ref boxes[items[i]];
                        if (Geometry.SlabEnter(b.Min - grow, b.Max + grow, origin, invDir, maxT) <= maxT) maxT = caster.Hit(items[i], maxT);
                    }
                continue;
            }
            int l = n.Start;
            ref var ln = ref all[l];
            ref var rn = ref all[l + 1];
            float tl = Geometry.SlabEnter(ln.Min - grow, ln.Max + grow, origin, invDir, maxT);
            float tr = Geometry.SlabEnter(rn.Min - grow, rn.Max + grow, origin, invDir, maxT);
            if (tl <= tr)
            {
                if (!float.IsPositiveInfinity(tr)) { stack[sp] = l + 1; stackT[sp++] = tr; }
                if (!float.IsPositiveInfinity(tl)) { stack[sp] = l; stackT[sp++] = tl; }
            }
            else
            {
                if (!float.IsPositiveInfinity(tl)) { stack[sp] = l; stackT[sp++] = tl; }
                stack[sp] = l + 1;
                stackT[sp++] = tr;
            }
        }
    }

    /// <summary>Visits every item whose box overlaps the query box.</summary>
    [SkipLocalsInit]
    public void Overlap<T>(in Aabb query, ref T visitor) where T : struct, IBvhOverlapper
    {
        if (nodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (n.Min.X > query.Max.X || n.Max.X < query.Min.X || n.Min.Y > query.Max.Y || n.Max.Y < query.Min.Y
                || n.Min.Z > query.Max.Z || n.Max.Z < query.Min.Z) continue;
            if (n.Count > 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                    if (boxes[order[i]].Overlaps(query)) visitor.Touch(order[i]);
                continue;
            }
            stack[sp++] = n.Start;
            stack[sp++] = n.Start + 1;
        }
    }
}
