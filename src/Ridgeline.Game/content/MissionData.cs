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
