namespace Ridgeline.Engine;

/// <summary>
/// The preferences store: named int, float and string entries that outlive a run. Keys are compared exactly.
/// (In-memory for now; the file-backed store replaces the body of this class.)
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);
    private readonly DebugLog log;

    public Preferences(string? dataDir, DebugLog log)
    {
        DataDir = dataDir;
        this.log = log;
    }

    public string? DataDir { get; }

    public int GetInt(string key, int defaultValue = 0) => entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => entries.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => entries[key] = value;

    public void SetFloat(string key, float value) => entries[key] = value;

    public void SetString(string key, string value) => entries[key] = value;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public void Save() => log.Write("preferences kept in memory");

    public void Clear() => entries.Clear();
}
