/*
 * Runs four console commands against the host's scene, acting on components through their own
 * Damage, Heal and Detonate methods instead of setting their state. The two player commands share
 * one amount parser and one player lookup, while the other two walk the scene's components until
 * the requested count is reached. Malformed arguments raise a ScriptError before anything in the
 * scene is touched, and a completed command returns a line with its result.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;

namespace Ridgeline.Kit;

/// <summary>Console commands that reach into the kit: hurt or heal the player, kill soldiers, set off drums.</summary>
public static class KitCommands
{
    [ConsoleCommand("damage-player")]
    public static string? DamagePlayer(ConsoleContext ctx, string[] args)
    {
        float amount = Amount("damage-player", args);
        var health = Player(ctx, "damage-player");
        if (health == null) return null;
        health.Damage(amount);
        return $"player hit points {Text(health.HitPoints)}";
    }

    [ConsoleCommand("heal-player")]
    public static string? HealPlayer(ConsoleContext ctx, string[] args)
    {
        float amount = Amount("heal-player", args);
        var health = Player(ctx, "heal-player");
        if (health == null) return null;
        health.Heal(amount);
        return $"player hit points {Text(health.HitPoints)}";
    }

    /// <summary>Lethal damage to the first N live characters in scene order (fewer if fewer live).</summary>
    [ConsoleCommand("kill-enemies")]
    public static string? KillEnemies(ConsoleContext ctx, string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
            throw new ScriptError("kill-enemies takes a count of 0 or more: kill-enemies N");
        int killed = 0;
        foreach (var c in ctx.Host.Scene.FindComponents<CharacterDamage>())
        {
            if (killed >= n) break;
            // Skipped characters do not use up the count, so a request for 3 passes over the dead
            // and inactive and goes on to later ones.
            if (c.Dead || c.HitPoints <= 0f || !c.IsActiveAndEnabled) continue;
            var at = c.Transform.Position + Mathx.Up;
            // One point more than what is left: a character at 40 takes 41.
            c.Damage(c.HitPoints + 1f, at, c.Transform.Forward);
            killed++;
        }
        return $"killed {killed}";
    }

    /// <summary>Sets off the first N (default all) scene explosives that have not gone off.</summary>
    [ConsoleCommand("detonate-explosives")]
    public static string? DetonateExplosives(ConsoleContext ctx, string[] args)
    {
        // Stays in force when no argument is given, because TryParse, which overwrites it, runs
        // only for exactly one argument.
        int n = int.MaxValue;
        if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out n) || n < 0)))
            throw new ScriptError("detonate-explosives takes an optional count of 0 or more: detonate-explosives [N]");
        int started = 0;
        foreach (var e in ctx.Host.Scene.FindComponents<Explosive>())
        {
            if (started >= n) break;
            if (e.Detonated || e.PoolIndex != 0 || !e.IsActiveAndEnabled) continue;
            // A null result is not counted, so the loop tries the next explosive in its place.
            if (e.Detonate() != null) started++;
        }
        return $"detonated {started}";
    }

    private static float Amount(string command, string[] args)
    {
        // The finite test is needed for NaN, which parses as a float and would pass the below-zero
        // comparison.
        if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f)
            throw new ScriptError($"{command} takes an amount of 0 or more: {command} AMOUNT");
        return v;
    }

    private static PlayerHealth? Player(ConsoleContext ctx, string command)
    {
        var health = ctx.Host.Scene.FindComponent<PlayerHealth>();
        // The failure is reported here, so callers only need to stop on null.
        if (health == null) ctx.Fail($"{command}: there is no player in this scene");
        return health;
    }

    private static string Text(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
