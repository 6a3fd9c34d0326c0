/*
 * Assembles low-poly props, a soldier, guns and vehicles from scaled unit shapes. Each builder
 * makes a root with Model.Root, hangs parts on it through the Model helpers at offsets in the
 * root's space, and returns that root. Later code can reach parts and empty points such as
 * "Muzzle" by name, so those names are part of the contract. Materials are assigned as shared
 * ones, so a change meant for one part belongs on its MeshRenderer.Material, which copies first.
 * Builders with an isStatic argument pass it to every part; the soldier, gun and tank leave theirs
 * movable. Only the rock needs a mesh made here, built once and reused.
 */
using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>The shapes of the guns a model can be built as.</summary>
public enum GunShape
{
    Pistol,
    Rifle,
    Carbine,
    Shotgun,
    MachineGun,
    Sniper,
}

/// <summary>
/// The game's stock models, built from primitives: props (crates, rocks, trees, sandbags, a hut, a fuel drum, a
/// tent, a watchtower), characters, guns and vehicles. Each returns the model's root; sizes are in metres and a
/// model stands on its root's origin facing +z. Props are built static unless asked otherwise.
/// </summary>
public static class Models
{
    public static SceneObject Crate(Scene scene, Vector3 position, float yaw = 0f, float size = 1f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Crate", position, parent, yaw);
        // Unit shapes are centred on their own origin, so lifting the box by half its size rests
        // its underside at y = 0.
        Model.Box(root, "Body", Palette.Wood, new(0, size * 0.5f, 0), new(size, size, size), default, isStatic);
        // Two percent wider than the body, so the band stands 1 cm proud of each side on a 1 m
        // crate instead of sharing its faces.
        Model.Box(root, "Band", Palette.Steel, new(0, size * 0.5f, 0), new(size * 1.02f, size * 0.12f, size * 1.02f), default, isStatic);
        return root;
    }

    public static SceneObject Rock(Scene scene, Vector3 position, float size = 1.5f, float yaw = 0f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Rock", position, parent, yaw);
        // The centre sits lower than half the height, which sinks the stone into uneven ground: at
        // size 1.5 the centre is at 0.375 and the nominal half height 0.525, so it reaches about
        // 0.15 below the origin.
        Model.Part(root, "Stone", RockMesh, Palette.Slate, new(0, size * 0.25f, 0), new(size, size * 0.7f, size * 0.85f), new(8, 0, 5), isStatic);
        return root;
    }

    public static SceneObject PineTree(Scene scene, Vector3 position, float height = 8f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Tree", position, parent);
        Model.Cylinder(root, "Trunk", Palette.Bark, new(0, height * 0.2f, 0), height * 0.04f, height * 0.4f, default, isStatic);
        for (int i = 0; i < 3; i++)
        {
            // Each cone is higher and narrower than the last, and they overlap. At height 10 they
            // span 2.6 to 6.4, 4.6 to 8.4 and 6.6 to 10.4, so the tip ends 4% above the nominal
            // height.
            float y = height * (0.3f + i * 0.2f), r = height * (0.26f - i * 0.06f);
            Model.Cone(root, "Crown" + i, Palette.Leaves, new(0, y + height * 0.15f, 0), r, height * 0.38f, new(0, i * 20f, 0), isStatic);
        }
        return root;
    }

    public static SceneObject BroadTree(Scene scene, Vector3 position, float height = 7f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Tree", position, parent);
        Model.Cylinder(root, "Trunk", Palette.Bark, new(0, height * 0.25f, 0), height * 0.05f, height * 0.5f, default, isStatic);
        // The crown starts at 0.43 of the height, below the trunk's top at 0.5, so no gap shows;
        // it ends at 0.93, a little short of the nominal height.
        Model.Sphere(root, "Crown", Palette.Leaves, new(0, height * 0.68f, 0), new(height * 0.6f, height * 0.5f, height * 0.6f), isStatic);
        return root;
    }

    /// <summary>A curved wall of sandbags <paramref name="bags"/> long and two high.</summary>
    public static SceneObject Sandbags(Scene scene, Vector3 position, float yaw = 0f, int bags = 5, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Sandbags", position, parent, yaw);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < bags - row; i++)
            {
                // Centres each row on x = 0. With five bags the lower row starts at -1.24 and the
                // four above at -0.93, half a step in, so upper bags cover the joints. One bag
                // gives no upper row, and zero or fewer gives a bare root.
                float x = (i - (bags - row - 1) * 0.5f) * 0.62f;
                // The wall bends toward +z with the square of x: an end bag at 1.24 moves back
                // about 0.08 and turns 7.4 degrees. Rows are 0.26 apart but bags 0.28 tall, so
                // they press together. All bags share one name.
                Model.Box(root, "Bag", Palette.Sand, new(x, 0.14f + row * 0.26f, x * x * 0.05f), new(0.6f, 0.28f, 0.36f), new(0, x * 6f, 0), isStatic);
            }
        return root;
    }

    public static SceneObject Hut(Scene scene, Vector3 position, float yaw = 0f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Hut", position, parent, yaw);
        const float w = 5f, d = 4f, h = 2.6f;
        Model.Box(root, "WallBack", Palette.Wood, new(0, h / 2, d / 2), new(w, h, 0.15f), default, isStatic);
        Model.Box(root, "WallLeft", Palette.Wood, new(-w / 2, h / 2, 0), new(0.15f, h, d), default, isStatic);
        Model.Box(root, "WallRight", Palette.Wood, new(w / 2, h / 2, 0), new(0.15f, h, d), default, isStatic);
        // The doorway is on the -z side: the two front walls stop at x = -0.7 and 0.7, and the
        // lintel's underside is at 2.0, leaving an opening 1.4 wide and 2 high.
        Model.Box(root, "WallFrontLeft", Palette.Wood, new(-1.6f, h / 2, -d / 2), new(1.8f, h, 0.15f), default, isStatic);
        Model.Box(root, "WallFrontRight", Palette.Wood, new(1.6f, h / 2, -d / 2), new(1.8f, h, 0.15f), default, isStatic);
        Model.Box(root, "Lintel", Palette.Wood, new(0, h - 0.3f, -d / 2), new(1.4f, 0.6f, 0.15f), default, isStatic);
        // The roof slabs mirror each other in offset and tilt, so change both together to keep
        // them meeting at the ridge.
        Model.Box(root, "RoofLeft", Palette.Rust, new(-w / 4 - 0.1f, h + 0.45f, 0), new(w / 2 + 0.5f, 0.08f, d + 0.6f), new(0, 0, 20), isStatic);
        Model.Box(root, "RoofRight", Palette.Rust, new(w / 4 + 0.1f, h + 0.45f, 0), new(w / 2 + 0.5f, 0.08f, d + 0.6f), new(0, 0, -20), isStatic);
        Model.Box(root, "Gable", Palette.Wood, new(0, h + 0.4f, d / 2), new(w * 0.9f, 0.8f, 0.12f), default, isStatic);
        return root;
    }

    /// <summary>A red fuel drum, upright.</summary>
    public static SceneObject FuelDrum(Scene scene, Vector3 position, SceneObject? parent = null, bool isStatic = false)
    {
        // A drum is movable by default, unlike the other props, so pass isStatic for one that
        // stays put.
        var root = Model.Root(scene, "Drum", position, parent);
        Model.Cylinder(root, "Body", Palette.RedPaint, new(0, 0.45f, 0), 0.3f, 0.9f, default, isStatic);
        Model.Cylinder(root, "Rim", Palette.Steel, new(0, 0.6f, 0), 0.31f, 0.05f, default, isStatic);
        Model.Cylinder(root, "Rim2", Palette.Steel, new(0, 0.3f, 0), 0.31f, 0.05f, default, isStatic);
        return root;
    }

    public static SceneObject Tent(Scene scene, Vector3 position, float yaw = 0f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Tent", position, parent, yaw);
        // Tilted 38 degrees, a 2.2 long side reaches from about 0.07 below the ground to 1.67,
        // just under the ridge pole. The ends along z stay open.
        Model.Box(root, "SideLeft", Palette.Canvas, new(-0.8f, 0.8f, 0), new(0.06f, 2.2f, 4f), new(0, 0, -38), isStatic);
        Model.Box(root, "SideRight", Palette.Canvas, new(0.8f, 0.8f, 0), new(0.06f, 2.2f, 4f), new(0, 0, 38), isStatic);
        Model.Box(root, "Ridge", Palette.Wood, new(0, 1.72f, 0), new(0.08f, 0.08f, 4.2f), default, isStatic);
        return root;
    }

    public static SceneObject Watchtower(Scene scene, Vector3 position, float yaw = 0f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Watchtower", position, parent, yaw);
        for (int i = 0; i < 4; i++)
        {
            // The low bit of i picks the x side and i < 2 the z side, so 0 to 3 visit each corner
            // once; the roof posts below use the same scheme.
            float x = (i % 2 == 0 ? -1 : 1) * 1.2f, z = (i < 2 ? -1 : 1) * 1.2f;
            Model.Box(root, "Leg" + i, Palette.Wood, new(x, 2.5f, z), new(0.2f, 5f, 0.2f), default, isStatic);
        }
        Model.Box(root, "Floor", Palette.Wood, new(0, 5f, 0), new(3f, 0.15f, 3f), default, isStatic);
        // Rails close only the two z sides; the x sides are open.
        Model.Box(root, "Rail", Palette.Wood, new(0, 5.5f, -1.45f), new(3f, 0.8f, 0.08f), default, isStatic);
        Model.Box(root, "Rail2", Palette.Wood, new(0, 5.5f, 1.45f), new(3f, 0.8f, 0.08f), default, isStatic);
        Model.Box(root, "Roof", Palette.Rust, new(0, 7.1f, 0), new(3.4f, 0.1f, 3.4f), default, isStatic);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * 1.4f, z = (i < 2 ? -1 : 1) * 1.4f;
            // Posts run from 5.05, inside the floor, to 7.15, the top of the roof slab, so neither
            // end shows a gap.
            Model.Box(root, "Post" + i, Palette.Wood, new(x, 6.1f, z), new(0.1f, 2.1f, 0.1f), default, isStatic);
        }
        return root;
    }

    /// <summary>A soldier 1.8 m tall: parts "Legs", "Torso", "Head", "Helmet", "ArmLeft", "ArmRight" and a "Hand" point on the right arm.</summary>
    public static SceneObject Soldier(Scene scene, Vector3 position, float yaw = 0f, Material? uniform = null, SceneObject? parent = null)
    {
        var cloth = uniform ?? Palette.Camo;
        var root = Model.Root(scene, "Soldier", position, parent, yaw);
        // The legs are two separate parts, so look them up as "LegLeft" and "LegRight".
        Model.Box(root, "LegLeft", Palette.OliveDark, new(-0.12f, 0.45f, 0), new(0.18f, 0.9f, 0.22f));
        Model.Box(root, "LegRight", Palette.OliveDark, new(0.12f, 0.45f, 0), new(0.18f, 0.9f, 0.22f));
        Model.Box(root, "Torso", cloth, new(0, 1.2f, 0), new(0.46f, 0.6f, 0.28f));
        Model.Box(root, "Vest", Palette.Khaki, new(0, 1.22f, -0.01f), new(0.48f, 0.38f, 0.31f));
        Model.Box(root, "Head", Palette.Skin, new(0, 1.64f, 0), new(0.22f, 0.25f, 0.24f));
        Model.Sphere(root, "Helmet", Palette.Olive, new(0, 1.74f, 0), new(0.3f, 0.2f, 0.32f));
        var armL = Model.Box(root, "ArmLeft", cloth, new(-0.3f, 1.2f, 0.12f), new(0.13f, 0.13f, 0.55f), new(20, -15, 0)).Object;
        var armR = Model.Box(root, "ArmRight", cloth, new(0.3f, 1.2f, 0.12f), new(0.13f, 0.13f, 0.55f), new(20, 10, 0)).Object;
        _ = armL;
        // The hand point is a child of the root, not of the arm, so code that swings "ArmRight"
        // must move it as well.
        var hand = scene.CreateObject("Hand", root);
        hand.Transform.LocalPosition = new Vector3(0.18f, 1.15f, 0.4f);
        _ = armR;
        return root;
    }

    /// <summary>A gun pointing along +z with a "Muzzle" point at the end of its barrel.</summary>
    public static SceneObject Gun(Scene scene, GunShape shape, Vector3 position = default, SceneObject? parent = null)
    {
        var root = Model.Root(scene, shape.ToString(), position, parent);
        // A scale for the proportions below rather than the exact overall length: a long gun runs
        // from -0.47 to 0.63 of it, so a rifle at 0.95 measures about 1.05. Rifle, and any value
        // not listed, takes the last case.
        float length = shape switch
        {
            GunShape.Pistol => 0.22f,
            GunShape.Carbine => 0.75f,
            GunShape.Shotgun => 1.0f,
            GunShape.MachineGun => 1.1f,
            GunShape.Sniper => 1.25f,
            _ => 0.95f,
        };
        var metal = Palette.Gunmetal;
        var stock = shape == GunShape.Sniper ? Palette.Olive : Palette.Wood;
        float barrel = shape == GunShape.Pistol ? 0.1f : length * 0.45f;
        Model.Box(root, "Receiver", metal, new(0, 0, 0), new(0.05f, 0.08f, shape == GunShape.Pistol ? 0.16f : length * 0.35f));
        // The cylinder is upright, so a 90 degree pitch lays it along z. Its centre is half a
        // barrel beyond the rear end at 0.18 of the length.
        Model.Cylinder(root, "Barrel", metal, new(0, 0.01f, length * 0.18f + barrel * 0.5f), shape == GunShape.Shotgun ? 0.018f : 0.012f, barrel, new(90, 0, 0));
        Model.Box(root, "Grip", shape == GunShape.Pistol ? metal : stock, new(0, -0.08f, shape == GunShape.Pistol ? -0.04f : -0.02f), new(0.04f, 0.12f, 0.05f), new(-15, 0, 0));
        if (shape != GunShape.Pistol)
        {
            Model.Box(root, "Stock", stock, new(0, -0.02f, -length * 0.32f), new(0.045f, 0.1f, length * 0.3f));
            Model.Box(root, "Magazine", metal, new(0, -0.09f, length * 0.06f), new(0.035f, shape == GunShape.MachineGun ? 0.08f : 0.14f, 0.06f), new(10, 0, 0));
        }
        if (shape == GunShape.Sniper)
            Model.Cylinder(root, "Scope", metal, new(0, 0.07f, 0.02f), 0.025f, 0.32f, new(90, 0, 0));
        if (shape == GunShape.MachineGun)
            Model.Cylinder(root, "Drum", metal, new(0, -0.08f, length * 0.05f), 0.06f, 0.05f, new(0, 0, 90));
        var muzzle = scene.CreateObject("Muzzle", root);
        // Repeats the barrel's start plus its full length, so it must change with the barrel: for
        // a rifle 0.171 + 0.4275, about 0.6.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.01f, length * 0.18f + barrel);
        return root;
    }

    /// <summary>A tracked gun carrier: parts "TrackLeft" and "TrackRight" (tread textures to scroll), a "Turret" that turns and its "Muzzle".</summary>
    public static SceneObject Tank(Scene scene, Vector3 position, float yaw = 0f, SceneObject? parent = null)
    {
        var root = Model.Root(scene, "Tank", position, parent, yaw);
        Model.Box(root, "Hull", Palette.Olive, new(0, 0.95f, 0), new(2.6f, 0.8f, 5.6f));
        Model.Box(root, "Glacis", Palette.Olive, new(0, 1.05f, 2.9f), new(2.4f, 0.5f, 0.8f), new(-30, 0, 0));
        // The tracks are separate renderers, so scrolling each through its own Material lets them
        // run at different speeds when the tank turns.
        Model.Box(root, "TrackLeft", Palette.Tread, new(-1.45f, 0.5f, 0), new(0.6f, 0.95f, 5.9f));
        Model.Box(root, "TrackRight", Palette.Tread, new(1.45f, 0.5f, 0), new(0.6f, 0.95f, 5.9f));
        // An unscaled pivot: turning it carries the body, hatch, gun and muzzle together without
        // stretching them.
        var turret = Model.Root(scene, "Turret", new Vector3(0, 1.6f, -0.3f), root);
        Model.Box(turret, "Body", Palette.Olive, new(0, 0.25f, 0), new(1.9f, 0.6f, 2.4f));
        Model.Cylinder(turret, "Hatch", Palette.OliveDark, new(0.4f, 0.6f, -0.3f), 0.35f, 0.15f);
        Model.Cylinder(turret, "Gun", Palette.Gunmetal, new(0, 0.25f, 2.6f), 0.09f, 3f, new(90, 0, 0));
        var muzzle = scene.CreateObject("Muzzle", turret);
        // The gun's centre at 2.6 plus half its length of 3. The point hangs on the turret because
        // the gun part has a scale and pitch of its own.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.25f, 4.1f);
        return root;
    }

    public static SceneObject Truck(Scene scene, Vector3 position, float yaw = 0f, SceneObject? parent = null, bool isStatic = true)
    {
        var root = Model.Root(scene, "Truck", position, parent, yaw);
        Model.Box(root, "Chassis", Palette.Gunmetal, new(0, 0.7f, 0), new(2.1f, 0.3f, 6f), default, isStatic);
        Model.Box(root, "Cab", Palette.Olive, new(0, 1.5f, 2.1f), new(2.1f, 1.4f, 1.6f), default, isStatic);
        // The cab's front face is at z = 2.9, so this pane stands out about 3.5 cm and stays
        // visible.
        Model.Box(root, "Windscreen", Palette.Black, new(0, 1.8f, 2.91f), new(1.8f, 0.5f, 0.05f), default, isStatic);
        Model.Box(root, "Bed", Palette.Canvas, new(0, 1.7f, -0.9f), new(2.2f, 1.7f, 4f), default, isStatic);
        for (int i = 0; i < 6; i++)
        {
            // Pairs share an axle: wheels 0 and 1 at the front, 2 and 3 in the middle, 4 and 5 at
            // the back. The centre height equals the radius, so they touch the ground.
            float x = (i % 2 == 0 ? -1 : 1) * 1f, z = i < 2 ? 2.1f : i < 4 ? -0.8f : -2.1f;
            Model.Cylinder(root, "Wheel" + i, Palette.Black, new(x, 0.45f, z), 0.45f, 0.3f, new(0, 0, 90), isStatic);
        }
        return root;
    }

    // One rock shape shared by every scene, made on first use.
    private static readonly Lazy<Mesh> rockMesh = new(() => MakeRock(7, 5, MakeRock(4, 3, null)));

    /// <summary>A lumpy rock: a ball with its points pushed in and out.</summary>
    private static Mesh RockMesh => rockMesh.Value;

    /// <summary>
    /// Builds a ball, moves each point along its own radius, then rebuilds the faces. The result
    /// depends only on the arguments, and coarse becomes the far-away version, or null for none.
    /// </summary>
    private static Mesh MakeRock(int segments, int rings, Mesh? coarse)
    {
        var g = Mesh.Sphere(0.5f, segments, rings).Geometry;
        var pos = new Vector3[g.VertexCount];
        for (int i = 0; i < pos.Length; i++)
        {
            var p = g.Positions[i];
            // Triangles do not share vertices, so a corner occurs once per face that meets there.
            // Hashing the position, rounded to hundredths, gives those copies the same push; a
            // push by vertex index would tear the surface open. The products can pass the int
            // range (50 * 73856093 does), so this relies on unchecked arithmetic that wraps.
            uint h = (uint)((int)MathF.Round(p.X * 100) * 73856093 ^ (int)MathF.Round(p.Y * 100) * 19349663 ^ (int)MathF.Round(p.Z * 100) * 83492791);
            // Mixes high bits into low ones before multiplying, since only the top byte is used
            // below.
            h ^= h >> 13;
            h *= 0x5bd1e995;
            // The top byte, 0 to 255, becomes a factor from 0.8 to 1.2: 0 gives 0.8, 51 gives 0.88
            // and 255 gives 1.2. A point at radius 0.5 thus lands between 0.4 and 0.6.
            pos[i] = p * (0.8f + (h >> 24) / 255f * 0.4f);
        }
        var b = new MeshBuilder();
        // Moved points make the ball's normals stale, so the builder works out new ones. The rock
        // surrounds its origin, so each triangle's centroid serves as its outward direction;
        // triangles with almost no area are dropped.
        for (int i = 0; i < pos.Length; i += 3)
            b.Triangle(pos[i], pos[i + 1], pos[i + 2], g.Uvs[i], g.Uvs[i + 1], g.Uvs[i + 2], (pos[i] + pos[i + 1] + pos[i + 2]) / 3f);
        var rock = Mesh.FromGeometry("rock", b.Build());
        rock.Coarse = coarse;
        return rock;
    }
}
