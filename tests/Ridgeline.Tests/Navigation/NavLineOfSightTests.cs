using System.Numerics;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Tests.Navigation;

public class NavLineOfSightTests
{
    [Fact]
    public void Straight_walks_agree_with_stepping_cell_by_cell()
    {
        var rng = new Random(21);
        var g = NavWorlds.Flat(60f, 45f);
        for (int i = 0; i < 50; i++)
            g.Block(rng.NextSingle() * 60f, rng.NextSingle() * 45f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f,
                yaw: rng.Next(4) == 0 ? rng.NextSingle() * 90f : 0f);
        var grid = NavBaker.Bake(g, NavBakeSettings.Default);
        int checkedWalks = 0, clear = 0;
        for (int i = 0; i < 6000; i++)
        {
            Vector2 a, b;
            switch (i % 3)
            {
                case 0: // between cell centres, any direction
                    a = Centre(grid, rng);
                    b = a + new Vector2(rng.Next(-30, 31), rng.Next(-30, 31));
                    break;
                case 1: // along a row, a column or a diagonal from a cell centre: the walks the path corners take
                    a = Centre(grid, rng);
                    int d = rng.Next(8), n = 1 + rng.Next(40);
                    b = a + new Vector2(NavGrid.Dx[d], NavGrid.Dy[d]) * n;
                    break;
                default: // anywhere, as a soldier stands
                    a = new Vector2(1f + rng.NextSingle() * (grid.Width - 2), 1f + rng.NextSingle() * (grid.Height - 2));
                    b = a + new Vector2(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 60f - 30f);
                    break;
            }
            bool expected = ByCells(grid, a, b), got = grid.LineOfSight(a, b);
            // Within a hair of a cell corner the masks count the walk as touching both cells beside it.
            if (got != expected) Assert.True(!got && NearCorner(a, b, 2e-3f), $"{a} to {b}: {got}, stepping says {expected}");
            checkedWalks++;
            if (expected) clear++;
        }
        Assert.Equal(6000, checkedWalks);
        Assert.InRange(clear, 1500, 4500); // both answers well represented
    }

    [Fact]
    public void A_walk_through_the_corner_between_two_blocks_is_closed()
    {
        // Two blocks touching at a corner: the diagonal between their free cells passes exactly through it.
        var g = NavWorlds.Flat(20f, 20f);
        var grid = NavBaker.Bake(g, NavBakeSettings.Default);
        int x = 20, y = 20;
        grid.Walkable[y * grid.Width + x + 1] = 0;
        grid.Walkable[(y + 1) * grid.Width + x] = 0;
        grid.BuildOpenMasks();
        var from = new Vector2(x + 0.5f, y + 0.5f);
        Assert.False(grid.LineOfSight(from, from + new Vector2(1f, 1f)));
        Assert.False(grid.LineOfSight(from + new Vector2(3f, 3f), from - new Vector2(2f, 2f)));
        Assert.False(grid.LineOfSight(from, from + new Vector2(-1f, 1f))); // past the corner of the north block
        Assert.True(grid.LineOfSight(from, from + new Vector2(-1f, -1f)));
        Assert.True(grid.LineOfSight(from - new Vector2(0f, 5f), from));
    }

    private static Vector2 Centre(NavGrid grid, Random rng) => new(1 + rng.Next(grid.Width - 2) + 0.5f, 1 + rng.Next(grid.Height - 2) + 0.5f);

    /// <summary>Whether the walk passes within <paramref name="margin"/> cells of a cell corner.</summary>
    private static bool NearCorner(Vector2 a, Vector2 b, float margin)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        for (int y = (int)MathF.Floor(MathF.Min(a.Y, b.Y)); y <= (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)); y++)
            for (int x = (int)MathF.Floor(MathF.Min(a.X, b.X)); x <= (int)MathF.Ceiling(MathF.Max(a.X, b.X)); x++)
            {
                var p = new Vector2(x, y);
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f) : 0f;
                if (Vector2.Distance(a + t * d, p) <= margin) return true;
            }
        return false;
    }

    /// <summary>The yardstick: cell to cell along the walk, every cell it enters must be walkable, and passing exactly
    /// through a corner needs both cells beside it.</summary>
    private static bool ByCells(NavGrid grid, Vector2 from, Vector2 to)
    {
        int w = grid.Width, h = grid.Height;
        int x = (int)MathF.Floor(from.X), y = (int)MathF.Floor(from.Y);
        int ex = (int)MathF.Floor(to.X), ey = (int)MathF.Floor(to.Y);
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || (uint)ex >= (uint)w || (uint)ey >= (uint)h) return false;
        bool Open(int cx, int cy) => grid.Walkable[cy * w + cx] != 0;
        if (!Open(x, y)) return false;
        float dx = to.X - from.X, dy = to.Y - from.Y;
        int sx = dx > 0 ? 1 : -1, sy = dy > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdy = dy != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        float tmx = dx != 0 ? (sx > 0 ? x + 1 - from.X : from.X - x) * tdx : float.PositiveInfinity;
        float tmy = dy != 0 ? (sy > 0 ? y + 1 - from.Y : from.Y - y) * tdy : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ey - y) + 2;
        while ((x != ex || y != ey) && guard-- > 0)
        {
            float diff = tmx - tmy;
            if (MathF.Abs(diff) < 1e-6f)
            {
                if (!Open(x + sx, y) || !Open(x, y + sy)) return false;
                x += sx; y += sy; tmx += tdx; tmy += tdy;
            }
            else if (diff < 0) { x += sx; tmx += tdx; }
            else { y += sy; tmy += tdy; }
            if ((uint)x >= (uint)w || (uint)y >= (uint)h || !Open(x, y)) return false;
        }
        return true;
    }
}
