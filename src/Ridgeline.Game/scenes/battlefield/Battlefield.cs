using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes;

/// <summary>Where the player starts a mission: feet position, and the heading when the mission sets one.</summary>
public readonly record struct StartPoint(Vector3 Position, float Heading, bool SetsHeading);

/// <summary>One soldier as built: his scene object and the content he was built from.</summary>
public readonly record struct BuiltSoldier(SceneObject Object, SoldierData Data);

/// <summary>What one mission's group holds once built.</summary>
public sealed class MissionGroup
{
    public required MissionData Data { get; init; }

    /// <summary>The group object (inactive until its mission is chosen).</summary>
    public required SceneObject Object { get; init; }

    public List<BuiltSoldier> Soldiers { get; } = new();

    public Dictionary<string, WaypointGroup> Waypoints { get; } = new();

    /// <summary>Mission 1's fuel drum.</summary>
    public Explosive? Drum { get; set; }
}

/// <summary>The built battlefield: terrain, the eight mission groups in order, the start points and the weapon order.</summary>
public sealed class Battlefield
{
    public required GameContent Content { get; init; }

    /// <summary>The terrain object (layer terrain) with its collider and renderer.</summary>
    public required SceneObject TerrainObject { get; init; }

    /// <summary>The ground heights, in the terrain object's space: the one field the collider, the drawn mesh and
    /// the walkable-space bake share.</summary>
    public required Heightfield Terrain { get; init; }

    public required TerrainCollider TerrainCollider { get; init; }

    /// <summary>The mission groups, index mission − 1 (the level manager's <c>Levels</c>).</summary>
    public required IReadOnlyList<MissionGroup> Groups { get; init; }

    /// <summary>Start points, index mission − 1.</summary>
    public required IReadOnlyList<StartPoint> Starts { get; init; }

    /// <summary>The kit's weapon order, for the player rig.</summary>
    public required IReadOnlyList<WeaponSettings> Weapons { get; init; }

    /// <summary>The scene's NPC registry, which every soldier joins.</summary>
    public required NpcRegistry Registry { get; init; }

    /// <summary>The group objects in order (index mission − 1).</summary>
    public IReadOnlyList<SceneObject> Levels => Groups.Select(g => g.Object).ToList();

    /// <summary>Ground height at a world point.</summary>
    public float GroundHeight(float x, float z) => TerrainCollider.SampleHeight(new Vector3(x, 0f, z));

    /// <summary>A mission's waypoint group by name, or null.</summary>
    public WaypointGroup? FindWaypoints(int mission, string name) =>
        Groups[mission - 1].Waypoints.TryGetValue(name, out var g) ? g : null;
}
