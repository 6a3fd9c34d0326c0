namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Plain cell-by-cell best-first search with a binary heap over the same grid and the same moves (eight
/// neighbours, no corner cutting). Slow on purpose: it is the yardstick the fast search is measured and checked
/// against.
/// </summary>
internal sealed class NavReferenceSearch
{
    private const float Diagonal = 1.41421356f;
    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] stamp;
    private int generation;
    private NavHeap open = new(4096);

    public NavReferenceSearch(NavGrid grid)
    {
        this.grid = grid;
        cost = new float[grid.CellCount];
        stamp = new int[grid.CellCount];
    }

    public int Expanded { get; private set; }

    /// <summary>Cost in cells of the shortest walk, or -1 when there is none.</summary>
    public float Search(int from, int to)
    {
        generation++;
        open.Clear();
        Expanded = 0;
        int gx = grid.X(to), gy = grid.Y(to), w = grid.Width;
        var walk = grid.Walkable;
        stamp[from] = generation;
        cost[from] = 0f;
        open.Push(H(from), 0f, from);
        while (open.Count > 0)
        {
            open.Pop(out float g, out int c);
            if (g > cost[c]) continue;
            if (c == to) return g;
            Expanded++;
            for (int d = 0; d < 8; d++)
            {
                int nb = c + grid.Offset[d];
                if (walk[nb] == 0) continue;
                float step = 1f;
                if ((d & 1) != 0)
                {
                    if (walk[c + NavGrid.Dx[d]] == 0 || walk[c + NavGrid.Dy[d] * w] == 0) continue;
                    step = Diagonal;
                }
                float ng = g + step;
                if (stamp[nb] == generation && cost[nb] <= ng) continue;
                stamp[nb] = generation;
                cost[nb] = ng;
                open.Push(ng + H(nb), ng, nb);
            }
        }
        return -1f;

        float H(int cell)
        {
            int dx = Math.Abs(cell % w - gx), dy = Math.Abs(cell / w - gy);
            return dx > dy ? dx + (Diagonal - 1f) * dy : dy + (Diagonal - 1f) * dx;
        }
    }
}
