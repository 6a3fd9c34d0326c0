using Ridgeline.Kit;

namespace Ridgeline.Game.Content;

/// <summary>
/// One enemy soldier of a mission group as content gives him: where he stands, his body and gun (the kit's
/// <see cref="CharacterSettings"/>) and his behaviour settings. The behaviour settings keep the names the soldier's
/// brain uses for them; their initial values here are the brain's own defaults, so a file only writes what differs.
/// </summary>
public sealed class SoldierData
{
    /// <summary>Unique within its mission; errors name the soldier by it.</summary>
    public string Name = "";

    /// <summary>Where he stands (feet).</summary>
    public Spot At;

    /// <summary>Facing, in degrees about the vertical (0 looks along +z).</summary>
    public float Heading;

    /// <summary>Hit points, damage, fire interval and inaccuracy of his rifle.</summary>
    public CharacterSettings Character = new();

    public float listenRange = 30f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    public float shootRange = 15f;
    public float attackRange = 30f;
    public bool huntPlayer;
    public bool standWatch;
    public bool followPlayer;
    public bool orderedMove;
    public bool patrolOnce;
    public bool walkOnPatrol = true;

    /// <summary>One-based number of the first waypoint of his group to walk to.</summary>
    public int firstWaypoint = 1;

    /// <summary>Name of the mission's waypoint group he patrols, or null.</summary>
    public string? waypointGroup;

    /// <summary>Route walked point after point, for ever; empty for almost every soldier.</summary>
    public List<Spot> points = new();

    public float pickNextDestDist = 2.5f;
    public float eyeHeight = 0.4f;
    public float shotDuration;
    public float delayShootTime = 0.35f;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float alertVol = 0.7f;
    public float footStepVol = 0.5f;

    /// <summary>1 is friendly to the player; every enemy soldier has another value.</summary>
    public int factionNum = 1;

    public bool cancelAttackTaunt;
    public bool spawned;

    /// <summary>Layers that block or show his line of sight, by name (see <see cref="ContentLayers"/>).</summary>
    public List<string> searchMask = new();

    /// <summary>The sight layers as a physics layer mask.</summary>
    public int SearchMaskBits => ContentLayers.MaskOf(searchMask);

    /// <summary>What he does once his group starts, for logs and tests.</summary>
    public string Role => huntPlayer ? "hunter" : standWatch || waypointGroup == null ? "watcher" : patrolOnce ? "patrol once" : "patrol";
}
