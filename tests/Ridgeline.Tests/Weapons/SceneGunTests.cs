using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Weapons;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Weapons;

/// <summary>A small range for the scene guns: a gun at eye height looking along +z, and whatever the case puts
/// downrange.</summary>
internal sealed class GunRange : IDisposable
{
    public const float EyeHeight = 1.5f;
    public const string RoundName = "Round";

    public Host Host { get; }
    public Light Light { get; private set; } = null!;
    public AudioSource Audio { get; private set; } = null!;
    public SceneObject Template { get; private set; } = null!;

    public Scene Scene => Host.Scene;

    public GunRange(Action<Scene, GunRange> gun, Action<Scene>? downrange = null)
    {
        Host = TestHost.Create(scene =>
        {
            downrange?.Invoke(scene);
            var flash = scene.CreateObject("Flash");
            Light = flash.AddComponent<Light>();
            Audio = flash.AddComponent<AudioSource>();
            Audio.Clip = SoundBank.Get("shot-launcher");
            Template = ExplosionCopy.CreateTemplate(scene, RoundName, null, 2f, 10f, new Vector3(0f, -50f, 0f)).Object;
            gun(scene, this);
        });
        // The first frame builds the range and runs the gun's first frame.
        Host.Frames(1);
    }

    /// <summary>A solid box downrange: its front face at <paramref name="z"/>, centred on eye height.</summary>
    public static void Wall(Scene scene, float z, float height = 20f)
    {
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, EyeHeight, z + 0.5f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, height, 1f);
    }

    /// <summary>Explosion copies out now (the template, and copies kept hidden for later shots, not counted).</summary>
    public int Copies() => CopyObjects(shownOnly: true);

    /// <summary>Explosion copies in the scene, shown or kept hidden.</summary>
    public int CopyObjects(bool shownOnly = false)
    {
        int n = 0;
        foreach (var o in Scene.AllObjects())
            if (o.Name == RoundName && !ReferenceEquals(o, Template) && !o.IsDestroyed && (!shownOnly || o.ActiveInHierarchy)) n++;
        return n;
    }

    public Vector3? CopyPosition()
    {
        foreach (var o in Scene.AllObjects())
            if (o.Name == RoundName && !ReferenceEquals(o, Template) && !o.IsDestroyed && o.ActiveInHierarchy) return o.Transform.Position;
        return null;
    }

    /// <summary>Runs frames, counting those that end with the muzzle light on and the most copies alive at once.</summary>
    public (int LitFrames, int MostCopies) Run(int frames)
    {
        int lit = 0, most = 0;
        for (int i = 0; i < frames; i++)
        {
            Host.Frames(1);
            if (Light.Intensity > 0f) lit++;
            most = Math.Max(most, Copies());
        }
        return (lit, most);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The gun aimed by its own camera: fire held, two rays, the aim drop, the explosion copy and the reload.</summary>
public class RayCastShootTests
{
    private static GunRange Range(out RayCastShoot gun, Action<Scene>? downrange = null, bool holdFire = true)
    {
        RayCastShoot? made = null;
        var range = new GunRange((scene, r) =>
        {
            var cam = scene.CreateObject("Gun Camera");
            cam.Transform.Position = new Vector3(0f, GunRange.EyeHeight, 0f);
            var camera = cam.AddComponent<Camera>();
            made = cam.AddComponent<RayCastShoot>();
            made.fpsCam = camera;
            made.lightEff = r.Light;
            made.firingAudio = r.Audio;
            made.explosion = r.Template;
        }, downrange);
        gun = made!;
        if (holdFire) range.Host.Input.SetKey("MouseLeft", true);
        return range;
    }

    [Fact]
    public void Held_fire_shoots_once_every_four_seconds_lit_one_frame_each_with_one_copy_at_a_time()
    {
        using var range = Range(out var gun, s => GunRange.Wall(s, 40f));
        var blasts = new List<long>();
        KitEvents.Of(range.Scene).BlastPassEnded += _ => blasts.Add(range.Host.Clock.FrameCount);
        var (lit, most) = range.Run(60 * 9 + 30);
        // Shots at 0 s, 4 s and 8 s: the light ends exactly those frames on.
        Assert.Equal(3, lit);
        Assert.Equal(1, most);
        // Each round goes off in the frame after its shot (a shot comes in the first frame at or past the reload's end).
        Assert.Equal(new long[] { 3, 245, 486 }, blasts);
        Assert.False(gun.Ready);
        range.Host.Input.SetKey("MouseLeft", false);
        range.Run(60 * 3);
        Assert.True(gun.Ready);
        Assert.Equal(0, range.Copies());
        // Every round went off from the one copy the template keeps.
        Assert.Equal(1, range.CopyObjects());
    }

    [Fact]
    public void A_hit_at_100_lowers_the_second_ray_by_a_hundredth()
    {
        using var range = Range(out _, s => GunRange.Wall(s, 100f));
        range.Run(1);
        var at = range.CopyPosition();
        Assert.NotNull(at);
        // Direction (0, -0.01, 1) meets the wall 100 m on, a metre below the eye.
        Assert.Equal(GunRange.EyeHeight - 1f, at!.Value.Y, 2);
        Assert.Equal(100f, at.Value.Z, 2);
    }

    [Fact]
    public void No_shot_when_the_lowered_ray_misses_or_nothing_is_in_range()
    {
        // A plank half a metre tall: the first ray hits it, the lowered one passes a metre under it.
        using (var range = Range(out var gun, s => GunRange.Wall(s, 100f, height: 0.5f)))
        {
            var (lit, most) = range.Run(30);
            Assert.Equal(0, lit);
            Assert.Equal(0, most);
            Assert.True(gun.Ready);
            Assert.False(range.Audio.IsPlaying);
        }
        using (var range = Range(out var gun))
        {
            Assert.Equal((0, 0), range.Run(30));
            Assert.True(gun.Ready);
        }
    }

    [Fact]
    public void Without_the_fire_button_nothing_happens()
    {
        using var range = Range(out var gun, s => GunRange.Wall(s, 40f), holdFire: false);
        Assert.Equal((0, 0), range.Run(30));
        Assert.True(gun.Ready);
    }
}

/// <summary>The tracked carrier: running tracks, strict engagement range, the turret's aim and its 4 s reload.</summary>
public class TracksControlerTests
{
    private static GunRange Range(out TracksControler gun, Action<TracksControler>? configure = null, Action<Scene>? downrange = null)
    {
        TracksControler? made = null;
        var range = new GunRange((scene, r) =>
        {
            var hull = scene.CreateObject("Hull");
            var left = Model.Box(hull, "TrackLeft", Palette.Tread, new Vector3(-1f, 0.5f, 0f), Vector3.One);
            var right = Model.Box(hull, "TrackRight", Palette.Tread, new Vector3(1f, 0.5f, 0f), Vector3.One);
            var target = scene.CreateObject("Target");
            target.Transform.Position = new Vector3(4f, GunRange.EyeHeight, 30f);
            var turret = scene.CreateObject("Turret", hull);
            turret.Transform.Position = new Vector3(0f, GunRange.EyeHeight, 0f);
            var end = scene.CreateObject("GunEnd", turret);
            end.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            made = turret.AddComponent<TracksControler>();
            made.trackLeft = left;
            made.trackRight = right;
            made.target = target.Transform;
            made.gunEnd = end.Transform;
            made.weaponRange = 200f;
            made.lightEff = r.Light;
            made.firingAudio = r.Audio;
            made.explosion = r.Template;
            configure?.Invoke(made);
        }, downrange ?? (s => GunRange.Wall(s, 40f)));
        gun = made!;
        return range;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(600)]
    public void After_n_frames_each_track_is_offset_by_n_times_speed_over_1000_plus_10_and_1(int frames)
    {
        using var range = Range(out var gun, g => g.Distance = 1000f);
        range.Run(frames - 1);
        var expected = new Vector2(-frames * 5f / 1000f + 10f, 1f);
        foreach (var track in new[] { gun.trackLeft!, gun.trackRight! })
        {
            var offset = track.Material.GetTextureOffset(Material.MainTextureProperty);
            Assert.Equal(expected.X, offset.X, 3);
            Assert.Equal(expected.Y, offset.Y);
            // Each track scrolls its own copy: the shared tread is untouched.
            Assert.NotSame(Palette.Tread, track.SharedMaterial);
        }
    }

    [Fact]
    public void At_exactly_the_shooting_range_it_stays_idle()
    {
        using var range = Range(out var gun, g => g.Distance = g.shoot_range);
        var facing = gun.Transform.Rotation;
        Assert.Equal((0, 0), range.Run(120));
        Assert.Equal(facing, gun.Transform.Rotation);
        Assert.True(gun.Ready);
    }

    [Fact]
    public void Engaged_it_faces_the_target_and_fires_once_every_four_seconds_lit_one_frame_each()
    {
        // Distance left at 0 with the default range of 20: engaged from the first frame.
        using var range = Range(out var gun);
        Assert.Equal(0f, gun.Distance);
        var toTarget = Vector3.Normalize(gun.target!.Position - gun.Transform.Position);
        Assert.True(Vector3.Dot(gun.Transform.Forward, toTarget) > 0.9999f);
        Assert.Equal(1, range.Copies());
        var (lit, most) = range.Run(60 * 9);
        // The first shot's light went out in the frame after it; shots at 4 s and 8 s followed.
        Assert.Equal(2, lit);
        Assert.Equal(1, most);
    }

    [Fact]
    public void With_weapon_range_left_at_zero_it_turns_but_never_fires()
    {
        using var range = Range(out var gun, g => g.weaponRange = 0f);
        var (lit, most) = range.Run(300);
        Assert.Equal((0, 0), (lit, most));
        var toTarget = Vector3.Normalize(gun.target!.Position - gun.Transform.Position);
        Assert.True(Vector3.Dot(gun.Transform.Forward, toTarget) > 0.9999f);
        Assert.True(gun.Ready);
    }

    [Fact]
    public void The_distance_keeper_engages_the_gun_when_its_target_comes_in()
    {
        using var range = Range(out var gun, g =>
        {
            var keeper = g.Object.AddComponent<TargetDistance>();
            keeper.Gun = g;
            g.Distance = 1000f;
        });
        var target = gun.target!;
        target.Position = new Vector3(0f, GunRange.EyeHeight, 30f);
        range.Run(2);
        Assert.Equal(30f, gun.Distance, 3);
        Assert.False(gun.Engaged);
        Assert.Equal(0, range.Copies());
        target.Position = new Vector3(0f, GunRange.EyeHeight, 15f);
        range.Run(2);
        Assert.True(gun.Engaged);
        Assert.Equal(1, range.Copies());
    }
}

/// <summary>Taking over the mounted launcher with the use key, and leaving it.</summary>
public class LauncherMountTests
{
    [Fact]
    public void Use_key_takes_over_the_launcher_and_leaves_it()
    {
        LauncherMount? mount = null;
        using var world = new KitWorld((scene, w) =>
            mount = SceneGuns.BuildLauncher(scene, null, w.Rig, new GunPlace(1, new Vector2(0f, 2f), 0f), 0f, new LauncherRound { Damage = 220f, BlastRadius = 7f }));
        var input = world.Host.Input;
        var gun = mount!.Gun!;
        var playerCamera = world.Rig.CameraObject.GetComponent<Camera>();

        // Unmanned it does not answer the fire button.
        input.SetKey("MouseLeft", true);
        world.Frames(5);
        Assert.False(gun.Enabled);
        input.SetKey("MouseLeft", false);

        world.Frames(1);
        input.SetKey("F", true);
        world.Frames(1);
        input.SetKey("F", false);
        Assert.True(mount.Manned);
        Assert.Same(mount.SightCamera, world.Scene.MainCamera);
        Assert.False(world.Rig.GunObject.ActiveSelf);
        Assert.False(world.Rig.Look.ReadsInput);
        Assert.True(gun.Enabled);
        // He stands behind it, out of its line of fire.
        Assert.True(world.Rig.Player.Transform.Position.Z < mount.Transform.Position.Z);

        world.Frames(2);
        input.SetKey("F", true);
        world.Frames(1);
        input.SetKey("F", false);
        Assert.False(mount.Manned);
        Assert.Same(playerCamera, world.Scene.MainCamera);
        Assert.True(world.Rig.GunObject.ActiveSelf);
        Assert.False(world.Rig.Walker.ReadsInput);
        world.Frames(1);
        Assert.True(world.Rig.Walker.ReadsInput);
    }
}
