/*
 * Turns a placed prop's data into a tree of scene objects with models, colliders, a shadow and a
 * layer. Build picks a model method by the prop's type name, and that method makes a root, hangs
 * shapes under it and gives the chosen parts static colliders, through Solid for stock models and
 * SolidBox for hand-made walls. Build then finishes the whole tree: shadow first, then layer,
 * then, for a movable prop, the static flags are cleared again. These steps walk the children that
 * exist at that moment, so they must follow the model's construction. The only state kept between
 * calls is the set of shared materials.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Props;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// Builds the props content places: a low-poly model out of the stock shapes plus the solid parts a soldier walks
/// round and a bullet stops at (static colliders on the props layer). Scenery renderers are static, so the renderer
/// merges them; pickups and markers spin and are not.
/// </summary>
internal static class PropBuilder
{
    /// <summary>
    /// These materials are made once and handed to each part that needs them, so house and church
    /// walls, for instance, use the same plaster; altering one at run time would affect props
    /// already built.
    /// </summary>
    private static readonly Material Plaster = Material.Stock(new Color(0.66f, 0.62f, 0.53f), TextureKind.Bricks, "plaster");
    private static readonly Material RoofTiles = Material.Stock(new Color(0.46f, 0.27f, 0.19f), TextureKind.Planks, "roof tiles");
    private static readonly Material Bunker = Material.Stock(new Color(0.47f, 0.47f, 0.43f), TextureKind.Noise, "bunker concrete");
    private static readonly Material TankPaint = Material.Stock(new Color(0.52f, 0.53f, 0.50f), TextureKind.Metal, "tank paint");
    private static readonly Material Bush = Material.Stock(new Color(0.27f, 0.34f, 0.18f), TextureKind.Leaves, "bush");
    private static readonly Material White = Material.Stock(new Color(0.86f, 0.86f, 0.82f), TextureKind.None, "white");
    private static readonly Material Water = Material.Stock(new Color(0.24f, 0.33f, 0.34f), TextureKind.Noise, "river water");

    /// <summary>
    /// Gives callers elsewhere the one shared water material instead of a second copy.
    /// </summary>
    public static Material WaterMaterial => Water;

    /// <summary>Builds one prop standing on the ground at <paramref name="ground"/>; returns its root.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent, PropData p, float ground, bool isStatic = true)
    {
        var at = p.At.At(ground);
        // A size of zero or less means "not given" and becomes scale 1. Sandbags, walls and fences
        // skip this scale and read p.Size themselves as a bag count or a length, with defaults of
        // 5, 6 and 10; a wall with size 0 is thus 6 long, not 1.
        float s = p.Size > 0f ? p.Size : 1f;
        // The strings must match the content's type names exactly, and an unknown one throws
        // instead of leaving a hole in the map. The name tests passed to Solid pick which parts
        // block: a tree only at its trunk, a truck without wheels and windscreen. Trees and rocks
        // are lowered a little so their bases sit below ground height.
        SceneObject root = p.Type switch
        {
            "house" => House(scene, parent, at, p.Heading, s),
            "church" => Church(scene, parent, at, p.Heading),
            "shed" => Solid(Models.Hut(scene, at, p.Heading, parent)),
            "fuelTank" => FuelTank(scene, parent, at, p.Heading),
            "drums" => Drums(scene, parent, at, p.Heading),
            "tent" => Solid(Models.Tent(scene, at, p.Heading, parent)),
            "tower" => Solid(Models.Watchtower(scene, at, p.Heading, parent), part => !part.StartsWith("Post", StringComparison.Ordinal)),
            "bunker" => BunkerModel(scene, parent, at, p.Heading),
            "sandbags" => SandbagWall(scene, parent, at, p.Heading, p.Size > 0f ? (int)p.Size : 5),
            "wall" => Wall(scene, parent, at, p.Heading, p.Size > 0f ? p.Size : 6f),
            "fence" => Fence(scene, parent, at, p.Heading, p.Size > 0f ? p.Size : 10f),
            "pine" => Solid(Models.PineTree(scene, at - new Vector3(0, 0.2f, 0), 8f * s, parent), part => part == "Trunk"),
            "broadTree" => Solid(Models.BroadTree(scene, at - new Vector3(0, 0.2f, 0), 7f * s, parent), part => part == "Trunk"),
            "bush" => BushModel(scene, parent, at, s),
            "rock" => Solid(Models.Rock(scene, at - new Vector3(0, 0.15f * s, 0), 1.5f * s, p.Heading, parent)),
            "truck" => Solid(Models.Truck(scene, at, p.Heading, parent), part => !part.StartsWith("Wheel", StringComparison.Ordinal) && part != "Windscreen"),
            "tank" => TankModel(scene, parent, at, p.Heading),
            "crate" => Solid(Models.Crate(scene, at, p.Heading, s, parent), part => part == "Body"),
            "crateStack" => CrateStack(scene, parent, at, p.Heading),
            "antenna" => Antenna(scene, parent, at),
            "medkit" => Medkit(scene, parent, at),
            "ammo" => AmmoBox(scene, parent, at),
            "flag" => Flag(scene, parent, at),
            _ => throw new ContentException($"prop kind \"{p.Type}\" has no model"),
        };
        // Kinds without a radius give null and get no shadow. This comes before the layer and
        // static steps so that anything hung under the root here is covered by them too.
        if (ShadowRadius(p.Type, s) is float shadow) BlobShadow.Under(root, shadow);
        // Marker kinds go on the layer that raycasts ignore, so aiming and sight tests that
        // respect it pass through them; the rest count as props.
        SetLayer(root, PropKinds.Markers.Contains(p.Type) ? KitLayers.IgnoreRaycast : KitLayers.Props);
        // The model methods mark their scenery static regardless of this argument, so a movable
        // prop has to be undone afterwards. Passing true does not turn the pickups static; they
        // stay as built.
        if (!isStatic) MakeMovable(root);
        return root;
    }

    /// <summary>The soft ground shadow of a prop kind at a size, metres; none for flat or open things (walls, fences,
    /// sandbags, buildings that sit on their own floors, markers).</summary>
    private static float? ShadowRadius(string kind, float size) => kind switch
    {
        "truck" => 3.2f,
        "tank" => 3.6f,
        "tent" => 2.6f,
        "shed" => 3f,
        "fuelTank" => 3.2f,
        "drums" => 1.2f,
        "crate" => 0.75f * size,
        "crateStack" => 1.5f,
        "pine" => 1.7f * size,
        "broadTree" => 2.4f * size,
        "bush" => 1.1f * size,
        "rock" => 1.2f * size,
        "tower" => 2.2f,
        _ => null,
    };

    /// <summary>Adds static colliders to the solid parts of a stock model: boxes for boxes, capsules for cylinders, spheres for balls.</summary>
    private static SceneObject Solid(SceneObject root, Func<string, bool>? solidPart = null)
    {
        // Collected into a list before the loop adds components, with inactive parts included so
        // that a hidden part also gets its collider.
        var parts = new List<MeshRenderer>();
        root.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var r in parts)
        {
            // Without a test each rendered part is considered. With one, the match is on the
            // object's name, so renaming a part in a stock model silently costs it its collider.
            if (solidPart != null && !solidPart(r.Object.Name)) continue;
            var mesh = r.Mesh;
            // Compares by reference with the shared unit meshes. The box collider keeps its
            // default size and relies on the part's own scale to fit.
            if (ReferenceEquals(mesh, Mesh.UnitBox)) r.Object.AddComponent<BoxCollider>().IsStatic = true;
            else if (ReferenceEquals(mesh, Mesh.UnitCylinder))
            {
                var c = r.Object.AddComponent<CapsuleCollider>();
                // Radius 0.5 and height 1 describe the unit cylinder before scaling; the part's
                // transform brings it to real size.
                c.Radius = 0.5f;
                c.Height = 1f;
                c.IsStatic = true;
            }
            else if (mesh != null && mesh.Kind is MeshKind.Sphere or MeshKind.Custom)
            {
                var c = r.Object.AddComponent<SphereCollider>();
                // In the part's unscaled units as well, and a little under half a unit, so the
                // ball lies slightly inside a mesh one unit across. A mesh that fits none of the
                // three branches gets no collider.
                c.Radius = 0.4f;
                c.IsStatic = true;
            }
        }
        // Handing the root back lets callers wrap a model call in Solid directly.
        return root;
    }

    /// <summary>
    /// Draws a box and makes it solid on the same object, so the collider follows the box's
    /// position, size and tilt. Parts made with plain Model.Box are for looks only and block
    /// nothing.
    /// </summary>
    private static MeshRenderer SolidBox(SceneObject parent, string name, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
    {
        var r = Model.Box(parent, name, m, pos, size, euler, isStatic: true);
        r.Object.AddComponent<BoxCollider>().IsStatic = true;
        return r;
    }

    /// <summary>A plastered village house with a door in its front (the side its heading faces away from) and a tiled roof.</summary>
    private static SceneObject House(Scene scene, SceneObject? parent, Vector3 at, float heading, float s)
    {
        var root = Model.Root(scene, "House", at, parent, heading);
        float w = 6f * s, d = 5f * s, h = 3f * s;
        SolidBox(root, "WallBack", Plaster, new(0, h / 2, d / 2), new(w, h, 0.3f));
        SolidBox(root, "WallLeft", Plaster, new(-w / 2, h / 2, 0), new(0.3f, h, d));
        SolidBox(root, "WallRight", Plaster, new(w / 2, h / 2, 0), new(0.3f, h, d));
        // The two front pieces leave a doorway 2 m wide at any scale: the inner edge is always 1 m
        // from the middle. At s = 1, w is 6, so this piece is 2 wide, centred on -2, and spans -3
        // to -1. The width w / 2 - 1 stays positive only while s is above 1/3.
        SolidBox(root, "WallFrontLeft", Plaster, new(-w / 4 - 0.5f, h / 2, -d / 2), new(w / 2 - 1f, h, 0.3f));
        SolidBox(root, "WallFrontRight", Plaster, new(w / 4 + 0.5f, h / 2, -d / 2), new(w / 2 - 1f, h, 0.3f));
        // Fills the doorway's top 0.9 m up to the wall's height, leaving an opening 2.1 m high at
        // s = 1.
        SolidBox(root, "Lintel", Plaster, new(0, h - 0.45f, -d / 2), new(2f, 0.9f, 0.3f));
        // The wall's outer face is 0.15 from its centre line, and this panel reaches 0.18, so it
        // stands 0.03 proud and is not hidden in the plaster.
        Model.Box(root, "Window", Palette.Black, new(w / 4 + 0.5f, h * 0.6f, -d / 2 - 0.16f), new(0.9f, 0.8f, 0.04f), default, true);
        Model.Box(root, "Window2", Palette.Black, new(-w / 4 - 0.5f, h * 0.6f, -d / 2 - 0.16f), new(0.9f, 0.8f, 0.04f), default, true);
        // The opposite tilts raise the inner edges so the slabs meet over the middle. At s = 1
        // each is 3.7 wide and centred 1.5 out, so it runs from just past the ridge to about 0.13
        // beyond the wall line.
        SolidBox(root, "RoofLeft", RoofTiles, new(-w / 4, h + w * 0.14f, 0), new(w / 2 + 0.7f, 0.15f, d + 0.8f), new(0, 0, 28));
        SolidBox(root, "RoofRight", RoofTiles, new(w / 4, h + w * 0.14f, 0), new(w / 2 + 0.7f, 0.15f, d + 0.8f), new(0, 0, -28));
        Model.Box(root, "GableFront", Plaster, new(0, h + w * 0.1f, -d / 2), new(w * 0.6f, w * 0.2f, 0.3f), default, true);
        Model.Box(root, "GableBack", Plaster, new(0, h + w * 0.1f, d / 2), new(w * 0.6f, w * 0.2f, 0.3f), default, true);
        Model.Box(root, "Chimney", Palette.Concrete, new(w * 0.3f, h + w * 0.3f, d * 0.2f), new(0.6f, 1.4f, 0.6f), default, true);
        return root;
    }

    /// <summary>A church: a long nave with its door toward the heading's back, and a bell tower with a spire behind it.</summary>
    private static SceneObject Church(Scene scene, SceneObject? parent, Vector3 at, float heading)
    {
        var root = Model.Root(scene, "Church", at, parent, heading);
        // Fixed measures: the church takes no scale, so a size in the content does not change it.
        const float w = 9f, d = 15f, h = 6f;
        SolidBox(root, "NaveBack", Plaster, new(0, h / 2, d / 2), new(w, h, 0.5f));
        SolidBox(root, "NaveLeft", Plaster, new(-w / 2, h / 2, 0), new(0.5f, h, d));
        SolidBox(root, "NaveRight", Plaster, new(w / 2, h / 2, 0), new(0.5f, h, d));
        // Spans 1.3 to 4.5 from the middle, which is w / 2, and leaves a 2.6 m doorway that the
        // arch's width matches. Changing w means reworking these numbers by hand.
        SolidBox(root, "FrontLeft", Plaster, new(-2.9f, h / 2, -d / 2), new(3.2f, h, 0.5f));
        SolidBox(root, "FrontRight", Plaster, new(2.9f, h / 2, -d / 2), new(3.2f, h, 0.5f));
        SolidBox(root, "Arch", Plaster, new(0, h - 1.2f, -d / 2), new(2.6f, 2.4f, 0.5f));
        SolidBox(root, "RoofLeft", RoofTiles, new(-w / 4, h + 1.3f, 0), new(w / 2 + 1f, 0.2f, d + 0.8f), new(0, 0, 32));
        SolidBox(root, "RoofRight", RoofTiles, new(w / 4, h + 1.3f, 0), new(w / 2 + 1f, 0.2f, d + 0.8f), new(0, 0, -32));
        Model.Box(root, "GableFront", Plaster, new(0, h + 1.2f, -d / 2), new(w * 0.7f, 2.4f, 0.5f), default, true);
        // Its near face lies at d / 2, on the nave's back wall, and it stands 14 high as one solid
        // block with no way in.
        SolidBox(root, "Tower", Plaster, new(0, 7f, d / 2 + 2f), new(4f, 14f, 4f));
        Model.Box(root, "Belfry", Palette.Black, new(0, 12f, d / 2 - 0.02f), new(1.4f, 1.8f, 0.05f), default, true);
        Model.Box(root, "Belfry2", Palette.Black, new(0, 12f, d / 2 + 4.02f), new(1.4f, 1.8f, 0.05f), default, true);
        // Centred at 17 and 6 high, it starts on the tower's top at 14 and ends at 20, where the
        // cross begins.
        Model.Cone(root, "Spire", Palette.Slate, new(0, 17f, d / 2 + 2f), 2.9f, 6f, new(0, 45, 0), true);
        Model.Box(root, "Cross", Palette.Steel, new(0, 20.6f, d / 2 + 2f), new(0.15f, 1.2f, 0.15f), default, true);
        Model.Box(root, "CrossBar", Palette.Steel, new(0, 20.8f, d / 2 + 2f), new(0.7f, 0.15f, 0.15f), default, true);
        return root;
    }

    /// <summary>
    /// Stacks the parts from the ground up: footing to 0.2, body to 6.2, cap to 7. Only the body
    /// collides, so the ladder cannot be climbed or bumped into.
    /// </summary>
    private static SceneObject FuelTank(Scene scene, SceneObject? parent, Vector3 at, float heading)
    {
        var root = Model.Root(scene, "FuelTank", at, parent, heading);
        var body = Model.Cylinder(root, "Body", TankPaint, new(0, 3.2f, 0), 3.6f, 6f, default, true);
        var c = body.Object.AddComponent<CapsuleCollider>();
        // Unit-cylinder measures again, although the body is 3.6 in radius and 6 high; the part's
        // scale does the rest.
        c.Radius = 0.5f;
        c.Height = 1f;
        c.IsStatic = true;
        Model.Cone(root, "Cap", TankPaint, new(0, 6.6f, 0), 3.7f, 0.8f, default, true);
        Model.Cylinder(root, "Band", Palette.RedPaint, new(0, 4.6f, 0), 3.65f, 0.5f, default, true);
        Model.Cylinder(root, "Footing", Palette.Concrete, new(0, 0.1f, 0), 3.9f, 0.2f, default, true);
        Model.Box(root, "Ladder", Palette.Gunmetal, new(0, 3.2f, -3.7f), new(0.5f, 6.4f, 0.1f), default, true);
        return root;
    }

    /// <summary>
    /// Places four drums at fixed offsets under one root, so the heading turns the cluster as a
    /// whole; each drum is made solid at its "Body" part.
    /// </summary>
    private static SceneObject Drums(Scene scene, SceneObject? parent, Vector3 at, float heading)
    {
        var root = Model.Root(scene, "Drums", at, parent, heading);
        Vector3[] spots = { new(0, 0, 0), new(0.65f, 0, 0.1f), new(0.3f, 0, 0.6f), new(-0.5f, 0, 0.45f) };
        foreach (var s in spots) Solid(Models.FuelDrum(scene, s, root, isStatic: true), part => part == "Body");
        return root;
    }

    /// <summary>
    /// The front faces +Z, along the heading, whereas the house and church have their doors on the
    /// -Z side.
    /// </summary>
    private static SceneObject BunkerModel(Scene scene, SceneObject? parent, Vector3 at, float heading)
    {
        var root = Model.Root(scene, "Bunker", at, parent, heading);
        const float w = 7f, d = 5f, h = 2.4f;
        SolidBox(root, "Back", Bunker, new(0, h / 2, -d / 2), new(w, h, 0.6f));
        SolidBox(root, "Left", Bunker, new(-w / 2, h / 2, 0), new(0.6f, h, d));
        SolidBox(root, "Right", Bunker, new(w / 2, h / 2, 0), new(0.6f, h, d));
        // The firing slit runs along the front, under the roof.
        SolidBox(root, "Front", Bunker, new(0, 0.6f, d / 2), new(w, 1.2f, 0.6f));
        SolidBox(root, "Roof", Bunker, new(0, h + 0.25f, 0), new(w + 0.6f, 0.5f, d + 0.6f));
        // Only a dark panel without a collider. The front wall stops at 1.2 and the roof starts at
        // 2.4, so the colliders leave that band open.
        Model.Box(root, "Slit", Palette.Black, new(0, 1.6f, d / 2 - 0.1f), new(w - 1.2f, 0.7f, 0.4f), default, true);
        Model.Box(root, "Earth", Palette.OliveDark, new(0, h + 0.6f, -0.4f), new(w + 0.2f, 0.3f, d - 0.6f), default, true);
        // Placed in the bunker's own space as its child; no colliders are added to these bags
        // here.
        Models.Sandbags(scene, new Vector3(0, 0, d / 2 + 0.6f), 0f, 9, root);
        return root;
    }

    /// <summary>
    /// The bag count comes from the prop's size cut to a whole number, and at least two are laid,
    /// so a size of 0.5 still gives two bags.
    /// </summary>
    private static SceneObject SandbagWall(Scene scene, SceneObject? parent, Vector3 at, float heading, int bags)
    {
        var root = Models.Sandbags(scene, at, heading, Math.Max(2, bags), parent);
        var c = root.AddComponent<BoxCollider>();
        c.Center = new Vector3(0, 0.3f, 0.1f);
        // One box stands for the whole row at 0.62 m a bag, so five bags make 3.1 m. It repeats
        // the minimum of two so that collider and model agree.
        c.Size = new Vector3(Math.Max(2, bags) * 0.62f, 0.6f, 0.5f);
        c.IsStatic = true;
        return root;
    }

    /// <summary>A concrete wall running along its heading.</summary>
    private static SceneObject Wall(Scene scene, SceneObject? parent, Vector3 at, float heading, float length)
    {
        var root = Model.Root(scene, "Wall", at, parent, heading);
        // Reaches from 0.2 below the ground to 2.4 above it, where the cap sits. The length runs
        // along local Z, centred on the prop's position.
        SolidBox(root, "Wall", Palette.Concrete, new(0, 1.1f, 0), new(0.4f, 2.6f, length));
        Model.Box(root, "Cap", Palette.Slate, new(0, 2.45f, 0), new(0.55f, 0.1f, length), default, true);
        return root;
    }

    /// <summary>A post-and-rail fence along its heading; it stops walkers but not bullets or eyes.</summary>
    private static SceneObject Fence(Scene scene, SceneObject? parent, Vector3 at, float heading, float length)
    {
        var root = Model.Root(scene, "Fence", at, parent, heading);
        // Keeps posts at most 3 m apart: a length of 10 gives 4 gaps and 5 posts, 2.5 m apart. The
        // minimum of two keeps the division by posts - 1 below from being by zero.
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 3f) + 1);
        for (int i = 0; i < posts; i++)
            Model.Box(root, "Post", Palette.Wood, new(0, 0.6f, -length / 2 + length * i / (posts - 1)), new(0.12f, 1.3f, 0.12f), default, true);
        Model.Box(root, "Rail", Palette.Wood, new(0, 1.05f, 0), new(0.06f, 0.1f, length), default, true);
        Model.Box(root, "Rail2", Palette.Wood, new(0, 0.55f, 0), new(0.06f, 0.1f, length), default, true);
        // A single box on the root covers the full run up to 1.3 m, gaps between the rails
        // included, in place of a collider for each post and rail.
        var c = root.AddComponent<BoxCollider>();
        c.Center = new Vector3(0, 0.65f, 0);
        c.Size = new Vector3(0.2f, 1.3f, length);
        c.IsStatic = true;
        return root;
    }

    /// <summary>
    /// Has no collider, so it can be walked through. The ball's lower edge sits 0.1 times s under
    /// the ground.
    /// </summary>
    private static SceneObject BushModel(Scene scene, SceneObject? parent, Vector3 at, float s)
    {
        var root = Model.Root(scene, "Bush", at, parent);
        Model.Sphere(root, "Leaves", Bush, new(0, 0.35f * s, 0), new(1.4f * s, 0.9f * s, 1.2f * s), true);
        return root;
    }

    private static SceneObject TankModel(Scene scene, SceneObject? parent, Vector3 at, float heading)
    {
        var root = Models.Tank(scene, at, heading, parent);
        // Marks the stock tank's parts static like the other scenery; Solid sets the flag only on
        // the colliders it adds.
        Model.SetStatic(root);
        return Solid(root, part => part is "Hull" or "TrackLeft" or "TrackRight" or "Body");
    }

    /// <summary>
    /// Three crates of size 1.1 stand on the ground and a smaller one rests at height 1.1, on their
    /// tops. Changing the lower size means moving the upper crate too.
    /// </summary>
    private static SceneObject CrateStack(Scene scene, SceneObject? parent, Vector3 at, float heading)
    {
        var root = Model.Root(scene, "Crates", at, parent, heading);
        Solid(Models.Crate(scene, new(0, 0, 0), 0f, 1.1f, root), part => part == "Body");
        Solid(Models.Crate(scene, new(1.2f, 0, 0.1f), 12f, 1.1f, root), part => part == "Body");
        Solid(Models.Crate(scene, new(0.2f, 0, 1.2f), -8f, 1.1f, root), part => part == "Body");
        Solid(Models.Crate(scene, new(0.5f, 1.1f, 0.4f), 30f, 0.9f, root), part => part == "Body");
        return root;
    }

    /// <summary>
    /// Only the cabinet is solid. The mast runs from 1 to 13 m, its foot hidden inside the 1.4 m
    /// cabinet.
    /// </summary>
    private static SceneObject Antenna(Scene scene, SceneObject? parent, Vector3 at)
    {
        var root = Model.Root(scene, "Antenna", at, parent);
        SolidBox(root, "Cabinet", Palette.Olive, new(0, 0.7f, 0), new(1.4f, 1.4f, 1f));
        Model.Cylinder(root, "Mast", Palette.Steel, new(0, 7f, 0), 0.08f, 12f, default, true);
        Model.Box(root, "Dish", Palette.Steel, new(0, 10f, 0), new(1.6f, 0.08f, 0.08f), default, true);
        Model.Box(root, "Dish2", Palette.Steel, new(0, 11.5f, 0), new(0.08f, 0.08f, 1.2f), default, true);
        return root;
    }

    /// <summary>
    /// The root is lifted 0.6 m and the boxes are centred on it, so the spin turns them in place.
    /// They are built without the static flag because merged geometry could not turn.
    /// </summary>
    private static SceneObject Medkit(Scene scene, SceneObject? parent, Vector3 at)
    {
        var root = Model.Root(scene, "Medkit", at + new Vector3(0, 0.6f, 0), parent);
        Model.Box(root, "Box", White, Vector3.Zero, new(0.5f, 0.35f, 0.35f));
        // The two red strips are 0.02 longer than the box, so they poke out 0.01 at either end and
        // form a cross there.
        Model.Box(root, "Cross", Palette.RedPaint, Vector3.Zero, new(0.52f, 0.08f, 0.25f));
        Model.Box(root, "Cross2", Palette.RedPaint, Vector3.Zero, new(0.52f, 0.25f, 0.08f));
        root.AddComponent<Medi_box_Ro>().speed = 1.5f;
        root.AddComponent<Pickup>().Kind = PickupKind.Medkit;
        return root;
    }

    /// <summary>
    /// Built like the medkit, floating 0.5 m up and spinning, but marked as ammunition for the
    /// pickup logic.
    /// </summary>
    private static SceneObject AmmoBox(Scene scene, SceneObject? parent, Vector3 at)
    {
        var root = Model.Root(scene, "Ammo", at + new Vector3(0, 0.5f, 0), parent);
        Model.Box(root, "Box", Palette.OliveDark, Vector3.Zero, new(0.6f, 0.3f, 0.3f));
        Model.Box(root, "Lid", Palette.Khaki, new(0, 0.17f, 0), new(0.62f, 0.05f, 0.32f));
        root.AddComponent<Rotate>().speed = 60f;
        root.AddComponent<Pickup>().Kind = PickupKind.Ammo;
        return root;
    }

    private static SceneObject Flag(Scene scene, SceneObject? parent, Vector3 at)
    {
        var root = Model.Root(scene, "Flag", at, parent);
        Model.Cylinder(root, "Pole", Palette.Steel, new(0, 2.5f, 0), 0.05f, 5f);
        // The cloth gets its own pivot on the pole, so only it turns. The banner is offset by half
        // its 1.1 width, which keeps one edge at the pole as it swings round.
        var cloth = Model.Root(scene, "Cloth", new Vector3(0, 4.4f, 0), root);
        Model.Box(cloth, "Banner", Palette.RedPaint, new(0.55f, 0, 0), new(1.1f, 0.7f, 0.03f));
        cloth.AddComponent<Rotate>().speed = 20f;
        return root;
    }

    /// <summary>
    /// Sets the layer on the whole tree, since colliders mostly sit on child objects and a layer on
    /// the root alone would not reach them.
    /// </summary>
    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Children) SetLayer(child, layer);
    }

    /// <summary>
    /// Clears the static flag on the model and, separately, on its colliders, inactive ones
    /// included. Both are needed for a prop that moves, and colliders added after this call are not
    /// covered.
    /// </summary>
    private static void MakeMovable(SceneObject root)
    {
        Model.SetStatic(root, false);
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) c.IsStatic = false;
    }
}
