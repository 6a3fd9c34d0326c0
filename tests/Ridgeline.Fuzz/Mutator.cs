using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgeline.Fuzz;

/// <summary>
/// Turns a good input into a broken one: cut off at a byte, a few bytes changed at random, or one value of the JSON
/// replaced by something a hand edit or a damaged disk could leave (a null, the wrong kind, a huge or non-finite
/// number, deep nesting, a long or undecodable text, a key written twice, a member gone). Every choice comes from the
/// random source it is given, so a seed repeats a run exactly.
/// </summary>
public static class Mutator
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The first <paramref name="length"/> bytes.</summary>
    public static byte[] Truncate(byte[] input, int length) => input[..Math.Clamp(length, 0, input.Length)];

    /// <summary>One to four bytes changed: a flipped bit, a random byte, or a byte that breaks UTF-8.</summary>
    public static byte[] Flip(byte[] input, Random rng)
    {
        var b = (byte[])input.Clone();
        if (b.Length == 0) return [(byte)rng.Next(256)];
        int n = 1 + rng.Next(4);
        for (int i = 0; i < n; i++)
        {
            int at = rng.Next(b.Length);
            b[at] = rng.Next(3) switch
            {
                0 => (byte)(b[at] ^ (1 << rng.Next(8))),
                1 => (byte)rng.Next(256),
                _ => (byte)(0x80 + rng.Next(0x80)),
            };
        }
        return b;
    }

    /// <summary>Values a hand edit could put anywhere in a file.</summary>
    private static readonly string[] Replacements =
    [
        "null", "true", "false", "0", "-1", "1.5", "2147483648", "-2147483649", "1e38", "-1e38", "1e300", "-1e300",
        "1e-300", "3.4028236e38", "\"\"", "\"text\"", "\"\\ud800\"", "\"a\\u0000b\\nc\"", "\"#-1-1-1\"", "[]", "{}",
        "[null]", "{\"int\":1}", "[1,2,3]", "-0",
        // Inside the bounds content may use, but at their edges: what the building must take.
        "99999", "-99999", "1e-30", "0.0001", "10000", "[99999, 99999]", "[-99999, 0, 99999]",
    ];

    private const string Deep = "@@DEEP@@";
    private const string Long = "@@LONG@@";
    private const string Twice = "@@TWICE@@";

    /// <summary>
    /// One to three structured changes to the JSON of <paramref name="input"/>; input that is not JSON gets byte changes
    /// instead.
    /// </summary>
    public static byte[] Structured(byte[] input, Random rng)
    {
        try
        {
            return StructuredJson(input, rng) ?? Flip(input, rng);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or text the JSON reader cannot decode: change bytes instead.
            return Flip(input, rng);
        }
    }

    private static byte[]? StructuredJson(byte[] input, Random rng)
    {
        var root = JsonNode.Parse(input, documentOptions: Lenient);
        if (root == null) return null;
        string? twiceName = null;
        int changes = 1 + rng.Next(3);
        for (int c = 0; c < changes; c++)
        {
            var nodes = new List<(JsonNode? Parent, string? Key, int Index)>();
            Collect(root, nodes);
            if (nodes.Count == 0) break;
            var (parent, key, index) = nodes[rng.Next(nodes.Count)];
            int what = rng.Next(Replacements.Length + 5);
            JsonNode? value = what < Replacements.Length ? JsonNode.Parse(Replacements[what]) : what switch
            {
                var w when w == Replacements.Length => JsonValue.Create(Deep),
                var w when w == Replacements.Length + 1 => JsonValue.Create(Long),
                _ => null,
            };
            if (parent is JsonObject o && key != null)
            {
                if (what == Replacements.Length + 2) o.Remove(key);
                else if (what == Replacements.Length + 3 && twiceName == null)
                {
                    // A second member of the same name, after the first, with a value of the wrong kind.
                    twiceName = key;
                    o[Twice] = JsonNode.Parse("\"twice\"");
                }
                else o[key] = value;
            }
            else if (parent is JsonArray a)
            {
                if (what == Replacements.Length + 2) a.RemoveAt(index);
                else if (what == Replacements.Length + 3) a.Insert(index, a[index]?.DeepClone());
                else a[index] = value;
            }
            else root = value ?? root;
        }
        var text = root.ToJsonString();
        text = text.Replace($"\"{Deep}\"", new string('[', 200) + new string(']', 200), StringComparison.Ordinal);
        text = text.Replace($"\"{Long}\"", "\"" + new string('x', 100_000) + "\"", StringComparison.Ordinal);
        if (twiceName != null) text = text.Replace($"\"{Twice}\"", JsonSerializer.Serialize(twiceName), StringComparison.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text);
        // Now and then a byte-order mark in front, as some editors write it.
        return rng.Next(8) == 0 ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes;
    }

    private static void Collect(JsonNode node, List<(JsonNode? Parent, string? Key, int Index)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    into.Add((o, k, -1));
                    if (v != null) Collect(v, into);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    into.Add((a, null, i));
                    if (a[i] is { } v) Collect(v, into);
                }
                break;
        }
    }

    /// <summary>A console line with a word changed: a huge, negative or non-finite number, a long word, stray quotes
    /// or brackets.</summary>
    public static string Line(string line, Random rng)
    {
        var words = line.Split(' ').ToList();
        string[] swaps =
        [
            "99999999999", "1e300", "-1e300", "40000000", "1000001", "nan", "inf", "-1", "1e8", "0", "\"", "\"\"",
            "[", "]", "a[[[[[[[[[[", "x.y.z[0][1][2]", ".", "..", "null", new string('w', 100_000), "\u0000", "\ud800",
            "Time.timeScale", "Scene.objects[", "\"unclosed",
        ];
        int n = 1 + rng.Next(2);
        for (int i = 0; i < n; i++)
        {
            int at = rng.Next(words.Count + 1);
            var swap = swaps[rng.Next(swaps.Length)];
            if (at == words.Count || rng.Next(3) == 0) words.Insert(Math.Min(at, words.Count), swap);
            else words[at] = swap;
        }
        return string.Join(' ', words);
    }
}
