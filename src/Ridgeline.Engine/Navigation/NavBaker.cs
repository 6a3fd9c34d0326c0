using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Turns the static world into the walkable grid. A cell is walkable when it has ground under its centre that is
/// no steeper than the settings allow, and no solid fills the band from a step above that ground to a soldier's
/// height anywhere within the soldier's radius of the cell. Solids low enough to step onto raise the ground
/// instead. Without any terrain, the lowest solid top under a cell is its floor.
/// </summary>
internal static class NavBaker
{
    public static NavGrid Bake(NavGeometry geometry, NavBakeSettings settings)
    {
        settings.Validate();
        float cs = settings.CellSize;
        var (min, max) = WorldBounds(geometry);
        int cellsX = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int cellsY = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cs));
        // One closed cell of frame on every side.
        var grid = new NavGrid(cellsX + 2, cellsY + 2, cs, min.X - cs, min.Y - cs);
        int w = grid.Width, h = grid.Height;
        var ground = grid.Ground;
        var walk = grid.Walkable;
        float minNormalY = MathF.Cos(settings.MaxSlope * Mathx.Deg2Rad) - 1e-5f;
        bool hasTerrain = geometry.Grounds.Count > 0;

        // Terrain ground and slope.
        Parallel.For(1, h - 1, y =>
        {
            float z = grid.WorldZ(y + 0.5f);
            for (int x = 1; x < w - 1; x++)
            {
                int c = y * w + x;
                ground[c] = float.NaN;
                if (!hasTerrain) continue;
                float wx = grid.WorldX(x + 0.5f);
                float best = float.NegativeInfinity;
                bool steep = false;
                foreach (var g in geometry.Grounds)
                {
                    if (!g.Sample(wx, z, out var gh, out var n) || !(gh > best)) continue;
                    best = gh;
                    steep = n.Y < minNormalY;
                }
                if (float.IsFinite(best))
                {
                    ground[c] = best;
                    walk[c] = steep ? (byte)0 : (byte)1;
                }
            }
        });

        var solids = geometry.Solids;
        // Floors (no terrain) and solids low enough to step onto.
        var baseGround = (float[])ground.Clone();
        foreach (var s in solids)
        {
            ForCells(grid, s, 0f, (c, dist) =>
            {
                if (dist > 0f) return;
                float bg = baseGround[c];
                if (float.IsNaN(bg))
                {
                    if (hasTerrain) return;
                    // No terrain: the lowest top is the floor.
                    if (float.IsNaN(ground[c]) || s.YMax < ground[c]) ground[c] = s.YMax;
                    walk[c] = 1;
                    return;
                }
                if (s.YMax > bg && s.YMax <= bg + settings.StepHeight && s.YMin <= bg + settings.StepHeight && s.YMax > ground[c])
                {
                    ground[c] = s.YMax;
                    walk[c] = 1;
                }
            });
        }
        if (!hasTerrain)
        {
            // A second pass lifts onto low solids standing on the floors found above.
            Array.Copy(ground, baseGround, ground.Length);
            foreach (var s in solids)
                ForCells(grid, s, 0f, (c, dist) =>
                {
                    float bg = baseGround[c];
                    if (dist > 0f || float.IsNaN(bg)) return;
                    if (s.YMax > bg && s.YMax <= bg + settings.StepHeight && s.YMin <= bg + settings.StepHeight && s.YMax > ground[c]) ground[c] = s.YMax;
                });
        }

        // Clearance: anything in the body's band within its radius closes the cell. Half a cell more keeps the
        // whole cell clear, not only its centre, so straight walks over open cells keep the radius too.
        float reach = settings.AgentRadius + cs * 0.5f;
        foreach (var s in solids)
        {
            ForCells(grid, s, reach, (c, dist) =>
            {
                if (walk[c] == 0) return;
                float g = ground[c];
                float bandLow = g + settings.StepHeight + 1e-3f, bandHigh = g + settings.AgentHeight;
                if (s.YMax > bandLow && s.YMin < bandHigh) walk[c] = 0;
            });
        }

        // The frame stays closed.
        for (int x = 0; x < w; x++) { walk[x] = 0; walk[(h - 1) * w + x] = 0; }
        for (int y = 0; y < h; y++) { walk[y * w] = 0; walk[y * w + w - 1] = 0; }
        for (int c = 0; c < ground.Length; c++) if (float.IsNaN(ground[c])) { ground[c] = 0f; walk[c] = 0; }

        grid.BuildRegions();
        grid.BuildJumpTables();
        grid.BuildOpenMasks();
        return grid;
    }

    private static (Vector2 Min, Vector2 Max) WorldBounds(NavGeometry geometry)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        if (geometry.Grounds.Count > 0)
        {
            // Terrain sets the map; solids beyond it stand on nothing.
            foreach (var g in geometry.Grounds)
            {
                var b = g.Bounds;
                min = Vector2.Min(min, b.Min);
                max = Vector2.Max(max, b.Max);
            }
        }
        else
        {
            foreach (var s in geometry.Solids)
            {
                var b = s.FlatBounds();
                min = Vector2.Min(min, b.Min);
                max = Vector2.Max(max, b.Max);
            }
        }
        if (!(min.X <= max.X && min.Y <= max.Y)) throw new InvalidOperationException("there is no ground or static collider to bake walkable space from");
        return (min, max);
    }

    /// <summary>Visits the interior cells whose centres lie within <paramref name="reach"/> of a solid's footprint.</summary>
    private static void ForCells(NavGrid grid, in NavSolid s, float reach, Action<int, float> visit)
    {
        var (bmin, bmax) = s.FlatBounds();
        float cs = grid.CellSize;
        int x0 = Math.Max(1, (int)MathF.Floor((bmin.X - reach - grid.OriginX) / cs));
        int x1 = Math.Min(grid.Width - 2, (int)MathF.Floor((bmax.X + reach - grid.OriginX) / cs));
        int y0 = Math.Max(1, (int)MathF.Floor((bmin.Y - reach - grid.OriginZ) / cs));
        int y1 = Math.Min(grid.Height - 2, (int)MathF.Floor((bmax.Y + reach - grid.OriginZ) / cs));
        for (int y = y0; y <= y1; y++)
        {
            float z = grid.WorldZ(y + 0.5f);
            for (int x = x0; x <= x1; x++)
            {
                float d = s.FlatDistance(new Vector2(grid.WorldX(x + 0.5f), z));
                if (d <= reach) visit(y * grid.Width + x, d);
            }
        }
    }
}
