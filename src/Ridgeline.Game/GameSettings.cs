using System.Text.Json;
using Ridgeline.Engine;
using Ridgeline.Engine.Ads;

namespace Ridgeline.Game;

/// <summary>
/// Deployment settings of the game: whether adverts run, the video network's game identifier, the store's host, the
/// store addresses (the game's own page, the maker's page, and the one list of promoted apps, each with its name and
/// page) and the house adverts, which name a promoted app by its number. They come from settings.json in
/// the shipped content folder; a settings.json in the data folder overrides the members it names. Every fault is one
/// clear log line and keeps the value from before: a file that cannot be read or parsed, a member of the wrong type,
/// an identifier that is not 7 decimal digits (which also turns video adverts off), an address that is not https on
/// the store's host or that carries a user name or password.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Number of promotion addresses.</summary>
    public const int PromotionCount = 22;

    public bool Adverts { get; private set; } = true;

    /// <summary>The video network's game identifier, or null when there is no valid one (video adverts are off then).</summary>
    public string? VideoGameId { get; private set; }

    /// <summary>The host name of the store; only pages on it are opened.</summary>
    public string StoreHost { get; private set; } = "";

    /// <summary>This game's page in the store.</summary>
    public string OwnPage { get; private set; } = "";

    /// <summary>The maker's page in the store.</summary>
    public string MakerPage { get; private set; } = "";

    private readonly string[] promotions = Enumerable.Repeat("", PromotionCount).ToArray();
    private readonly string[] promotionNames = Enumerable.Repeat("", PromotionCount).ToArray();

    /// <summary>Promotion address <paramref name="number"/> (1 to 22), or "" when it is not set.</summary>
    public string Promotion(int number) => number >= 1 && number <= PromotionCount ? promotions[number - 1] : "";

    /// <summary>The name of the app of promotion <paramref name="number"/> (1 to 22), or "" when it is not set.</summary>
    public string PromotionName(int number) => number >= 1 && number <= PromotionCount ? promotionNames[number - 1] : "";

    /// <summary>The maker's games shown as house adverts, with the store address of each.</summary>
    public IReadOnlyList<HouseAdvert> HouseAdverts
    {
        get
        {
            var list = new List<HouseAdvert>(adverts.Count);
            foreach (var (line, colour, promotion) in adverts)
            {
                var url = Promotion(promotion);
                var title = PromotionName(promotion);
                if (title.Length > 0) list.Add(new HouseAdvert(title, line, colour, url.Length == 0 ? null : url));
            }
            return list;
        }
    }

    private List<(string Line, Color Colour, int Promotion)> adverts = new();
    private bool gameIdRejected;

    /// <summary>Lines about faults found while loading (each was also written to the log).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>The settings of the running game, loaded and applied to the host on first use.</summary>
    public static GameSettings Current => Apply(Host.Current);

    /// <summary>The settings file that ships with the game.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Loads the settings for a host (once per host) and sets up its advert service from them.</summary>
    public static GameSettings Apply(Host host)
    {
        var session = host.Session.Get<State.GameSession>();
        if (session.Settings is { } applied) return applied;
        var dataFile = host.Options.DataDir == null ? null : Path.Combine(host.Options.DataDir, FileName);
        var current = Load(ShippedPath, dataFile, host.Log);
        session.Settings = current;
        host.AllowedUrlHost = current.StoreHost;
        host.Ads.Enabled = current.Adverts;
        host.Ads.VideoAllowed = current.VideoGameId != null;
        if (current.HouseAdverts.Count > 0) host.Ads.Catalogue = current.HouseAdverts;
        host.Ads.HoldBack = () => FirstMissionOfFreshInstall(host.Prefs);
        return current;
    }

    /// <summary>A new player's first mission, from choosing it until he first clears it: no advert interrupts it.</summary>
    public static bool FirstMissionOfFreshInstall(Engine.Preferences prefs) =>
        prefs.GetInt(State.SaveKeys.LevelLoad) <= 1 && !prefs.HasKey(State.SaveKeys.FirstClearKey(1));

    /// <summary>Reads the shipped file and then the override (either may be missing).</summary>
    public static GameSettings Load(string shipped, string? overrides, DebugLog? log)
    {
        var s = new GameSettings();
        s.ReadFile(shipped, log, required: true);
        if (overrides != null) s.ReadFile(overrides, log, required: false);
        if (s.VideoGameId == null && s.Adverts && !s.gameIdRejected)
            s.Fail(log, "settings: no \"videoGameId\" is set; video adverts are off");
        return s;
    }

    /// <summary>Reads settings from JSON text (tests and the loader).</summary>
    public void ReadText(string json, string source, DebugLog? log)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Fail(log, $"settings: {source} is not valid JSON ({e.Message}); its settings are ignored");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Fail(log, $"settings: {source} must hold one JSON object; its settings are ignored");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Text that cannot be decoded (broken UTF-8, a lone surrogate escape) costs its setting alone.
                try { ReadMember(p, source, log); }
                catch (InvalidOperationException)
                {
                    Fail(log, $"settings: a setting in {source} holds text that is not valid (broken UTF-8 or a lone surrogate escape); it is ignored");
                }
            }
        }
    }

    private void ReadFile(string path, DebugLog? log, bool required)
    {
        string text;
        try
        {
            if (!DataFile.Present(path))
            {
                if (required) Fail(log, $"settings: {path} is missing; built-in settings are used");
                return;
            }
            text = DataFile.ReadText(path, 1 << 20, out var tooLong);
            if (tooLong)
            {
                Fail(log, $"settings: {path} is over 1 MiB; it is ignored");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(log, $"settings: {path} could not be read ({e.Message}); it is ignored");
            return;
        }
        ReadText(text, path, log);
    }

    private void ReadMember(JsonProperty p, string source, DebugLog? log)
    {
        var v = p.Value;
        switch (p.Name)
        {
            case "adverts":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) Adverts = v.GetBoolean();
                else Fail(log, $"settings: \"adverts\" in {source} must be true or false");
                break;
            case "videoGameId":
                var id = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
                if (IsGameId(id)) VideoGameId = id;
                else
                {
                    VideoGameId = null;
                    gameIdRejected = true;
                    Fail(log, $"settings: \"videoGameId\" in {source} is {v.GetRawText()}, not a string of 7 decimal digits; video adverts are off");
                }
                break;
            case "storeHost":
                if (v.ValueKind == JsonValueKind.String && Uri.CheckHostName(v.GetString()) == UriHostNameType.Dns)
                {
                    StoreHost = v.GetString()!.ToLowerInvariant();
                    // Addresses read before the host was known are checked again against it.
                    RecheckAddresses(source, log);
                }
                else Fail(log, $"settings: \"storeHost\" in {source} is {v.GetRawText()}, not a host name; it is ignored");
                break;
            case "ownPage":
                if (ReadAddress(v, "ownPage", source, log) is string own) OwnPage = own;
                break;
            case "makerPage":
                if (ReadAddress(v, "makerPage", source, log) is string maker) MakerPage = maker;
                break;
            case "promotions":
                ReadPromotions(v, source, log);
                break;
            case "houseAdverts":
                ReadAdverts(v, source, log);
                break;
            default:
                Fail(log, $"settings: unknown setting \"{p.Name}\" in {source} is ignored");
                break;
        }
    }

    // The promoted apps: a list of up to 22 entries, each { "name": ..., "address": ... }.
    private void ReadPromotions(JsonElement v, string source, DebugLog? log)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fail(log, $"settings: \"promotions\" in {source} must be a list of {PromotionCount} apps, each with a \"name\" and an \"address\"");
            return;
        }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (i >= PromotionCount)
            {
                Fail(log, $"settings: \"promotions\" in {source} holds more than {PromotionCount} apps; the rest are ignored");
                break;
            }
            var where = $"promotions[{i}]";
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || n.GetString()!.Trim().Length == 0 || !e.TryGetProperty("address", out var a))
                Fail(log, $"settings: {where} in {source} needs a \"name\" and an \"address\"; it is ignored");
            else if (ReadAddress(a, where, source, log) is string address)
            {
                promotions[i] = address;
                promotionNames[i] = n.GetString()!.Trim();
            }
            i++;
        }
    }

    private void RecheckAddresses(string source, DebugLog? log)
    {
        if (OwnPage.Length > 0 && !IsStoreAddress(OwnPage)) OwnPage = Refused("ownPage", OwnPage, source, log);
        if (MakerPage.Length > 0 && !IsStoreAddress(MakerPage)) MakerPage = Refused("makerPage", MakerPage, source, log);
        for (int i = 0; i < PromotionCount; i++)
            if (promotions[i].Length > 0 && !IsStoreAddress(promotions[i]))
            {
                promotions[i] = Refused($"promotions[{i}]", promotions[i], source, log);
                promotionNames[i] = "";
            }
    }

    private string Refused(string name, string address, string source, DebugLog? log)
    {
        Fail(log, $"settings: \"{name}\" ({address}) is not a page of the store host \"{StoreHost}\" named in {source}; it is ignored");
        return "";
    }

    private void ReadAdverts(JsonElement v, string source, DebugLog? log)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fail(log, $"settings: \"houseAdverts\" in {source} must be a list");
            return;
        }
        var list = new List<(string, Color, int)>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var where = $"houseAdverts[{i++}] in {source}";
            // The advert's title is the name of the promoted app it shows, from the one list of promotions.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("promotion", out var n)
                || n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var promotion) || promotion < 1 || promotion > PromotionCount)
            {
                Fail(log, $"settings: {where} needs a \"promotion\" number from 1 to {PromotionCount}; it is left out");
                continue;
            }
            var line = e.TryGetProperty("line", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "";
            var colour = Color.FromHex("#3d4a2a");
            if (e.TryGetProperty("colour", out var c))
            {
                if (c.ValueKind == JsonValueKind.String && Color.TryFromHex(c.GetString(), out var given)) colour = given;
                else Fail(log, $"settings: \"colour\" of {where} is not \"#RRGGBB\"; a default colour is used");
            }
            list.Add((line, colour, promotion));
        }
        adverts = list;
    }

    private string? ReadAddress(JsonElement v, string name, string source, DebugLog? log)
    {
        if (v.ValueKind == JsonValueKind.String && IsStoreAddress(v.GetString()!)) return v.GetString();
        var host = StoreHost.Length > 0 ? $"on the store host \"{StoreHost}\"" : "";
        Fail(log, $"settings: \"{name}\" in {source} is {v.GetRawText()}, not an absolute https address {host} without a user name or password; it is ignored".Replace("  ", " "));
        return null;
    }

    /// <summary>An absolute https address with no user name or password, on the store host once that is known.</summary>
    public bool IsStoreAddress(string url) =>
        IsHttps(url) && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.UserInfo.Length == 0
        && (StoreHost.Length == 0 || string.Equals(u.IdnHost, StoreHost, StringComparison.OrdinalIgnoreCase));

    /// <summary>Exactly 7 ASCII decimal digits.</summary>
    public static bool IsGameId(string? id) => id is { Length: 7 } && id.All(char.IsAsciiDigit);

    private static bool IsHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host);

    private void Fail(DebugLog? log, string line)
    {
        Errors.Add(line);
        log?.Write(line);
    }
}
