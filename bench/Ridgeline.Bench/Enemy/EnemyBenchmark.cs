using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Enemy;
using Ridgeline.Kit;

namespace Ridgeline.Bench.Enemy;

/// <summary>
/// 100 active soldiers on the generated battlefield, headless: 40 standing watch and 40 patrolling far from the
/// player, 20 around him fighting (they see him, turn, shoot; their rifles do no damage). Figures: the frame time of
/// the whole scene (soldiers' perception queries, path requests, agents, poses, the player and the physics world),
/// median and 99th percentile, and the bytes allocated per frame while only watches and patrols run (no routine
/// starts) and once the fights run too. Targets: median at most 1 ms, p99 at most 2 ms, 0 bytes in the calm phase.
/// </summary>
public sealed class EnemyBenchmark : IBenchmark
{
    private const float Frame = 1f / 60f;
    private const int Watchers = 40, Patrols = 40, Fighters = 20;

    public string Name => "enemy";

    private static SceneObject calm = null!, fight = null!;

    public void Run(BenchContext context)
    {
        using var host = new Host(new HostOptions { Seed = 5 });
        host.Scenes.Register(0, "enemy-bench", Build);
        host.Scenes.LoadNow(0);
        host.Step(Frame);

        // Watches and patrols alone: warm up, then count what a steady frame allocates, first with the soldiers'
        // footsteps muted, then with them (each footstep is a one-shot voice from the sound layer's pool).
        calm.SetActive(true);
        var soldiers = host.Scene.FindComponents<EnemyAI>(includeInactive: true);
        var steps = new AudioClip[soldiers.Count][];
        for (int i = 0; i < soldiers.Count; i++)
        {
            steps[i] = soldiers[i].footSteps;
            soldiers[i].footSteps = [];
        }
        Warm(host, context.Quick ? 2.0 : 4.0);
        double calmBytes = Allocated(host, 600);
        for (int i = 0; i < soldiers.Count; i++) soldiers[i].footSteps = steps[i];
        // A few steps first, so the first footstep of the run (code made ready on first use) is not counted as steady state.
        Step(host, 120);
        double footstepBytes = Allocated(host, 600) - calmBytes;

        fight.SetActive(true);
        Warm(host, context.Quick ? 2.0 : 4.0);
        int frames = context.Quick ? 1500 : 6000;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Frame);
            host.Input.EndFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double fightBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        double median = times[frames / 2];
        double p99 = times[(int)(frames * 0.99)];

        int engaged = 0, shots = 0;
        foreach (var ai in host.Scene.FindComponents<EnemyAI>())
        {
            if (ai.targetVisible) engaged++;
            shots += ai.AttackerComponent?.ShotsFired ?? 0;
        }
        context.Report("enemy.frame_median", median, "ms");
        context.Report("enemy.frame_p99", p99, "ms");
        context.Report("enemy.alloc_calm", calmBytes, "bytes/frame");
        context.Report("enemy.alloc_footstep_voices", footstepBytes, "bytes/frame");
        context.Report("enemy.alloc_fighting", fightBytes, "bytes/frame");
        context.Report("enemy.seeing_player", engaged, "soldiers");
        context.Report("enemy.shots", shots, "shots");
        context.Target("enemy frame median <= 1 ms", median <= 1.0);
        context.Target("enemy frame p99 <= 2 ms", p99 <= 2.0);
        context.Target("enemy watch and patrol allocate 0 bytes per frame", calmBytes == 0);
        context.Target("enemy footsteps allocate 0 bytes per frame", footstepBytes <= 0);
        context.Target("enemy fighters engage", engaged >= Fighters / 2 && shots > 0);
    }

    private static void Build(Scene scene)
    {
        TestWorlds.Battlefield(scene, 7);
        var mesh = scene.Navigation;
        mesh.Bake();
        var registry = KitBuilder.CreateRegistry(scene);
        var random = new Random(9);
        var centre = Walkable(mesh, new Vector3(350f, 0f, 230f));
        Player(scene, centre);

        calm = scene.CreateObject("Calm");
        fight = scene.CreateObject("Fight");
        for (int i = 0; i < Watchers + Patrols; i++)
        {
            // Out of sight and hearing of the player: 60 to 200 m away.
            float angle = (float)(random.NextDouble() * MathF.Tau), reach = 60f + (float)random.NextDouble() * 140f;
            var at = Walkable(mesh, centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * reach);
            var data = Data($"calm {i}", random.Next(360));
            WaypointGroup? route = null;
            if (i >= Watchers)
            {
                route = KitBuilder.CreateWaypoints(scene, calm, $"route {i}",
                    [at, Walkable(mesh, at + new Vector3(12f, 0f, 0f)), Walkable(mesh, at + new Vector3(12f, 0f, 12f)), Walkable(mesh, at + new Vector3(0f, 0f, 12f))]);
                data.waypointGroup = route.Object.Name;
            }
            else data.standWatch = true;
            var soldier = KitBuilder.CreateCharacter(scene, calm, data.Name, at, data.Heading, data.Character);
            EnemySetup.Attach(soldier, data, registry, route, i, static (_, _) => 0f);
        }
        for (int i = 0; i < Fighters; i++)
        {
            float angle = i * MathF.Tau / Fighters;
            var at = Walkable(mesh, centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 12f);
            var data = Data($"fighter {i}", angle * 180f / MathF.PI + 180f);
            data.standWatch = true;
            data.searchMask = [];
            var soldier = KitBuilder.CreateCharacter(scene, fight, data.Name, at, data.Heading, data.Character);
            EnemySetup.Attach(soldier, data, registry, null, i, static (_, _) => 0f);
        }
        calm.SetActive(false);
        fight.SetActive(false);
    }

    private static SoldierData Data(string name, float heading) => new()
    {
        Name = name,
        Heading = heading,
        factionNum = 2,
        eyeHeight = 1.6f,
        walkSpeed = 1.4f,
        walkStepTime = 0.6f,
        searchMask = ["Terrain", "Props", "Default"],
        Character = new CharacterSettings { AttackDamage = 0f },
    };

    /// <summary>A player standing still: body capsule, lean point, a rifle in hand and the camera that knows them (the
    /// full rig's own per-frame work is not the soldiers' and is left out).</summary>
    private static void Player(Scene scene, Vector3 at)
    {
        var player = scene.CreateObject("Player");
        player.Tag = KitTags.Player;
        player.Layer = KitLayers.Player;
        player.Transform.Position = at;
        var body = player.AddComponent<CapsuleCollider>();
        body.Radius = 0.35f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        player.AddComponent<PlayerHealth>();
        var walker = player.AddComponent<PlayerWalker>();
        walker.Body = body;
        walker.Enabled = false;
        var lean = scene.CreateObject("LeanPoint", player);
        lean.Layer = KitLayers.Player;
        lean.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        walker.LeanPoint = lean.Transform;
        walker.LeanCollider = lean.AddComponent<SphereCollider>();
        var camera = scene.CreateObject("Main Camera", player);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var control = camera.AddComponent<CameraControl>();
        var gun = scene.CreateObject("Weapons", camera);
        var weapons = gun.AddComponent<WeaponSet>();
        weapons.Order.Add(scene.CreateObject("Carbine", gun).AddComponent<Weapon>());
        control.PlayerObject = player;
        control.WeaponObject = gun;
    }

    /// <summary>The walkable point nearest to a point, searching outward in rings.</summary>
    private static Vector3 Walkable(NavMesh mesh, Vector3 point)
    {
        for (float r = 0f; r < 60f; r += 2f)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16f;
                var p = point + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r;
                if (mesh.SamplePosition(p, 50f, out var on)) return on;
            }
        return point;
    }

    private static double Allocated(Host host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(host, frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Warm(Host host, double seconds)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < seconds) Step(host, 60);
    }

    private static void Step(Host host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step(Frame);
            host.Input.EndFrame();
        }
    }
}
