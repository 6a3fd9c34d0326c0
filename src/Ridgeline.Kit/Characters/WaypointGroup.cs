using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>An ordered list of waypoint transforms walked by patrols.</summary>
public sealed class WaypointGroup : Component
{
    public List<Transform?> Waypoints = new();

    /// <summary>Index of a waypoint in the list, -1 when absent.</summary>
    public int IndexOf(Transform? waypoint) => waypoint == null ? -1 : Waypoints.IndexOf(waypoint);
}
