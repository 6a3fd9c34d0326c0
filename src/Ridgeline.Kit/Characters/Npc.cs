using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>A character's own behaviour as the kit's NPC component sees it when it hands out targets.</summary>
public interface INpcBrain
{
    /// <summary>The character wants the player as its target now: it is under way, hostile to him, has no target
    /// and is not already alerted (an alerted character keeps to what it heard until it gives up).</summary>
    bool WantsPlayerTarget { get; }

    /// <summary>Takes the player's body as its target.</summary>
    void TakePlayerTarget();
}

/// <summary>The kit's NPC component on every soldier: registration, faction (1 = friendly to the player), and the
/// targets it gives its character: a hostile character with no target is given the player's body, so a calm sentry
/// can spot a player who has not fired yet.</summary>
public sealed class Npc : Component
{
    public int Faction = 1;

    /// <summary>The registry this character is listed in (found in the scene when not set).</summary>
    public NpcRegistry? Registry;

    /// <summary>Lists itself in the registry when it starts. Off for soldiers whose own behaviour registers them.</summary>
    public bool RegisterOnStart;

    /// <summary>The character's behaviour that takes its targets from here, if it has one.</summary>
    public INpcBrain? Brain;

    /// <summary>The character's damage component, if any.</summary>
    public CharacterDamage? Damage => GetComponent<CharacterDamage>();

    /// <summary>Alive: no damage component, or one that has not died.</summary>
    public bool Alive => Damage is not { Dead: true };

    protected override void WhenStarted()
    {
        Brain ??= FindBrain();
        if (!RegisterOnStart) return;
        Registry ??= Scene.FindComponent<NpcRegistry>();
        if (Registry != null && !Registry.Npcs.Contains(this)) Registry.Npcs.Add(this);
    }

    /// <summary>Gives the target, when the character wants one: a few field reads a frame.</summary>
    protected override void EveryFrame()
    {
        if (Brain is { WantsPlayerTarget: true } brain) brain.TakePlayerTarget();
    }

    private INpcBrain? FindBrain()
    {
        foreach (var c in Object.Components)
            if (c is INpcBrain b) return b;
        return null;
    }
}
