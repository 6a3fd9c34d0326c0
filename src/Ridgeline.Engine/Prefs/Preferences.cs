using System.Text;
using System.Text.Json;

namespace Ridgeline.Engine;

/// <summary>
/// The preferences store: named int, float and string entries that outlive a run. Keys are compared exactly.
/// With a data folder the entries live in prefs.json there; without one they are kept in memory only.
/// </summary>
/// <remarks>
/// File format: one JSON object whose members are the entries, each value an object with one member naming its type,
/// so an int and a float stay apart: <c>{"LevelLoad":{"int":3},"CurVol":{"float":0.5},"Name":{"string":"x"}}</c>.
/// A read of the wrong type returns the read's default (a float read of an int entry, and the other way round).
/// Saving is crash-safe: the new file is written beside the old one and synced, the old file is kept as prefs.json.bak,
/// then the new one is renamed over prefs.json and the folder is synced. prefs.json is always a whole old or new file.
/// </remarks>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>Largest preferences file a save writes; a file that would hold more is refused when loaded too.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Largest file that is read: a file written by hand may be longer than the same entries saved (blanks, numbers
    /// spelt out), so it is read up to here and then measured as it would be saved.
    /// </summary>
    public const int MaxReadBytes = 2 * MaxFileBytes;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0f; Text = null; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; }
        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0f; Text = value; }
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private readonly PrefsDisk disk;

    public Preferences(string? dataDir, DebugLog log) : this(dataDir, log, PrefsDisk.Real) { }

    internal Preferences(string? dataDir, DebugLog log, PrefsDisk disk)
    {
        DataDir = dataDir;
        this.log = log;
        this.disk = disk;
    }

    /// <summary>Folder of prefs.json, or null when the store is kept in memory only.</summary>
    public string? DataDir { get; }

    public string? FilePath => DataDir == null ? null : Path.Combine(DataDir, FileName);

    private string? BackupPath => DataDir == null ? null : Path.Combine(DataDir, FileName + ".bak");

    /// <summary>Number of entries held.</summary>
    public int Count => entries.Count;

    // Reads and writes of single entries take this lock: a scene built on a load's worker reads the store while
    // the running scene may write it.
    private readonly Lock gate = new();

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    private bool TryGet(string key, out Entry e)
    {
        lock (gate) return entries.TryGetValue(key, out e);
    }

    private void Put(string key, Entry e)
    {
        lock (gate) entries[key] = e;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(value));

    /// <summary>Sets a float entry; a value that is not a finite number is refused with a log line (the file could not hold it).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.Write($"preference \"{key}\" not set: {value} is not a finite number");
            return;
        }
        Put(key, new Entry(value));
    }

    public void SetString(string key, string value) => Put(key, new Entry(value ?? ""));

    /// <summary>True once any value was written under the key.</summary>
    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>The type of the entry ("int", "float", "string"), or null when the key is missing.</summary>
    public string? TypeOf(string key) => TryGet(key, out var e) ? KindName(e.Kind) : null;

    /// <summary>Every key held, in ordinal order.</summary>
    public IReadOnlyList<string> Keys()
    {
        var keys = entries.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>
    /// A fresh install: every entry is dropped, and prefs.json and its backup are deleted from the data folder.
    /// </summary>
    public void Clear()
    {
        entries.Clear();
        if (DataDir == null) return;
        try
        {
            disk.Delete(FilePath!);
            disk.Delete(BackupPath!);
            disk.SyncFolder(DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"preferences file not deleted: {e.Message}");
        }
    }

    // ---- loading ----

    /// <summary>
    /// Replaces the entries with those of prefs.json. A missing file is a fresh install; a damaged, oversized or
    /// unreadable file (or a folder or pipe in its place) is moved aside to prefs.json.corrupt-&lt;UTC time&gt; and the
    /// backup is loaded if it is whole. Never throws.
    /// </summary>
    public void Load()
    {
        entries.Clear();
        if (DataDir == null) return;
        var path = FilePath!;
        string? problem;
        bool unreadable = false;
        try
        {
            if (!disk.Exists(path)) return;
            problem = TryLoadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{FileName} cannot be read: {e.Message}";
            unreadable = true;
        }
        if (problem == null) return;

        var aside = MoveAside(path);
        var backup = BackupPath!;
        string? backupProblem;
        try
        {
            backupProblem = disk.Exists(backup) ? TryLoadFile(backup) : "there is no backup";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backupProblem = $"{FileName}.bak cannot be read: {e.Message}";
        }
        var where = aside == null ? "left in place" : "moved to " + Path.GetFileName(aside);
        var what = unreadable ? "unreadable" : "damaged";
        if (backupProblem == null)
            log.Write($"preferences file {what} ({problem}): {where}; loaded {FileName}.bak");
        else
        {
            entries.Clear();
            log.Write($"preferences file {what} ({problem}): {where}; {backupProblem}, starting with a fresh install");
        }
    }

    /// <summary>
    /// Reads one file into the entries; returns null when it loaded, else what is wrong with the file as a whole.
    /// An entry that makes no sense is dropped alone (one log line each), and a later copy of a key that makes no sense
    /// leaves the good one before it in place.
    /// </summary>
    private string? TryLoadFile(string path)
    {
        var name = Path.GetFileName(path);
        var bytes = disk.Read(path, MaxReadBytes + 1);
        if (bytes.Length > MaxReadBytes) return $"{name} is larger than {MaxReadBytes >> 20} MiB";
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(DataFile.Utf8Mark)) text = text[DataFile.Utf8Mark.Length..];
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var dropped = new List<string>();
        JsonDocument doc;
        try
        {
            // No depth limit of its own: a file this size cannot nest deeper than its length, and an entry nested too
            // deep is dropped alone like any other entry that is not a typed value.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxReadBytes });
        }
        catch (JsonException e)
        {
            return $"{name} is not valid JSON: {FirstLine(e.Message)}";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{name} does not hold a JSON object";
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string key;
                try
                {
                    key = member.Name;
                }
                catch (InvalidOperationException)
                {
                    dropped.Add("a preference dropped: its name is not valid text (broken UTF-8 or a lone surrogate escape)");
                    continue;
                }
                if (TryReadEntry(member.Value, out var entry, out var why)) loaded[key] = entry;
                else dropped.Add($"preference \"{key}\" dropped: {why}{(loaded.ContainsKey(key) ? "; its earlier entry is kept" : "")}");
            }
        }
        // The cap is on what a save writes, so whatever loads can be saved again.
        var saved = Serialise(loaded);
        if (saved.Length > MaxFileBytes) return $"{name} is larger than 1 MiB once saved";
        entries.Clear();
        foreach (var (k, v) in loaded) entries[k] = v;
        foreach (var line in dropped) log.Write(line);
        return null;
    }

    private static bool TryReadEntry(JsonElement value, out Entry entry, out string why)
    {
        try
        {
            return TryReadTypedEntry(value, out entry, out why);
        }
        catch (InvalidOperationException)
        {
            entry = default;
            why = "it holds text that is not valid (broken UTF-8 or a lone surrogate escape)";
            return false;
        }
    }

    private static bool TryReadTypedEntry(JsonElement value, out Entry entry, out string why)
    {
        entry = default;
        why = "";
        if (value.ValueKind != JsonValueKind.Object)
        {
            why = "the value is not a typed entry like {\"int\": 1}";
            return false;
        }
        int members = 0;
        JsonProperty typed = default;
        foreach (var p in value.EnumerateObject())
        {
            members++;
            typed = p;
        }
        if (members != 1)
        {
            why = "a typed entry holds exactly one of \"int\", \"float\" or \"string\"";
            return false;
        }
        switch (typed.Name)
        {
            case "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i):
                entry = new Entry(i);
                return true;
            case "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetDouble(out var d):
                var f = (float)d;
                if (!float.IsFinite(f))
                {
                    why = "the float is not a finite number";
                    return false;
                }
                entry = new Entry(f);
                return true;
            case "string" when typed.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(typed.Value.GetString()!);
                return true;
            case "int" or "float" or "string":
                why = $"the value {FirstLine(typed.Value.GetRawText())} is not a 32-bit {typed.Name}";
                return false;
            default:
                why = $"\"{typed.Name}\" is not a type (int, float or string)";
                return false;
        }
    }

    private string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; disk.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            disk.Rename(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"damaged preferences file not moved aside: {e.Message}");
            return null;
        }
    }

    // ---- saving ----

    /// <summary>
    /// Writes every entry to prefs.json, crash-safe (see the class remarks). Returns whether the file was written;
    /// a failure is logged and the entries stay in memory. Without a data folder nothing is written.
    /// </summary>
    public bool Save()
    {
        if (DataDir == null) return false;
        var bytes = Serialise();
        if (bytes.Length > MaxFileBytes)
        {
            log.Write("preferences not saved: they would take more than 1 MiB");
            return false;
        }
        var path = FilePath!;
        var temp = path + ".tmp";
        var backup = BackupPath!;
        try
        {
            disk.CreateFolder(DataDir);
            // 1. the new file, whole and on disk, beside the old one
            disk.WriteDurable(temp, bytes);
            // 2. the old file becomes the backup (copied, so prefs.json stays whole meanwhile); a folder in the
            // backup's place would fail every save from now on, so it is moved aside first
            if (Directory.Exists(backup) && MoveAside(backup) is string moved)
                log.Write($"a folder stood in the place of {FileName}.bak: moved to {Path.GetFileName(moved)}");
            if (disk.Exists(path))
            {
                disk.WriteDurable(backup + ".tmp", disk.Read(path, MaxReadBytes + 1));
                disk.Rename(backup + ".tmp", backup);
            }
            // 3. the new file takes the place of the old, in one rename
            disk.Rename(temp, path);
            // 4. the renames themselves reach the disk
            disk.SyncFolder(DataDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"preferences not saved ({path}): {e.Message}");
            DeleteQuietly(temp);
            return false;
        }
    }

    private void DeleteQuietly(string path)
    {
        try { disk.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    internal byte[] Serialise() => Serialise(entries);

    /// <summary>
    /// The file's bytes: compact, one line, keys in ordinal order. Text is written as UTF-8 rather than escaped (only
    /// quotes, backslashes and control characters are), so a saved file is no longer than the one it was loaded from
    /// needs to be; the file is never embedded in a web page, where that escaping would matter.
    /// </summary>
    private static byte[] Serialise(Dictionary<string, Entry> entries)
    {
        var stream = new MemoryStream();
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(stream, options))
        {
            w.WriteStartObject();
            var keys = entries.Keys.ToList();
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float: w.WriteNumber("float", e.Float); break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static string KindName(Kind k) => k switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    private static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        s = nl < 0 ? s : s[..nl];
        return s.Length > 120 ? s[..120] + "..." : s;
    }
}

/// <summary>The file operations the preferences store uses; tests replace it to cut a save off at any step.</summary>
internal class PrefsDisk
{
    public static readonly PrefsDisk Real = new();

    /// <summary>True when anything stands at the path (a folder or a pipe in a file's place too).</summary>
    public virtual bool Exists(string path) => DataFile.Present(path);

    /// <summary>Reads up to <paramref name="limit"/> bytes of a regular file (a longer file is reported by its first limit bytes).</summary>
    public virtual byte[] Read(string path, int limit) => DataFile.Read(path, limit);

    /// <summary>Creates or replaces the file with the bytes and flushes it to the disk.</summary>
    public virtual void WriteDurable(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Renames a file over another (replacing it in one step); a folder in a file's place is moved aside whole.</summary>
    public virtual void Rename(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }

    public virtual void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public virtual void CreateFolder(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Flushes the folder's entries (the renames) to the disk where the system allows it.</summary>
    public virtual void SyncFolder(string dir) => FolderSync.Sync(dir);
}

/// <summary>fsync of a folder: on Unix-like systems a rename is only durable once its folder is synced.</summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    public static void Sync(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(dir, ReadOnly);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename stands, only its durability is left to the system.
        }
    }
}
