/*
 * Compares the characters the interface font is loaded with against the texts the game can show.
 * One test matches the two views of the font, Codepoints and Covers, and the other two gather
 * texts from the content's JSON files and from the C# sources under src. Both hand their texts to
 * Check, which adds a line to a shared list for each uncovered character, so one run reports all
 * the misses together.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ridgeline.App.Desktop;
using Ridgeline.Game.Content;

namespace Ridgeline.Tests.UI;

/// <summary>Every character the game may show is one the interface font is loaded with, so none is drawn as a
/// question mark: the texts of the shipped content (briefings, captions, gun names) and the text in the code.</summary>
public sealed class InterfaceGlyphsTests
{
    [Fact]
    public void The_font_is_loaded_with_every_character_it_is_said_to_cover()
    {
        var loaded = InterfaceGlyphs.Codepoints();
        Assert.Equal(loaded.Length, loaded.Distinct().Count());
        // Asks both ways for each code below U+3000: a covered character must be loaded, and a
        // loaded one must be reported as covered.
        for (int c = 0; c < 0x3000; c++)
            Assert.Equal(InterfaceGlyphs.Covers((char)c), loaded.Contains(c));
        Assert.True(InterfaceGlyphs.Covers('…'));
    }

    [Fact]
    public void Every_text_in_the_shipped_content_is_in_the_font()
    {
        var files = Directory.GetFiles(GameContent.DefaultDir, "*.json", SearchOption.AllDirectories);
        // Without this, a wrong content folder with no JSON files would let the test pass having
        // read nothing.
        Assert.NotEmpty(files);
        var missing = new List<string>();
        foreach (var file in files)
        {
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(root, text => Check(text, Path.GetFileName(file), missing));
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_text_written_in_the_code_is_in_the_font()
    {
        var src = Path.Combine(SourceRoot(), "src");
        var missing = new List<string>();
        int files = 0;
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Skips generated sources in obj folders, which are not the game's own text.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            files++;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // The code's lines, without the comments: whatever is left of a line is names and texts.
                var line = lines[i].TrimStart();
                if (line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('*') || line.StartsWith("/*", StringComparison.Ordinal)) continue;
                int comment = line.IndexOf(" //", StringComparison.Ordinal);
                if (comment >= 0) line = line[..comment];
                // Escapes are decoded first, so a character written as an escape is checked as the
                // one that would be drawn. The index is zero-based, hence the plus one for the
                // reported line.
                Check(Unescape(line), $"{Path.GetRelativePath(src, file)}:{i + 1}", missing);
            }
        }
        // Guards against a wrong folder or an overly broad skip, which would leave few files to
        // read and an empty list of misses.
        Assert.True(files > 100, $"only {files} source files found in {src}");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    private static void Check(string text, string where, List<string> missing)
    {
        // Control characters such as tabs are exempt. The loop goes by UTF-16 unit, so a character
        // outside the basic plane is checked as its two surrogates.
        foreach (var c in text)
            if (!char.IsControl(c) && !InterfaceGlyphs.Covers(c)) missing.Add($"{where}: '{c}' (U+{(int)c:X4}) in \"{text}\"");
    }

    private static void Walk(JsonNode? node, Action<string> text)
    {
        // Only string values reach the callback. Property names are passed over, and numbers,
        // booleans and null match no case that reports them.
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Walk(v, text);
                break;
            case JsonArray a:
                foreach (var v in a) Walk(v, text);
                break;
            case JsonValue v when v.TryGetValue(out string? s):
                text(s);
                break;
        }
    }

    /// <summary>
    /// Turns a backslash, u and four hex digits into the character itself, for example 0041 into
    /// "A". Other escapes stay as written.
    /// </summary>
    private static string Unescape(string s) =>
        Regex.Replace(s, @"\\u([0-9a-fA-F]{4})", m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so the build
    /// output may sit at any depth below it. Throws if the root is reached without finding one.
    /// </summary>
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ridgeline.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Ridgeline.slnx above {AppContext.BaseDirectory}");
    }
}
