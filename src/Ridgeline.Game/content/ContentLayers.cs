using Ridgeline.Kit;

namespace Ridgeline.Game.Content;

/// <summary>The physics layers content may name (a soldier's sight layers), by the names the files use.</summary>
public static class ContentLayers
{
    public static readonly IReadOnlyDictionary<string, int> ByName = new Dictionary<string, int>
    {
        ["Default"] = KitLayers.Default,
        ["Player"] = KitLayers.Player,
        ["Npc"] = KitLayers.Npc,
        ["Terrain"] = KitLayers.Terrain,
        ["Props"] = KitLayers.Props,
        ["Explosives"] = KitLayers.Explosives,
    };

    public static int MaskOf(IEnumerable<string> names)
    {
        int mask = 0;
        foreach (var n in names)
            if (ByName.TryGetValue(n, out int layer)) mask |= 1 << layer;
        return mask;
    }
}
