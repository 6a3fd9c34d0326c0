using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>The kit's NPC component on every soldier: registration and faction (1 = friendly to the player).</summary>
public sealed class Npc : Component
{
    public int Faction = 1;

    /// <summary>The registry this character is listed in (found in the scene when not set).</summary>
    public NpcRegistry? Registry;

    /// <summary>Lists itself in the registry when it starts. Off for soldiers whose own behaviour registers them.</summary>
    public bool RegisterOnStart;

    /// <summary>The character's damage component, if any.</summary>
    public CharacterDamage? Damage => GetComponent<CharacterDamage>();

    /// <summary>Alive: no damage component, or one that has not died.</summary>
    public bool Alive => Damage is not { Dead: true };

    protected override void WhenStarted()
    {
        if (!RegisterOnStart) return;
        Registry ??= Scene.FindComponent<NpcRegistry>();
        if (Registry != null && !Registry.Npcs.Contains(this)) Registry.Npcs.Add(this);
    }
}
