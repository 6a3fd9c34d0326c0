using System.Text.Json;

namespace Ridgeline.Engine;

/// <summary>
/// Which device keys each named button and axis listens to. The defaults suit a keyboard and mouse plus a gamepad; a
/// player can change them in input.json in the data folder. A wrong entry there is reported in one log line and that
/// button or axis keeps its default. The game rewrites the file only when the player changes a binding in the settings.
/// </summary>
public sealed class InputBindings
{
    public const string FileName = "input.json";

    /// <summary>Largest bindings file that is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Longest name quoted whole in a log line; a longer one is cut.</summary>
    private const int ShownNameLength = 60;

    private readonly Dictionary<string, string[]> buttons = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AxisBinding> axes = new(StringComparer.OrdinalIgnoreCase);

    public InputBindings()
    {
        foreach (var (name, keys) in DefaultButtons()) buttons[name] = keys;
        foreach (var (name, axis) in DefaultAxes()) axes[name] = axis;
    }

    public IReadOnlyDictionary<string, string[]> Buttons => buttons;

    public IReadOnlyDictionary<string, AxisBinding> Axes => axes;

    /// <summary>The keys of a named button, or null for an unknown name.</summary>
    public string[]? KeysOf(string button) => buttons.TryGetValue(button, out var k) ? k : null;

    public AxisBinding? AxisOf(string axis) => axes.TryGetValue(axis, out var a) ? a : null;

    /// <summary>Binds a button to keys; unknown key names are refused.</summary>
    /// <exception cref="ArgumentException">A key name is not a device key.</exception>
    public void SetButton(string button, params string[] keys)
    {
        foreach (var k in keys)
            if (!InputKeys.IsKey(k)) throw new ArgumentException($"\"{k}\" is not a device key", nameof(keys));
        buttons[button] = keys;
    }

    /// <summary>Sets the keys of one side of a named axis (its negative or positive keys); unknown key names are refused.</summary>
    /// <exception cref="ArgumentException">The axis is unknown or a key name is not a device key.</exception>
    public void SetAxisKeys(string axis, bool positive, params string[] keys)
    {
        if (!axes.TryGetValue(axis, out var a)) throw new ArgumentException($"there is no axis \"{axis}\"", nameof(axis));
        foreach (var k in keys)
            if (!InputKeys.IsKey(k)) throw new ArgumentException($"\"{k}\" is not a device key", nameof(keys));
        axes[axis] = positive ? a with { Positive = keys } : a with { Negative = keys };
    }

    /// <summary>Every button and axis back to its default keys.</summary>
    public void ResetToDefaults()
    {
        foreach (var (name, keys) in DefaultButtons()) buttons[name] = keys;
        foreach (var (name, axis) in DefaultAxes()) axes[name] = axis;
    }

    /// <summary>Writes the bindings to input.json in the data folder (the settings panel's rebinding); a folder that
    /// cannot be written to is one log line, and the bindings stay as they are for this run.</summary>
    public void Save(string? dataDir, DebugLog log)
    {
        if (dataDir == null) return;
        TryWrite(Path.Combine(dataDir, FileName), log);
    }

    public static IEnumerable<(string Name, string[] Keys)> DefaultButtons()
    {
        yield return ("Fire1", ["MouseLeft", "PadRT"]);
        yield return ("Zoom", ["MouseRight", "PadLT"]);
        yield return ("Reload", ["R", "PadX"]);
        yield return ("Sprint", ["LeftShift", "PadLeftStick"]);
        yield return ("Crouch", ["C", "PadRightStick"]);
        yield return ("Prone", ["Z", "PadDown"]);
        yield return ("LeanLeft", ["Q", "PadLeft"]);
        yield return ("LeanRight", ["E", "PadRight"]);
        yield return ("Jump", ["Space", "PadA"]);
        yield return ("NextWeapon", ["WheelUp", "PadRB"]);
        yield return ("PrevWeapon", ["WheelDown", "PadLB"]);
        // While the scope's range slider shows, these move it (the weapon keys step aside for it).
        yield return ("RangeUp", ["WheelUp", "Equal", "PadRB"]);
        yield return ("RangeDown", ["WheelDown", "Minus", "PadLB"]);
        for (int i = 1; i <= 9; i++) yield return ("Weapon" + i, [i.ToString()]);
        yield return ("Use", ["F", "PadY"]);
        yield return ("Pause", ["P", "PadStart"]);
        yield return ("Back", ["Escape", "PadB", "PadBack"]);
        yield return ("Submit", ["Enter", "PadA"]);
    }

    public static IEnumerable<(string Name, AxisBinding Axis)> DefaultAxes()
    {
        yield return ("MoveX", new AxisBinding(["A"], ["D"], ["PadLeftX"]));
        yield return ("MoveY", new AxisBinding(["S"], ["W"], ["PadLeftY"]));
        yield return ("LookX", new AxisBinding([], [], ["MouseX", "PadRightX"], Clamp: false));
        yield return ("LookY", new AxisBinding([], [], ["MouseY", "PadRightY"], Clamp: false));
    }

    /// <summary>
    /// Reads input.json from the data folder over the defaults. A missing file is written with the defaults so the
    /// player has one to edit; an unreadable one is left alone (one log line) and the defaults are used.
    /// </summary>
    public static InputBindings Load(string? dataDir, DebugLog log)
    {
        var b = new InputBindings();
        if (dataDir == null) return b;
        var path = Path.Combine(dataDir, FileName);
        string text;
        try
        {
            if (!DataFile.Present(path))
            {
                b.TryWrite(path, log);
                return b;
            }
            text = DataFile.ReadText(path, MaxFileBytes, out var tooLong);
            if (tooLong)
            {
                log.Write($"{FileName}: larger than 1 MiB; using the default bindings");
                return b;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"{FileName}: could not be read ({e.Message}); using the default bindings");
            return b;
        }
        b.Apply(text, log);
        return b;
    }

    /// <summary>Applies the text of a bindings file over the current bindings, reporting each bad entry in one log line.</summary>
    public void Apply(string json, DebugLog log)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            log.Write($"{FileName}: not valid JSON ({e.Message}); using the default bindings");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Write($"{FileName}: expected an object with \"buttons\" and \"axes\"; using the default bindings");
                return;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (!Readable(() => section.Name, log)) continue;
                switch (section.Name)
                {
                    case "buttons" when section.Value.ValueKind == JsonValueKind.Object:
                        foreach (var p in section.Value.EnumerateObject()) Readable(() => ApplyButton(p, log), log);
                        break;
                    case "axes" when section.Value.ValueKind == JsonValueKind.Object:
                        foreach (var p in section.Value.EnumerateObject()) Readable(() => ApplyAxis(p, log), log);
                        break;
                    default:
                        log.Write($"{FileName}: {Show(section.Name)} is not a section of the bindings (buttons, axes); ignored");
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Runs one entry's reading; text that cannot be decoded (broken UTF-8, a lone surrogate escape) costs that entry
    /// alone, with a log line.
    /// </summary>
    private static bool Readable<T>(Func<T> read, DebugLog log)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            log.Write($"{FileName}: an entry holds text that is not valid (broken UTF-8 or a lone surrogate escape); ignored");
            return false;
        }
    }

    private static void Readable(Action read, DebugLog log) => Readable(() => { read(); return 0; }, log);

    /// <summary>A name from the file as a log line quotes it: in quotes, and cut when it is long.</summary>
    private static string Show(string name) =>
        name.Length <= ShownNameLength ? $"\"{name}\"" : $"\"{name[..ShownNameLength]}...\" ({name.Length} characters)";

    private void ApplyButton(JsonProperty p, DebugLog log)
    {
        if (!buttons.TryGetValue(p.Name, out var current))
        {
            log.Write($"{FileName}: there is no button {Show(p.Name)}; ignored");
            return;
        }
        if (!ReadKeys(p.Value, InputKeys.IsKey, out var keys, out var problem))
        {
            log.Write($"{FileName}: button {Show(p.Name)} {problem}; it keeps its default ({string.Join(", ", current)})");
            return;
        }
        buttons[p.Name] = keys;
    }

    private void ApplyAxis(JsonProperty p, DebugLog log)
    {
        if (!axes.TryGetValue(p.Name, out var current))
        {
            log.Write($"{FileName}: there is no axis {Show(p.Name)}; ignored");
            return;
        }
        var neg = current.Negative;
        var pos = current.Positive;
        var dev = current.Device;
        string? problem = null;
        if (p.Value.ValueKind != JsonValueKind.Object) problem = "is not an object of negative, positive and device keys";
        else
        {
            foreach (var part in p.Value.EnumerateObject())
            {
                string[] keys;
                string? why;
                bool ok = part.Name switch
                {
                    "negative" or "positive" => ReadKeys(part.Value, InputKeys.IsKey, out keys, out why),
                    "device" => ReadKeys(part.Value, InputKeys.IsAxis, out keys, out why),
                    _ => Fail($"has an unknown part {Show(part.Name)}", out keys, out why),
                };
                if (!ok) { problem = why; break; }
                if (part.Name == "negative") neg = keys;
                else if (part.Name == "positive") pos = keys;
                else dev = keys;
            }
        }
        if (problem != null)
        {
            log.Write($"{FileName}: axis {Show(p.Name)} {problem}; it keeps its default");
            return;
        }
        axes[p.Name] = current with { Negative = neg, Positive = pos, Device = dev };
    }

    private static bool Fail(string why, out string[] keys, out string? problem)
    {
        keys = [];
        problem = why;
        return false;
    }

    private static bool ReadKeys(JsonElement value, Func<string, bool> known, out string[] keys, out string? problem)
    {
        keys = [];
        problem = null;
        var list = new List<string>();
        if (value.ValueKind == JsonValueKind.String) list.Add(value.GetString()!);
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) return Fail("has an entry that is not a key name", out keys, out problem);
                list.Add(item.GetString()!);
            }
        }
        else return Fail("is not a key name or a list of key names", out keys, out problem);
        foreach (var k in list)
            if (!known(k)) return Fail($"names an unknown key {Show(k)}", out keys, out problem);
        keys = list.ToArray();
        return true;
    }

    /// <summary>The bindings as the text of a bindings file.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("buttons");
            foreach (var (name, keys) in buttons)
            {
                w.WriteStartArray(name);
                foreach (var k in keys) w.WriteStringValue(k);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("axes");
            foreach (var (name, a) in axes)
            {
                w.WriteStartObject(name);
                WriteList(w, "negative", a.Negative);
                WriteList(w, "positive", a.Positive);
                WriteList(w, "device", a.Device);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void WriteList(Utf8JsonWriter w, string name, IReadOnlyList<string> keys)
    {
        w.WriteStartArray(name);
        foreach (var k in keys) w.WriteStringValue(k);
        w.WriteEndArray();
    }

    private void TryWrite(string path, DebugLog log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the old file and moved over it, so a crash never leaves half a file.
            var next = path + ".new";
            File.WriteAllText(next, ToJson());
            File.Move(next, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"{FileName}: the bindings could not be written ({e.Message})");
        }
    }
}
