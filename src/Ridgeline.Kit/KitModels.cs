using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>The weapons held in view, built from primitives: each points along +z with a "Muzzle" point at the end of
/// its barrel, gripped by two gloved hands in sleeves.</summary>
public static class KitModels
{
    private static readonly Material Sleeve = Material.Stock(new Color(0.30f, 0.33f, 0.20f), TextureKind.Camo, "sleeve");
    private static readonly Material Glove = Material.Stock(new Color(0.16f, 0.14f, 0.12f), TextureKind.None, "glove");
    private static readonly Material Lens = Material.Stock(new Color(0.15f, 0.25f, 0.35f), TextureKind.None, "lens");

    /// <summary>The stock shape a weapon kind is built from.</summary>
    public static GunShape ShapeOf(WeaponKind kind) => kind switch
    {
        WeaponKind.Pistol => GunShape.Pistol,
        WeaponKind.Sniper => GunShape.Sniper,
        WeaponKind.Smg => GunShape.Carbine,
        WeaponKind.Shotgun => GunShape.Shotgun,
        WeaponKind.MachineGun => GunShape.MachineGun,
        _ => GunShape.Rifle,
    };

    /// <summary>A weapon model of a kind under a parent, origin at the grip; returns its root.</summary>
    public static SceneObject ViewModel(Scene scene, WeaponKind kind, SceneObject parent, bool withHands = true)
    {
        SceneObject root;
        if (kind == WeaponKind.Launcher) root = Launcher(scene, parent);
        else
        {
            root = Models.Gun(scene, ShapeOf(kind), Vector3.Zero, parent);
            var metal = Palette.Gunmetal;
            switch (kind)
            {
                case WeaponKind.HeavyRifle:
                    Model.Box(root, "Brake", metal, new(0, 0.01f, 0.82f), new(0.05f, 0.05f, 0.09f));
                    Model.Box(root, "LegLeft", metal, new(-0.05f, -0.12f, 0.5f), new(0.015f, 0.22f, 0.015f), new(0, 0, 15));
                    Model.Box(root, "LegRight", metal, new(0.05f, -0.12f, 0.5f), new(0.015f, 0.22f, 0.015f), new(0, 0, -15));
                    Model.Box(root, "Sight", metal, new(0, 0.07f, 0.05f), new(0.03f, 0.05f, 0.12f));
                    break;
                case WeaponKind.Sniper:
                    Model.Cylinder(root, "LensFront", Lens, new(0, 0.07f, 0.185f), 0.024f, 0.01f, new(90, 0, 0));
                    Model.Box(root, "Bolt", metal, new(0.04f, 0.03f, -0.08f), new(0.05f, 0.015f, 0.015f));
                    break;
                case WeaponKind.Rifle:
                case WeaponKind.Smg:
                    Model.Box(root, "Sight", metal, new(0, 0.055f, -0.05f), new(0.025f, 0.03f, 0.05f));
                    Model.Box(root, "FrontSight", metal, new(0, 0.045f, kind == WeaponKind.Smg ? 0.4f : 0.55f), new(0.01f, 0.04f, 0.01f));
                    break;
                case WeaponKind.Shotgun:
                    Model.Box(root, "Pump", Palette.Wood, new(0, -0.025f, 0.4f), new(0.05f, 0.05f, 0.18f));
                    break;
                case WeaponKind.Pistol:
                    Model.Box(root, "Slide", metal, new(0, 0.04f, 0.02f), new(0.045f, 0.03f, 0.18f));
                    break;
            }
        }
        if (withHands) AddHands(scene, root, kind);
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
    public static void AddHands(Scene scene, SceneObject gun, WeaponKind kind)
    {
        var hands = scene.CreateObject("Hands", gun);
        // The trigger hand at the grip, the support hand under the barrel; sleeves reach back toward the camera.
        Model.Box(hands, "HandRight", Glove, new(0.01f, -0.07f, -0.02f), new(0.05f, 0.08f, 0.09f), new(-15, 0, 0));
        Model.Box(hands, "SleeveRight", Sleeve, new(0.03f, -0.13f, -0.14f), new(0.07f, 0.07f, 0.22f), new(-30, -10, 0));
        if (kind == WeaponKind.Pistol)
        {
            Model.Box(hands, "HandLeft", Glove, new(-0.03f, -0.08f, -0.02f), new(0.05f, 0.08f, 0.09f), new(-15, 20, 0));
            Model.Box(hands, "SleeveLeft", Sleeve, new(-0.09f, -0.13f, -0.14f), new(0.07f, 0.07f, 0.22f), new(-30, 25, 0));
            return;
        }
        float reach = kind == WeaponKind.Smg ? 0.2f : 0.3f;
        Model.Box(hands, "HandLeft", Glove, new(-0.015f, -0.045f, reach), new(0.06f, 0.06f, 0.1f));
        Model.Box(hands, "SleeveLeft", Sleeve, new(-0.07f, -0.1f, reach - 0.12f), new(0.07f, 0.07f, 0.22f), new(-25, 30, 0));
    }

    /// <summary>Sets a layer on an object and everything below it.</summary>
    public static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var c in root.Children) SetLayer(c, layer);
    }
}
