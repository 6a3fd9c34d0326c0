using System.Numerics;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Draws the ground in square chunks, each at a level of detail picked by its distance from the camera
/// (every grid point near by, every 2nd, 4th and 8th further out); chunks outside the view are skipped. Skirts
/// hanging from chunk edges hide the cracks between neighbours of different detail.
/// </summary>
internal sealed class TerrainDrawer
{
    public const int ChunkCells = 32;
    private static readonly int[] steps = { 1, 2, 4, 8 };

    private readonly TerrainSurface heights;
    private readonly Chunk[] chunks;
    private readonly int chunksX, chunksZ;
    private readonly int[] order;
    private readonly float[] distance;

    private sealed class Chunk
    {
        public int X0, Z0;
        public Bounds LocalBounds;
        public readonly RL.Mesh[] Lods = new RL.Mesh[4];
        public readonly bool[] Built = new bool[4];
    }

    public TerrainDrawer(TerrainSurface field)
    {
        heights = field;
        chunksX = (heights.CellsX + ChunkCells - 1) / ChunkCells;
        chunksZ = (heights.CellsZ + ChunkCells - 1) / ChunkCells;
        chunks = new Chunk[chunksX * chunksZ];
        order = new int[chunks.Length];
        distance = new float[chunks.Length];
        for (int z = 0; z < chunksZ; z++)
            for (int x = 0; x < chunksX; x++)
                chunks[z * chunksX + x] = new Chunk { X0 = x * ChunkCells, Z0 = z * ChunkCells };
        ComputeBounds();
    }

    public TerrainSurface Field => heights;

    /// <summary>Distance in metres up to which each level of detail is used.</summary>
    public static readonly float[] LodDistances = { 36f, 80f, 160f };

    /// <summary>Draws the chunks in view, nearest first (a near rise hides the ground behind it from the depth test
    /// before that ground is shaded), each at the detail its distance asks for.</summary>
    public void Draw(SceneRenderer r, in Matrix4x4 world, Material? material, ReadOnlySpan<System.Numerics.Plane> planes, Vector3 eye, bool naive)
    {
        int shown = 0;
        for (int i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            float d = 0f;
            if (!naive)
            {
                var wb = c.LocalBounds.Transformed(world);
                if (!Camera.BoxInFrustum(planes, wb))
                {
                    r.CountCulled();
                    continue;
                }
                d = Vector3.Distance(Vector3.Clamp(eye, wb.Min, wb.Max), eye);
            }
            order[shown] = i;
            distance[shown++] = d;
        }
        Array.Sort(distance, order, 0, shown);
        for (int k = 0; k < shown; k++)
        {
            var c = chunks[order[k]];
            int lod = 0;
            if (!naive)
                while (lod < LodDistances.Length && distance[k] > LodDistances[lod]) lod++;
            if (!c.Built[lod]) Build(c);
            r.DrawGpuMesh(c.Lods[lod], world, material, material?.EffectiveTexture, false, naive ? null : c.LocalBounds.Transformed(world));
        }
    }

    /// <summary>Builds every level of a chunk at once, so walking about never stalls a frame on building ground.</summary>
    private void Build(Chunk c)
    {
        for (int lod = 0; lod < steps.Length; lod++)
        {
            if (c.Built[lod]) continue;
            c.Lods[lod] = GpuMesh.Upload(heights.BuildPatch(c.X0, c.Z0, ChunkCells, ChunkCells, steps[lod], lod == 0 ? 0.5f : 2f + lod), shared: true);
            c.Built[lod] = true;
        }
    }

    /// <summary>Builds all chunks ahead of drawing.</summary>
    public void Prepare()
    {
        foreach (var c in chunks) Build(c);
    }

    private void ComputeBounds()
    {
        foreach (var c in chunks)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int z = c.Z0; z <= Math.Min(heights.CellsZ, c.Z0 + ChunkCells); z++)
                for (int x = c.X0; x <= Math.Min(heights.CellsX, c.X0 + ChunkCells); x++)
                {
                    float h = heights.HeightAt(x, z);
                    lo = MathF.Min(lo, h);
                    hi = MathF.Max(hi, h);
                }
            var o = heights.Field.Origin;
            c.LocalBounds = new Bounds(new Vector3(o.X + c.X0 * heights.CellSize, lo - 8f, o.Z + c.Z0 * heights.CellSize),
                new Vector3(o.X + Math.Min(heights.CellsX, c.X0 + ChunkCells) * heights.CellSize, hi, o.Z + Math.Min(heights.CellsZ, c.Z0 + ChunkCells) * heights.CellSize));
        }
    }

    public void Release()
    {
        foreach (var c in chunks)
            for (int i = 0; i < 4; i++)
                if (c.Built[i])
                {
                    GpuMesh.Unload(c.Lods[i]);
                    c.Built[i] = false;
                }
    }
}
