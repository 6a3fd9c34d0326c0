/*
 * Builds a scene to look at, with no player: a camp on nearly flat ground, hills around it and a
 * camera on a slow circle. Hills shapes one heightfield, and that field feeds the terrain mesh,
 * the placing of objects through the local On function and the height of the camera in DemoOrbit.
 * The field runs from 0 to Size while the world is centred on the origin, so each lookup from
 * world space adds half of Size.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Scenes.Demo;

/// <summary>
/// A small showcase of what the game draws: rolling hills, a camp with a hut, tents, a watchtower, crates, sandbags,
/// a truck and a tank, trees and rocks, a camp fire with smoke, a burning wreck, and a camera circling slowly.
/// </summary>
public static class PresentationDemoScene
{
    /// <summary>
    /// Must equal the field's cells times their size, 120 * 2 in Build, or the mesh, the object
    /// heights and the camera no longer agree.
    /// </summary>
    public const float Size = 240f;

    [SceneBuilder(100, "scene")]
    public static void Build(Scene scene)
    {
        var light = scene.Lighting;
        light.FogStart = 70f;
        light.FogEnd = 230f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(42f, 130f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.93f, 0.8f);
        sunLight.Intensity = 0.85f;

        var field = Heightfield.FromFunction(120, 120, 2f, Hills);
        var ground = scene.CreateObject("Terrain");
        // Moves the field's corner to (-120, -120), which puts its middle, where Hills is
        // flattest, at the world's origin.
        ground.Transform.LocalPosition = new Vector3(-Size / 2, 0, -Size / 2);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.FromTerrain(field);
        gr.SharedMaterial = new Material(Color.White, TextureKind.Noise, "ground") { TextureScale = new Vector2(0.25f, 0.25f) };
        gr.IsStatic = true;

        // Takes world coordinates and undoes the terrain's shift: world (0, 0) reads the field at
        // (120, 120).
        float H(float x, float z) => field.SampleHeight(x + Size / 2, z + Size / 2);
        Vector3 On(float x, float z) => new(x, H(x, z), z);

        // The camp on the flat ground in the middle.
        Models.Hut(scene, On(-6, 8), 15f);
        Models.Tent(scene, On(6, 10), -10f);
        Models.Tent(scene, On(10, 4), 80f);
        Models.Watchtower(scene, On(-14, -4), 10f);
        Models.Truck(scene, On(14, -6), 200f);
        var tank = Models.Tank(scene, On(-2, -14), 25f);
        // The turret is found by its child name, and a tank model without a child called Turret
        // would fail here.
        tank.Find("Turret")!.Transform.LocalEulerAngles = new Vector3(0, -35f, 0);
        // Three columns and two rows, 1.1 apart: i = 4 gives column 1, row 1, at (3.1, 3.1).
        for (int i = 0; i < 6; i++) Models.Crate(scene, On(2 + (i % 3) * 1.1f, 2 + (i / 3) * 1.1f), i * 7f, 1f);
        // Rests on the middle column at z = 2.6, about halfway between the rows at 2 and 3.1.
        Models.Crate(scene, On(3.1f, 2.6f) + new Vector3(0, 1f, 0), 20f, 1f);
        Models.Sandbags(scene, On(-4, -4), 20f, 6);
        Models.Sandbags(scene, On(4, -6), -25f, 6);
        Models.FuelDrum(scene, On(-2.5f, 3));
        Models.FuelDrum(scene, On(-1.8f, 3.5f));

        for (int i = 0; i < 3; i++)
        {
            var soldier = Models.Soldier(scene, On(-8 + i * 1.6f, -1 + i * 0.7f), 160f + i * 15f);
            var gun = Models.Gun(scene, GunShape.Rifle, default, soldier.Find("Hand"));
            gun.Transform.LocalPosition = Vector3.Zero;
        }

        // A camp fire with smoke, and a burning wreck further out.
        var fire = scene.CreateObject("CampFire");
        fire.Transform.LocalPosition = On(0, 6) + new Vector3(0, 0.2f, 0);
        var flames = fire.AddComponent<ParticleEmitter>();
        flames.Kind = EffectKind.Fire;
        flames.Rate = 24f;
        flames.Scale = 0.7f;
        var fireLight = fire.AddComponent<Light>();
        fireLight.Color = new Color(1f, 0.6f, 0.25f);
        fireLight.Intensity = 1.6f;
        fireLight.Range = 12f;
        var smoke = scene.CreateObject("Smoke", fire);
        // Relative to the fire, its parent, so the smoke starts 1.2 above the flames.
        smoke.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var puffs = smoke.AddComponent<ParticleEmitter>();
        puffs.Kind = EffectKind.Smoke;
        puffs.Rate = 5f;
        puffs.Scale = 0.7f;
        // A ring of stones 1.1 from the fire at (0, 6), one every 45 degrees: i = 2 lands at (0,
        // 7.1).
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Models.Rock(scene, On(MathF.Cos(a) * 1.1f, 6 + MathF.Sin(a) * 1.1f), 0.35f, i * 40f);
        }

        var wreck = Models.Truck(scene, On(30, 26), 120f);
        // Replaces the whole rotation, so the heading of 120 is repeated along with the 12 degree
        // tilt.
        wreck.Transform.LocalEulerAngles = new Vector3(0, 120f, 12f);
        var burn = scene.CreateObject("WreckFire");
        burn.Transform.LocalPosition = On(30, 26) + new Vector3(0, 2f, 0);
        burn.AddComponent<ParticleEmitter>().Kind = EffectKind.Fire;
        var burnSmoke = scene.CreateObject("WreckSmoke", burn);
        burnSmoke.Transform.LocalPosition = new Vector3(0, 2f, 0);
        var bs = burnSmoke.AddComponent<ParticleEmitter>();
        bs.Kind = EffectKind.Smoke;
        bs.Rate = 6f;
        bs.Scale = 1.4f;

        // Trees and rocks scattered over the hills, away from the camp.
        var rng = new Random(7);
        for (int i = 0; i < 260; i++)
        {
            // Spreads over 90% of the ground, up to 108 from the middle on each axis, short of the
            // edge at 120.
            float x = (float)(rng.NextDouble() - 0.5) * Size * 0.9f, z = (float)(rng.NextDouble() - 0.5) * Size * 0.9f;
            // Keeps a disc of radius 28 clear for the camp. The camera's default circle of 26 lies
            // inside it, so no scattered object is centred on its path.
            if (x * x + z * z < 28 * 28) continue;
            // Below 0.55 is a pine, below 0.75 a broad tree, the rest rocks. Trees are sunk 0.2 so
            // that a slope doesn't show under the trunk.
            float kind = (float)rng.NextDouble();
            if (kind < 0.55f) Models.PineTree(scene, On(x, z) - new Vector3(0, 0.2f, 0), 6f + (float)rng.NextDouble() * 6f);
            else if (kind < 0.75f) Models.BroadTree(scene, On(x, z) - new Vector3(0, 0.2f, 0), 5f + (float)rng.NextDouble() * 4f);
            else Models.Rock(scene, On(x, z), 1f + (float)rng.NextDouble() * 2.5f, (float)rng.NextDouble() * 360f);
        }

        var rig = scene.CreateObject("CameraRig");
        var cam = scene.CreateObject("MainCamera", rig);
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.Far = 400f;
        // The orbit moves the rig and the camera follows as its child. It needs the same field and
        // half-size shift as H above.
        var orbit = rig.AddComponent<DemoOrbit>();
        orbit.Ground = field;
        orbit.GroundOffset = new Vector2(Size / 2, Size / 2);

        PresentationDemoUi.Build(scene);
    }

    /// <summary>Rolling hills that rise toward the edges, with the camp's flat in the middle.</summary>
    public static float Hills(float x, float z)
    {
        // The arguments are in field space, 0 to 240, so the distance r is taken from (120, 120).
        float cx = x - Size / 2, cz = z - Size / 2;
        float r = MathF.Sqrt(cx * cx + cz * cz);
        float rolling = MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) * 5f + MathF.Sin(x * 0.11f + z * 0.07f) * 1.6f;
        // Nothing within 60 of the middle, then 0.18 per unit: 10.8 at the middle of a side, where
        // r = 120.
        float rim = MathF.Max(0f, r - 60f) * 0.18f;
        // 0 out to 22, 0.5 at 37 and 1 from 52 on, so the hills fade in around the camp.
        float flat = Math.Clamp((r - 22f) / 30f, 0f, 1f);
        // The last ripple, at most 0.25 either way, isn't flattened. The camp's ground is
        // therefore slightly uneven, and its objects need their heights from the field too.
        return (rolling + rim) * flat + MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.27f) * 0.25f;
    }
}

/// <summary>Circles the camera slowly around the camp, keeping it above the ground and looking at the middle.</summary>
public sealed class DemoOrbit : Component
{
    public Heightfield? Ground;
    public Vector2 GroundOffset;
    public float Radius = 26f;
    public float Height = 7f;
    /// <summary>
    /// At 4 degrees a second a full circle takes 90 seconds.
    /// </summary>
    public float DegreesPerSecond = 4f;
    public float StartAngle = 200f;

    protected override void EveryFrame() => Place();

    protected override void WhenStarted() => Place();

    private void Place()
    {
        // Worked out from the clock and not added up per frame, so the speed doesn't depend on the
        // frame rate.
        float a = (StartAngle + Clock.Time * DegreesPerSecond) * Mathx.Deg2Rad;
        var pos = new Vector3(MathF.Sin(a) * Radius, 0, MathF.Cos(a) * Radius);
        // Without a field the ground counts as height 0.
        float ground = Ground?.SampleHeight(pos.X + GroundOffset.X, pos.Z + GroundOffset.Y) ?? 0f;
        pos.Y = ground + Height;
        // The position must be set before LookAt, which turns the rig from where it stands.
        Transform.Position = pos;
        Transform.LookAt(new Vector3(0, 1.5f, 0));
    }
}
