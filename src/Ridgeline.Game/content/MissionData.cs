namespace Ridgeline.Game.Content;

/// <summary>One mission as content: its briefing, the total shown on the HUD, the scene's heading of the player and
/// its group's content. Its start point and kill threshold are the game's fixed table (<c>LevelManager</c>).</summary>
public sealed class MissionData
{
    /// <summary>1 to 8.</summary>
    public int Number;

    /// <summary>The briefing shown on the instruction panel.</summary>
    public string Instruction = "";

    /// <summary>The enemy total shown on the HUD (the kill objective is separate).</summary>
    public int TotalEnemies;

    /// <summary>The player's heading in degrees as the scene places him (missions 3 to 8 keep it; the game turns him
    /// in missions 1 and 2); null takes the battlefield's <c>playerHeading</c>.</summary>
    public float? Heading;

    /// <summary>A short name of the place, for the group object and logs.</summary>
    public string Place = "";

    public List<WaypointGroupData> WaypointGroups = new();

    public List<SoldierData> Soldiers = new();

    /// <summary>Props that exist only while this mission's group is active.</summary>
    public List<PropData> Props = new();

    /// <summary>Pickups and objective markers of the mission.</summary>
    public List<PropData> Markers = new();

    /// <summary>The fuel drum the player must blow up (mission 1 only).</summary>
    public Spot? Drum;

    /// <summary>The mounted launcher standing in this mission's group, if any.</summary>
    public LauncherData? Launcher;

    /// <summary>The tracked carrier guarding this mission's group, if any.</summary>
    public CarrierData? Carrier;

    public WaypointGroupData? FindGroup(string name) => WaypointGroups.Find(g => g.Name == name);
}

/// <summary>An ordered list of waypoints that patrols walk back and forth.</summary>
public sealed class WaypointGroupData
{
    public string Name = "";
    public List<Spot> Points = new();
}

/// <summary>A placed prop: a kind from <see cref="PropKinds"/>, a place, a heading and a size factor.</summary>
public sealed class PropData
{
    public string Type = "";
    public Spot At;
    public float Heading;

    /// <summary>Scale factor (or length in bags or metres for walls, sandbags and fences); 0 takes the kind's own.</summary>
    public float Size;
}

/// <summary>A mounted launcher: where it stands on the ground (<c>[x, z]</c>) and the heading it rests at, degrees.</summary>
public sealed class LauncherData
{
    public required Spot At;
    public required float Heading;
}

/// <summary>A tracked carrier: where it stands on the ground (<c>[x, z]</c>), its hull's heading in degrees, and its
/// gun: the distance inside which it engages, the length of its rays, how fast its tracks run and the damage of its
/// round's blast.</summary>
public sealed class CarrierData
{
    public required Spot At;
    public required float Heading;
    public required float shoot_range;
    public required float weaponRange;
    public required float speed;
    public required float damage;
}
