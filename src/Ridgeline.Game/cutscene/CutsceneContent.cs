using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Game.Content;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Cutscenes;

/// <summary>The nine cutscenes as content: the start cutscene and one per mission, each a checked file of the
/// content folder's "cutscenes" folder.</summary>
public static class CutsceneContent
{
    public const string Folder = "cutscenes";
    public const string StartFile = "start.json";

    /// <summary>The file of mission N's cutscene.</summary>
    public static string MissionFile(int mission) => $"mission{mission}.json";

    /// <summary>Reads and checks the nine cutscenes: index 0 the start cutscene, index N mission N's. A broken file
    /// throws <see cref="ContentException"/> naming it.</summary>
    public static IReadOnlyList<CutsceneTimeline> Load(string contentDir)
    {
        var dir = Path.Combine(contentDir, Folder);
        var list = new List<CutsceneTimeline> { Read(dir, StartFile) };
        for (int m = 1; m <= LevelManager.MissionCount; m++) list.Add(Read(dir, MissionFile(m)));
        return list;
    }

    private static CutsceneTimeline Read(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        if (!File.Exists(path)) throw new ContentException($"{Folder}/{file}: missing (looked in {dir})");
        try
        {
            return CutsceneFile.Load(path, SoundBank.Names.ToHashSet());
        }
        catch (CutsceneFormatException e)
        {
            throw new ContentException($"{Folder}/{e.Message}");
        }
    }
}
