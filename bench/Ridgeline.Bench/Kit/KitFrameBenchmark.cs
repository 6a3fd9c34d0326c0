using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Kit;

namespace Ridgeline.Bench.Kit;

/// <summary>One frame of the kit: the player walking in a circle and firing the rifle, 100 soldiers with attack
/// components and character damage, each asked to fire every frame (their interval decides when a shot leaves), on a
/// range of crates. Targets: a median frame of at most 0.3 ms and nothing allocated per frame in steady state (also
/// reported with the sound sources off, which shows what the kit allocates apart from the sound layer).</summary>
public sealed class KitFrameBenchmark : IBenchmark
{
    private const int Soldiers = 100;

    public string Name => "kit-frame";

    /// <summary>Asks every soldier's attack component to fire each frame, as their behaviour would when in a fight.</summary>
    private sealed class Firing : Component
    {
        public readonly List<NpcAttack> Attackers = new();
        public PlayerRig? Rig;
        private float angle;

        protected internal override void EveryFrame()
        {
            for (int i = 0; i < Attackers.Count; i++) Attackers[i].Fire();
            if (Rig == null) return;
            angle += Clock.DeltaTime * 40f;
            Rig.Look.Yaw = angle;
            Rig.Walker.Commands = new WalkerInput { Move = new Vector2(0.3f, 1f) };
            Rig.Weapons.Current?.Fire();
            var w = Rig.Weapons.Current;
            if (w != null && w.ReserveAmmo < 100) w.ReserveAmmo = 900;
            Rig.Health.HitPoints = 1e9f;
        }
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = KitLayers.Terrain;
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        box.IsStatic = true;
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var crate = scene.CreateObject("Crate " + i);
            crate.Layer = KitLayers.Props;
            crate.Transform.LocalPosition = new Vector3((float)random.NextDouble() * 160f - 80f, 0.5f, (float)random.NextDouble() * 160f - 80f);
            var c = crate.AddComponent<BoxCollider>();
            c.Size = Vector3.One;
            c.IsStatic = true;
        }
        var weapons = new[]
        {
            new WeaponSettings { Name = "Rifle", Model = "rifle", Sound = "shot-rifle", Owned = true, FireInterval = 0.1f, MagazineSize = 30, ReserveAmmo = 900, ReloadTime = 1f },
            new WeaponSettings { Name = "Pistol", Model = "pistol", Sound = "shot-pistol", Owned = true },
        };
        var rig = KitBuilder.CreatePlayer(scene, Vector3.Zero, 0f, weapons);
        rig.Walker.ReadsInput = false;
        rig.Look.ReadsInput = false;
        rig.Weapons.ReadsInput = false;
        rig.Aiming.ReadsInput = false;
        var registry = KitBuilder.CreateRegistry(scene);
        var firing = scene.CreateObject("Firing").AddComponent<Firing>();
        firing.Rig = rig;
        for (int i = 0; i < Soldiers; i++)
        {
            float a = i * MathF.Tau / Soldiers;
            float r = 20f + (i % 5) * 8f;
            var soldier = KitBuilder.CreateCharacter(scene, null, "Soldier " + i, new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), i * 3.6f + 180f,
                new CharacterSettings { HitPoints = 1e9f, FireInterval = 0.4f + (i % 4) * 0.1f });
            soldier.GetComponent<Npc>()!.RegisterOnStart = true;
            firing.Attackers.Add(soldier.GetComponent<NpcAttack>()!);
        }
        _ = registry;
    }

    public void Run(BenchContext context)
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "kit bench", Build);
        host.Scenes.LoadNow(0);
        // In play the pointer is captured for mouse look.
        host.Input.CursorLocked = true;
        int frames = context.Quick ? 1500 : 10_000;
        FrameMeasure.WarmUp(host, context.Quick ? 0.7 : 1.5, 60);
        double bytesPerFrame = FrameMeasure.BytesPerFrame(host, 1200);
        var (median, p99) = FrameMeasure.Times(host, frames);

        // The same frames with every sound source off: what the kit itself allocates, apart from the sound layer.
        foreach (var source in host.Scene.FindComponents<AudioSource>(includeInactive: true)) source.Enabled = false;
        FrameMeasure.Step(host, 120);
        double silentBytes = FrameMeasure.BytesPerFrame(host, 1200);

        context.Report("kit-frame-median", median, "us");
        context.Report("kit-frame-p99", p99, "us");
        context.Report("kit-frame-alloc", bytesPerFrame, "bytes/frame");
        context.Report("kit-frame-alloc-silent", silentBytes, "bytes/frame");
        context.Target("kit frame median <= 300 us", median <= 300.0);
        context.Target("kit frame allocates 0 bytes", bytesPerFrame == 0);
        context.Target("kit frame allocates 0 bytes with sound off", silentBytes == 0);
    }

}
