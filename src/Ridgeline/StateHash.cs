/*
 * Reduces a host's state to sixteen hex digits by writing it out as lines of text and hashing them
 * together with SHA-256. Of gathers the lines from the scene, the static mission objects and the
 * preferences, while Place and Bits turn positions and floats into exact text. The wording and
 * order of the lines feed the hash, so changing either makes new hashes incomparable with earlier
 * ones.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ridgeline.Engine;
using Ridgeline.Game.Menu;
using Ridgeline.Game.Mission;
using Ridgeline.Kit;

namespace Ridgeline.App;

/// <summary>
/// A short fingerprint of where a run ended: the frame, the player (place, view, health), every soldier and target
/// (place, health, dead or not), the mission's flags and counts, and every preference. Two runs that end in the same
/// state print the same hash; floats are taken bit for bit.
/// </summary>
public static class StateHash
{
    public static string Of(Host host)
    {
        var b = new StringBuilder();
        var scene = host.Scene;
        b.Append(CultureInfo.InvariantCulture, $"scene {scene.Index} frame {host.Clock.FrameCount} time {Bits(host.Clock.Time)}\n");
        foreach (var p in scene.FindComponents<PlayerHealth>(includeInactive: true))
        {
            b.Append(CultureInfo.InvariantCulture, $"player {p.Object.Path} {Place(p.Object)} hp {Bits(p.HitPoints)} dead {p.Dead}");
            if (p.Object.GetComponent<LookControl>() is { } look) b.Append(CultureInfo.InvariantCulture, $" yaw {Bits(look.Yaw)} pitch {Bits(look.Pitch)}");
            b.Append('\n');
        }
        // Lines follow the order FindComponents returns, unsorted, so that order affects the hash
        // too.
        foreach (var c in scene.FindComponents<CharacterDamage>(includeInactive: true))
            b.Append(CultureInfo.InvariantCulture, $"character {c.Object.Path} {Place(c.Object)} hp {Bits(c.HitPoints)} dead {c.Dead} active {c.Object.ActiveInHierarchy}\n");
        b.Append(CultureInfo.InvariantCulture, $"flags cleared {GameController.islevelCleared} levels {GameController.levelCount} isLevel {Gamemanager.isLevel}\n");
        // Without an instance the line is left out, which hashes differently from a mission whose
        // counts are zero.
        if (GameController.instance is { } game)
            b.Append(CultureInfo.InvariantCulture, $"mission over {game.isGameOver} kills {game.Kills} score {game.GameScore} timer {Bits(game.presentLevelTimer)}\n");
        if (LevelManager.instance is { } level)
            b.Append(CultureInfo.InvariantCulture, $"level {level.levelnum} enemies {level.Enemy_count} drum {level.isDrum_destroyed}\n");
        // Ordinal sorting keeps the hash independent of the store's key order and the machine's
        // culture.
        foreach (var key in host.Prefs.Keys().OrderBy(k => k, StringComparer.Ordinal))
        {
            var value = host.Prefs.TypeOf(key) switch
            {
                "int" => host.Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture),
                "float" => Bits(host.Prefs.GetFloat(key)),
                _ => host.Prefs.GetString(key),
            };
            b.Append(CultureInfo.InvariantCulture, $"pref {key} {value}\n");
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(b.ToString()));
        // Keeps 16 of the 64 digits, the first 8 bytes of the digest.
        return Convert.ToHexStringLower(hash)[..16];
    }

    private static string Place(SceneObject o)
    {
        var p = o.Transform.Position;
        return $"at {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)}";
    }

    /// <summary>
    /// 1f gives "3f800000"; 0f and -0f compare equal yet give "00000000" and "80000000", so they
    /// hash differently.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
}
