using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Scripting;
using Ridgeline.Game.Content;
using Ridgeline.Game.Enemy;
using Ridgeline.Kit;

namespace Ridgeline.Checks;

/// <summary>
/// A small flat field where scripts watch soldiers at work, each far enough from the others to be checked alone:
/// the player in the middle facing north; "Sentry" 15 m in front of him facing him; "Listener" 12 m behind him,
/// facing away; "Walker" patrolling a square of four waypoints far to the north-west; "Hunter" in the far corner,
/// hunting; "Lost" beyond the walkable ground. Their rifles do no damage, so the player survives any check.
/// </summary>
public static class EnemyCheckScene
{
    public const int Index = 97;

    public const float Size = 120f;

    public static readonly Vector3 PlayerStart = new(60f, 0f, 60f);

    [SceneBuilder(Index, "enemy-check")]
    public static void Build(Scene scene)
    {
        // One flat field of grass: walked on, drawn and baked into walkable space alike.
        KitBuilder.CreateTerrain(scene, "Ground", new TerrainSurface(Heightfield.FromFunction(24, 24, Size / 24f, static (_, _) => 0f)), Vector3.Zero);
        scene.Navigation.Bake();
        Dress(scene);

        var registry = KitBuilder.CreateRegistry(scene);
        KitBuilder.CreatePlayer(scene, PlayerStart, 0f,
            [new WeaponSettings { Name = "Carbine", Model = "rifle", Sound = "shot-rifle", Owned = true }]);

        var squad = scene.CreateObject("Soldiers");
        var square = KitBuilder.CreateWaypoints(scene, squad, "Square",
            [new(15f, 0f, 100f), new(25f, 0f, 100f), new(25f, 0f, 110f), new(15f, 0f, 110f)]);

        Soldier(scene, squad, registry, "Sentry", new Vector3(61f, 0f, 75f), 185f, null, d => d.standWatch = true);
        Soldier(scene, squad, registry, "Listener", new Vector3(60f, 0f, 48f), 180f, null, d => d.standWatch = true);
        Soldier(scene, squad, registry, "Walker", new Vector3(15f, 0f, 94f), 0f, square, d =>
        {
            d.waypointGroup = "Square";
            d.walkSpeed = 3f;
            // Short-sighted, so a camera placed south of his square can watch him walk without being noticed.
            d.attackRange = 20f;
        });
        Soldier(scene, squad, registry, "Hunter", new Vector3(110f, 0f, 110f), 225f, null, d =>
        {
            d.huntPlayer = true;
            d.runSpeed = 5f;
        });
        Soldier(scene, squad, registry, "Lost", new Vector3(200f, 0f, 200f), 0f, null, d => d.standWatch = true);
        scene.CreateObject("Probe").AddComponent<EnemyCheckProbe>();
    }

    /// <summary>What the window shows of the field besides the grass: sunlight and two props near the player.</summary>
    private static void Dress(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(45f, 140f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 0.9f;
        Models.Crate(scene, new Vector3(57f, 0f, 68f), 15f, 1f);
        Models.Sandbags(scene, new Vector3(63f, 0f, 73f), -10f, 4);
    }

    private static void Soldier(Scene scene, SceneObject squad, NpcRegistry registry, string name, Vector3 at, float heading, WaypointGroup? waypoints, Action<SoldierData> setup)
    {
        var data = new SoldierData
        {
            Name = name,
            Heading = heading,
            factionNum = 2,
            eyeHeight = 1.6f,
            searchMask = ["Terrain", "Props", "Default"],
            Character = new CharacterSettings { AttackDamage = 0f },
        };
        setup(data);
        var soldier = KitBuilder.CreateCharacter(scene, squad, name, at, heading, data.Character);
        EnemySetup.Attach(soldier, data, registry, waypoints, squad.Children.Count, static (_, _) => 0f);
    }
}

/// <summary>What scripts read on the check field: the waypoints the walker headed for, in order, and how far the
/// hunter is from the player now and was at the start.</summary>
public sealed class EnemyCheckProbe : Component
{
    public static EnemyCheckProbe? instance;

    /// <summary>Waypoint numbers (from 0) the walker has headed for, comma separated, the first eight.</summary>
    public string PatrolOrder = "";

    public float HunterStartDistance;

    private EnemyAI? walker, hunter;
    private Transform? player;
    private int lastWaypoint = -2, recorded;
    private readonly StringBuilder order = new();

    public float HunterDistance => hunter != null && player != null ? Vector3.Distance(hunter.myTransform.Position, player.Position) : 0f;

    protected override void WhenCreated() => instance = this;

    protected override void WhenStarted()
    {
        walker = Scene.Find("Soldiers/Walker")?.GetComponent<EnemyAI>();
        hunter = Scene.Find("Soldiers/Hunter")?.GetComponent<EnemyAI>();
        player = Scene.Find("Player")?.Transform;
        HunterStartDistance = HunterDistance;
    }

    protected override void EveryFrame()
    {
        if (walker?.waypointGroup == null || walker.curWayPoint == null || recorded >= 8) return;
        int i = walker.waypointGroup.IndexOf(walker.curWayPoint);
        if (i == lastWaypoint) return;
        lastWaypoint = i;
        if (recorded++ > 0) order.Append(',');
        order.Append(i.ToString(CultureInfo.InvariantCulture));
        PatrolOrder = order.ToString();
    }
}

/// <summary>Console commands for soldier checks: what the player's weapon and hands did a given time ago.</summary>
public static class EnemyConsole
{
    /// <summary><c>enemy-shot SECONDS_AGO [silent]</c>: the player's current weapon fired that long ago, loud unless silent.</summary>
    [ConsoleCommand("enemy-shot")]
    public static string? Shot(ConsoleContext ctx, string[] args)
    {
        float ago = SecondsAgo(args, "enemy-shot SECONDS_AGO [silent]");
        var weapon = ctx.Host.Scene.FindComponent<WeaponSet>()?.Current ?? throw new ScriptError("enemy-shot: the player has no weapon in hand");
        weapon.LastShotTime = ctx.Host.Clock.Time - ago;
        weapon.SilentShots = args.Length > 1 && args[1] == "silent";
        return null;
    }

    /// <summary><c>enemy-drop SECONDS_AGO</c>: the player let go of a carried object that long ago.</summary>
    [ConsoleCommand("enemy-drop")]
    public static string? Drop(ConsoleContext ctx, string[] args)
    {
        float ago = SecondsAgo(args, "enemy-drop SECONDS_AGO");
        var walker = ctx.Host.Scene.FindComponent<PlayerWalker>() ?? throw new ScriptError("enemy-drop: there is no player");
        walker.DropTime = ctx.Host.Clock.Time - ago;
        return null;
    }

    /// <summary><c>enemy-place X Z HEADING</c>: puts the player on the ground at (X, Z), facing the heading (degrees).</summary>
    [ConsoleCommand("enemy-place")]
    public static string? Place(ConsoleContext ctx, string[] args)
    {
        const string usage = "usage: enemy-place X Z HEADING";
        if (args.Length != 3) throw new ScriptError(usage);
        var v = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) throw new ScriptError(usage);
        var walker = ctx.Host.Scene.FindComponent<PlayerWalker>() ?? throw new ScriptError("enemy-place: there is no player");
        walker.Transform.Position = new Vector3(v[0], walker.Transform.Position.Y, v[1]);
        var look = walker.GetComponent<LookControl>();
        if (look != null) look.Yaw = v[2];
        else walker.Transform.EulerAngles = new Vector3(0f, v[2], 0f);
        return null;
    }

    private static float SecondsAgo(string[] args, string usage)
    {
        if (args.Length < 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
            throw new ScriptError("usage: " + usage);
        return s;
    }
}
