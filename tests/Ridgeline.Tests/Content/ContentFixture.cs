/*
 * Gives a test its own editable copy of the three content files: construct it, call Edit as often
 * as needed, load from Dir, then dispose of it to delete the folder.
 */
using System.Text.Json.Nodes;
using Ridgeline.Game.Content;

namespace Ridgeline.Tests.Content;

/// <summary>A copy of the shipped content in a temporary folder, edited as JSON before it is loaded.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The Guid keeps tests that run at the same time out of one another's folder.
    /// </summary>
    public ContentFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "ridgeline-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        foreach (var f in new[] { GameContent.BattlefieldFile, GameContent.MissionsFile, GameContent.GunsFile })
            File.Copy(Path.Combine(GameContent.DefaultDir, f), Path.Combine(Dir, f));
    }

    public string Dir { get; }

    public void Edit(string file, Action<JsonNode> edit)
    {
        var path = Path.Combine(Dir, file);
        // The whole file is parsed and written back, so edits add up over calls, but comments in
        // the JSON are dropped.
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        edit(root);
        File.WriteAllText(path, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Returns the live node, so changing it changes the root. Single throws when the number is
    /// absent or repeated.
    /// </summary>
    public static JsonObject Mission(JsonNode root, int number) =>
        root["missions"]!.AsArray().Single(m => (int)m!["number"]! == number)!.AsObject();

    public static JsonObject Soldier(JsonNode root, int mission, string name) =>
        Mission(root, mission)["soldiers"]!.AsArray().Single(s => (string)s!["name"]! == name)!.AsObject();

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}
