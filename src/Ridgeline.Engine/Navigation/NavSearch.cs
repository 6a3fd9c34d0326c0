using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Best-first search over the walkable grid that moves between turning points with the jump tables instead of
/// cell by cell, then pulls the string: corners that a straight walk can skip are dropped. Scratch memory is
/// allocated once per grid and reused, so a search allocates nothing. A search can run in slices (a budget of
/// expanded points at a time) and carry on later.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;

    // For a point reached in direction d, the directions worth trying from it (all eight from the start).
    private static readonly int[][] NextDirections = BuildNextDirections();

    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] stamp;
    private int generation;
    private NavHeap open = new(1024);
    private int[] chain = new int[256];

    private int start, goal, goalX, goalY;
    private bool running;

    public NavSearch(NavGrid grid)
    {
        this.grid = grid;
        cost = new float[grid.CellCount];
        parent = new int[grid.CellCount];
        stamp = new int[grid.CellCount];
    }

    /// <summary>Points expanded since the search began.</summary>
    public int Expanded { get; private set; }

    /// <summary>Bumped by every search begun, so a paused search can tell someone else used the scratch memory.</summary>
    public int Generation => generation;

    public bool IsRunning => running;

    /// <summary>Begins a search between two walkable cells of one region.</summary>
    public void Begin(int from, int to)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }
        start = from;
        goal = to;
        goalX = grid.X(to);
        goalY = grid.Y(to);
        open.Clear();
        Expanded = 0;
        Visit(from, -1, 0f);
        open.Push(Heuristic(from), 0f, from);
        running = true;
    }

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
            open.Pop(out float g, out int c);
            if (g > cost[c]) continue; // an older, dearer entry
            if (c == goal) { running = false; Found = true; return true; }
            Expanded++;
            int cx = c % w, cy = c / w;
            int p = parent[c];
            int arrive = p < 0 ? 8 : DirectionOf(p % w, p / w, cx, cy);
            var dirs = NextDirections[arrive];
            int gdx = goalX - cx, gdy = goalY - cy;
            for (int k = 0; k < dirs.Length; k++)
            {
                int d = dirs[k];
                int dist = jump[c * 8 + d];
                int dx = NavGrid.Dx[d], dy = NavGrid.Dy[d];
                int steps;
                if ((d & 1) == 0)
                {
                    // Straight: the goal on this line within reach ends the run there.
                    int along = dx != 0 ? gdx * dx : gdy * dy;
                    bool onLine = dx != 0 ? gdy == 0 : gdx == 0;
                    if (onLine && along > 0 && along <= Math.Abs(dist)) steps = along;
                    else if (dist > 0) steps = dist;
                    else continue;
                    Relax(c, c + steps * grid.Offset[d], g + steps);
                }
                else
                {
                    // Diagonal: if the goal lies ahead in this quarter, stop where its row or column is met.
                    int ax = gdx * dx, ay = gdy * dy;
                    int m = Math.Min(ax, ay);
                    if (ax > 0 && ay > 0 && m <= Math.Abs(dist)) steps = m;
                    else if (dist > 0) steps = dist;
                    else continue;
                    Relax(c, c + steps * grid.Offset[d], g + steps * Diagonal);
                }
            }
        }
        return true;
    }

    /// <summary>Whether the last ended search reached its goal.</summary>
    public bool Found { get; private set; }

    /// <summary>Length in cells of the found route through its turning points.</summary>
    public float FoundCost => cost[goal];

    private void Relax(int from, int to, float g)
    {
        if (stamp[to] == generation && cost[to] <= g) return;
        Visit(to, from, g);
        open.Push(g + Heuristic(to), g, to);
    }

    private void Visit(int cell, int from, float g)
    {
        stamp[cell] = generation;
        cost[cell] = g;
        parent[cell] = from;
    }

    private float Heuristic(int cell)
    {
        int dx = Math.Abs(grid.X(cell) - goalX), dy = Math.Abs(grid.Y(cell) - goalY);
        return dx > dy ? dx + (Diagonal - 1f) * dy : dy + (Diagonal - 1f) * dx;
    }

    private static int DirectionOf(int fx, int fy, int tx, int ty)
    {
        int sx = Math.Sign(tx - fx), sy = Math.Sign(ty - fy);
        return (sx, sy) switch
        {
            (0, 1) => 0,
            (1, 1) => 1,
            (1, 0) => 2,
            (1, -1) => 3,
            (0, -1) => 4,
            (-1, -1) => 5,
            (-1, 0) => 6,
            _ => 7,
        };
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
        // Turning points from the goal back to the start, then walked forward.
        int n = 0;
        for (int c = goal; c >= 0; c = parent[c])
        {
            if (n == chain.Length) Array.Resize(ref chain, chain.Length * 2);
            chain[n++] = c;
            if (c == start) break;
        }
        path.Clear();
        path.Status = status;
        path.Add(startPoint);
        var anchor = grid.GridPoint(startPoint.X, startPoint.Z);
        var end = grid.GridPoint(endPoint.X, endPoint.Z);
        // chain[n-1] is the start cell, chain[0] the goal cell.
        for (int i = n - 2; i >= 1; i--)
        {
            var next = i - 1 == 0 ? end : CellPoint(chain[i - 1]);
            if (grid.LineOfSight(anchor, next)) continue;
            var corner = CellPoint(chain[i]);
            path.Add(new Vector3(grid.WorldX(corner.X), grid.Ground[chain[i]], grid.WorldZ(corner.Y)));
            anchor = corner;
        }
        path.Add(endPoint);
    }

    private Vector2 CellPoint(int cell) => new(grid.X(cell) + 0.5f, grid.Y(cell) + 0.5f);
}

/// <summary>A binary min-heap of (estimate, cost, cell) with ties broken toward the dearer cost (deeper points first).
/// Grows when full and keeps its size, so steady use allocates nothing.</summary>
internal struct NavHeap
{
    private float[] keys;
    private float[] costs;
    private int[] cells;

    public NavHeap(int capacity)
    {
        keys = new float[capacity];
        costs = new float[capacity];
        cells = new int[capacity];
        Count = 0;
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    private readonly bool Before(int a, int b) => keys[a] < keys[b] || (keys[a] == keys[b] && costs[a] > costs[b]);

    public void Push(float key, float cost, int cell)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, Count * 2);
            Array.Resize(ref costs, Count * 2);
            Array.Resize(ref cells, Count * 2);
        }
        int i = Count++;
        keys[i] = key; costs[i] = cost; cells[i] = cell;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(i, p)) break;
            Swap(i, p);
            i = p;
        }
    }

    public void Pop(out float cost, out int cell)
    {
        cost = costs[0];
        cell = cells[0];
        int last = --Count;
        keys[0] = keys[last]; costs[0] = costs[last]; cells[0] = cells[last];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= Count) break;
            int best = l + 1 < Count && Before(l + 1, l) ? l + 1 : l;
            if (!Before(best, i)) break;
            Swap(i, best);
            i = best;
        }
    }

    private readonly void Swap(int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        (costs[a], costs[b]) = (costs[b], costs[a]);
        (cells[a], cells[b]) = (cells[b], cells[a]);
    }
}
