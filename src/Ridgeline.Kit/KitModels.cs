using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>How the two hands hold a weapon: both at the grip (a pistol), or the support hand under the barrel
/// <paramref name="Reach"/> metres ahead of the grip.</summary>
public readonly record struct HandGrip(bool BothAtGrip, float Reach)
{
    public static HandGrip Pistol => new(true, 0f);

    public static HandGrip Long(float reach) => new(false, reach);
}

/// <summary>A weapon model the kit can build: its builder (origin at the grip, pointing along +z, with a "Muzzle"
/// point at the end of the barrel), how the hands hold it and how big its muzzle flash is.</summary>
public sealed record GunModel(Func<Scene, SceneObject, SceneObject> Build, HandGrip Grip, float FlashScale = 1f);

/// <summary>The weapons held in view, built from primitives and gripped by two gloved hands in sleeves. A weapon's
/// content names its model; a new model is one entry in <see cref="Builders"/>.</summary>
public static class KitModels
{
    private static readonly Material Sleeve = Material.Stock(new Color(0.30f, 0.33f, 0.20f), TextureKind.Camo, "sleeve");
    private static readonly Material Glove = Material.Stock(new Color(0.24f, 0.2f, 0.15f), TextureKind.None, "glove");
    private static readonly Material Lens = Material.Stock(new Color(0.15f, 0.25f, 0.35f), TextureKind.None, "lens");

    /// <summary>The model a weapon is built as when its settings name none.</summary>
    public const string DefaultModel = "rifle";

    /// <summary>Every weapon model by the name content gives it.</summary>
    public static readonly IReadOnlyDictionary<string, GunModel> Builders = new Dictionary<string, GunModel>(StringComparer.Ordinal)
    {
        ["pistol"] = new(Pistol, HandGrip.Pistol, FlashScale: 0.6f),
        ["rifle"] = new(Rifle, HandGrip.Long(0.3f)),
        ["smg"] = new(Smg, HandGrip.Long(0.2f)),
        ["sniper"] = new(Sniper, HandGrip.Long(0.3f)),
        ["shotgun"] = new(Shotgun, HandGrip.Long(0.3f)),
        ["machineGun"] = new((scene, parent) => Models.Gun(scene, GunShape.MachineGun, Vector3.Zero, parent), HandGrip.Long(0.3f)),
        ["heavyRifle"] = new(HeavyRifle, HandGrip.Long(0.3f)),
        ["launcher"] = new(Launcher, HandGrip.Long(0.3f)),
    };

    /// <summary>The model of this name; throws with the known names when there is none.</summary>
    public static GunModel Find(string? name)
    {
        if (Builders.TryGetValue(string.IsNullOrEmpty(name) ? DefaultModel : name, out var model)) return model;
        throw new ArgumentException($"unknown weapon model \"{name}\" (known: {string.Join(", ", Builders.Keys)})");
    }

    /// <summary>A weapon model under a parent, origin at the grip; returns its root.</summary>
    public static SceneObject ViewModel(Scene scene, string? model, SceneObject parent, bool withHands = true)
    {
        var m = Find(model);
        var root = m.Build(scene, parent);
        if (withHands) AddHands(scene, root, m.Grip);
        return root;
    }

    private static readonly Material SlideSteel = Material.Stock(new Color(0.27f, 0.28f, 0.3f), TextureKind.Metal, "slide steel");
    private static readonly Material GripPanel = Material.Stock(new Color(0.12f, 0.1f, 0.08f), TextureKind.Noise, "grip panel");

    /// <summary>A service pistol: a long, lighter steel slide with rear and front sights and an ejection port over a
    /// darker frame, the barrel's mouth at the front, a raked grip with panels, and a trigger in its guard. Turned a
    /// few degrees in toward the middle of the view, so the slide's side shows and the barrel points at the
    /// crosshair.</summary>
    private static SceneObject Pistol(Scene scene, SceneObject parent)
    {
        var root = Model.Root(scene, "Pistol", Vector3.Zero, parent);
        root.Transform.LocalEulerAngles = new Vector3(0f, -7f, 0f);
        var metal = Palette.Gunmetal;
        Model.Box(root, "Slide", SlideSteel, new(0, 0.045f, 0.05f), new(0.034f, 0.036f, 0.23f));
        Model.Box(root, "Port", Palette.Black, new(0.0175f, 0.05f, 0.07f), new(0.002f, 0.014f, 0.04f));
        Model.Box(root, "RearSightLeft", metal, new(-0.011f, 0.068f, -0.055f), new(0.009f, 0.012f, 0.012f));
        Model.Box(root, "RearSightRight", metal, new(0.011f, 0.068f, -0.055f), new(0.009f, 0.012f, 0.012f));
        Model.Box(root, "FrontSight", metal, new(0, 0.069f, 0.155f), new(0.006f, 0.014f, 0.012f));
        Model.Cylinder(root, "Barrel", Palette.Black, new(0, 0.045f, 0.166f), 0.008f, 0.004f, new(90, 0, 0));
        Model.Box(root, "Frame", metal, new(0, 0.015f, 0.06f), new(0.03f, 0.026f, 0.19f));
        Model.Box(root, "Grip", metal, new(0, -0.045f, -0.03f), new(0.032f, 0.11f, 0.048f), new(-14, 0, 0));
        Model.Box(root, "GripPanels", GripPanel, new(0, -0.045f, -0.032f), new(0.036f, 0.085f, 0.038f), new(-14, 0, 0));
        Model.Box(root, "Beavertail", metal, new(0, 0.012f, -0.06f), new(0.028f, 0.014f, 0.02f));
        Model.Box(root, "GuardBottom", metal, new(0, -0.028f, 0.04f), new(0.012f, 0.007f, 0.06f));
        Model.Box(root, "GuardFront", metal, new(0, -0.012f, 0.07f), new(0.012f, 0.03f, 0.007f));
        Model.Box(root, "Trigger", Palette.Black, new(0, -0.01f, 0.03f), new(0.006f, 0.022f, 0.007f), new(15, 0, 0));
        var muzzle = scene.CreateObject("Muzzle", root);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.045f, 0.17f);
        return root;
    }

    private static SceneObject Rifle(Scene scene, SceneObject parent) => WithIronSights(Models.Gun(scene, GunShape.Rifle, Vector3.Zero, parent), 0.55f);

    private static SceneObject Smg(Scene scene, SceneObject parent) => WithIronSights(Models.Gun(scene, GunShape.Carbine, Vector3.Zero, parent), 0.4f);

    private static SceneObject WithIronSights(SceneObject root, float frontSightAt)
    {
        Model.Box(root, "Sight", Palette.Gunmetal, new(0, 0.055f, -0.05f), new(0.025f, 0.03f, 0.05f));
        Model.Box(root, "FrontSight", Palette.Gunmetal, new(0, 0.045f, frontSightAt), new(0.01f, 0.04f, 0.01f));
        return root;
    }

    private static SceneObject Sniper(Scene scene, SceneObject parent)
    {
        var root = Models.Gun(scene, GunShape.Sniper, Vector3.Zero, parent);
        Model.Cylinder(root, "LensFront", Lens, new(0, 0.07f, 0.185f), 0.024f, 0.01f, new(90, 0, 0));
        Model.Box(root, "Bolt", Palette.Gunmetal, new(0.04f, 0.03f, -0.08f), new(0.05f, 0.015f, 0.015f));
        return root;
    }

    private static SceneObject Shotgun(Scene scene, SceneObject parent)
    {
        var root = Models.Gun(scene, GunShape.Shotgun, Vector3.Zero, parent);
        Model.Box(root, "Pump", Palette.Wood, new(0, -0.025f, 0.4f), new(0.05f, 0.05f, 0.18f));
        return root;
    }

    private static SceneObject HeavyRifle(Scene scene, SceneObject parent)
    {
        var root = Models.Gun(scene, GunShape.Rifle, Vector3.Zero, parent);
        var metal = Palette.Gunmetal;
        Model.Box(root, "Brake", metal, new(0, 0.01f, 0.82f), new(0.05f, 0.05f, 0.09f));
        Model.Box(root, "LegLeft", metal, new(-0.05f, -0.12f, 0.5f), new(0.015f, 0.22f, 0.015f), new(0, 0, 15));
        Model.Box(root, "LegRight", metal, new(0.05f, -0.12f, 0.5f), new(0.015f, 0.22f, 0.015f), new(0, 0, -15));
        Model.Box(root, "Sight", metal, new(0, 0.07f, 0.05f), new(0.03f, 0.05f, 0.12f));
        return root;
    }

    private static SceneObject Launcher(Scene scene, SceneObject parent)
    {
        var root = Model.Root(scene, "Launcher", Vector3.Zero, parent);
        Model.Cylinder(root, "Tube", Palette.Olive, new(0, 0.04f, 0.15f), 0.055f, 1f, new(90, 0, 0));
        Model.Cylinder(root, "Warhead", Palette.OliveDark, new(0, 0.04f, 0.72f), 0.07f, 0.16f, new(90, 0, 0));
        Model.Cone(root, "Tip", Palette.OliveDark, new(0, 0.04f, 0.86f), 0.07f, 0.14f, new(90, 0, 0));
        Model.Box(root, "Grip", Palette.Gunmetal, new(0, -0.06f, 0f), new(0.04f, 0.1f, 0.05f), new(-15, 0, 0));
        Model.Box(root, "Sight", Palette.Gunmetal, new(-0.07f, 0.1f, 0.1f), new(0.02f, 0.06f, 0.05f));
        var muzzle = scene.CreateObject("Muzzle", root);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.04f, 0.95f);
        return root;
    }

    /// <summary>Two gloved hands in sleeves holding a weapon model.</summary>
    public static void AddHands(Scene scene, SceneObject gun, HandGrip grip)
    {
        var hands = scene.CreateObject("Hands", gun);
        // The trigger hand at the grip, the support hand under the barrel; sleeves reach back toward the camera.
        // The glove is a little bigger than the grip it closes round, so it shows as a hand on every gun.
        Model.Box(hands, "HandRight", Glove, new(0.012f, -0.075f, -0.03f), new(0.066f, 0.095f, 0.1f), new(-15, 0, 0));
        Model.Box(hands, "SleeveRight", Sleeve, new(0.03f, -0.13f, -0.14f), new(0.07f, 0.07f, 0.22f), new(-30, -10, 0));
        if (grip.BothAtGrip)
        {
            Model.Box(hands, "HandLeft", Glove, new(-0.035f, -0.09f, -0.015f), new(0.055f, 0.085f, 0.1f), new(-15, 20, 0));
            Model.Box(hands, "SleeveLeft", Sleeve, new(-0.09f, -0.13f, -0.14f), new(0.07f, 0.07f, 0.22f), new(-30, 25, 0));
            // Both thumbs lie forward along the frame's left side, under the slide, as in a two-handed hold.
            Model.Box(hands, "Thumbs", Glove, new(-0.024f, 0.008f, 0.015f), new(0.02f, 0.02f, 0.075f), new(0, 6, 0));
            return;
        }
        float reach = grip.Reach;
        // The support glove cups the fore-end from below and the side; its forearm runs back and down out of view,
        // slim, so the glove reads as a hand and the sleeve stays at the edge of the picture.
        Model.Box(hands, "HandLeft", Glove, new(-0.02f, -0.04f, reach), new(0.07f, 0.065f, 0.11f), new(0, 0, -20));
        Model.Box(hands, "FingersLeft", Glove, new(0.015f, -0.01f, reach + 0.01f), new(0.02f, 0.05f, 0.08f));
        Model.Box(hands, "SleeveLeft", Sleeve, new(-0.06f, -0.11f, reach - 0.2f), new(0.055f, 0.055f, 0.3f), new(-22, 18, 0));
    }

    private static readonly Material Webbing = Material.Stock(new Color(0.22f, 0.24f, 0.15f), TextureKind.None, "webbing");
    private static readonly Material Boot = Material.Stock(new Color(0.13f, 0.11f, 0.09f), TextureKind.None, "boot");
    private static readonly Material Goggle = Material.Stock(new Color(0.08f, 0.1f, 0.12f), TextureKind.None, "goggle");

    /// <summary>A soldier figure's kit over his uniform, facing +z: goggles on the face and their strap round the
    /// helmet, shoulder straps, a belt with pouches and a canteen, and boots ("BootLeft", "BootRight", which the
    /// pose hangs from the hips with the legs). A handful of boxes, so the figure stays cheap.</summary>
    public static void DressSoldier(SceneObject figure)
    {
        Model.Box(figure, "Goggles", Goggle, new(0f, 1.68f, 0.125f), new(0.2f, 0.06f, 0.025f));
        Model.Box(figure, "GoggleStrap", Webbing, new(0f, 1.7f, 0f), new(0.3f, 0.035f, 0.3f));
        Model.Box(figure, "Mouth", Boot, new(0f, 1.57f, 0.121f), new(0.07f, 0.015f, 0.01f));
        Model.Box(figure, "StrapLeft", Webbing, new(-0.12f, 1.26f, 0.165f), new(0.05f, 0.46f, 0.02f));
        Model.Box(figure, "StrapRight", Webbing, new(0.12f, 1.26f, 0.165f), new(0.05f, 0.46f, 0.02f));
        Model.Box(figure, "StrapBack", Webbing, new(0f, 1.26f, -0.165f), new(0.05f, 0.46f, 0.02f));
        Model.Box(figure, "Belt", Webbing, new(0f, 0.94f, 0f), new(0.5f, 0.08f, 0.3f));
        Model.Box(figure, "PouchLeft", Webbing, new(-0.12f, 0.97f, 0.17f), new(0.1f, 0.12f, 0.06f));
        Model.Box(figure, "PouchRight", Webbing, new(0.12f, 0.97f, 0.17f), new(0.1f, 0.12f, 0.06f));
        Model.Cylinder(figure, "Canteen", Palette.OliveDark, new(0.24f, 0.9f, -0.08f), 0.045f, 0.14f);
        Model.Box(figure, "BootLeft", Boot, new(-0.12f, 0.07f, 0.03f), new(0.2f, 0.14f, 0.3f));
        Model.Box(figure, "BootRight", Boot, new(0.12f, 0.07f, 0.03f), new(0.2f, 0.14f, 0.3f));
    }

    /// <summary>Sets a layer on an object and everything below it.</summary>
    public static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var c in root.Children) SetLayer(c, layer);
    }
}
