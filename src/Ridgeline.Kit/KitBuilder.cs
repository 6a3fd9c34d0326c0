using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Kit;

/// <summary>Settings of one of the player's weapons, as content data gives them.</summary>
public sealed class WeaponSpec
{
    public string Name { get; set; } = "";
    public WeaponKind Kind { get; set; }
    public bool Owned { get; set; }
    public bool Cycles { get; set; } = true;
    public float Damage { get; set; } = 30f;
    public float FireInterval { get; set; } = 0.12f;
    public bool Automatic { get; set; } = true;
    public int MagazineSize { get; set; } = 30;
    public int ReserveAmmo { get; set; } = 120;
    public float ReloadTime { get; set; } = 2f;
    public int Pellets { get; set; } = 1;
    public float BaseSpread { get; set; } = 1f;
    public float MoveSpread { get; set; } = 3f;
    public float Range { get; set; } = 500f;
    public bool SilentShots { get; set; }
    public float ZoomFov { get; set; } = 40f;
    public bool Scoped { get; set; }
    public float Recoil { get; set; } = 1f;
    public float BlastRadius { get; set; }
}

/// <summary>Settings of a non-player character's body and gun.</summary>
public sealed class CharacterSpec
{
    public float HitPoints { get; set; } = 100f;
    public int Faction { get; set; } = 2;
    public float AttackDamage { get; set; } = 8f;
    public float FireInterval { get; set; } = 0.5f;
    public float Inaccuracy { get; set; } = 2.5f;
    public float AttackRange { get; set; } = 120f;
    /// <summary>Uniform colours of the figure (jacket, trousers, helmet), "#RRGGBB".</summary>
    public string Uniform { get; set; } = "#5b6140";
}

/// <summary>The objects of a built player rig.</summary>
public sealed class PlayerRig
{
    public required SceneObject Player { get; init; }
    public required PlayerWalker Walker { get; init; }
    public required PlayerHealth Health { get; init; }
    public required LookControl Look { get; init; }
    public required SceneObject CameraObject { get; init; }
    public required CameraControl CameraControl { get; init; }
    /// <summary>The object tagged "gun" that carries the weapon set.</summary>
    public required SceneObject GunObject { get; init; }
    public required WeaponSet Weapons { get; init; }
    public required Aiming Aiming { get; init; }
    public required Reticle Reticle { get; init; }
}

/// <summary>Builds the kit's objects in a scene: the player rig, characters, explosives, waypoint groups, the NPC registry.</summary>
public static class KitBuilder
{
    /// <summary>The player rig at a position and heading (degrees about y), with its weapons in weapon order.</summary>
    public static PlayerRig CreatePlayer(Scene scene, Vector3 position, float heading, IReadOnlyList<WeaponSpec> weapons) =>
        throw new NotImplementedException();

    /// <summary>A soldier figure with a rifle: NPC component, character damage, attack component, hit colliders tagged
    /// "Flesh" on the NPC layer, an animator, a voice source, a navigation agent. Placed under a parent (a mission group).</summary>
    public static SceneObject CreateCharacter(Scene scene, SceneObject? parent, string name, Vector3 position, float heading, CharacterSpec spec) =>
        throw new NotImplementedException();

    /// <summary>A fuel drum that explodes (pool index 0), with its mesh collider off until it has gone off.</summary>
    public static Explosive CreateFuelDrum(Scene scene, SceneObject? parent, string name, Vector3 position) =>
        throw new NotImplementedException();

    /// <summary>The NPC registry object of the scene (created once).</summary>
    public static NpcRegistry CreateRegistry(Scene scene) => throw new NotImplementedException();

    /// <summary>A waypoint group with one child transform per point, in order.</summary>
    public static WaypointGroup CreateWaypoints(Scene scene, SceneObject? parent, string name, IReadOnlyList<Vector3> points) =>
        throw new NotImplementedException();
}
