/*
 * Fills a scene with sun, hilly ground, scattered props, soldiers, fires and a camera for the
 * render benchmark to draw. Build makes the height field first, since all later placement reads
 * its heights. It also leaves that field in a static property, from which the benchmark sets the
 * camera's height at each step of its walk.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Bench.Render;

/// <summary>A battlefield-sized test scene: 700 m x 460 m of hills at 2 m cells and 2,000 props, with a squad, smoke and fire.</summary>
public static class BattlefieldScene
{
    public const float SizeX = 700f, SizeZ = 460f;
    public const int Props = 2000;

    /// <summary>
    /// Null until Build has run; each later Build replaces it, so read it only after the scene is
    /// loaded.
    /// </summary>
    public static Heightfield? Field { get; private set; }

    public static void Build(Scene scene)
    {
        scene.Lighting.FogStart = 80f;
        scene.Lighting.FogEnd = 260f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(45f, 120f, 0f);
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Intensity = 0.85f;

        var field = Heightfield.FromFunction((int)(SizeX / 2), (int)(SizeZ / 2), 2f,
            (x, z) => MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.025f) * 9f + MathF.Sin(x * 0.09f + z * 0.05f) * 2.5f);
        Field = field;
        var ground = scene.CreateObject("Terrain");
        // Moves the field's corner so that its middle lies at the world origin.
        ground.Transform.LocalPosition = new Vector3(-SizeX / 2, 0, -SizeZ / 2);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.FromTerrain(field);
        gr.SharedMaterial = new Material(Color.White, TextureKind.Noise) { TextureScale = new Vector2(0.25f, 0.25f) };
        gr.IsStatic = true;

        // Heights are sampled from the field's corner, so half the size is added back: world (-20,
        // 10) samples (330, 240).
        Vector3 On(float x, float z) => new(x, field.SampleHeight(x + SizeX / 2, z + SizeZ / 2), z);
        // The fixed seed repeats the layout on each run. Some cases below draw an extra number, so
        // changing a case or the order of draws shifts every later prop.
        var rng = new Random(11);
        for (int i = 0; i < Props; i++)
        {
            float x = (float)(rng.NextDouble() - 0.5) * SizeX * 0.95f, z = (float)(rng.NextDouble() - 0.5) * SizeZ * 0.95f;
            float yaw = (float)rng.NextDouble() * 360f;
            switch (i % 10)
            {
                case 0: case 1: case 2: Models.PineTree(scene, On(x, z), 6f + (float)rng.NextDouble() * 5f); break;
                case 3: Models.BroadTree(scene, On(x, z), 6f); break;
                case 4: case 5: Models.Rock(scene, On(x, z), 1f + (float)rng.NextDouble() * 2f, yaw); break;
                case 6: Models.Crate(scene, On(x, z), yaw); break;
                case 7: Models.Sandbags(scene, On(x, z), yaw); break;
                case 8: Models.FuelDrum(scene, On(x, z), isStatic: true); break;
                // Only i % 10 == 9 gets here; every fourth of those is a hut, giving 50 huts and
                // 150 tents.
                default: if (i % 40 == 9) Models.Hut(scene, On(x, z), yaw); else Models.Tent(scene, On(x, z), yaw); break;
            }
        }
        for (int i = 0; i < 24; i++) Models.Soldier(scene, On(-20 + i * 2f, 10 + (i % 3) * 3f), i * 15f);
        for (int i = 0; i < 4; i++)
        {
            var fire = scene.CreateObject("Fire");
            fire.Transform.LocalPosition = On(-60 + i * 40, 0);
            fire.AddComponent<ParticleEmitter>().Kind = EffectKind.Fire;
            var smoke = fire.AddComponent<ParticleEmitter>();
            smoke.Kind = EffectKind.Smoke;
            smoke.Rate = 3f;
        }
        var cam = scene.CreateObject("MainCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().Far = 400f;
    }
}
