using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Navigation;

internal static class NavGridFormat
{
    /// <summary>Bumped whenever the bake or the cache layout changes, so older caches are rebuilt.</summary>
    public const int Version = 3;
}

/// <summary>
/// Walkable space as a grid of square cells on the ground plan. Cell (x, y) covers world x from
/// OriginX + x * CellSize and world z from OriginZ + y * CellSize; a frame one cell wide around the map is never
/// walkable, so neighbour lookups need no bounds checks. Each walkable cell knows its ground height and its
/// region (cells joined by walking); jump tables hold, for each cell and each of the eight directions, how far a
/// straight run goes before it reaches a turning point (positive) or a wall (zero or negative).
/// </summary>
internal sealed class NavGrid
{
    // Direction d: 0 north (+z), 1 north-east, 2 east (+x), 3 south-east, 4 south, 5 south-west, 6 west, 7 north-west.
    public static readonly int[] Dx = { 0, 1, 1, 1, 0, -1, -1, -1 };
    public static readonly int[] Dy = { 1, 1, 0, -1, -1, -1, 0, 1 };

    public readonly int Width, Height;
    public readonly float CellSize, OriginX, OriginZ;
    public readonly byte[] Walkable;
    public readonly float[] Ground;
    public readonly int[] Offset = new int[8];
    public int[] Region = Array.Empty<int>();
    public int RegionCount;

    /// <summary>Per region (1-based): cell bounds, for nearest-reachable searches.</summary>
    public int[] RegionMinX = Array.Empty<int>(), RegionMinY = Array.Empty<int>(), RegionMaxX = Array.Empty<int>(), RegionMaxY = Array.Empty<int>();

    /// <summary>Jump distances, eight per cell (index cell * 8 + direction), at most <see cref="JumpCap"/> either way:
    /// a longer run reads as a jump of that length to a plain point, where the search carries on. One byte each keeps
    /// the table small enough to stay mostly in the processor's cache across searches.</summary>
    public sbyte[] Jump = Array.Empty<sbyte>();

    public const int JumpCap = sbyte.MaxValue;

    public NavGrid(int width, int height, float cellSize, float originX, float originZ)
    {
        if (width < 3 || height < 3 || width > 30000 || height > 30000)
            throw new ArgumentOutOfRangeException(nameof(width), $"a walkable grid of {width} x {height} cells is out of range");
        Width = width;
        Height = height;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        inverseWidth = 1.0 / width;
        Walkable = new byte[width * height];
        Ground = new float[width * height];
        for (int d = 0; d < 8; d++) Offset[d] = Dy[d] * width + Dx[d];
    }

    public int CellCount => Width * Height;

    public int WalkableCount
    {
        get
        {
            int n = 0;
            foreach (var w in Walkable) n += w;
            return n;
        }
    }

    public bool IsWalkable(int cell) => Walkable[cell] != 0;

    public int X(int cell) => cell - Y(cell) * Width;

    /// <summary>The row of a cell, by a multiply instead of a division (several times quicker, and the searches
    /// ask for it at every point): the half cell keeps the quotient clear of whole numbers, far beyond rounding.</summary>
    public int Y(int cell) => (int)((cell + 0.5) * inverseWidth);

    private readonly double inverseWidth;

    /// <summary>The cell containing a world point, or -1 outside the grid.</summary>
    public int CellAt(float worldX, float worldZ)
    {
        float fx = (worldX - OriginX) / CellSize, fy = (worldZ - OriginZ) / CellSize;
        if (!(fx >= 0f && fy >= 0f && fx < Width && fy < Height)) return -1;
        return (int)fy * Width + (int)fx;
    }

    public Vector2 GridPoint(float worldX, float worldZ) => new((worldX - OriginX) / CellSize, (worldZ - OriginZ) / CellSize);

    public float WorldX(float gx) => OriginX + gx * CellSize;

    public float WorldZ(float gy) => OriginZ + gy * CellSize;

    public Vector3 CellCentre(int cell)
    {
        int x = X(cell), y = Y(cell);
        return new Vector3(WorldX(x + 0.5f), Ground[cell], WorldZ(y + 0.5f));
    }

    /// <summary>Ground height under a world point, blended between the walkable cells around it.</summary>
    public float GroundAt(float worldX, float worldZ)
    {
        float gx = (worldX - OriginX) / CellSize - 0.5f, gy = (worldZ - OriginZ) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(gx), y0 = (int)MathF.Floor(gy);
        float tx = gx - x0, ty = gy - y0;
        float sum = 0f, weight = 0f;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                int x = x0 + i, y = y0 + j;
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                int c = y * Width + x;
                if (Walkable[c] == 0) continue;
                float w = (i == 0 ? 1f - tx : tx) * (j == 0 ? 1f - ty : ty) + 1e-4f;
                sum += Ground[c] * w;
                weight += w;
            }
        if (weight > 0f) return sum / weight;
        int cell = CellAt(worldX, worldZ);
        return cell >= 0 ? Ground[cell] : 0f;
    }

    /// <summary>Whether a straight walk between two grid points (cell units) crosses only walkable cells; passing
    /// exactly through a cell corner (or within a hair of it) needs both cells beside it.</summary>
    /// <remarks>The walk is checked a row at a time when it runs closer to east-west, a column at a time otherwise:
    /// in each the cells it crosses form one run, tested against bit masks of the walkable cells a word (64 cells)
    /// at a time. That is one short step per row or column crossed, where going cell by cell took one per cell
    /// boundary crossed, and the masks are small enough to stay in the processor's cache.</remarks>
    public bool LineOfSight(Vector2 from, Vector2 to)
    {
        int x = (int)MathF.Floor(from.X), y = (int)MathF.Floor(from.Y);
        int ex = (int)MathF.Floor(to.X), ey = (int)MathF.Floor(to.Y);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || (uint)ex >= (uint)Width || (uint)ey >= (uint)Height) return false;
        if (openRows.Length == 0) BuildOpenMasks();
        return MathF.Abs(to.X - from.X) >= MathF.Abs(to.Y - from.Y)
            ? Sweep(openRows, rowWords, from.X, from.Y, to.X, to.Y)
            : Sweep(openColumns, columnWords, from.Y, from.X, to.Y, to.X);
    }

    // One bit per cell, set when walkable: rows of x (row-major) and columns of y (column-major), each line padded
    // to whole 64-bit words.
    private ulong[] openRows = Array.Empty<ulong>(), openColumns = Array.Empty<ulong>();
    private int rowWords, columnWords;

    /// <summary>How near (cells) a walk may pass a cell corner before it counts as touching both cells beside it:
    /// wider than the rounding of grid coordinates across the map.</summary>
    private const float CornerMargin = 1e-3f;

    /// <summary>Refreshes the bit masks from <see cref="Walkable"/> (after a bake or a load).</summary>
    public void BuildOpenMasks()
    {
        int rw = (Width + 63) >> 6, cw = (Height + 63) >> 6;
        var rows = new ulong[rw * Height];
        var columns = new ulong[cw * Width];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (Walkable[y * Width + x] == 0) continue;
                rows[y * rw + (x >> 6)] |= 1UL << (x & 63);
                columns[x * cw + (y >> 6)] |= 1UL << (y & 63);
            }
        rowWords = rw;
        columnWords = cw;
        openColumns = columns;
        openRows = rows;
    }

    /// <summary>The walk from (u0, v0) to (u1, v1), taken one line v at a time (|u1 - u0| >= |v1 - v0|): in each line
    /// the cells from where the walk enters it to where it leaves must all be open.</summary>
    private static bool Sweep(ulong[] bits, int words, float u0, float v0, float u1, float v1)
    {
        if (v0 > v1)
        {
            (u0, u1) = (u1, u0);
            (v0, v1) = (v1, v0);
        }
        int va = (int)MathF.Floor(v0), vb = (int)MathF.Floor(v1);
        int uLow = (int)MathF.Floor(MathF.Min(u0, u1)), uHigh = (int)MathF.Floor(MathF.Max(u0, u1));
        if (va == vb) return Open(bits, va * words, uLow, uHigh);
        float slope = (u1 - u0) / (v1 - v0);
        // Where the walk crosses into line v, then out of it. Grid coordinates are never negative, so truncating
        // rounds down (a margin below zero is clamped away by uLow).
        // The crossing is stepped as an offset from the start: small numbers, so the rounding that builds up stays
        // far below the corner margin even on walks across the map.
        float uIn = u0, offset = (va + 1 - v0) * slope;
        int line = va * words;
        for (int v = va; v < vb; v++, offset += slope)
        {
            float uOut = u0 + offset;
            float lo = MathF.Min(uIn, uOut), hi = MathF.Max(uIn, uOut);
            int a = Math.Max(uLow, (int)(lo - CornerMargin));
            int b = Math.Min(uHigh, (int)(hi + CornerMargin));
            if (!Open(bits, line, a, b)) return false;
            uIn = uOut;
            line += words;
        }
        {
            float lo = MathF.Min(uIn, u1), hi = MathF.Max(uIn, u1);
            return Open(bits, line, Math.Max(uLow, (int)(lo - CornerMargin)), Math.Min(uHigh, (int)(hi + CornerMargin)));
        }
    }

    /// <summary>Whether cells a..b (inclusive) of the line starting at word <paramref name="line"/> are all open.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Open(ulong[] bits, int line, int a, int b)
    {
        int wa = a >> 6, wb = b >> 6;
        ulong first = ulong.MaxValue << (a & 63), last = ulong.MaxValue >> (63 - (b & 63));
        if (wa == wb) return (~bits[line + wa] & first & last) == 0;
        if ((~bits[line + wa] & first) != 0 || (~bits[line + wb] & last) != 0) return false;
        for (int k = wa + 1; k < wb; k++)
            if (bits[line + k] != ulong.MaxValue) return false;
        return true;
    }

    /// <summary>Labels the regions: walkable cells joined by steps to their four side neighbours (the search never
    /// cuts a corner, so this is exactly what a walk can join).</summary>
    public void BuildRegions()
    {
        int n = CellCount;
        var region = new int[n];
        var stack = new int[Math.Max(16, n / 4)];
        var minX = new List<int> { 0 }; var minY = new List<int> { 0 }; var maxX = new List<int> { 0 }; var maxY = new List<int> { 0 };
        int count = 0;
        for (int start = 0; start < n; start++)
        {
            if (Walkable[start] == 0 || region[start] != 0) continue;
            int id = ++count;
            int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1;
            int top = 0;
            stack[top++] = start;
            region[start] = id;
            while (top > 0)
            {
                int c = stack[--top];
                int cx = c % Width, cy = c / Width;
                if (cx < bx0) bx0 = cx; if (cx > bx1) bx1 = cx; if (cy < by0) by0 = cy; if (cy > by1) by1 = cy;
                for (int d = 0; d < 8; d += 2)
                {
                    int nb = c + Offset[d];
                    if (Walkable[nb] == 0 || region[nb] != 0) continue;
                    region[nb] = id;
                    if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
                    stack[top++] = nb;
                }
            }
            minX.Add(bx0); minY.Add(by0); maxX.Add(bx1); maxY.Add(by1);
        }
        Region = region;
        RegionCount = count;
        RegionMinX = minX.ToArray(); RegionMinY = minY.ToArray(); RegionMaxX = maxX.ToArray(); RegionMaxY = maxY.ToArray();
    }

    /// <summary>A cell reached by a straight step in direction <paramref name="d"/> is a turning point when a side
    /// cell opens up that was closed one step back: an optimal walk may turn there.</summary>
    private bool IsStraightTurn(int cell, int d)
    {
        int back = cell - Offset[d];
        int left = Offset[(d + 6) & 7], right = Offset[(d + 2) & 7];
        return (Walkable[cell + left] != 0 && Walkable[back + left] == 0)
            || (Walkable[cell + right] != 0 && Walkable[back + right] == 0);
    }

    /// <summary>Fills the jump tables; each direction is one sweep that reads the cell one step ahead.</summary>
    public void BuildJumpTables()
    {
        int w = Width, h = Height;
        var jump = new short[CellCount * 8];
        // Straight directions first (diagonals read them).
        Parallel.For(0, 4, k =>
        {
            int d = k * 2;
            int dx = Dx[d], dy = Dy[d];
            int off = Offset[d];
            // Sweep so the cell ahead is always done before the cell behind it.
            if (dx != 0)
            {
                for (int y = 1; y < h - 1; y++)
                {
                    int xs = dx > 0 ? w - 2 : 1, xe = dx > 0 ? 0 : w - 1;
                    for (int x = xs; x != xe; x -= dx) Straight(y * w + x);
                }
            }
            else
            {
                int ys = dy > 0 ? h - 2 : 1, ye = dy > 0 ? 0 : h - 1;
                for (int y = ys; y != ye; y -= dy)
                    for (int x = 1; x < w - 1; x++) Straight(y * w + x);
            }

            void Straight(int c)
            {
                if (Walkable[c] == 0) return;
                int nb = c + off;
                int v;
                if (Walkable[nb] == 0) v = 0;
                else if (IsStraightTurn(nb, d)) v = 1;
                else
                {
                    int ahead = jump[nb * 8 + d];
                    v = ahead > 0 ? ahead + 1 : ahead - 1;
                }
                jump[c * 8 + d] = Clamp(v);
            }
        });
        Parallel.For(0, 4, k =>
        {
            int d = k * 2 + 1;
            int dx = Dx[d], dy = Dy[d];
            int off = Offset[d], offX = dx, offY = dy * w;
            int sa = (d + 7) & 7, sb = (d + 1) & 7; // the two straight parts of the diagonal
            int ys = dy > 0 ? h - 2 : 1, ye = dy > 0 ? 0 : h - 1;
            int xs = dx > 0 ? w - 2 : 1, xe = dx > 0 ? 0 : w - 1;
            for (int y = ys; y != ye; y -= dy)
                for (int x = xs; x != xe; x -= dx)
                {
                    int c = y * w + x;
                    if (Walkable[c] == 0) continue;
                    int nb = c + off;
                    int v;
                    if (Walkable[nb] == 0 || Walkable[c + offX] == 0 || Walkable[c + offY] == 0) v = 0;
                    else if (jump[nb * 8 + sa] > 0 || jump[nb * 8 + sb] > 0) v = 1;
                    else
                    {
                        int ahead = jump[nb * 8 + d];
                        v = ahead > 0 ? ahead + 1 : ahead - 1;
                    }
                    jump[c * 8 + d] = Clamp(v);
                }
        });
        // Built at full length (each cell counts on from the one ahead), then capped.
        var capped = new sbyte[jump.Length];
        for (int i = 0; i < jump.Length; i++) capped[i] = (sbyte)Math.Clamp((int)jump[i], -JumpCap, JumpCap);
        Jump = capped;
    }

    private static short Clamp(int v) => (short)Math.Clamp(v, short.MinValue, short.MaxValue);
}
