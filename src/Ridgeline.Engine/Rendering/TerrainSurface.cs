using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// The ground as it is drawn: a <see cref="Heightfield"/> (the one ground model that physics and navigation use too)
/// with its colouring. Its triangles are the field's own, sample (0, 0) at the field's origin in the terrain object's
/// space, so what is drawn is the surface that rays, characters and soldiers meet. Ground is coloured by height and
/// slope (grass in the low ground, dry earth higher up, rock on steep slopes) unless <see cref="Colouring"/> is set.
/// </summary>
public sealed class TerrainSurface
{
    public TerrainSurface(Heightfield field, Func<Vector3, Vector3, Color>? colouring = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        Field = field;
        Colouring = colouring;
    }

    public Heightfield Field { get; }

    /// <summary>Colour of the ground at a point (in the terrain object's space) with a normal; null uses the built-in palette.</summary>
    public Func<Vector3, Vector3, Color>? Colouring { get; }

    public int CellsX => Field.SamplesX - 1;
    public int CellsZ => Field.SamplesZ - 1;
    public float CellSize => Field.CellSize;

    public Bounds Bounds => new(new Vector3(Field.Origin.X, Field.MinHeight, Field.Origin.Z),
        new Vector3(Field.Origin.X + Field.Width, Field.MaxHeight, Field.Origin.Z + Field.Length));

    /// <summary>Extent in x and in z, in metres.</summary>
    public float SizeX => Field.Width;
    public float SizeZ => Field.Length;

    /// <summary>Height at a point of the terrain object's space, on the drawn triangles (held at the edge outside).</summary>
    public float HeightAt(float x, float z) => Field.SampleHeight(x, z);

    /// <summary>A smooth upward normal at a point: the slope a cell to either side each way, for shading pictures of
    /// the ground without its facets.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float e = CellSize;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }

    /// <summary>Height of grid point (x, z), held at the field's edge outside it.</summary>
    public float HeightAt(int x, int z) => Field.HeightAt(Math.Clamp(x, 0, CellsX), Math.Clamp(z, 0, CellsZ));

    /// <summary>
    /// Triangles for a rectangle of cells, sampling every <paramref name="step"/>-th grid point, with a skirt of
    /// <paramref name="skirt"/> metres hanging from its edges to hide cracks next to coarser neighbours.
    /// </summary>
    public MeshGeometry BuildPatch(int x0, int z0, int cellsW, int cellsD, int step, float skirt)
    {
        step = Math.Max(1, step);
        var b = new MeshBuilder();
        int x1 = Math.Min(CellsX, x0 + cellsW), z1 = Math.Min(CellsZ, z0 + cellsD);
        // Every grid point of the patch once: its position, its smooth normal (the slope over the sampled step, so a
        // coarse patch is shaded like the fine one beside it) and its ground colour. Shared by the triangles that
        // meet there, so the ground has no facets and colours blend, road edges included.
        int nx = (x1 - x0 + step - 1) / step + 1, nz = (z1 - z0 + step - 1) / step + 1;
        var pos = new Vector3[nx * nz];
        var nrm = new Vector3[nx * nz];
        var col = new Rgba32[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int x = Math.Min(x0 + i * step, x1), z = Math.Min(z0 + j * step, z1);
                int k = j * nx + i;
                pos[k] = Point(x, z, step);
                nrm[k] = GridNormal(x, z, step);
                col[k] = Rgba32.From(Colouring?.Invoke(pos[k], nrm[k]) ?? GroundColour(Field, pos[k], nrm[k]));
            }
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int k00 = j * nx + i, k10 = k00 + 1, k01 = k00 + nx, k11 = k01 + 1;
                // The cells are split along the diagonal from (0,0) to (1,1), as the field's surface is.
                b.SmoothTriangle(pos[k00], pos[k10], pos[k11], nrm[k00], nrm[k10], nrm[k11], col[k00], col[k10], col[k11]);
                b.SmoothTriangle(pos[k00], pos[k11], pos[k01], nrm[k00], nrm[k11], nrm[k01], col[k00], col[k11], col[k01]);
            }
        if (skirt > 0f)
        {
            for (int x = x0; x < x1; x += step) Skirt(b, Point(x, z0, step), Point(Math.Min(x + step, x1), z0, step), -Vector3.UnitZ, skirt);
            for (int x = x0; x < x1; x += step) Skirt(b, Point(x, z1, step), Point(Math.Min(x + step, x1), z1, step), Vector3.UnitZ, skirt);
            for (int z = z0; z < z1; z += step) Skirt(b, Point(x0, z, step), Point(x0, Math.Min(z + step, z1), step), -Vector3.UnitX, skirt);
            for (int z = z0; z < z1; z += step) Skirt(b, Point(x1, z, step), Point(x1, Math.Min(z + step, z1), step), Vector3.UnitX, skirt);
        }
        return b.Build();
    }

    /// <summary>The smooth normal at a grid point from its neighbours <paramref name="step"/> points away.</summary>
    private Vector3 GridNormal(int x, int z, int step)
    {
        float dx = HeightAt(x + step, z) - HeightAt(x - step, z);
        float dz = HeightAt(x, z + step) - HeightAt(x, z - step);
        return Vector3.Normalize(new Vector3(-dx, 2f * step * CellSize, -dz));
    }

    private Vector3 Point(int x, int z) => new(Field.Origin.X + x * CellSize, HeightAt(x, z), Field.Origin.Z + z * CellSize);

    /// <summary>A grid point of a patch sampled every <paramref name="step"/> points. A coarse patch takes the highest
    /// ground within half a step, so far-off crests are never cut down below the trees and rocks standing on them
    /// (which would show sky under them).</summary>
    private Vector3 Point(int x, int z, int step)
    {
        if (step == 1) return Point(x, z);
        float top = float.MinValue;
        int half = step / 2;
        for (int j = z - half; j <= z + half; j++)
            for (int i = x - half; i <= x + half; i++)
                top = MathF.Max(top, HeightAt(i, j));
        return new(Field.Origin.X + x * CellSize, top, Field.Origin.Z + z * CellSize);
    }

    private void Skirt(MeshBuilder b, Vector3 a, Vector3 c, Vector3 outward, float depth)
    {
        if (a == c) return;
        var down = Mathx.Up * depth;
        b.Color = Rgba32.From(Colouring?.Invoke((a + c) * 0.5f, Mathx.Up) ?? GroundColour(Field, (a + c) * 0.5f, Mathx.Up));
        // Lit like the ground above it, so a skirt showing through a seam does not draw a dark line.
        b.Quad(a, c, c - down, a - down, new(a.X, a.Z), new(c.X, c.Z), new(c.X, c.Z - depth), new(a.X, a.Z - depth), outward, Mathx.Up);
    }

    /// <summary>The built-in palette over a field: olive grass low, khaki earth high, slate rock on slopes, with a
    /// little variation per face.</summary>
    public static Color GroundColour(Heightfield field, Vector3 p, Vector3 n)
    {
        var grass = new Color(0.36f, 0.42f, 0.22f);
        var earth = new Color(0.60f, 0.54f, 0.36f);
        var rock = new Color(0.45f, 0.45f, 0.42f);
        float range = Math.Max(1f, field.MaxHeight - field.MinHeight);
        float t = Math.Clamp((p.Y - field.MinHeight) / range, 0f, 1f);
        var c = Color.Lerp(grass, earth, MathF.Pow(t, 1.6f));
        float slope = 1f - n.Y;
        c = Color.Lerp(c, rock, Math.Clamp((slope - 0.12f) * 5f, 0f, 1f));
        uint hsh = (uint)((int)(p.X * 7.1f) * 73856093 ^ (int)(p.Z * 5.3f) * 19349663);
        hsh ^= hsh >> 13;
        hsh *= 0x5bd1e995;
        float jitter = 0.94f + (hsh >> 24) / 255f * 0.1f;
        return c * jitter;
    }
}
