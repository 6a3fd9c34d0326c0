namespace Ridgeline.Engine.Audio;

/// <summary>The kinds of gun that have a shot sound of their own.</summary>
public enum GunSound { Rifle, Sniper, Smg, Shotgun, MachineGun, HeavyRifle, Launcher, Pistol }

/// <summary>Ground that footsteps are heard on.</summary>
public enum Surface { Dirt, Gravel }

/// <summary>
/// Every sound of the game, made by code on first use and kept: shots, footsteps, clicks, explosion, the soldiers'
/// barks, grunts, the music loop and the end-of-mission tunes. The same name always gives the same samples.
/// </summary>
public static partial class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>Variants of each footstep surface, alert bark and taunt bark.</summary>
    public const int FootstepVariants = 4;

    public const int BarkVariants = 4;

    /// <summary>Ambience beds: the open ridge, the woods, the camps.</summary>
    public const int AmbienceVariants = 3;

    private static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static AudioClip Shot(GunSound gun) => Get("shot-" + gun.ToString().ToLowerInvariant());

    public static AudioClip SilencedShot => Get("shot-silenced");

    public static AudioClip Footstep(Surface surface, int variant) =>
        Get($"step-{surface.ToString().ToLowerInvariant()}-{Wrap(variant, FootstepVariants)}");

    public static AudioClip Click => Get("click");

    public static AudioClip Reload => Get("reload");

    public static AudioClip EmptyClick => Get("empty");

    public static AudioClip Explosion => Get("explosion");

    public static AudioClip Alert(int variant) => Get($"alert-{Wrap(variant, BarkVariants)}");

    public static AudioClip Taunt(int variant) => Get($"taunt-{Wrap(variant, BarkVariants)}");

    public static AudioClip Hurt => Get("hurt");

    public static AudioClip Death => Get("death");

    public static AudioClip MusicLoop => Get("music");

    /// <summary>The ambience bed of an area (wrapped round the variants).</summary>
    public static AudioClip Ambience(int area) => Get($"ambience-{Wrap(area, AmbienceVariants)}");

    public static AudioClip WonTune => Get("won");

    public static AudioClip FailedTune => Get("failed");

    /// <summary>Every clip name the bank can make.</summary>
    public static IReadOnlyList<string> Names { get; } = BuildNames();

    /// <summary>The clip with this name, made now if it is not yet.</summary>
    /// <exception cref="ArgumentException">The bank has no such sound.</exception>
    public static AudioClip Get(string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            var samples = Make(name) ?? throw new ArgumentException($"there is no sound named \"{name}\"", nameof(name));
            clip = new AudioClip(name, samples, SampleRate) { Kind = KindOf(name) };
            cache[name] = clip;
            return clip;
        }
    }

    /// <summary>The kind of a sound of the bank, by its name.</summary>
    public static SoundKind KindOf(string name) => name switch
    {
        "shot-launcher" or "explosion" => SoundKind.Explosion,
        _ when name.StartsWith("shot-", StringComparison.Ordinal) => SoundKind.Gunshot,
        _ when name.StartsWith("step-", StringComparison.Ordinal) => SoundKind.Footstep,
        _ when name.StartsWith("ambience-", StringComparison.Ordinal) => SoundKind.Ambience,
        "click" => SoundKind.Ui,
        "empty" or "reload" => SoundKind.Handling,
        "music" or "won" or "failed" => SoundKind.Music,
        _ => SoundKind.Voice,
    };

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private static List<string> BuildNames()
    {
        var list = new List<string>();
        foreach (var g in Enum.GetValues<GunSound>()) list.Add("shot-" + g.ToString().ToLowerInvariant());
        list.Add("shot-silenced");
        foreach (var s in Enum.GetValues<Surface>())
            for (int i = 0; i < FootstepVariants; i++) list.Add($"step-{s.ToString().ToLowerInvariant()}-{i}");
        list.AddRange(["click", "reload", "empty", "explosion"]);
        for (int i = 0; i < BarkVariants; i++) list.Add($"alert-{i}");
        for (int i = 0; i < BarkVariants; i++) list.Add($"taunt-{i}");
        list.AddRange(["hurt", "death", "music", "won", "failed"]);
        for (int i = 0; i < AmbienceVariants; i++) list.Add($"ambience-{i}");
        return list;
    }
}
