using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Ridgeline.Game.Mission;
using Ridgeline.Kit;

namespace Ridgeline.Game.Content;

/// <summary>
/// Everything the mission scene is built from: the battlefield, the eight missions and the weapon order. Loaded from
/// the content folder and checked as a whole, so a broken file stops the load with one line that names the file and
/// the item at fault instead of a scene that half works.
/// </summary>
public sealed partial class GameContent
{
    public const string BattlefieldFile = "battlefield.json";
    public const string MissionsFile = "missions.json";
    public const string GunsFile = "guns.json";

    /// <summary>Largest content file that is read.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Weapon-order index of the scoped sniper rifle the player owns from the start.</summary>
    public const int SniperWeaponIndex = 2;

    /// <summary>The area every mission takes place in; the terrain must cover it.</summary>
    public static readonly (float MinX, float MinZ, float MaxX, float MaxZ) PlayArea = (-260f, -60f, 400f, 400f);

    public required BattlefieldData Battlefield { get; init; }

    /// <summary>Missions 1 to 8 in order (index mission − 1).</summary>
    public required IReadOnlyList<MissionData> Missions { get; init; }

    /// <summary>The kit's weapon order.</summary>
    public required IReadOnlyList<GunData> Weapons { get; init; }

    /// <summary>The scene guns' rounds (guns.json's "sceneGuns").</summary>
    public required SceneGunRounds SceneGuns { get; init; }

    /// <summary>The six shop guns in shop order.</summary>
    public IReadOnlyList<GunData> ShopGuns => Weapons.Where(w => w.ShopIndex != null).OrderBy(w => w.ShopIndex).ToList();

    public MissionData Mission(int number) => Missions[number - 1];

    /// <summary>The content folder shipped beside the game.</summary>
    public static string DefaultDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads and checks the three content files of a folder; throws <see cref="ContentException"/> on any fault.</summary>
    public static GameContent Load(string contentDir)
    {
        var battlefield = Read(contentDir, BattlefieldFile, ReadBattlefield);
        var missions = Read(contentDir, MissionsFile, ReadMissions);
        var (weapons, sceneGuns) = Read(contentDir, GunsFile, ReadGuns);
        var content = new GameContent { Battlefield = battlefield, Missions = missions, Weapons = weapons, SceneGuns = sceneGuns };
        content.Check();
        return content;
    }

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static T Read<T>(string dir, string file, Func<JsonNode, T> read)
    {
        var path = Path.Combine(dir, file);
        string text;
        try
        {
            text = Engine.DataFile.ReadText(path, MaxFileBytes, out var tooLong);
            if (tooLong) throw new ContentException($"{file}: larger than {MaxFileBytes >> 20} MiB in {dir}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read ({(e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message)}) in {dir}", e);
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: line {(e.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(e.Message)})", e);
        }
        if (root is not JsonObject) throw new ContentException($"{file}: the file must hold one object {{ ... }}");
        try
        {
            return read(root);
        }
        catch (ItemException e)
        {
            throw new ContentException($"{file}: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // A key written twice in one object, or text that cannot be decoded (a lone surrogate escape).
            throw new ContentException($"{file}: {FirstSentence(e.Message)}", e);
        }
    }

    /// <summary>A fault inside one file, named by its item; the file name is put in front by <see cref="Read"/>.</summary>
    private sealed class ItemException(string message, Exception? inner = null) : Exception(message, inner);

    private static T Convert<T>(JsonNode? node, string item)
    {
        if (node == null) throw new ItemException($"{item}: is missing");
        try
        {
            return node.Deserialize<T>(Json) ?? throw new ItemException($"{item}: is null");
        }
        catch (JsonException e)
        {
            throw new ItemException($"{item}: {Describe(e)}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or NotSupportedException or ArgumentException)
        {
            // Text that cannot be decoded (a lone surrogate escape), or a value the reader cannot hold.
            throw new ItemException($"{item}: {FirstSentence(e.Message)}", e);
        }
    }

    private static string Describe(JsonException e)
    {
        var unmapped = UnmappedProperty().Match(e.Message);
        if (unmapped.Success) return $"unknown setting \"{unmapped.Groups[1].Value}\"";
        var path = e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : null;
        var what = e.InnerException?.Message ?? FirstSentence(e.Message);
        var required = MissingRequired().Match(what);
        if (required.Success) what = $"needs {required.Groups[1].Value.Replace('\'', '"')}";
        if (what.Contains("could not be converted", StringComparison.Ordinal) || what.StartsWith("Cannot get the value", StringComparison.Ordinal)) what = "has the wrong type of value";
        return path != null ? $"\"{path}\" {what}" : what;
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.');
    }

    [GeneratedRegex("The JSON property '([^']+)' could not be mapped")]
    private static partial Regex UnmappedProperty();

    [GeneratedRegex("missing required properties including: (.+?)\\.?$")]
    private static partial Regex MissingRequired();

    private static BattlefieldData ReadBattlefield(JsonNode root) => Convert<BattlefieldData>(root, "battlefield");

    private static List<MissionData> ReadMissions(JsonNode root)
    {
        var defaults = root["defaults"] as JsonObject ?? new JsonObject();
        var templates = root["templates"] as JsonObject ?? new JsonObject();
        if (root["missions"] is not JsonArray list) throw new ItemException("\"missions\": the list of missions is missing");
        var missions = new List<MissionData>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject node) throw new ItemException($"mission entry {i + 1}: is not an object");
            var number = node["number"] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
            var item = number > 0 ? $"mission {number}" : $"mission entry {i + 1}";
            if (node.ContainsKey("start"))
                throw new ItemException($"{item}: \"start\" is not content: every mission's start point is fixed by the game");
            var body = (JsonObject)node.DeepClone();
            var soldierNodes = body["soldiers"] as JsonArray;
            body.Remove("soldiers");
            var mission = Convert<MissionData>(body, item);
            if (soldierNodes != null)
                for (int s = 0; s < soldierNodes.Count; s++)
                    mission.Soldiers.Add(ReadSoldier(soldierNodes[s], defaults, templates, $"{item}, soldier", s));
            missions.Add(mission);
        }
        return missions;
    }

    /// <summary>
    /// A soldier is the file's defaults, overlaid with his template's settings, overlaid with his own; his body
    /// settings ("character") merge one level deeper.
    /// </summary>
    private static SoldierData ReadSoldier(JsonNode? node, JsonObject defaults, JsonObject templates, string item, int index)
    {
        if (node is not JsonObject own) throw new ItemException($"{item} {index + 1}: is not an object");
        var name = own["name"] is JsonValue nv && nv.TryGetValue(out string? s) ? s : null;
        item = name != null ? $"{item} \"{name}\"" : $"{item} {index + 1}";
        var merged = new JsonObject();
        Overlay(merged, defaults);
        if (own["template"] is JsonNode t)
        {
            var templateName = t is JsonValue tv && tv.TryGetValue(out string? tn) ? tn : null;
            if (templateName == null || templates[templateName] is not JsonObject template)
                throw new ItemException($"{item}: template \"{templateName ?? t.ToJsonString()}\" does not exist (known: {string.Join(", ", templates.Select(p => p.Key))})");
            Overlay(merged, template);
        }
        var copy = (JsonObject)own.DeepClone();
        copy.Remove("template");
        Overlay(merged, copy);
        return Convert<SoldierData>(merged, item);
    }

    private static void Overlay(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from)
        {
            if (key == "character" && into[key] is JsonObject mine && value is JsonObject theirs)
            {
                foreach (var (k, v) in theirs) mine[k] = v?.DeepClone();
                continue;
            }
            into[key] = value?.DeepClone();
        }
    }

    private static (List<GunData>, SceneGunRounds) ReadGuns(JsonNode root)
    {
        if (root["weapons"] is not JsonArray list) throw new ItemException("\"weapons\": the weapon order is missing");
        var guns = new List<GunData>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject node) throw new ItemException($"weapon {i}: is not an object");
            var name = node["name"] is JsonValue nv && nv.TryGetValue(out string? s) ? s : null;
            var item = name != null ? $"weapon {i} \"{name}\"" : $"weapon {i}";
            var body = (JsonObject)node.DeepClone();
            var shopIndex = body["shopIndex"];
            var shop = body["shop"];
            var icon = body["icon"];
            body.Remove("shopIndex");
            body.Remove("shop");
            body.Remove("icon");
            guns.Add(new GunData
            {
                WeaponIndex = i,
                Settings = Convert<WeaponSettings>(body, item),
                Icon = ReadIcon(icon, $"{item}, icon"),
                ShopIndex = shopIndex == null ? null : Convert<int>(shopIndex, $"{item}, shopIndex"),
                Shop = shop == null ? null : Convert<ShopListing>(shop, $"{item}, shop"),
            });
        }
        return (guns, Convert<SceneGunRounds>(root["sceneGuns"], "\"sceneGuns\""));
    }

    /// <summary>A silhouette: a list of [x0, y0, x1, y1] rectangles, fractions of the picture, each corner 0 above
    /// and left of corner 1.</summary>
    private static List<IconPart> ReadIcon(JsonNode? node, string item)
    {
        const string shape = "is a list of [x0, y0, x1, y1] rectangles: fractions from 0 to 1, x0 below x1 and y0 below y1";
        var rects = Convert<float[][]>(node, item);
        if (rects.Length == 0) throw new ItemException($"{item}: {shape}, and needs at least one");
        var parts = new List<IconPart>();
        foreach (var r in rects)
        {
            if (r is not [var x0, var y0, var x1, var y1] || !(x0 >= 0f && x0 < x1 && x1 <= 1f && y0 >= 0f && y0 < y1 && y1 <= 1f))
                throw new ItemException($"{item}: {shape}");
            parts.Add(new IconPart(x0, y0, x1, y1));
        }
        return parts;
    }

    internal static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
