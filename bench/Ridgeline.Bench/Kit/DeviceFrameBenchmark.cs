using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content;
using Ridgeline.Game.Weapons;
using Ridgeline.Kit;

namespace Ridgeline.Bench.Kit;

/// <summary>What each of the player's devices adds to a kit frame: the player alone on a range, then with the sniper
/// scope zoomed and its range slider shown, with the mounted launcher manned and its trigger held (two rays a frame, a
/// round every 4 s), and with the tracked carrier engaging him (two track updates and two rays a frame, a round every
/// 4 s). Reported as each case's median frame and its difference from the player alone (manning the launcher puts
/// the player's weapon away, so that case may come out cheaper than the player alone), and the bytes allocated per frame (the guns allocate only
/// at a shot: the explosion copy and the reload).</summary>
public sealed class DeviceFrameBenchmark : IBenchmark
{
    public string Name => "kit-devices";

    private enum Device { None, Zoomed, Scope, Launcher, Carrier }

    /// <summary>Guns of a kind in one scene: the difference from the player alone is shared out among them.</summary>
    private const int Copies = 50;

    private static void Build(Scene scene, Device device)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = KitLayers.Terrain;
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        box.IsStatic = true;
        var wall = scene.CreateObject("Wall");
        wall.Layer = KitLayers.Props;
        wall.Transform.LocalPosition = new Vector3(0f, 2f, 40f);
        var w = wall.AddComponent<BoxCollider>();
        w.Size = new Vector3(40f, 4f, 1f);
        w.IsStatic = true;
        var weapons = new[]
        {
            new WeaponSettings { Name = "Rifle", Model = "rifle", Sound = "shot-rifle", Owned = true },
            new WeaponSettings { Name = "Pistol", Model = "pistol", Sound = "shot-pistol", Owned = true },
            new WeaponSettings { Name = "Sniper rifle", Model = "sniper", Sound = "shot-sniper", Owned = true, Scoped = true, ZoomFov = 12f },
        };
        var rig = KitBuilder.CreatePlayer(scene, Vector3.Zero, 0f, weapons);
        rig.Walker.ReadsInput = false;
        rig.Look.ReadsInput = false;
        rig.Weapons.ReadsInput = false;
        rig.Weapons.FirstWeapon = 2;
        rig.Health.HitPoints = 1e9f;
        var managers = scene.CreateObject("Managers");
        switch (device)
        {
            case Device.Scope:
                SceneGuns.AddScopeRange(scene, rig, 2, managers);
                break;
            case Device.Launcher:
                // One manned launcher, and more launchers' guns held firing beside it, so the cost per gun shows.
                var launcherRound = GameContent.Load(GameContent.DefaultDir).SceneGuns.Launcher;
                SceneGuns.BuildLauncher(scene, null, rig, new GunPlace(1, new Vector2(0f, 1.5f), 0f), 0f, launcherRound);
                for (int i = 1; i < Copies; i++)
                    SceneGuns.BuildLauncher(scene, null, rig, new GunPlace(1, new Vector2(-20f + i * 0.8f, 6f), 0f), 0f, launcherRound);
                break;
            case Device.Carrier:
                var carrierRound = GameContent.Load(GameContent.DefaultDir).SceneGuns.Carrier;
                for (int i = 0; i < Copies; i++)
                    SceneGuns.BuildCarrier(scene, null, rig, 2, new CarrierData { At = new Spot(-20f + i * 0.8f, 16f), Heading = 180f, shoot_range = 24f, weaponRange = 250f, speed = 5f, damage = 36f }, carrierRound, (_, _) => 0f);
                break;
        }
    }

    private static (double Median, double Bytes) Measure(BenchContext context, Device device)
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.Register(0, "devices bench", scene => Build(scene, device));
        host.Scenes.LoadNow(0);
        host.Input.CursorLocked = true;
        FrameMeasure.Step(host, 60);
        var scene = host.Scene;
        var rig = scene.FindComponent<WeaponSet>()!;
        switch (device)
        {
            case Device.Zoomed:
                rig.Aiming!.TurnOn();
                break;
            case Device.Scope:
                rig.Aiming!.TurnOn();
                rig.Aiming.ZoomSlider!.Value = 0.55f;
                break;
            case Device.Launcher:
                scene.FindComponent<LauncherMount>()!.TakeOver();
                foreach (var gun in scene.FindComponents<RayCastShoot>(includeInactive: true)) gun.Enabled = true;
                host.Input.SetKey("MouseLeft", true);
                break;
        }
        FrameMeasure.WarmUp(host, context.Quick ? 0.5 : 1.2, 60);
        // Whole reload cycles, so the shots' allocations are shared out over the frames they come in.
        double bytes = FrameMeasure.BytesPerFrame(host, 240 * (context.Quick ? 3 : 10));
        var (median, _) = FrameMeasure.Times(host, context.Quick ? 1200 : 6000);
        return (median, bytes);
    }

    public void Run(BenchContext context)
    {
        // The first host warms the runtime up; the player alone is measured again, as every other case is, warm.
        Measure(context, Device.None);
        var (alone, aloneBytes) = Measure(context, Device.None);
        context.Report("kit-devices-player-alone-median", alone, "us");
        // The scope's range is weighed against the same zoomed view without it.
        var (zoomed, zoomedBytes) = Measure(context, Device.Zoomed);
        context.Report("kit-devices-zoomed-median", zoomed, "us");
        foreach (var device in new[] { Device.Scope, Device.Launcher, Device.Carrier })
        {
            var (median, bytes) = Measure(context, device);
            string name = device.ToString().ToLowerInvariant();
            int n = device == Device.Scope ? 1 : Copies;
            var (baseMedian, baseBytes) = device == Device.Scope ? (zoomed, zoomedBytes) : (alone, aloneBytes);
            context.Report($"kit-devices-{name}-median-with-{n}", median, "us");
            context.Report($"kit-devices-{name}-each", (median - baseMedian) / n, "us/frame");
            context.Report($"kit-devices-{name}-alloc-each", (bytes - baseBytes) / n, "bytes/frame");
        }
    }
}
