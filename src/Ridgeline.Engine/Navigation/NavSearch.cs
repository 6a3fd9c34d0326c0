using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Best-first search over the walkable grid that moves between turning points with the jump tables instead of
/// cell by cell, then pulls the string: corners that a straight walk can skip are dropped. Scratch memory is kept
/// and reused (it grows only for a search bigger than any before), so a search allocates nothing in steady use. A
/// search can run in slices (a budget of expanded points at a time) and carry on later.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;

    // For a point reached in direction d, the directions worth trying from it (all eight from the start).
    private static readonly int[][] NextDirections = BuildNextDirections();

    private readonly NavGrid grid;
    private NodeTable settled = new(4096);
    private float goalCost;
    private int generation;
    private OpenList open = new(1024);
    private int[] chain = new int[256], chainX = new int[256], chainY = new int[256];

    private int start, goal, goalX, goalY;
    private bool running;
    private float activeWeight = 1f;

    public NavSearch(NavGrid grid)
    {
        this.grid = grid;
    }

    /// <summary>Points expanded since the search began.</summary>
    public int Expanded { get; private set; }

    /// <summary>Bumped by every search begun, so a paused search can tell someone else used the scratch memory.</summary>
    public int Generation => generation;

    public bool IsRunning => running;

    /// <summary>Begins a search between two walkable cells of one region.</summary>
    public void Begin(int from, int to)
    {
        start = from;
        goal = to;
        goalX = grid.X(to);
        goalY = grid.Y(to);
        FellBack = false;
        Restart(Weight);
    }

    private void Restart(float weight)
    {
        if (++generation == int.MaxValue)
        {
            settled.Reset();
            generation = 1;
        }
        activeWeight = weight;
        open.Clear();
        Expanded = 0;
        open.Push(activeWeight * Heuristic(grid.X(start), grid.Y(start)), 0f, start, -1, 8);
        running = true;
    }

    /// <summary>
    /// Points a search expands before it starts again, heading for the goal far more eagerly
    /// (<see cref="FallbackWeight"/>). A few long walks (across the river, where the straight line meets water and
    /// the search floods the bank looking for a bridge) would otherwise take milliseconds; the eager search finds a
    /// walk around in a fraction of that, and the string pulling straightens it.
    /// </summary>
    public int FallbackAfter { get; set; } = 2000;

    public const float FallbackWeight = 4f;

    /// <summary>Whether the last search started again with the eager weight.</summary>
    public bool FellBack { get; private set; }

    /// <summary>Runs up to <paramref name="budget"/> expansions. True when the search has ended (see <see cref="Found"/>).</summary>
    public bool Run(int budget) => Run(ref budget);

    /// <summary>Runs expansions while <paramref name="budget"/> lasts, spending one per point taken from the open list.</summary>
    public bool Run(ref int budget)
    {
        var jump = grid.Jump;
        int w = grid.Width;
        while (running)
        {
            if (budget-- <= 0) return false;
            if (open.Count == 0) { running = false; Found = false; return true; }
            // A point is settled when first taken from the open list; later, dearer entries for it are skipped.
            // Only settled points are written, which keeps the search's memory traffic low.
            open.Pop(out float g, out int c, out int from, out byte arrival);
            if (!settled.TrySettle(c, from, generation)) continue;
            if (c == goal) { goalCost = g; running = false; Found = true; return true; }
            if (++Expanded > FallbackAfter && activeWeight < FallbackWeight)
            {
                FellBack = true;
                Restart(FallbackWeight);
                continue;
            }
            int cy = grid.Y(c), cx = c - cy * w;
            var dirs = NextDirections[arrival];
            int gdx = goalX - cx, gdy = goalY - cy;
            int baseIndex = c * 8;
            for (int k = 0; k < dirs.Length; k++)
            {
                int d = dirs[k];
                int dist = jump[baseIndex + d];
                int dx = NavGrid.Dx[d], dy = NavGrid.Dy[d];
                int steps;
                float step;
                // A capped distance (a run longer than the table holds) goes as far as the cap to a plain point.
                int reach = Math.Abs(dist);
                if ((d & 1) == 0)
                {
                    // Straight: the goal on this line within reach ends the run there.
                    int along = dx != 0 ? gdx * dx : gdy * dy;
                    bool onLine = dx != 0 ? gdy == 0 : gdx == 0;
                    if (onLine && along > 0 && along <= reach) steps = along;
                    else if (dist > 0 || reach == NavGrid.JumpCap) steps = reach;
                    else continue;
                    step = steps;
                }
                else
                {
                    // Diagonal: if the goal lies ahead in this quarter, stop where its row or column is met.
                    int ax = gdx * dx, ay = gdy * dy;
                    int m = Math.Min(ax, ay);
                    if (ax > 0 && ay > 0 && m <= reach) steps = m;
                    else if (dist > 0 || reach == NavGrid.JumpCap) steps = reach;
                    else continue;
                    step = steps * Diagonal;
                }
                int tx = cx + steps * dx, ty = cy + steps * dy;
                int to = c + steps * grid.Offset[d];
                if (settled.IsSettled(to, generation)) continue;
                // The point is likely taken soon; start fetching its jump distances now, so the fetches of a
                // point's successors overlap instead of each waiting its turn on memory.
                Prefetch(jump, to * 8);
                float ng = g + step;
                open.Push(ng + activeWeight * Heuristic(tx, ty), ng, to, c, (byte)d);
            }
        }
        return true;
    }

    /// <summary>Whether the last ended search reached its goal.</summary>
    public bool Found { get; private set; }

    /// <summary>Length in cells of the found route through its turning points.</summary>
    public float FoundCost => goalCost;

    /// <summary>How much the estimate to the goal outweighs the cost so far. 1 finds shortest walks; above 1 the
    /// search heads for the goal more eagerly and ends far sooner, with walks at most that factor longer (the
    /// string pulling afterwards straightens most of the difference out).</summary>
    public float Weight { get; set; } = 1f;

    private static unsafe void Prefetch<T>(T[] table, int index) where T : unmanaged
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref table[index]));
    }

    private float Heuristic(int x, int y)
    {
        int dx = Math.Abs(x - goalX), dy = Math.Abs(y - goalY);
        return dx > dy ? dx + (Diagonal - 1f) * dy : dy + (Diagonal - 1f) * dx;
    }

    private static int[][] BuildNextDirections()
    {
        var table = new int[9][];
        for (int d = 0; d < 8; d++)
            table[d] = (d & 1) == 0
                ? new[] { d, (d + 1) & 7, (d + 7) & 7, (d + 2) & 7, (d + 6) & 7 }
                : new[] { d, (d + 1) & 7, (d + 7) & 7 };
        table[8] = new[] { 0, 1, 2, 3, 4, 5, 6, 7 };
        return table;
    }

    /// <summary>
    /// Writes the found route into <paramref name="path"/> as ground corners: the exact start and end points, and
    /// between them only the turning points that a straight walk cannot skip.
    /// </summary>
    public void WriteCorners(Vector3 startPoint, Vector3 endPoint, NavPath path, NavPathStatus status)
    {
        // Turning points from the goal back to the start, then walked forward. The ground under each is fetched
        // ahead, as the corners kept read it.
        int n = 0;
        for (int c = goal; c >= 0; c = settled.ParentOf(c, generation))
        {
            if (n == chain.Length)
            {
                Array.Resize(ref chain, chain.Length * 2);
                Array.Resize(ref chainX, chain.Length);
                Array.Resize(ref chainY, chain.Length);
            }
            int y = grid.Y(c);
            chain[n] = c;
            chainX[n] = c - y * grid.Width;
            chainY[n] = y;
            n++;
            Prefetch(grid.Ground, c);
            if (c == start) break;
        }
        // A straight run is cut into several jumps; the points inside a run change nothing, so drop them first.
        int kept = 1;
        for (int i = 1; i < n - 1; i++)
        {
            int ax = chainX[kept - 1], ay = chainY[kept - 1], bx = chainX[i], by = chainY[i], cx = chainX[i + 1], cy = chainY[i + 1];
            if (Math.Sign(ax - bx) == Math.Sign(bx - cx) && Math.Sign(ay - by) == Math.Sign(by - cy)) continue;
            chain[kept] = chain[i];
            chainX[kept] = bx;
            chainY[kept] = by;
            kept++;
        }
        if (n > 1)
        {
            chain[kept] = chain[n - 1];
            chainX[kept] = chainX[n - 1];
            chainY[kept] = chainY[n - 1];
            kept++;
        }
        n = kept;
        path.Clear();
        path.Status = status;
        path.Add(startPoint);
        var anchor = grid.GridPoint(startPoint.X, startPoint.Z);
        var end = grid.GridPoint(endPoint.X, endPoint.Z);
        // chain[n-1] is the start cell, chain[0] the goal cell.
        for (int i = n - 2; i >= 1; i--)
        {
            var next = i - 1 == 0 ? end : CellPoint(i - 1);
            if (grid.LineOfSight(anchor, next)) continue;
            var corner = CellPoint(i);
            path.Add(new Vector3(grid.WorldX(corner.X), grid.Ground[chain[i]], grid.WorldZ(corner.Y)));
            anchor = corner;
        }
        path.Add(endPoint);
    }

    private Vector2 CellPoint(int i) => new(chainX[i] + 0.5f, chainY[i] + 0.5f);
}

/// <summary>A binary min-heap of (estimate, cost, cell) with ties broken toward the dearer cost (deeper points first).
/// Grows when full and keeps its size, so steady use allocates nothing.</summary>
internal struct NavHeap
{
    private Entry[] items;

    public NavHeap(int capacity)
    {
        items = new Entry[capacity];
        Count = 0;
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    private static bool Before(in Entry a, in Entry b) => a.Key < b.Key || (a.Key == b.Key && a.Cost > b.Cost);

    public void Push(float key, float cost, int cell, int parent = -1, byte arrival = 0)
    {
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        var e = new Entry { Key = key, Cost = cost, Cell = cell, Parent = parent, Arrival = arrival };
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, items[p])) break;
            items[i] = items[p];
            i = p;
        }
        items[i] = e;
    }

    public void Pop(out float cost, out int cell) => Pop(out cost, out cell, out _, out _);

    public void Pop(out float cost, out int cell, out int parent, out byte arrival)
    {
        cost = items[0].Cost;
        cell = items[0].Cell;
        parent = items[0].Parent;
        arrival = items[0].Arrival;
        int last = --Count;
        if (last == 0) return;
        var e = items[last];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= last) break;
            int best = l + 1 < last && Before(items[l + 1], items[l]) ? l + 1 : l;
            if (!Before(items[best], e)) break;
            items[i] = items[best];
            i = best;
        }
        items[i] = e;
    }

    private struct Entry
    {
        public float Key;
        public float Cost;
        public int Cell;
        public int Parent;
        public byte Arrival;
    }
}

/// <summary>
/// The settled points of a search and where each was reached from, in a small open-addressed table keyed by cell.
/// A search settles a few hundred points at most on the battlefield, so the table stays in the processor's cache,
/// where an array over every cell of the map would cost a memory fetch per point. Entries of older searches are
/// told apart by their stamp, so nothing is cleared between searches; the table doubles when half full.
/// </summary>
internal struct NodeTable
{
    private Slot[] slots;
    private int mask, shift, count, countStamp;

    /// <summary><paramref name="capacity"/> is a power of two.</summary>
    public NodeTable(int capacity)
    {
        slots = new Slot[capacity];
        mask = capacity - 1;
        shift = 32 - System.Numerics.BitOperations.Log2((uint)capacity);
        count = 0;
        countStamp = 0;
    }

    /// <summary>Forgets every entry (when the stamps wrap round).</summary>
    public void Reset()
    {
        Array.Clear(slots);
        count = 0;
        countStamp = 0;
    }

    // The top bits of a multiplicative hash: neighbouring cells land far apart.
    private readonly int Hash(int cell) => (int)((uint)cell * 0x9E3779B1u >> shift);

    public readonly bool IsSettled(int cell, int stamp)
    {
        for (int i = Hash(cell) & mask; ; i = (i + 1) & mask)
        {
            ref readonly var s = ref slots[i];
            if (s.Stamp != stamp) return false;
            if (s.Cell == cell) return true;
        }
    }

    /// <summary>Records a point as settled, reached from <paramref name="parent"/>; false when it already was.</summary>
    public bool TrySettle(int cell, int parent, int stamp)
    {
        if (countStamp != stamp) { count = 0; countStamp = stamp; }
        if (count * 2 >= slots.Length) Grow(stamp);
        for (int i = Hash(cell) & mask; ; i = (i + 1) & mask)
        {
            ref var s = ref slots[i];
            if (s.Stamp != stamp)
            {
                s.Stamp = stamp;
                s.Cell = cell;
                s.Parent = parent;
                count++;
                return true;
            }
            if (s.Cell == cell) return false;
        }
    }

    /// <summary>Where a settled point was reached from (-1 for the start or a point not settled).</summary>
    public readonly int ParentOf(int cell, int stamp)
    {
        for (int i = Hash(cell) & mask; ; i = (i + 1) & mask)
        {
            ref readonly var s = ref slots[i];
            if (s.Stamp != stamp) return -1;
            if (s.Cell == cell) return s.Parent;
        }
    }

    private void Grow(int stamp)
    {
        var old = slots;
        slots = new Slot[old.Length * 2];
        mask = slots.Length - 1;
        shift--;
        foreach (var s in old)
        {
            if (s.Stamp != stamp) continue;
            int i = Hash(s.Cell) & mask;
            while (slots[i].Stamp == stamp) i = (i + 1) & mask;
            slots[i] = s;
        }
    }

    private struct Slot
    {
        public int Cell;
        public int Stamp;
        public int Parent;
    }
}

/// <summary>
/// The search's open list: a binary min-heap ordered by estimate, ties toward the dearer cost (deeper points first),
/// both packed into one 64-bit order so a comparison is a single unsigned compare. Taking the best entry walks the
/// hole down to a leaf by picking the smaller child without a branch, then settles the last entry upward from there:
/// on the battlefield the heap's comparisons are coin flips, and mispredicted branches cost more than the
/// arithmetic. Grows when full and keeps its size, so steady use allocates nothing.
/// </summary>
internal struct OpenList
{
    private Entry[] items;

    public OpenList(int capacity)
    {
        items = new Entry[capacity];
        Count = 0;
        items[0].Order = ulong.MaxValue;
    }

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        items[0].Order = ulong.MaxValue;
    }

    // Non-negative floats order like their bits; the cost's bits are flipped so a dearer cost sorts first.
    private static ulong OrderOf(float key, float cost) =>
        ((ulong)BitConverter.SingleToUInt32Bits(key) << 32) | ~BitConverter.SingleToUInt32Bits(cost);

    public void Push(float key, float cost, int cell, int parent, byte arrival)
    {
        // One slot past the end always holds a sentinel dearer than anything, so a parent's second child can be
        // read without checking it exists.
        if (Count + 2 > items.Length) Array.Resize(ref items, items.Length * 2);
        var e = new Entry { Order = OrderOf(key, cost), Cost = cost, Cell = cell, Parent = parent, Arrival = arrival };
        int i = Count++;
        items[Count].Order = ulong.MaxValue;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (items[p].Order <= e.Order) break;
            items[i] = items[p];
            i = p;
        }
        items[i] = e;
    }

    public void Pop(out float cost, out int cell, out int parent, out byte arrival)
    {
        var items = this.items;
        ref readonly var top = ref items[0];
        cost = top.Cost;
        cell = top.Cell;
        parent = top.Parent;
        arrival = top.Arrival;
        int last = --Count;
        var e = items[last];
        items[last].Order = ulong.MaxValue;
        if (last == 0) return;
        // Down to a leaf along the smaller children (the sentinel stands in for a missing second child).
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= last) break;
            int best = l + (items[l + 1].Order < items[l].Order ? 1 : 0);
            items[i] = items[best];
            i = best;
        }
        // Then the former last entry up from there; it usually belongs near the bottom.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (items[p].Order <= e.Order) break;
            items[i] = items[p];
            i = p;
        }
        items[i] = e;
    }

    private struct Entry
    {
        public ulong Order;
        public float Cost;
        public int Cell;
        public int Parent;
        public byte Arrival;
    }
}
