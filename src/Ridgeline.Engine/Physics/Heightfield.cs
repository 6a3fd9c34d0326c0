using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// A grid of terrain heights: samples in x and z, <see cref="CellSize"/> metres apart, sample (0, 0) at
/// <see cref="Origin"/> (whose y is added to every height). Each cell is two triangles split along the diagonal from
/// its low x, low z corner to its high corner; <see cref="SampleHeight"/> follows those triangles, so the height it gives
/// is the surface rays, characters and props meet.
/// </summary>
public sealed class Heightfield
{
    /// <summary>Cells per side of a block, the coarse step that lets a cast pass over ground it stays above.</summary>
    internal const int BlockCells = 8;

    /// <summary>Lowest and highest height over an area of the field.</summary>
    internal struct Range
    {
        public float Low, High;
    }

    private readonly float[] heights;
    private readonly float[] raised;

    /// <summary>Per block (row by row): the height range of its samples.</summary>
    internal readonly Range[] Blocks;

    /// <summary>Per block: the height range of its samples and those one cell around it, so a sphere no bigger than a
    /// cell whose centre stays over the block can touch only ground within that range.</summary>
    internal readonly Range[] GrownBlocks;

    /// <summary>Per cell (row by row): the height range of its corners and of the cells around it, for the same use
    /// as <see cref="GrownBlocks"/> one level down, in steps of <see cref="grownStep"/> above <see cref="grownBase"/>
    /// (low rounded down, high up). Only a cast's culling reads it, so a range a little wider costs a test now and then,
    /// while half the memory keeps more of the ground near the processor for sweeps.</summary>
    private readonly GrownRange[] grownCells;

    /// <summary>The exact ranges instead, for ground too tall for the steps to cover (heights near the float limit).</summary>
    private readonly Range[]? grownExact;

    private readonly float grownBase, grownStep;

    private struct GrownRange
    {
        public ushort Low, High;
    }

    public Heightfield(int samplesX, int samplesZ, float cellSize, float[] heights, Vector3 origin = default)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException($"a heightfield needs at least 2 x 2 samples, not {samplesX} x {samplesZ}");
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentException($"a heightfield's cell size must be above 0, not {cellSize}");
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"a {samplesX} x {samplesZ} heightfield needs {samplesX * samplesZ} heights, not {heights.Length}");
        for (int i = 0; i < heights.Length; i++)
            if (!float.IsFinite(heights[i])) throw new ArgumentException($"height {i} of the heightfield is not a number ({heights[i]})");
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Origin = origin;
        this.heights = heights;
        raised = new float[heights.Length];
        for (int i = 0; i < heights.Length; i++) raised[i] = heights[i] + origin.Y;
        BlocksX = (samplesX - 2) / BlockCells + 1;
        BlocksZ = (samplesZ - 2) / BlockCells + 1;
        InverseCellSize = 1f / cellSize;
        Blocks = new Range[BlocksX * BlocksZ];
        GrownBlocks = new Range[BlocksX * BlocksZ];
        int cells = (samplesX - 1) * (samplesZ - 1);
        var grown = new Range[cells];
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        for (int cz = 0; cz < samplesZ - 1; cz++)
            for (int cx = 0; cx < samplesX - 1; cx++)
            {
                var range = RangeOver(cx - 1, cz - 1, cx + 2, cz + 2);
                grown[cz * (samplesX - 1) + cx] = range;
                lowest = MathF.Min(lowest, range.Low);
                highest = MathF.Max(highest, range.High);
            }
        grownCells = new GrownRange[cells];
        grownBase = lowest;
        // A few hundred steps to spare at the top, so rounding the step cannot leave the highest ground uncovered.
        grownStep = (highest - lowest) / 65000f;
        bool fits = float.IsFinite(grownStep);
        for (int i = 0; i < cells && fits; i++)
            fits = Quantise(grown[i], out grownCells[i]);
        if (!fits) grownExact = grown;
        SlopeFactor = SteepestFactor();
        MinHeight = float.PositiveInfinity;
        MaxHeight = float.NegativeInfinity;
        for (int bz = 0; bz < BlocksZ; bz++)
            for (int bx = 0; bx < BlocksX; bx++)
            {
                int x0 = bx * BlockCells, z0 = bz * BlockCells;
                var range = RangeOver(x0, z0, x0 + BlockCells, z0 + BlockCells);
                Blocks[bz * BlocksX + bx] = range;
                GrownBlocks[bz * BlocksX + bx] = RangeOver(x0 - 1, z0 - 1, x0 + BlockCells + 1, z0 + BlockCells + 1);
                MinHeight = MathF.Min(MinHeight, range.Low);
                MaxHeight = MathF.Max(MaxHeight, range.High);
            }
    }

    /// <summary>sqrt(1 + g * g) for the steepest triangle's slope g, rounded up: a point over the field whose height
    /// above the ground under it (or depth below) is more than this many times a sphere's radius is further than the
    /// radius from every point of the ground, however it rises and falls around.</summary>
    internal float SlopeFactor { get; }

    private float SteepestFactor()
    {
        double steepest = 0.0, ics = 1.0 / CellSize;
        for (int cz = 0; cz < SamplesZ - 1; cz++)
            for (int cx = 0; cx < SamplesX - 1; cx++)
            {
                int i = cz * SamplesX + cx;
                double h00 = raised[i], h10 = raised[i + 1], h01 = raised[i + SamplesX], h11 = raised[i + SamplesX + 1];
                double ax = (h10 - h00) * ics, az = (h11 - h10) * ics, bx = (h11 - h01) * ics, bz = (h01 - h00) * ics;
                steepest = Math.Max(steepest, Math.Max(ax * ax + az * az, bx * bx + bz * bz));
            }
        return (float)(Math.Sqrt(1.0 + steepest) * 1.0001);
    }

    /// <summary>The height range around cell <paramref name="index"/> (see <see cref="grownCells"/>): never narrower
    /// than the true one, at most a step wider at each end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Range GrownCell(int index)
    {
        if (grownExact != null) return grownExact[index];
        var q = grownCells[index];
        return new Range { Low = grownBase + q.Low * grownStep, High = grownBase + q.High * grownStep };
    }

    /// <summary>A range in steps, rounded outwards and checked against the very sums <see cref="GrownCell"/> makes.</summary>
    private bool Quantise(Range range, out GrownRange q)
    {
        q = default;
        if (grownStep == 0f) return true;
        int low = Math.Clamp((int)MathF.Floor((range.Low - grownBase) / grownStep), 0, ushort.MaxValue);
        int high = Math.Clamp((int)MathF.Ceiling((range.High - grownBase) / grownStep), 0, ushort.MaxValue);
        while (low > 0 && grownBase + low * grownStep > range.Low) low--;
        while (high < ushort.MaxValue && grownBase + high * grownStep < range.High) high++;
        if (grownBase + low * grownStep > range.Low || grownBase + high * grownStep < range.High) return false;
        q = new GrownRange { Low = (ushort)low, High = (ushort)high };
        return true;
    }

    /// <summary>The height range of the samples from (x0, z0) to (x1, z1), clipped to the field.</summary>
    private Range RangeOver(int x0, int z0, int x1, int z1)
    {
        var range = new Range { Low = float.PositiveInfinity, High = float.NegativeInfinity };
        for (int z = Math.Max(0, z0); z <= Math.Min(z1, SamplesZ - 1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(x1, SamplesX - 1); x++)
            {
                float h = raised[z * SamplesX + x];
                range.Low = MathF.Min(range.Low, h);
                range.High = MathF.Max(range.High, h);
            }
        return range;
    }

    /// <summary>A field of <paramref name="cellsX"/> by <paramref name="cellsZ"/> cells whose sample heights are
    /// <paramref name="height"/> of each sample's place from sample (0, 0), in metres.</summary>
    public static Heightfield FromFunction(int cellsX, int cellsZ, float cellSize, Func<float, float, float> height, Vector3 origin = default)
    {
        ArgumentNullException.ThrowIfNull(height);
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentException($"a heightfield needs at least one cell each way, not {cellsX} x {cellsZ}");
        var heights = new float[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                heights[z * (cellsX + 1) + x] = height(x * cellSize, z * cellSize);
        return new Heightfield(cellsX + 1, cellsZ + 1, cellSize, heights, origin);
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    public float CellSize { get; }

    public Vector3 Origin { get; }

    /// <summary>Heights of the samples, row by row (index z × SamplesX + x), without the origin's y.</summary>
    public ReadOnlySpan<float> Heights => heights;

    /// <summary>Extent in x and in z, in metres.</summary>
    public float Width => (SamplesX - 1) * CellSize;

    public float Length => (SamplesZ - 1) * CellSize;

    /// <summary>Lowest and highest sample, origin included.</summary>
    public float MinHeight { get; }

    public float MaxHeight { get; }

    internal int BlocksX { get; }

    internal float InverseCellSize { get; }

    internal int BlocksZ { get; }

    /// <summary>Heights of the samples with the origin's y added, row by row.</summary>
    internal float[] Raised => raised;

    internal int CellsX => SamplesX - 1;

    internal int CellsZ => SamplesZ - 1;

    /// <summary>Height of sample (x, z), origin included.</summary>
    public float HeightAt(int x, int z) => raised[z * SamplesX + x];

    /// <summary>The four corner heights of a cell, origin included.</summary>
    internal void CellHeights(int cx, int cz, out float h00, out float h10, out float h01, out float h11)
    {
        int i = cz * SamplesX + cx;
        var r = raised;
        h00 = r[i];
        h10 = r[i + 1];
        h01 = r[i + SamplesX];
        h11 = r[i + SamplesX + 1];
    }

    /// <summary>Surface height at a point (clamped to the field's edge).</summary>
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out int cx, out int cz, out float u, out float v);
        return CellHeight(cx, cz, u, v);
    }

    /// <summary>Upward unit normal of the surface at a point (clamped to the field's edge).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out int cx, out int cz, out float u, out float v);
        Gradient(cx, cz, u >= v, out float gx, out float gz);
        return Vector3.Normalize(new Vector3(-gx, 1f, -gz));
    }

    /// <summary>Whether a point lies over the field (in x and z).</summary>
    public bool Covers(float x, float z)
    {
        float lx = x - Origin.X, lz = z - Origin.Z;
        return lx >= 0f && lz >= 0f && lx <= Width && lz <= Length;
    }

    private void Locate(float x, float z, out int cx, out int cz, out float u, out float v)
    {
        float fx = Math.Clamp((x - Origin.X) / CellSize, 0f, CellsX);
        float fz = Math.Clamp((z - Origin.Z) / CellSize, 0f, CellsZ);
        cx = Math.Min((int)fx, CellsX - 1);
        cz = Math.Min((int)fz, CellsZ - 1);
        u = fx - cx;
        v = fz - cz;
    }

    internal float CellHeight(int cx, int cz, float u, float v)
    {
        float h00 = HeightAt(cx, cz), h10 = HeightAt(cx + 1, cz), h01 = HeightAt(cx, cz + 1), h11 = HeightAt(cx + 1, cz + 1);
        return u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    /// <summary>Slope of one of a cell's triangles: height gained per metre in x and in z.</summary>
    internal void Gradient(int cx, int cz, bool lowerRight, out float gx, out float gz)
    {
        float h00 = HeightAt(cx, cz), h10 = HeightAt(cx + 1, cz), h01 = HeightAt(cx, cz + 1), h11 = HeightAt(cx + 1, cz + 1);
        float inv = 1f / CellSize;
        if (lowerRight) { gx = (h10 - h00) * inv; gz = (h11 - h10) * inv; }
        else { gx = (h11 - h01) * inv; gz = (h01 - h00) * inv; }
    }

    /// <summary>World corners of a cell's two triangles: (00, 10, 11) and (00, 11, 01).</summary>
    internal void CellCorners(int cx, int cz, out Vector3 p00, out Vector3 p10, out Vector3 p01, out Vector3 p11)
    {
        float x0 = Origin.X + cx * CellSize, z0 = Origin.Z + cz * CellSize;
        p00 = new Vector3(x0, HeightAt(cx, cz), z0);
        p10 = new Vector3(x0 + CellSize, HeightAt(cx + 1, cz), z0);
        p01 = new Vector3(x0, HeightAt(cx, cz + 1), z0 + CellSize);
        p11 = new Vector3(x0 + CellSize, HeightAt(cx + 1, cz + 1), z0 + CellSize);
    }

    internal void CellRange(int cx, int cz, out float lo, out float hi)
    {
        float a = HeightAt(cx, cz), b = HeightAt(cx + 1, cz), c = HeightAt(cx, cz + 1), d = HeightAt(cx + 1, cz + 1);
        lo = MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
        hi = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
    }
}
