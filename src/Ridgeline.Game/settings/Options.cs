using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Settings;

/// <summary>How an option is kept in the store.</summary>
public enum OptionKind { Int, Float, Text }

/// <summary>One option of the settings panel: its key in the store, how it is kept, its default and the values it may hold.</summary>
public sealed record Option(string Key, OptionKind Kind, float Default, float Min, float Max, IReadOnlyList<float>? Choices = null)
{
    /// <summary>Whether a number is a value this option may hold.</summary>
    public bool Allows(float v)
    {
        if (!float.IsFinite(v) || v < Min || v > Max || (Kind == OptionKind.Int && v != MathF.Round(v))) return false;
        if (Choices == null) return true;
        // Read every frame by the window: a plain loop, no enumerator.
        for (int i = 0; i < Choices.Count; i++)
            if (Choices[i] == v) return true;
        return false;
    }

    public override string ToString() => Key;
}

/// <summary>
/// The options a desktop player expects besides the volumes, the sensitivity and auto-fire: field of view, scoped
/// sensitivity, inverted look, the window, the frame rate, the FPS counter, pausing on focus loss, captions, the
/// crosshair and the makers' offers. Each is a key in the preferences store with a default; a missing key reads as its
/// default. <see cref="Check"/> runs once at launch: an entry of the wrong type or outside its values is logged in one
/// line and set back to its default, so every later read finds a good value.
/// </summary>
public static class Options
{
    public static readonly Option FieldOfView = new("FieldOfView", OptionKind.Float, 75f, 60f, 110f);

    /// <summary>The look speed while zoomed in, as a multiplier of the normal one.</summary>
    public static readonly Option ScopedSensitivity = new("ScopedSensitivity", OptionKind.Float, 1f, 0.2f, 2f);

    /// <summary>1 turns pushing the mouse forward into looking down.</summary>
    public static readonly Option InvertLook = new("InvertLook", OptionKind.Int, 0f, 0f, 1f);

    /// <summary>0 a window, 1 a borderless window over the whole screen, 2 full screen.</summary>
    public static readonly Option DisplayMode = new("DisplayMode", OptionKind.Int, 0f, 0f, 2f);

    /// <summary>"WIDTHxHEIGHT" of the window or of full screen; "" keeps the size the game was started with.</summary>
    public static readonly Option Resolution = new("Resolution", OptionKind.Text, 0f, 0f, 0f);

    public static readonly Option VSync = new("VSync", OptionKind.Int, 1f, 0f, 1f);

    /// <summary>Frames per second at most while vsync is off; 0 for no cap.</summary>
    public static readonly Option FrameCap = new("FrameCap", OptionKind.Int, 0f, 0f, 240f, [0f, 30f, 60f, 120f, 144f, 240f]);

    public static readonly Option ShowFps = new("ShowFps", OptionKind.Int, 0f, 0f, 1f);

    /// <summary>1 pauses a mission (and so mutes it) when the window loses the focus.</summary>
    public static readonly Option PauseOnFocusLoss = new(SaveKeys.PauseOnFocusLoss, OptionKind.Int, 1f, 0f, 1f);

    /// <summary>1 shows the cutscenes' captions.</summary>
    public static readonly Option Captions = new(SaveKeys.Captions, OptionKind.Int, 1f, 0f, 1f);

    /// <summary>Index into <see cref="CrosshairColours"/>.</summary>
    public static readonly Option CrosshairColor = new("CrosshairColor", OptionKind.Int, 0f, 0f, 5f);

    /// <summary>The crosshair's size as a multiplier.</summary>
    public static readonly Option CrosshairSize = new("CrosshairSize", OptionKind.Float, 1f, 0.5f, 2.5f);

    /// <summary>1 lets the ad service show the makers' offers; 0 tells it to show none.</summary>
    public static readonly Option MakerOffers = new("MakerOffers", OptionKind.Int, 1f, 0f, 1f);

    public static readonly IReadOnlyList<Option> All =
    [
        FieldOfView, ScopedSensitivity, InvertLook, DisplayMode, Resolution, VSync, FrameCap, ShowFps,
        PauseOnFocusLoss, Captions, CrosshairColor, CrosshairSize, MakerOffers,
    ];

    /// <summary>The crosshair colours a player can pick, chosen to stay apart from each other and from the red of a
    /// target under the crosshair for colour-blind players too.</summary>
    public static readonly IReadOnlyList<(string Name, Color Colour)> CrosshairColours =
    [
        ("White", Color.White), ("Yellow", Color.FromHex("#FFE03A")), ("Cyan", Color.FromHex("#3AE0FF")),
        ("Green", Color.FromHex("#5CFF5C")), ("Magenta", Color.FromHex("#FF4CE6")), ("Blue", Color.FromHex("#4C8CFF")),
    ];

    public static readonly IReadOnlyList<string> DisplayModeNames = ["Windowed", "Borderless", "Full screen"];

    /// <summary>The window sizes offered; the panel also offers "as started".</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public static bool IsOn(Preferences prefs, Option o) => Int(prefs, o) != 0;

    /// <summary>An int option's value, or its default when the entry is missing or not one of its values.</summary>
    public static int Int(Preferences prefs, Option o)
    {
        if (prefs.TypeOf(o.Key) != "int") return (int)o.Default;
        int v = prefs.GetInt(o.Key);
        return o.Allows(v) ? v : (int)o.Default;
    }

    /// <summary>A float option's value, or its default when the entry is missing or not one of its values.</summary>
    public static float Float(Preferences prefs, Option o)
    {
        float v = prefs.GetFloat(o.Key, o.Default);
        return o.Allows(v) ? v : o.Default;
    }

    /// <summary>The stored window size, or null for the size the game was started with.</summary>
    public static (int Width, int Height)? StoredResolution(Preferences prefs) => ParseResolution(prefs.GetString(Resolution.Key));

    /// <summary>"1920x1080" as a size within what a window can be; null for "" or anything else.</summary>
    public static (int Width, int Height)? ParseResolution(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 320 || w > 16384 || h < 200 || h > 16384)
            return null;
        return (w, h);
    }

    public static string ResolutionText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    public static Color CrosshairColour(Preferences prefs) => CrosshairColours[Int(prefs, CrosshairColor)].Colour;

    public static void Set(Preferences prefs, Option o, float value)
    {
        if (o.Kind == OptionKind.Float) prefs.SetFloat(o.Key, value);
        else prefs.SetInt(o.Key, (int)MathF.Round(value));
    }

    /// <summary>At launch, once the store is loaded: damaged entries go back to their defaults, and the ad service hears
    /// whether the player wants the makers' offers.</summary>
    public static void ApplyAtLaunch(Host host)
    {
        Check(host.Prefs, host.Log);
        ApplyOffers(host);
        // Each scene starts from the stored switch too (the panel's toggle applies it at once in between).
        host.Scenes.SceneLoaded += _ => ApplyOffers(host);
    }

    /// <summary>Tells the ad service whether the player wants the makers' offers.</summary>
    public static void ApplyOffers(Host host) => host.Ads.OffersDeclined = !IsOn(host.Prefs, MakerOffers);

    /// <summary>
    /// Looks at every settings entry once: one of the wrong type or outside its values is set back to its default,
    /// with one log line each. The volumes and the sensitivity are looked at too ("Sound" may hold the int of the first
    /// start). Returns how many entries were set back.
    /// </summary>
    public static int Check(Preferences prefs, DebugLog log)
    {
        int mended = 0;
        foreach (var o in All)
        {
            var type = prefs.TypeOf(o.Key);
            if (type == null) continue;
            string? problem = o.Kind switch
            {
                OptionKind.Int when type != "int" => $"holds an entry of type {type}, not an int",
                OptionKind.Int when !o.Allows(prefs.GetInt(o.Key)) => $"holds {prefs.GetInt(o.Key)}, {Describe(o)}",
                OptionKind.Float when type != "float" => $"holds an entry of type {type}, not a float",
                OptionKind.Float when !o.Allows(prefs.GetFloat(o.Key)) => $"holds {Text(prefs.GetFloat(o.Key))}, {Describe(o)}",
                OptionKind.Text when type != "string" => $"holds an entry of type {type}, not a size like \"1920x1080\"",
                OptionKind.Text when prefs.GetString(o.Key).Length > 0 && ParseResolution(prefs.GetString(o.Key)) == null =>
                    $"holds \"{Clip(prefs.GetString(o.Key))}\", not a size like \"1920x1080\"",
                _ => null,
            };
            if (problem == null) continue;
            mended++;
            if (o.Kind == OptionKind.Text)
            {
                prefs.SetString(o.Key, "");
                log.Write($"setting \"{o.Key}\" {problem}: back to the size the game starts with");
            }
            else
            {
                Set(prefs, o, o.Default);
                log.Write($"setting \"{o.Key}\" {problem}: back to its default {Text(o.Default)}");
            }
        }
        mended += CheckFloat(prefs, log, SaveKeys.Sound, SaveKeys.SoundDefault, 0f, 1f, intAllowed: true);
        mended += CheckFloat(prefs, log, SaveKeys.CurVol, SaveKeys.CurVolDefault, 0f, 1f, intAllowed: false);
        mended += CheckFloat(prefs, log, SaveKeys.Sensitivity, SaveKeys.SensitivityDefault, VolumeControl.SensitivityMin, VolumeControl.SensitivityMax, intAllowed: false);
        return mended;
    }

    private static int CheckFloat(Preferences prefs, DebugLog log, string key, float def, float min, float max, bool intAllowed)
    {
        var type = prefs.TypeOf(key);
        if (type == null || (type == "int" && intAllowed)) return 0;
        string? problem = type != "float" ? $"holds an entry of type {type}, not a float"
            : prefs.GetFloat(key) is var v && !(v >= min && v <= max) ? $"holds {Text(v)}, not a number from {Text(min)} to {Text(max)}"
            : null;
        if (problem == null) return 0;
        prefs.SetFloat(key, def);
        log.Write($"setting \"{key}\" {problem}: back to its default {Text(def)}");
        return 1;
    }

    private static string Describe(Option o) =>
        o.Choices != null ? "not one of " + string.Join(", ", o.Choices.Select(Text))
        : o.Kind == OptionKind.Int && o.Min == 0f && o.Max == 1f ? "not 0 (off) or 1 (on)"
        : $"not a {(o.Kind == OptionKind.Int ? "whole number" : "number")} from {Text(o.Min)} to {Text(o.Max)}";

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";
}
