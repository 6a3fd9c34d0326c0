using Ridgeline.Engine;

namespace Ridgeline.Game.State;

/// <summary>
/// Every entry the game keeps in the preferences store between runs: the key names (fixed strings, the only contract
/// between the menu, the cutscenes and the mission), their types and what a read gives while a key is missing.
/// A float read of an int entry gives the read's default, so "Sound" holding the int 0 of the first start reads as 1.
/// </summary>
public static class SaveKeys
{
    public const string LevelLoad = "LevelLoad";
    public const string Cash = "Cash";
    public const string LockLevel = "LockLevel";
    public const string CurrentWeapon = "currentWeapon";
    public const string FirstTime = "FirstTime";
    public const string ImgShow = "Img_Show";
    public const string RatedMarker = "isttime";
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string CurVol = "CurVol";
    public const string AutoFire = "AutoFire";
    public const string Sensitivity = "Sensitivity";

    /// <summary>1 (the default, also while missing) pauses a mission when the window loses the focus; 0 lets it run on.</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";

    /// <summary>Cutscene captions: 1 (or missing) shows them, 0 hides them.</summary>
    public const string Captions = "Captions";

    /// <summary>Prefix of the per-gun purchase markers: "Vehicle " + gun index 0 to 5 (the trailing blank is part of it).</summary>
    public const string VehiclePrefix = "Vehicle ";

    public const float SoundDefault = 1f;
    public const float CurVolDefault = 1f;
    public const float SensitivityDefault = 3f;

    /// <summary>First-clear markers of missions 1 to 8 (only their presence is tested).</summary>
    public static readonly IReadOnlyList<string> FirstClear =
        ["oneFirstTime", "twoFirstTime", "3FirstTime", "4FirstTime", "5FirstTime", "6FirstTime", "7FirstTime", "8FirstTime"];

    /// <summary>Purchase keys of guns 0 to 5; gun g is bought when its key holds exactly g + 1.</summary>
    public static readonly IReadOnlyList<string> Gunlock = ["Gunlock", "Gunlock1", "Gunlock2", "Gunlock3", "Gunlock4", "Gunlock5"];

    public static string FirstClearKey(int mission) => FirstClear[mission - 1];

    /// <summary>The best time of missions 1 to 8, float seconds from the end of the intro to the clear; missing until
    /// the mission is first cleared.</summary>
    public static readonly IReadOnlyList<string> BestTimes =
        ["BestTime1", "BestTime2", "BestTime3", "BestTime4", "BestTime5", "BestTime6", "BestTime7", "BestTime8"];

    public static string BestTimeKey(int mission) => BestTimes[mission - 1];

    public static string GunlockKey(int gun) => Gunlock[gun];

    public static string VehicleKey(int gun) => VehiclePrefix + gun.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether gun <paramref name="gun"/> (0 to 5) has been bought.</summary>
    public static bool IsGunBought(Preferences prefs, int gun) => prefs.GetInt(GunlockKey(gun)) == gun + 1;

    /// <summary>The sound volume as the settings read it from the running game's store.</summary>
    public static float StoredSound => Host.Current.Prefs.GetFloat(Sound, SoundDefault);

    /// <summary>The music volume as the settings read it.</summary>
    public static float StoredCurVol => Host.Current.Prefs.GetFloat(CurVol, CurVolDefault);

    /// <summary>The look sensitivity as the settings read it.</summary>
    public static float StoredSensitivity => Host.Current.Prefs.GetFloat(Sensitivity, SensitivityDefault);

    /// <summary>Whether a mission pauses when the window loses the focus: the one place that reads the switch.</summary>
    public static bool PausesOnFocusLoss(Preferences prefs) => prefs.GetInt(PauseOnFocusLoss, 1) != 0;

    /// <summary>The float settings with the default each read uses.</summary>
    public static readonly IReadOnlyList<(string Key, float Default)> FloatKeys =
        [(Sound, SoundDefault), (CurVol, CurVolDefault), (Sensitivity, SensitivityDefault)];

    /// <summary>The int keys whose value matters; each reads 0 while missing.</summary>
    public static readonly IReadOnlyList<string> IntKeys =
    [
        LevelLoad, Cash, LockLevel, CurrentWeapon, Music, AutoFire,
        .. Gunlock, .. Enumerable.Range(0, Gunlock.Count).Select(VehicleKey),
    ];

    /// <summary>Markers of which only the presence is tested.</summary>
    public static readonly IReadOnlyList<string> Markers = [FirstTime, ImgShow, RatedMarker, .. FirstClear];

    /// <summary>Every key of the table.</summary>
    public static IEnumerable<string> All => IntKeys.Concat(FloatKeys.Select(f => f.Key)).Concat(Markers).Concat(BestTimes);
}
