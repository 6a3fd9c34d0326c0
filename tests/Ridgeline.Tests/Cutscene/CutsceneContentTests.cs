/*
 * Checks the shipped cutscene files against the timing of the hand-over routine, and checks how
 * loading reports a damaged or absent file. The first test builds the real cutscene rig and reads
 * each mission's timeline through the manager. The second breaks a temporary copy of the content
 * folder in two ways, one after the other, and reads the error each time.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Game.Content;
using Ridgeline.Game.Cutscenes;
using Ridgeline.Game.Mission;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Cutscene;

public class CutsceneContentTests
{
    [Fact]
    public void The_shipped_cutscenes_fit_their_hand_overs_and_film_objects_that_exist()
    {
        CutScene_Manager? manager = null;
        var host = TestHost.Create(scene => manager = CutsceneRig.Build(scene));
        host.Frames(1);
        var start = manager!.StartScene!.Timeline!;
        // Timeline seconds divided by playback speed give the game seconds a viewer sits through.
        Assert.InRange(start.Duration / start.Speed, 10f, 16f);
        Assert.NotEmpty(start.Captions);
        for (int m = 1; m <= LevelManager.MissionCount; m++)
        {
            var t = manager.SceneOf(m)!.Timeline!;
            // The routine hands over at 7 s and jumps 6 s ahead: the picture must still move after that, while the
            // mission loads.
            Assert.InRange(t.Duration / t.Speed, CutScene_Manager.MissionWait + CutScene_Manager.HandOverJump + 1f, 16f);
            // The length alone proves little: with the last camera key at or before 13 s the view
            // would stand still for the rest of the film.
            Assert.True(t.Camera[^1].Time > CutScene_Manager.MissionWait + CutScene_Manager.HandOverJump);
            Assert.InRange(t.Captions.Count, 1, 2);
            Assert.Contains(t.Activations, a => a.Object == $"Level{m}");
        }
        Assert.False(manager.Object.ActiveSelf);
        Assert.All(manager.SkipButtons, b => Assert.False(b!.ActiveSelf));
        host.Dispose();
    }

    [Fact]
    public void A_broken_cutscene_file_is_a_content_error_naming_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgeline-cutscenes-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, CutsceneContent.Folder));
            foreach (var f in Directory.GetFiles(Path.Combine(GameContent.DefaultDir, CutsceneContent.Folder)))
                File.Copy(f, Path.Combine(dir, CutsceneContent.Folder, Path.GetFileName(f)));
            var mission4 = Path.Combine(dir, CutsceneContent.Folder, "mission4.json");
            // The replacement relies on this exact text being in the shipped file. If mission 4's
            // duration is edited there, nothing is replaced, the load succeeds and the assertion
            // below fails.
            File.WriteAllText(mission4, File.ReadAllText(mission4).Replace("\"duration\": 14.5", "\"duration\": \"long\""));
            var e = Assert.Throws<ContentException>(() => CutsceneContent.Load(dir));
            Assert.StartsWith("cutscenes/mission4.json: the file: ", e.Message);

            File.Delete(mission4);
            e = Assert.Throws<ContentException>(() => CutsceneContent.Load(dir));
            Assert.StartsWith("cutscenes/mission4.json: missing", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
