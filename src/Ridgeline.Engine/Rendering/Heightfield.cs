using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Ground heights on a square grid of cells, in the terrain object's own space: the corner (0, 0) is at its
/// origin, x runs to <see cref="SizeX"/> and z to <see cref="SizeZ"/>. Ground is coloured by height and slope
/// (grass in the low ground, dry earth higher up, rock on steep slopes) unless <see cref="Colouring"/> is set.
/// </summary>
public sealed class Heightfield
{
    private readonly float[] heights;

    public Heightfield(int cellsX, int cellsZ, float cellSize)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a terrain needs at least one cell each way");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells must have a positive size");
        CellsX = cellsX;
        CellsZ = cellsZ;
        CellSize = cellSize;
        heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    public int CellsX { get; }
    public int CellsZ { get; }
    public float CellSize { get; }
    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;

    /// <summary>Bumps when heights change, so drawn chunks are rebuilt.</summary>
    public int Version { get; private set; }

    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    /// <summary>Colour of the ground at a point with a normal; null uses the built-in palette.</summary>
    public Func<Vector3, Vector3, Color>? Colouring { get; set; }

    public Bounds Bounds => new(new Vector3(0, MinHeight, 0), new Vector3(SizeX, MaxHeight, SizeZ));

    public float this[int x, int z]
    {
        get => heights[Math.Clamp(z, 0, CellsZ) * (CellsX + 1) + Math.Clamp(x, 0, CellsX)];
        set
        {
            heights[z * (CellsX + 1) + x] = value;
            if (Version == 0) Changed();
            else
            {
                MinHeight = Math.Min(MinHeight, value);
                MaxHeight = Math.Max(MaxHeight, value);
                Version++;
            }
        }
    }

    /// <summary>Sets every grid point from a function of its local (x, z) position in metres.</summary>
    public void Fill(Func<float, float, float> height)
    {
        for (int z = 0; z <= CellsZ; z++)
            for (int x = 0; x <= CellsX; x++)
                heights[z * (CellsX + 1) + x] = height(x * CellSize, z * CellSize);
        Changed();
    }

    /// <summary>Height at a local point, interpolated over the cell's two triangles; edges are held outside the field.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp(x / CellSize, 0f, CellsX), fz = Math.Clamp(z / CellSize, 0f, CellsZ);
        int ix = Math.Min((int)fx, CellsX - 1), iz = Math.Min((int)fz, CellsZ - 1);
        float tx = fx - ix, tz = fz - iz;
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        // The cells are split along the diagonal from (0,0) to (1,1), as they are drawn.
        return tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    /// <summary>Upward ground normal at a local point.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float e = CellSize;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }

    /// <summary>
    /// Triangles for a rectangle of cells, sampling every <paramref name="step"/>-th grid point, with a skirt of
    /// <paramref name="skirt"/> metres hanging from its edges to hide cracks next to coarser neighbours.
    /// </summary>
    public MeshGeometry BuildPatch(int x0, int z0, int cellsW, int cellsD, int step, float skirt)
    {
        step = Math.Max(1, step);
        var b = new MeshBuilder();
        int x1 = Math.Min(CellsX, x0 + cellsW), z1 = Math.Min(CellsZ, z0 + cellsD);
        for (int z = z0; z < z1; z += step)
        {
            int zn = Math.Min(z + step, z1);
            for (int x = x0; x < x1; x += step)
            {
                int xn = Math.Min(x + step, x1);
                var p00 = Point(x, z);
                var p10 = Point(xn, z);
                var p01 = Point(x, zn);
                var p11 = Point(xn, zn);
                AddGroundTriangle(b, p00, p10, p11);
                AddGroundTriangle(b, p00, p11, p01);
            }
        }
        if (skirt > 0f)
        {
            for (int x = x0; x < x1; x += step) Skirt(b, Point(x, z0), Point(Math.Min(x + step, x1), z0), -Vector3.UnitZ, skirt);
            for (int x = x0; x < x1; x += step) Skirt(b, Point(x, z1), Point(Math.Min(x + step, x1), z1), Vector3.UnitZ, skirt);
            for (int z = z0; z < z1; z += step) Skirt(b, Point(x0, z), Point(x0, Math.Min(z + step, z1)), -Vector3.UnitX, skirt);
            for (int z = z0; z < z1; z += step) Skirt(b, Point(x1, z), Point(x1, Math.Min(z + step, z1)), Vector3.UnitX, skirt);
        }
        return b.Build();
    }

    private Vector3 Point(int x, int z) => new(x * CellSize, this[x, z], z * CellSize);

    private void AddGroundTriangle(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(c - a, d - a);
        if (n.Y < 0) n = -n;
        n = Vector3.Normalize(n);
        var centre = (a + c + d) / 3f;
        b.Color = Rgba32.From(Colouring?.Invoke(centre, n) ?? GroundColour(centre, n));
        b.Triangle(a, c, d, new(a.X, a.Z), new(c.X, c.Z), new(d.X, d.Z), n);
    }

    private void Skirt(MeshBuilder b, Vector3 a, Vector3 c, Vector3 outward, float depth)
    {
        if (a == c) return;
        var down = Mathx.Up * depth;
        b.Color = Rgba32.From(Colouring?.Invoke((a + c) * 0.5f, Mathx.Up) ?? GroundColour((a + c) * 0.5f, Mathx.Up));
        // Lit like the ground above it, so a skirt showing through a seam does not draw a dark line.
        b.Quad(a, c, c - down, a - down, new(a.X, a.Z), new(c.X, c.Z), new(c.X, c.Z - depth), new(a.X, a.Z - depth), outward, Mathx.Up);
    }

    /// <summary>The built-in palette: olive grass low, khaki earth high, slate rock on slopes, with a little variation per face.</summary>
    public Color GroundColour(Vector3 p, Vector3 n)
    {
        var grass = new Color(0.36f, 0.42f, 0.22f);
        var earth = new Color(0.60f, 0.54f, 0.36f);
        var rock = new Color(0.45f, 0.45f, 0.42f);
        float range = Math.Max(1f, MaxHeight - MinHeight);
        float t = Math.Clamp((p.Y - MinHeight) / range, 0f, 1f);
        var c = Color.Lerp(grass, earth, MathF.Pow(t, 1.6f));
        float slope = 1f - n.Y;
        c = Color.Lerp(c, rock, Math.Clamp((slope - 0.12f) * 5f, 0f, 1f));
        uint hsh = (uint)((int)(p.X * 7.1f) * 73856093 ^ (int)(p.Z * 5.3f) * 19349663);
        hsh ^= hsh >> 13;
        hsh *= 0x5bd1e995;
        float jitter = 0.94f + (hsh >> 24) / 255f * 0.1f;
        return c * jitter;
    }

    private void Changed()
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var h in heights)
        {
            if (h < lo) lo = h;
            if (h > hi) hi = h;
        }
        MinHeight = lo;
        MaxHeight = hi;
        Version++;
    }
}
