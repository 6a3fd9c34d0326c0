using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>The list of NPCs of the scene (on an NPC manager object).</summary>
public sealed class NpcRegistry : Component
{
    public readonly List<Npc> Npcs = new();
}
