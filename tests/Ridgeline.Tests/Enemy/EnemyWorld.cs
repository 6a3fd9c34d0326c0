using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Enemy;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;
using Ridgeline.Tests.Navigation;

namespace Ridgeline.Tests.Enemy;

/// <summary>
/// A small battlefield for soldier tests: flat walkable ground of 80 m x 80 m at height 0, a player with body capsule,
/// lean point and a rifle, a main camera that knows them, an NPC registry, and whatever walls and soldiers the test adds.
/// Walls block both sight (props layer) and walking.
/// </summary>
public sealed class EnemyWorld : IDisposable
{
    public const float Size = 80f;

    public Host Host { get; private set; } = null!;
    public Scene Scene { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public PlayerWalker Walker { get; private set; } = null!;
    public WeaponSet Weapons { get; private set; } = null!;
    public Weapon Gun { get; private set; } = null!;
    public SceneObject Registry { get; private set; } = null!;
    public List<EnemyAI> Soldiers { get; } = new();

    private readonly NavGeometry nav = NavWorlds.Flat(Size, Size);

    public float Now => Host.Clock.Time;

    /// <summary>Builds the world; <paramref name="build"/> adds walls and soldiers. The first frame has run when this returns.</summary>
    public static EnemyWorld Create(Vector3 playerAt, Action<EnemyWorld> build)
    {
        var w = new EnemyWorld();
        w.Host = TestHost.Create(scene =>
        {
            w.Scene = scene;
            var ground = scene.CreateObject("Ground");
            ground.Layer = KitLayers.Terrain;
            var terrain = ground.AddComponent<TerrainCollider>();
            terrain.Field = new Ridgeline.Engine.Physics.Heightfield(9, 9, Size / 8f, new float[81]);
            terrain.IsStatic = true;
            w.Registry = scene.CreateObject("NPC Manager");
            w.Registry.AddComponent<NpcRegistry>();
            w.BuildPlayer(scene, playerAt);
            build(w);
            scene.Navigation.Bake(w.nav);
        });
        w.Host.Frames(1);
        return w;
    }

    private void BuildPlayer(Scene scene, Vector3 at)
    {
        Player = scene.CreateObject("Player");
        Player.Tag = "Player";
        Player.Layer = KitLayers.Player;
        Player.Transform.Position = at;
        var body = Player.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        Player.AddComponent<PlayerHealth>();
        Walker = Player.AddComponent<PlayerWalker>();
        Walker.Body = body;
        // The test moves the player and sets his lean and sprint by hand; his own movement stays off.
        Walker.Enabled = false;
        var lean = scene.CreateObject("Lean", Player);
        lean.Layer = KitLayers.Player;
        lean.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var head = lean.AddComponent<SphereCollider>();
        head.Radius = 0.15f;
        Walker.LeanPoint = lean.Transform;
        Walker.LeanCollider = head;

        var camera = scene.CreateObject("Main Camera", Player);
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        camera.AddComponent<Camera>();
        var control = camera.AddComponent<CameraControl>();
        var gunObject = scene.CreateObject("Weapons", camera);
        gunObject.Tag = "gun";
        Weapons = gunObject.AddComponent<WeaponSet>();
        Gun = scene.CreateObject("Rifle", gunObject).AddComponent<Weapon>();
        Weapons.Order.Add(Gun);
        control.PlayerObject = Player;
        control.WeaponObject = gunObject;
    }

    /// <summary>A wall standing on the ground: blocks sight and walking.</summary>
    public void Wall(float x, float z, float sizeX, float sizeZ, float height = 3f)
    {
        var o = Scene.CreateObject("Wall");
        o.Layer = KitLayers.Props;
        o.Transform.Position = new Vector3(x, height / 2f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(sizeX, height, sizeZ);
        box.IsStatic = true;
        nav.Block(x, z, sizeX, sizeZ, height);
    }

    /// <summary>A hostile soldier standing at a point, facing along a heading (degrees about y), with the player's
    /// references filled in, sight blocked by the ground and props, and a voice and footstep source.</summary>
    public EnemyAI Soldier(Vector3 at, float heading = 0f, Action<EnemyAI>? setup = null)
    {
        var o = Scene.CreateObject("Soldier " + Soldiers.Count);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        o.AddComponent<NavAgent>();
        o.AddComponent<Animator>();
        o.AddComponent<Npc>();
        var hitBox = Scene.CreateObject("Body", o);
        hitBox.Layer = KitLayers.Npc;
        var capsule = hitBox.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var ai = o.AddComponent<EnemyAI>();
        ai.myTransform = o.Transform;
        ai.NPCMgrObj = Registry;
        ai.AttackerComponent = o.AddComponent<NpcAttack>();
        ai.vocalFx = o.AddComponent<AudioSource>();
        ai.footstepsFx = Scene.CreateObject("Footsteps", o).AddComponent<AudioSource>();
        ai.colliders = [capsule];
        ai.factionNum = 2;
        // As the mission content does: never attacked (the component's own default reads as "attacked at time 0").
        ai.attackedTime = EnemySetup.NeverAttacked;
        ai.searchMask = KitLayers.World | (1 << KitLayers.Player);
        ai.eyeHeight = 1.6f;
        ai.playerObj = Player;
        ai.playerTransform = Player.Transform;
        ai.PlayerWalker = Walker;
        ai.ArsenalComponent = Weapons;
        setup?.Invoke(ai);
        Soldiers.Add(ai);
        return ai;
    }

    /// <summary>A waypoint group with one child per point.</summary>
    public WaypointGroup Waypoints(params Vector3[] points)
    {
        var o = Scene.CreateObject("Waypoints");
        var group = o.AddComponent<WaypointGroup>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = Scene.CreateObject("Waypoint " + i, o);
            p.Transform.Position = points[i];
            group.Waypoints.Add(p.Transform);
        }
        return group;
    }

    public void Frames(int n) => Host.Frames(n);

    public void Seconds(float s) => Host.Seconds(s);

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / TestHost.Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Frames(1);
        }
        return condition();
    }

    public void Dispose() => Host.Dispose();
}
