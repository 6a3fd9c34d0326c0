using Ridgeline.Engine;

namespace Ridgeline.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ridgeline-prefs-").FullName;
    private readonly DebugLog log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsFile => Path.Combine(dir, Preferences.FileName);

    private Preferences Open(PrefsDisk? disk = null)
    {
        var p = new Preferences(dir, log, disk ?? PrefsDisk.Real);
        p.Load();
        return p;
    }

    private static Dictionary<string, string> Snapshot(Preferences p) =>
        p.Keys().ToDictionary(k => k, k => p.TypeOf(k) switch
        {
            "int" => "int " + p.GetInt(k),
            "float" => "float " + p.GetFloat(k).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => "string " + p.GetString(k),
        });

    [Fact]
    public void Entries_round_trip_through_the_file_keeping_ints_and_floats_apart()
    {
        var p = Open();
        p.SetInt("LevelLoad", 3);
        p.SetFloat("CurVol", 0.25f);
        p.SetFloat("Whole", 2f);
        p.SetString("Name", "Vehicle \"0\"\n");
        p.SetInt("Vehicle 0", 1);
        Assert.True(p.Save());

        var q = Open();
        Assert.Equal(Snapshot(p), Snapshot(q));
        Assert.Equal("float", q.TypeOf("Whole"));
        Assert.Equal(3, q.GetInt("LevelLoad"));
        Assert.False(q.HasKey("vehicle 0"));
    }

    [Theory]
    [InlineData("int", "float", 1f)]   // "Sound" holds int 0 after the first start: a float read with default 1 gives 1
    [InlineData("float", "int", 7f)]
    [InlineData("string", "int", 7f)]
    [InlineData("int", "string", 0f)]
    [InlineData("missing", "float", 3f)]
    [InlineData("missing", "int", 0f)]
    public void A_read_of_another_type_or_a_missing_key_returns_the_reads_default(string stored, string read, float def)
    {
        var p = new Preferences(null, log);
        switch (stored)
        {
            case "int": p.SetInt("Sound", 0); break;
            case "float": p.SetFloat("Sound", 0.5f); break;
            case "string": p.SetString("Sound", "0"); break;
        }
        switch (read)
        {
            case "float": Assert.Equal(def, p.GetFloat("Sound", def)); break;
            case "int": Assert.Equal((int)def, p.GetInt("Sound", (int)def)); break;
            default: Assert.Equal("dflt", p.GetString("Sound", "dflt")); break;
        }
        Assert.Equal(stored != "missing", p.HasKey("Sound"));
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_and_non_finite_floats_are_refused()
    {
        var p = new Preferences(null, log);
        p.SetFloat("x", float.NaN);
        p.SetFloat("y", float.PositiveInfinity);
        Assert.False(p.HasKey("x") || p.HasKey("y"));
        Assert.Equal(2, log.Lines.Count(l => l.Contains("not a finite number")));
        p.SetInt("a", 1);
        Assert.False(p.Save());
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Clear_is_a_fresh_install_in_memory_and_on_disk()
    {
        var p = Open();
        p.SetInt("Cash", 25);
        p.Save();
        p.Save(); // a backup now exists too
        p.Clear();
        Assert.False(p.HasKey("Cash"));
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Equal(0, Open().Count);
    }

    /// <summary>A disk that "crashes" (throws and does nothing more) at the n-th change, optionally after writing only part of a file.</summary>
    private sealed class CrashingDisk : PrefsDisk
    {
        public sealed class Crash : Exception { }

        private readonly int crashAt;
        private readonly int keepBytes;
        private int step;

        public CrashingDisk(int crashAt, int keepBytes = -1)
        {
            this.crashAt = crashAt;
            this.keepBytes = keepBytes;
        }

        public bool Crashed { get; private set; }
        public bool CrashedInWrite { get; private set; }

        public override string ToString() => keepBytes < 0 ? "before the step" : $"keeping {keepBytes} bytes";

        private void Tick()
        {
            if (step++ == crashAt && keepBytes < 0) { Crashed = true; throw new Crash(); }
        }

        public override void WriteDurable(string path, byte[] bytes)
        {
            if (step == crashAt && keepBytes >= 0)
            {
                step++;
                Crashed = true;
                base.WriteDurable(path, bytes[..Math.Min(keepBytes, bytes.Length)]);
                throw new Crash();
            }
            CrashedInWrite = step == crashAt;
            Tick();
            base.WriteDurable(path, bytes);
        }

        public override void Rename(string from, string to) { Tick(); base.Rename(from, to); }
        public override void Delete(string path) { Tick(); base.Delete(path); }
        public override void SyncFolder(string dir) { Tick(); base.SyncFolder(dir); }
        public override void CreateFolder(string dir) { Tick(); base.CreateFolder(dir); }
    }

    private void WriteOldState(bool withPrevious)
    {
        Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        if (!withPrevious) return;
        var p = Open();
        p.SetInt("LevelLoad", 1);
        p.SetFloat("CurVol", 0.5f);
        p.Save();
        p.SetInt("Cash", 10);
        p.Save(); // prefs.json (old values) and prefs.json.bak both exist
    }

    private static void ApplyNewState(Preferences p)
    {
        p.SetInt("LevelLoad", 4);
        p.SetInt("Cash", 35);
        p.SetFloat("Sensitivity", 2.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_cut_off_at_any_step_or_byte_leaves_the_old_or_the_new_values(bool withPrevious)
    {
        WriteOldState(withPrevious);
        var oldValues = Snapshot(Open());
        var probe = Open();
        ApplyNewState(probe);
        var newValues = Snapshot(probe);
        int fileLength = probe.Serialise().Length;

        // Every step of the save; at a file write, also every length the cut-off file could have.
        int cases = 0;
        for (int at = 0; ; at++)
        {
            var plain = CrashSave(withPrevious, new CrashingDisk(at));
            if (!plain.Crashed) break;
            var keeps = plain.CrashedInWrite ? Enumerable.Range(0, fileLength + 1) : [];
            foreach (var disk in keeps.Select(k => new CrashingDisk(at, k)).Prepend(plain))
            {
                if (disk != plain) CrashSave(withPrevious, disk);
                cases++;
                var after = Snapshot(Open());
                Assert.True(Equal(after, oldValues) || Equal(after, newValues),
                    $"crash at step {at} ({disk}) loaded {string.Join(", ", after)}");
            }
        }
        Assert.True(cases > 10);
        Assert.DoesNotContain(log.Lines, l => l.Contains("fresh install") && withPrevious);
    }

    private CrashingDisk CrashSave(bool withPrevious, CrashingDisk disk)
    {
        WriteOldState(withPrevious);
        var p = Open(disk);
        ApplyNewState(p);
        try { p.Save(); }
        catch (CrashingDisk.Crash) { }
        return disk;
    }

    private static bool Equal(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    [Fact]
    public void A_file_truncated_at_any_byte_loads_the_new_values_or_the_backup()
    {
        WriteOldState(withPrevious: true);
        var oldValues = Snapshot(Open());
        var p = Open();
        ApplyNewState(p);
        p.Save();
        var newValues = Snapshot(p);
        var whole = File.ReadAllBytes(PrefsFile);
        var backup = File.ReadAllBytes(PrefsFile + ".bak");

        for (int cut = 0; cut < whole.Length; cut++)
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            File.WriteAllBytes(PrefsFile, whole[..cut]);
            File.WriteAllBytes(PrefsFile + ".bak", backup);
            var after = Snapshot(Open());
            Assert.True(Equal(after, newValues) || Equal(after, oldValues), $"cut at {cut} loaded {string.Join(", ", after)}");
            Assert.True(after.Count > 0, $"cut at {cut} loaded defaults");
        }
    }

    [Theory]
    [InlineData("{\"LevelLoad\":{\"int\":3}", true)]   // not valid JSON
    [InlineData("[1,2,3]", true)]                     // valid JSON, not an object
    [InlineData("\u0000\u0001garbage", false)]
    [InlineData("", false)]
    public void A_damaged_file_is_moved_aside_with_one_log_line_and_the_backup_loads_if_whole(string content, bool backupWhole)
    {
        File.WriteAllText(PrefsFile, content);
        File.WriteAllText(PrefsFile + ".bak", backupWhole ? "{\"Cash\":{\"int\":25}}" : "{\"Cash\":");
        var p = Open();
        Assert.Equal(backupWhole ? 25 : 0, p.GetInt("Cash"));
        Assert.Equal(backupWhole ? 1 : 0, p.Count);
        Assert.False(File.Exists(PrefsFile));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains("preferences file damaged", line);
        Assert.Contains(backupWhole ? "loaded prefs.json.bak" : "starting with a fresh install", line);

        // The next save writes a new prefs.json and leaves the backup alone.
        p.SetInt("LevelLoad", 2);
        Assert.True(p.Save());
        Assert.Equal(2, Open().GetInt("LevelLoad"));
    }

    [Fact]
    public void A_file_over_one_mebibyte_is_refused_like_a_damaged_one()
    {
        File.WriteAllText(PrefsFile, "{\"Big\":{\"string\":\"" + new string('x', Preferences.MaxFileBytes) + "\"}}");
        var p = Open();
        Assert.Equal(0, p.Count);
        Assert.Contains("larger than 1 MiB", Assert.Single(log.Lines));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));

        p.SetString("Big", new string('y', Preferences.MaxFileBytes));
        Assert.False(p.Save());
        Assert.Contains(log.Lines, l => l.Contains("more than 1 MiB"));
    }

    [Fact]
    public void Bad_entries_are_dropped_alone_with_a_log_line_each()
    {
        File.WriteAllText(PrefsFile, """
            {
              "Good": {"int": 5},
              "Real": {"float": 0.75},
              "Text": {"string": "hi"},
              "Bare": 5,
              "Huge": {"int": 3000000000},
              "Fraction": {"int": 1.5},
              "Infinite": {"float": 1e999},
              "Null": {"string": null},
              "Two": {"int": 1, "float": 2},
              "Unknown": {"bool": true},
              "Nested": {"int": {"int": 1}}
            }
            """);
        var p = Open();
        Assert.Equal(new[] { "Good", "Real", "Text" }, p.Keys());
        Assert.Equal(0.75f, p.GetFloat("Real"));
        Assert.Equal(8, log.Lines.Count(l => l.Contains("dropped")));
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_entries()
    {
        var blocked = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocked, "");
        var p = new Preferences(blocked, log);
        p.SetInt("Cash", 5);
        Assert.False(p.Save());
        Assert.Contains("preferences not saved", Assert.Single(log.Lines));
        Assert.Equal(5, p.GetInt("Cash"));
    }

    private const string GoodBackup = "{\"Cash\":{\"int\":25}}";

    /// <summary>A disk on which prefs.json (not its backup) cannot be read, as for a file of mode 000.</summary>
    private sealed class UnreadableMainFile : PrefsDisk
    {
        public override byte[] Read(string path, int limit) =>
            path.EndsWith(Preferences.FileName, StringComparison.Ordinal)
                ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
                : base.Read(path, limit);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("unreadable")]
    public void A_main_file_that_cannot_be_read_is_set_aside_and_the_backup_loads(string what)
    {
        File.WriteAllText(PrefsFile + ".bak", GoodBackup);
        PrefsDisk? disk = null;
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(PrefsFile);
                break;
            case "pipe":
                if (OperatingSystem.IsWindows()) return;
                Assert.Equal(0, Ridgeline.Tests.Engine.UntrustedFilesTests.MakePipe(PrefsFile, Convert.ToUInt32("644", 8)));
                break;
            default:
                File.WriteAllText(PrefsFile, "{\"Cash\":{\"int\":99}}");
                disk = new UnreadableMainFile();
                break;
        }
        var p = Open(disk); // a pipe read the ordinary way would wait here for ever
        Assert.Equal(25, p.GetInt("Cash"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("loaded prefs.json.bak", line);
        Assert.False(DataFile.Present(PrefsFile));
        Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.corrupt-*"));

        // The place is free again: the next save writes a prefs.json and keeps the backup whole.
        p.SetInt("LevelLoad", 2);
        Assert.True(p.Save());
        Assert.Equal(2, Open().GetInt("LevelLoad"));
    }

    [Fact]
    public void A_folder_in_the_backups_place_does_not_stop_saves()
    {
        var p = Open();
        p.SetInt("Cash", 5);
        Assert.True(p.Save());
        Directory.CreateDirectory(PrefsFile + ".bak");
        p.SetInt("Cash", 6);
        Assert.True(p.Save());
        Assert.True(File.Exists(PrefsFile + ".bak"));
        Assert.Single(Directory.GetDirectories(dir, "prefs.json.bak.corrupt-*"));
        Assert.Equal(6, Open().GetInt("Cash"));
    }

    [Theory]
    // broken UTF-8 in a text value, in a key, and an escaped lone surrogate: that entry goes, the rest stay
    [InlineData(new byte[] { 0xFF }, true, "Text")]
    [InlineData(new byte[] { 0xC3 }, false, "Key")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, true, "Text")]
    public void Text_that_is_not_valid_drops_its_entry_alone(byte[] bad, bool inValue, string badKey)
    {
        var head = System.Text.Encoding.UTF8.GetBytes("{\"Cash\":{\"int\":7},\"" + (inValue ? "Text\":{\"string\":\"a" : "Ke"));
        var tail = System.Text.Encoding.UTF8.GetBytes(inValue ? "b\"},\"Sound\":{\"int\":1}}" : "y\":{\"int\":3},\"Sound\":{\"int\":1}}");
        File.WriteAllBytes(PrefsFile, [.. head, .. bad, .. tail]);
        File.WriteAllText(PrefsFile + ".bak", GoodBackup);
        var p = Open();
        Assert.Equal(new[] { "Cash", "Sound" }, p.Keys());
        Assert.Equal(7, p.GetInt("Cash"));
        Assert.Contains("dropped", Assert.Single(log.Lines));
        Assert.DoesNotContain(badKey, p.Keys());
        Assert.True(p.Save());
    }

    [Fact]
    public void A_deep_entry_a_byte_order_mark_or_a_bad_repeat_of_a_key_costs_only_that_entry()
    {
        var deep = new string('[', 9) + new string(']', 9);
        File.WriteAllBytes(PrefsFile, [.. DataFile.Utf8Mark, .. System.Text.Encoding.UTF8.GetBytes(
            "{\"Cash\":{\"int\":40},\"Deep\":{\"int\":" + deep + "},\"Cash\":{\"int\":\"lots\"},\"Sound\":{\"int\":1}}")]);
        File.WriteAllText(PrefsFile + ".bak", GoodBackup);
        var p = Open();
        Assert.Equal(new[] { "Cash", "Sound" }, p.Keys());
        Assert.Equal(40, p.GetInt("Cash"));
        Assert.Equal(2, log.Lines.Count(l => l.Contains("dropped")));
        Assert.Contains(log.Lines, l => l.Contains("\"Cash\" dropped") && l.Contains("earlier entry is kept"));
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void Whatever_loads_can_be_saved_again()
    {
        // A compact file just under the cap, of many entries and text that a save must not blow up by escaping it.
        var text = new System.Text.StringBuilder("{");
        int n = 0, length = 1;
        while (length < Preferences.MaxFileBytes - 200)
        {
            var entry = $"\"Vehicle {n++}\":{{\"string\":\"éé<>&'+\"}},";
            text.Append(entry);
            length += System.Text.Encoding.UTF8.GetByteCount(entry);
        }
        text.Append("\"Cash\":{\"int\":5}}");
        var bytes = System.Text.Encoding.UTF8.GetBytes(text.ToString());
        Assert.InRange(bytes.Length, Preferences.MaxFileBytes - 400, Preferences.MaxFileBytes);
        File.WriteAllBytes(PrefsFile, bytes);
        var p = Open();
        Assert.Equal(n + 1, p.Count);
        Assert.True(p.Save(), string.Join("; ", log.Lines));
        Assert.Equal(n + 1, Open().Count);

        // Written by hand with blanks, the same entries may be longer than the cap, and still load and save.
        File.WriteAllText(PrefsFile, text.ToString().Replace(",", ",\n        "));
        Assert.True(new FileInfo(PrefsFile).Length > Preferences.MaxFileBytes);
        Assert.Equal(n + 1, Open().Count);
        Assert.True(Open().Save());
    }

    [Theory]
    [InlineData("/x/over", "/xdg", "/home/u", false, false, "/x/over")]
    [InlineData(null, "/xdg", "/home/u", false, false, "/xdg/ridgeline")]
    [InlineData(null, "relative", "/home/u", false, false, "/home/u/.local/share/ridgeline")]
    [InlineData(null, null, "/home/u", false, false, "/home/u/.local/share/ridgeline")]
    [InlineData(null, "/xdg", "/Users/u", false, true, "/Users/u/Library/Application Support/Ridgeline")]
    public void The_data_folder_follows_the_override_then_the_platforms_rules(string? over, string? xdg, string home, bool windows, bool mac, string expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, DataFolder.Resolve(over, Env, windows, mac));
    }
}
