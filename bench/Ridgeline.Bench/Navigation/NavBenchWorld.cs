/*
 * Builds a repeatable navigation test world from a seed: a sampled heightfield with boxes and
 * capsules placed on it. Geometry makes the ground first, because it asks that ground for the
 * height under every box and capsule. One random generator serves the hills, boxes and capsules in
 * turn, so the same arguments give the same world, while an added or removed draw shifts
 * everything placed after it.
 */
using System.Numerics;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Bench.Navigation;

/// <summary>A generated world the size of the battlefield: rolling heightfield with a few steep hills, 2,000 static
/// blocks and 200 standing capsules.</summary>
internal static class NavBenchWorld
{
    public static NavGeometry Geometry(int seed, float sizeX = 700f, float sizeZ = 460f, int blocks = 2000, int capsules = 200)
    {
        var rng = new Random(seed);
        var ground = new GridGround(sizeX, sizeZ, 1f, rng);
        var g = new NavGeometry();
        g.AddGround(ground);
        for (int i = 0; i < blocks; i++)
        {
            float x = rng.NextSingle() * sizeX, z = rng.NextSingle() * sizeZ;
            var size = new Vector3(1f + rng.NextSingle() * 6f, 1f + rng.NextSingle() * 4f, 1f + rng.NextSingle() * 6f);
            float y = ground.Height(x, z);
            // Turns the box about its own centre before moving it into place. It is sunk 0.2 below
            // the ground height at its centre: with y = 10 and size.Y = 3 the centre is at 11.3
            // and the box spans 9.8 to 12.8.
            g.AddBox(Matrix4x4.CreateRotationY(rng.NextSingle() * MathF.PI) * Matrix4x4.CreateTranslation(x, y + size.Y / 2f - 0.2f, z), Vector3.Zero, size);
        }
        for (int i = 0; i < capsules; i++)
        {
            float x = rng.NextSingle() * sizeX, z = rng.NextSingle() * sizeZ;
            float y = ground.Height(x, z);
            float r = 0.3f + rng.NextSingle() * 0.7f;
            g.AddCapsule(new Vector3(x, y + r, z), new Vector3(x, y + 3f, z), r);
        }
        return g;
    }

    private sealed class GridGround : INavGround
    {
        private readonly float[] heights;
        private readonly int nx, nz;
        private readonly float step;

        public GridGround(float sizeX, float sizeZ, float step, Random rng)
        {
            this.step = step;
            // Samples sit on cell corners, hence one more than the cells: 700 / 1 gives 701.
            nx = (int)(sizeX / step) + 1;
            nz = (int)(sizeZ / step) + 1;
            heights = new float[nx * nz];
            var hills = new (float X, float Z, float R, float H)[40];
            for (int i = 0; i < hills.Length; i++)
                hills[i] = (rng.NextSingle() * sizeX, rng.NextSingle() * sizeZ, 10f + rng.NextSingle() * 40f, 2f + rng.NextSingle() * (i % 5 == 0 ? 30f : 8f));
            for (int j = 0; j < nz; j++)
                for (int i = 0; i < nx; i++)
                {
                    float x = i * step, z = j * step, h = 2f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.03f);
                    foreach (var hill in hills)
                    {
                        // Squared distance in units of the hill's radius, so at distance R the
                        // hill still adds exp(-2), about 14% of H.
                        float d2 = ((x - hill.X) * (x - hill.X) + (z - hill.Z) * (z - hill.Z)) / (hill.R * hill.R);
                        h += hill.H * MathF.Exp(-d2 * 2f);
                    }
                    heights[j * nx + i] = h;
                }
            Bounds = (Vector2.Zero, new Vector2((nx - 1) * step, (nz - 1) * step));
        }

        public (Vector2 Min, Vector2 Max) Bounds { get; }

        public float Height(float x, float z)
        {
            // Stopping just short of the last sample keeps i + 1 and j + 1 inside the array: with
            // nx = 701, fx ends at 699.999, so i is 699 and its neighbour 700. Points off the grid
            // take the height at the edge.
            float fx = Math.Clamp(x / step, 0f, nx - 1.001f), fz = Math.Clamp(z / step, 0f, nz - 1.001f);
            int i = (int)fx, j = (int)fz;
            float tx = fx - i, tz = fz - j;
            float a = heights[j * nx + i], b = heights[j * nx + i + 1], c = heights[(j + 1) * nx + i], d = heights[(j + 1) * nx + i + 1];
            return (a * (1 - tx) + b * tx) * (1 - tz) + (c * (1 - tx) + d * tx) * tz;
        }

        public bool Sample(float x, float z, out float height, out Vector3 normal)
        {
            height = 0f;
            normal = Vector3.UnitY;
            if (x < 0f || z < 0f || x > Bounds.Max.X || z > Bounds.Max.Y) return false;
            height = Height(x, z);
            // The two heights are 1 apart, so their difference is already the slope; another
            // offset would need a division.
            float dx = (Height(x + 0.5f, z) - Height(x - 0.5f, z)), dz = (Height(x, z + 0.5f) - Height(x, z - 0.5f));
            normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
            return true;
        }

        public void AddToKey(ref NavKey key)
        {
            // The key takes in everything Height reads, so a new field that changes heights
            // belongs here too.
            key.Add(nx); key.Add(nz); key.Add(step);
            key.Add(heights);
        }
    }
}
