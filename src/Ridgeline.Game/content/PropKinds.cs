namespace Ridgeline.Game.Content;

/// <summary>
/// The kinds of prop content can place, with the ground each one takes: its footprint radius (trees and rocks are
/// strewn clear of it) and whether the ground under it is levelled first.
/// </summary>
public static class PropKinds
{
    public readonly record struct Kind(float Footprint, bool Levelled);

    public static readonly IReadOnlyDictionary<string, Kind> All = new Dictionary<string, Kind>
    {
        ["house"] = new(6f, true),
        ["church"] = new(9f, true),
        ["shed"] = new(3.5f, true),
        ["fuelTank"] = new(5f, true),
        ["drums"] = new(1.5f, false),
        ["tent"] = new(3f, true),
        ["tower"] = new(2.5f, true),
        ["bunker"] = new(4.5f, true),
        ["sandbags"] = new(2f, false),
        ["wall"] = new(1f, false),
        ["fence"] = new(1f, false),
        ["pine"] = new(1f, false),
        ["broadTree"] = new(1.5f, false),
        ["bush"] = new(1f, false),
        ["rock"] = new(1.5f, false),
        ["truck"] = new(4f, true),
        ["tank"] = new(4f, true),
        ["crate"] = new(1f, false),
        ["crateStack"] = new(1.5f, false),
        ["antenna"] = new(1.5f, false),
        ["medkit"] = new(0.5f, false),
        ["ammo"] = new(0.5f, false),
        ["flag"] = new(0.5f, false),
    };

    /// <summary>Kinds that are mission pickups or markers rather than scenery.</summary>
    public static readonly IReadOnlySet<string> Markers = new HashSet<string> { "medkit", "ammo", "flag" };

    /// <summary>Kinds that trees and rocks may be strewn as.</summary>
    public static readonly IReadOnlySet<string> Strewn = new HashSet<string> { "pine", "broadTree", "bush", "rock" };

    public static string List => string.Join(", ", All.Keys);

    /// <summary>Longest wall or fence, in metres, and the most any prop's size may say.</summary>
    public const float MaxLength = 1000f;

    /// <summary>
    /// The largest size a prop of the kind may be given: walls and fences are lengths in metres, sandbags a number of
    /// bags, every other kind a factor of its own size. Each bag, post and metre is built, so the size is bounded.
    /// </summary>
    public static float MaxSize(string type) => type switch
    {
        "wall" or "fence" => MaxLength,
        "sandbags" => 200f,
        _ => 20f,
    };
}
