using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>What <see cref="TestWorlds.Battlefield"/> built.</summary>
public sealed class GeneratedWorld
{
    public required TerrainCollider Terrain { get; init; }

    public required IReadOnlyList<BoxCollider> Boxes { get; init; }

    public required IReadOnlyList<CapsuleCollider> Capsules { get; init; }

    /// <summary>The ground's extent: x from 0 to Width, z from 0 to Length.</summary>
    public float Width => Terrain.Field!.Width;

    public float Length => Terrain.Field!.Length;
}

/// <summary>Generated worlds for benchmarks and tests, built from scene objects with colliders (no renderers).</summary>
public static class TestWorlds
{
    public const float BattlefieldWidth = 700f;
    public const float BattlefieldLength = 460f;
    public const int BattlefieldBoxes = 2000;
    public const int BattlefieldCapsules = 200;

    /// <summary>
    /// A world the size of the battlefield: rolling ground of 700 m x 460 m on 2 m cells (slopes mostly under 25 degrees),
    /// 2,000 static boxes (crates, walls, huts, turned at random and sunk a little into the ground) and 200 soldier-sized
    /// moving capsules (radius 0.4 m, height 1.8 m) standing on the ground. The same seed gives the same world.
    /// </summary>
    public static GeneratedWorld Battlefield(Scene scene, int seed)
    {
        var random = new Random(seed);
        const float cell = 2f;
        int sx = (int)(BattlefieldWidth / cell) + 1, sz = (int)(BattlefieldLength / cell) + 1;
        var heights = new float[sx * sz];
        // A few sine waves of random direction and phase: hills tens of metres across, up to about 12 m high.
        Span<float> waves = stackalloc float[6 * 4];
        for (int w = 0; w < 6; w++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float wavelength = 60f + (float)random.NextDouble() * 180f;
            waves[w * 4] = MathF.Cos(angle) * MathF.Tau / wavelength;
            waves[w * 4 + 1] = MathF.Sin(angle) * MathF.Tau / wavelength;
            waves[w * 4 + 2] = (float)(random.NextDouble() * Math.PI * 2);
            waves[w * 4 + 3] = wavelength * 0.018f;
        }
        for (int z = 0; z < sz; z++)
            for (int x = 0; x < sx; x++)
            {
                float h = 0f;
                for (int w = 0; w < 6; w++)
                    h += waves[w * 4 + 3] * MathF.Sin(x * cell * waves[w * 4] + z * cell * waves[w * 4 + 1] + waves[w * 4 + 2]);
                heights[z * sx + x] = h;
            }
        var field = new Heightfield(sx, sz, cell, heights);
        var ground = scene.CreateObject("Terrain");
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.Field = field;
        terrain.IsStatic = true;

        var boxRoot = scene.CreateObject("Boxes");
        var boxes = new List<BoxCollider>(BattlefieldBoxes);
        for (int i = 0; i < BattlefieldBoxes; i++)
        {
            var o = scene.CreateObject("Box " + i, boxRoot);
            float kind = (float)random.NextDouble();
            Vector3 size = kind < 0.6f
                ? new Vector3(0.8f + (float)random.NextDouble() * 1.5f, 0.8f + (float)random.NextDouble() * 1.2f, 0.8f + (float)random.NextDouble() * 1.5f)
                : kind < 0.85f
                    ? new Vector3(4f + (float)random.NextDouble() * 8f, 1.5f + (float)random.NextDouble() * 2f, 0.3f + (float)random.NextDouble() * 0.5f)
                    : new Vector3(4f + (float)random.NextDouble() * 4f, 2.5f + (float)random.NextDouble() * 2f, 4f + (float)random.NextDouble() * 4f);
            float px = 5f + (float)random.NextDouble() * (field.Width - 10f);
            float pz = 5f + (float)random.NextDouble() * (field.Length - 10f);
            float y = field.SampleHeight(px, pz) + size.Y * 0.5f - 0.3f;
            o.Transform.LocalPosition = new Vector3(px, y, pz);
            o.Transform.LocalRotation = Mathx.FromEuler(0f, (float)random.NextDouble() * 360f, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsStatic = true;
            boxes.Add(box);
        }

        var soldierRoot = scene.CreateObject("Soldiers");
        var capsules = new List<CapsuleCollider>(BattlefieldCapsules);
        for (int i = 0; i < BattlefieldCapsules; i++)
        {
            var o = scene.CreateObject("Soldier " + i, soldierRoot);
            float px = 5f + (float)random.NextDouble() * (field.Width - 10f);
            float pz = 5f + (float)random.NextDouble() * (field.Length - 10f);
            o.Transform.LocalPosition = new Vector3(px, field.SampleHeight(px, pz), pz);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            capsules.Add(capsule);
        }
        return new GeneratedWorld { Terrain = terrain, Boxes = boxes, Capsules = capsules };
    }
}
