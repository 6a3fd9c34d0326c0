using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;

namespace Ridgeline.Kit;

/// <summary>
/// Console commands that play the kit's events by hand: hurt or heal the player, bring down soldiers, set off
/// explosives. Each goes through the same damage calls as a bullet, so the game's steps on the kit's events run
/// exactly as in play (kill counts, the health bar, game over, the drum).
/// </summary>
internal static class KitConsole
{
    [ConsoleCommand("damage-player")]
    private static string? DamagePlayer(ConsoleContext ctx, string[] args)
    {
        var health = Player(ctx, "damage-player");
        float amount = Amount(args, "damage-player");
        health.Damage(amount);
        return $"player at {Show(health.HitPoints)} hit points";
    }

    [ConsoleCommand("heal-player")]
    private static string? HealPlayer(ConsoleContext ctx, string[] args)
    {
        var health = Player(ctx, "heal-player");
        float amount = Amount(args, "heal-player");
        health.Heal(amount);
        return $"player at {Show(health.HitPoints)} hit points";
    }

    /// <summary>kill-enemies N: the first N living characters of the active scene, in scene order, die the way a
    /// bullet would kill them.</summary>
    [ConsoleCommand("kill-enemies")]
    private static string? KillEnemies(ConsoleContext ctx, string[] args)
    {
        int wanted = Count(args, "kill-enemies N");
        int killed = 0;
        foreach (var c in ctx.Host.Scene.FindComponents<CharacterDamage>())
        {
            if (killed >= wanted) break;
            if (c.Dead || !c.IsActiveAndEnabled) continue;
            c.Damage(c.HitPoints + 1f, c.Transform.Position + Vector3.UnitY, c.Transform.Forward);
            killed++;
        }
        return killed < wanted ? $"killed {killed} (no more living characters)" : $"killed {killed}";
    }

    /// <summary>detonate-explosives [N]: sets off the first N (default every) active explosive that has not gone off.</summary>
    [ConsoleCommand("detonate-explosives")]
    private static string? DetonateExplosives(ConsoleContext ctx, string[] args)
    {
        int wanted = args.Length == 0 ? int.MaxValue : Count(args, "detonate-explosives [N]");
        int set = 0;
        foreach (var e in ctx.Host.Scene.FindComponents<Explosive>())
        {
            if (set >= wanted) break;
            if (e.Detonated || !e.IsActiveAndEnabled) continue;
            if (e.Detonate() != null) set++;
        }
        return $"set off {set}";
    }

    private static PlayerHealth Player(ConsoleContext ctx, string command) =>
        ctx.Host.Scene.FindComponent<PlayerHealth>()
        ?? throw new ConsoleFailure($"{command}: there is no player in scene {ctx.Host.Scenes.CurrentIndex}");

    private static float Amount(string[] args, string command)
    {
        if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v <= 0f)
            throw new ScriptError($"usage: {command} HITPOINTS (a number above 0)");
        return v;
    }

    private static int Count(string[] args, string usage)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new ScriptError($"usage: {usage} (N a whole number from 1)");
        return n;
    }

    private static string Show(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
