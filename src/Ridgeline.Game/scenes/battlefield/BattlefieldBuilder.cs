using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Enemy;
using Ridgeline.Game.Mission;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// Builds the shared battlefield into a scene from checked content: the terrain, the river and its bridge, the props
/// every mission sees, trees and rocks, and the eight mission groups with their soldiers, waypoints, props and
/// markers (all inactive until a mission is chosen). Then it bakes the walkable space and checks that every soldier,
/// waypoint and start point stands on it, so a misplaced soldier is a clear content error and not a soldier who
/// never moves.
/// </summary>
public static class BattlefieldBuilder
{
    /// <summary>Walkable-space settings of the battlefield (a soldier's body; 0.5 m cells).</summary>
    public static readonly NavBakeSettings NavSettings = new() { AgentRadius = 0.4f, AgentHeight = 1.8f, MaxSlope = 38f, StepHeight = 0.4f, CellSize = 0.5f };

    /// <summary>
    /// Builds everything and returns what the mission scene needs. The navigation bake is kept in
    /// <paramref name="navCacheDir"/> (default: the data folder's cache, or none when nothing is saved).
    /// Throws <see cref="ContentException"/> when content does not fit the ground.
    /// </summary>
    public static Battlefield Build(Scene scene, GameContent content, string? navCacheDir = null)
    {
        var world = BuildWorld(scene, content);
        var data = content.Battlefield;
        var registry = KitBuilder.CreateRegistry(scene);
        var groups = new List<MissionGroup>();
        float Ground(float x, float z) => world.Ground(x, z);
        foreach (var m in content.Missions) groups.Add(BuildGroup(scene, m, Ground));

        var battlefield = new Battlefield
        {
            Content = content,
            TerrainObject = world.TerrainObject,
            Terrain = world.Field,
            TerrainCollider = world.Collider,
            Groups = groups,
            Starts = world.Starts,
            Weapons = content.Weapons.Select(w => w.Settings).ToList(),
            Registry = registry,
        };

        // The bake sees every mission's props as well as the shared ones, so no soldier walks through a crate that
        // only his own mission shows; the groups then wait, inactive, until their mission is chosen.
        scene.ReportBuildProgress(0.35f);
        Bake(scene, world, navCacheDir ?? DefaultCacheDir(scene));
        scene.ReportBuildProgress(0.6f);
        CheckWalkable(scene.Navigation, content, Ground);

        foreach (var g in groups)
        {
            g.Object.SetActive(false);
            foreach (var s in g.Soldiers) EnemySetup.Attach(s.Object, s.Data, battlefield);
        }
        return battlefield;
    }

    /// <summary>The shared world without the mission groups: terrain, water, bridges, props and strewn scenery.</summary>
    internal sealed record World(SceneObject TerrainObject, Heightfield Field, TerrainCollider Collider, IReadOnlyList<StartPoint> Starts)
    {
        public float Ground(float x, float z) => Collider.SampleHeight(new Vector3(x, 0f, z));
    }

    internal static World BuildWorld(Scene scene, GameContent content)
    {
        var data = content.Battlefield;
        // Shaped once per game and shared by every scene that shows the battlefield.
        var shared = BattlefieldStore.Of(scene.Host).For(content);
        var shaper = shared.Shaper;

        // One ground: the collider, the drawn mesh and the walkable-space bake all read this field.
        var surface = shared.Surface;
        var field = surface.Field;

        var terrainCollider = KitBuilder.CreateTerrain(scene, "Terrain", surface, new Vector3(shaper.Origin.X, 0f, shaper.Origin.Y));
        var terrainObject = terrainCollider.Object;

        float Ground(float x, float z) => field.SampleHeight(x - shaper.Origin.X, z - shaper.Origin.Y);

        var world = scene.CreateObject("Battlefield");
        BuildWater(scene, world, shaper);
        foreach (var b in data.Bridges) BuildBridge(scene, world, b, Ground(b.At.X, b.At.Z));
        foreach (var p in data.Props) PropBuilder.Build(scene, world, p, Ground(p.At.X, p.At.Z));
        foreach (var prop in shared.Strewn) PropBuilder.Build(scene, world, prop, Ground(prop.At.X, prop.At.Z));

        // The game's start points; missions 3 to 8 keep the scene's heading, which content may give.
        var starts = content.Missions.Select(m =>
        {
            var s = LevelManager.Starts[m.Number - 1];
            return new StartPoint(s.Position, s.Heading ?? m.Heading ?? data.PlayerHeading, s.Heading != null);
        }).ToList();
        return new World(terrainObject, field, terrainCollider, starts);
    }

    private static string? DefaultCacheDir(Scene scene) =>
        scene.Host.Options.DataDir is string dir ? Path.Combine(dir, "cache") : null;

    private static MissionGroup BuildGroup(Scene scene, MissionData m, Func<float, float, float> ground)
    {
        var obj = scene.CreateObject($"Level{m.Number}");
        var group = new MissionGroup { Data = m, Object = obj };
        Vector3 At(Spot s) => s.At(ground(s.X, s.Z));
        foreach (var w in m.WaypointGroups)
            group.Waypoints[w.Name] = KitBuilder.CreateWaypoints(scene, obj, w.Name, w.Points.Select(At).ToList());
        foreach (var p in m.Props) PropBuilder.Build(scene, obj, p, ground(p.At.X, p.At.Z));
        foreach (var p in m.Markers) PropBuilder.Build(scene, obj, p, ground(p.At.X, p.At.Z), isStatic: false);
        if (m.Drum is { } drum) group.Drum = KitBuilder.CreateFuelDrum(scene, obj, "FuelDrum", At(drum));
        foreach (var s in m.Soldiers)
        {
            s.Character.Faction = s.factionNum;
            var soldier = KitBuilder.CreateCharacter(scene, obj, s.Name, At(s.At), s.Heading, s.Character);
            group.Soldiers.Add(new BuiltSoldier(soldier, s));
        }
        return group;
    }

    /// <summary>The ground and every static collider, as the walkable-space bake sees them.</summary>
    private static NavGeometry CollectGeometry(Scene scene, Heightfield field, Vector3 origin)
    {
        var g = new NavGeometry();
        g.AddGround(new TerrainGround(field, origin));
        foreach (var c in scene.FindComponents<Collider>())
        {
            if (!c.IsStatic || !c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case BoxCollider box:
                    g.AddBox(box.Transform.WorldMatrix, box.Center, box.Size);
                    break;
                case CapsuleCollider capsule:
                    var (a, b) = capsule.WorldSegment;
                    g.AddCapsule(a, b, capsule.Radius * SideScale(capsule.Transform.WorldMatrix));
                    break;
                case SphereCollider sphere:
                    g.AddBounds(sphere.Bounds.Min, sphere.Bounds.Max);
                    break;
            }
        }
        return g;
    }

    /// <summary>The widest sideways scale of an upright shape's placement.</summary>
    private static float SideScale(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Every start, soldier, route point and waypoint of the content must stand on walkable ground.</summary>
    internal static void CheckWalkable(NavMesh nav, GameContent content, Func<float, float, float> ground)
    {
        foreach (var m in content.Missions)
        {
            string item = $"{GameContent.MissionsFile}: mission {m.Number}";
            bool Walkable(Spot s) => nav.IsOnMesh(s.At(ground(s.X, s.Z)));
            var start = GameContent.StartOf(m.Number);
            if (!Walkable(start)) throw new ContentException($"{item}: the game's start {start} is not on walkable ground");
            foreach (var s in m.Soldiers)
            {
                if (!Walkable(s.At))
                    throw new ContentException($"{item}, soldier \"{s.Name}\": stands at {s.At} off walkable ground (inside a prop, on a steep slope or in the river)");
                foreach (var p in s.points)
                    if (!Walkable(p)) throw new ContentException($"{item}, soldier \"{s.Name}\": route point {p} is off walkable ground");
            }
            foreach (var w in m.WaypointGroups)
                for (int i = 0; i < w.Points.Count; i++)
                    if (!Walkable(w.Points[i]))
                        throw new ContentException($"{item}, waypoint group \"{w.Name}\": point {i + 1} at {w.Points[i]} is off walkable ground");
        }
    }

    /// <summary>Bakes the walkable space of what the scene holds now, through the cache when there is one.</summary>
    internal static void Bake(Scene scene, World world, string? navCacheDir) =>
        scene.Navigation.LoadOrBake(CollectGeometry(scene, world.Field, world.TerrainObject.Transform.Position), navCacheDir, NavSettings);

    /// <summary>The river's water: a strip over the bed following the river's line, broken where a bridge crosses.</summary>
    private static void BuildWater(Scene scene, SceneObject parent, TerrainShaper shaper)
    {
        if (shaper.River is not { } river || shaper.RiverData is not { } data) return;
        var b = new MeshBuilder { Color = Rgba32.White };
        float half = data.Width * 0.5f + data.BankWidth * 0.75f;
        var pts = river.Points;
        Vector3? prevL = null, prevR = null;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var dir = pts[i + 1] - a;
            float len = dir.Length();
            if (len <= 0f) continue;
            dir /= len;
            var side = new Vector2(dir.Y, -dir.X);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 4f));
            for (int k = (i == 0 ? 0 : 1); k <= steps; k++)
            {
                var c = a + dir * (len * k / steps);
                float y = shaper.WaterHeight(c);
                var l = new Vector3(c.X - side.X * half, y, c.Y - side.Y * half);
                var r = new Vector3(c.X + side.X * half, y, c.Y + side.Y * half);
                bool underBridge = shaper.BridgeWeight(c) > 0.05f;
                if (prevL is { } pl && prevR is { } pr && !underBridge)
                    b.Quad(pl, pr, r, l, new(pl.X, pl.Z), new(pr.X, pr.Z), new(r.X, r.Z), new(l.X, l.Z), Mathx.Up);
                prevL = underBridge ? null : l;
                prevR = underBridge ? null : r;
            }
        }
        var water = scene.CreateObject("River", parent);
        var renderer = water.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.FromGeometry("river", b.Build());
        renderer.SharedMaterial = PropBuilder.WaterMaterial;
        renderer.IsStatic = true;
    }

    /// <summary>A timber deck on the road where it crosses the river, with rails and piers; low enough to walk onto.</summary>
    private static void BuildBridge(Scene scene, SceneObject parent, BridgeData b, float ground)
    {
        var root = Model.Root(scene, "Bridge", new Vector3(b.At.X, ground, b.At.Z), parent, b.Heading);
        root.Layer = KitLayers.Props;
        var deck = Model.Box(root, "Deck", Palette.Wood, new(0, 0.1f, 0), new(b.Width, 0.3f, b.Length), default, true);
        deck.Object.Layer = KitLayers.Props;
        deck.Object.AddComponent<BoxCollider>().IsStatic = true;
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Model.Box(root, "Rail", Palette.Wood, new(side * (b.Width * 0.5f - 0.15f), 0.85f, 0), new(0.2f, 0.15f, b.Length), default, true);
            rail.Object.Layer = KitLayers.Props;
            var railSolid = rail.Object.AddComponent<BoxCollider>();
            railSolid.Size = new Vector3(1f, 6f, 1f);
            railSolid.Center = new Vector3(0, -2.5f, 0);
            railSolid.IsStatic = true;
            int posts = (int)(b.Length / 2.5f);
            for (int i = 0; i <= posts; i++)
                Model.Box(root, "Post", Palette.Wood, new(side * (b.Width * 0.5f - 0.15f), 0.5f, -b.Length / 2 + b.Length * i / posts), new(0.18f, 0.8f, 0.18f), default, true);
            Model.Box(root, "Beam", Palette.Bark, new(side * (b.Width * 0.5f - 0.6f), -0.35f, 0), new(0.4f, 0.6f, b.Length + 1f), default, true);
        }
        for (int i = -1; i <= 1; i++)
            Model.Box(root, "Pier", Palette.Concrete, new(0, -1.6f, i * b.Length * 0.3f), new(b.Width - 1f, 3f, 0.8f), default, true);
    }

    /// <summary>
    /// Where trees, bushes and rocks stand, strewn over the scatter rectangles with a seeded draw, kept off roads, water, pads and
    /// buildings, away from every soldier, waypoint and start, not crowded together, and back from the map's edge (on the
    /// rim's crest a prop would stand out over the sky with nothing behind it).
    /// </summary>
    internal static List<PropData> StrewPlaces(GameContent content, TerrainShaper shaper)
    {
        var strewn = new List<PropData>();
        var clear = new List<(Vector2 At, float Radius)>();
        void Keep(Spot s, float r) => clear.Add((new Vector2(s.X, s.Z), r));
        foreach (var p in content.Battlefield.Props)
        {
            float reach = p.Type is "wall" or "fence" or "sandbags" ? PropKinds.All[p.Type].Footprint + p.Size * 0.5f : PropKinds.All[p.Type].Footprint * Math.Max(1f, p.Size);
            Keep(p.At, reach + 2.5f);
        }
        foreach (var p in content.Battlefield.Pads) Keep(p.At, p.Radius);
        foreach (var b in content.Battlefield.Bridges) Keep(b.At, b.Length * 0.5f + 4f);
        foreach (var m in content.Missions)
        {
            Keep(GameContent.StartOf(m.Number), TerrainShaper.StartPadRadius + 6f);
            foreach (var s in m.Soldiers) Keep(s.At, 3f);
            foreach (var w in m.WaypointGroups)
                foreach (var p in w.Points) Keep(p, 3f);
            foreach (var p in m.Props) Keep(p.At, PropKinds.All[p.Type].Footprint + 2f);
            foreach (var p in m.Markers) Keep(p.At, 2f);
            if (m.Drum is { } d) Keep(d, 3f);
        }

        var terrain = content.Battlefield.Terrain;
        var inner0 = new Vector2(terrain.Origin.X + StrewEdgeMargin, terrain.Origin.Z + StrewEdgeMargin);
        var inner1 = new Vector2(terrain.Origin.X + terrain.SizeX - StrewEdgeMargin, terrain.Origin.Z + terrain.SizeZ - StrewEdgeMargin);
        var placed = new List<(Vector2 At, float Radius)>();
        foreach (var sc in content.Battlefield.Scatter)
        {
            var rng = new ScatterRandom(sc.Seed);
            float spacing = sc.Type switch { "pine" => 3.5f, "broadTree" => 4.5f, "rock" => 2.5f, _ => 2f };
            int made = 0;
            for (int attempt = 0; attempt < sc.Count * 8 && made < sc.Count; attempt++)
            {
                var p = new Vector2(rng.Range(sc.Min.X, sc.Max.X), rng.Range(sc.Min.Z, sc.Max.Z));
                float size = rng.Range(sc.MinSize, sc.MaxSize);
                if (p.X < inner0.X || p.Y < inner0.Y || p.X > inner1.X || p.Y > inner1.Y) continue;
                if (shaper.RoadDistance(p, out _) < 2.5f || shaper.RiverDistance(p) < 1.5f || shaper.BridgeWeight(p) > 0f) continue;
                if (Blocked(clear, p, 0f) || Blocked(placed, p, spacing)) continue;
                float heading = rng.Range(0f, 360f);
                strewn.Add(new PropData { Type = sc.Type, At = new Spot(p.X, p.Y), Heading = heading, Size = SizeFactor(sc.Type, size) });
                placed.Add((p, 0f));
                made++;
            }
        }
        return strewn;
    }

    /// <summary>How far inside the map's edge strewn trees, bushes and rocks keep, metres.</summary>
    public const float StrewEdgeMargin = 15f;

    /// <summary>Scatter sizes are written as heights (trees) or widths (rocks, bushes); props take a factor of their stock size.</summary>
    private static float SizeFactor(string type, float size) => type switch
    {
        "pine" => size / 8f,
        "broadTree" => size / 7f,
        "rock" => size / 1.5f,
        _ => size,
    };

    private static bool Blocked(List<(Vector2 At, float Radius)> list, Vector2 p, float spacing)
    {
        foreach (var (at, r) in list)
            if (Vector2.DistanceSquared(at, p) < (r + spacing) * (r + spacing)) return true;
        return false;
    }

    /// <summary>A small seeded generator, so the strewn props stand in the same places on every run and machine.</summary>
    private struct ScatterRandom
    {
        private uint state;

        public ScatterRandom(int seed) => state = (uint)seed * 2654435761u + 0x9E3779B9u;

        public float Range(float lo, float hi)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return lo + (hi - lo) * ((state >> 8) / 16777216f);
        }
    }
}
