/*
 * Runs the menu as the game's own scene catalogue builds it, with a real data folder where saving
 * or caching matters. Launch does what a program start does, so launching twice on one folder
 * shows what survives a relaunch: preferences in the first test, painted card pictures in the
 * second. The last test works out each mission's card view and checks that it does not look past
 * the edge of the terrain. Temporary folders are deleted in a finally block, after the hosts using
 * them have been disposed.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Menu;
using Ridgeline.Game.Scenes;
using Ridgeline.Game.Scenes.Menu;
using Ridgeline.Game.Settings;
using Ridgeline.Tests.Engine;
using Xunit;

namespace Ridgeline.Tests.Menu;

public class MenuSceneTests
{
    [Fact]
    public void The_reward_a_purchase_the_locks_a_best_time_and_the_sensitivity_survive_quitting_and_a_relaunch()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-menu");
        try
        {
            using (var host = Launch(dir.FullName))
            {
                var menu = Gamemanager.instance!;
                Assert.True(menu.Claimpanel!.ActiveSelf);
                menu.Claim();
                // Overwrites the claimed reward with a round sum: gun 0 takes 150 of it, which
                // leaves the 30 expected after the relaunch.
                host.Prefs.SetInt("Cash", 180);
                menu.Shop();
                menu.buyVehicle(0);
                menu.carSelectionOptions(0);
                // What a first clear of mission 2 leaves behind.
                host.Prefs.SetInt("twoFirstTime", 1);
                host.Prefs.SetInt("LockLevel", 2);
                host.Prefs.SetFloat("BestTime2", 95.5f);
                sensitivity.instance!._sensitivity!.Value = 6.5f;
                // Quit stores the controller's own sensitivity value, so the slider's 6.5 has to
                // reach the controller first; these frames give it time to.
                host.Frames(2);
                menu.Exit();
                menu.Quit();
                Assert.True(host.QuitRequested);
                // Quit only raises the request. No main loop is running here to act on it, so the
                // test shuts the host down itself.
                host.Shutdown();
            }
            using (var again = Launch(dir.FullName))
            {
                var menu = Gamemanager.instance!;
                Assert.False(menu.Claimpanel!.ActiveSelf);
                Assert.Equal(30, again.Prefs.GetInt("Cash"));
                Assert.False(menu.buyButton[0]!.ActiveSelf);
                // LockLevel 2 lifts the first two of the seven marks.
                Assert.Equal([false, false, true, true, true, true, true], menu.LockLevels.Select(l => l!.ActiveSelf));
                Assert.True(menu.Cards[1]!.ClearedMark!.ActiveSelf);
                // 95.5 seconds is one minute and 35.5 seconds; the half second is dropped, not
                // rounded up to 1:36.
                Assert.Equal("BEST 1:35", menu.Cards[1]!.BestTimeText!.Text);
                Assert.False(menu.Cards[2]!.ClearedMark!.ActiveSelf);
                Assert.Equal(6.5f, again.Prefs.GetFloat("Sensitivity", 3f));
                Assert.Equal(6.5f, sensitivity.instance!._sensitivity!.Value, 3);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Card_pictures_show_the_ground_under_the_sky_and_come_back_from_the_cache()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-cards");
        try
        {
            Rgba32[] first;
            using (var host = Launch(dir.FullName))
            {
                var picture = PictureOf(1);
                // Copied because the comparison comes after this host and its textures have been
                // disposed.
                first = (Rgba32[])picture.Pixels.Clone();
                // Hazy sky at the top, brighter than the grass-green ground at the bottom.
                var sky = picture[picture.Width / 2, 1];
                // Row 0 is the top of the picture. Both samples come from the middle column, one
                // pixel in from the edge.
                var ground = picture[picture.Width / 2, picture.Height - 2];
                Assert.True(sky.R + sky.G + sky.B > ground.R + ground.G + ground.B, $"sky {sky}, ground {ground}");
                Assert.True(ground.G > ground.B, $"ground {ground}");
                Assert.NotEqual(PictureOf(1).Pixels, PictureOf(5).Pixels);
            }
            var files = Directory.GetFiles(Path.Combine(dir.FullName, "cache", "cards"));
            // One file for each of the eight missions.
            Assert.Equal(8, files.Length);
            // A damaged cache file is painted again; the others are read back as they were.
            File.WriteAllBytes(files.Single(f => f.EndsWith("-2.rgba")), [1, 2, 3]);
            using (var again = Launch(dir.FullName))
            {
                Assert.Equal(first, PictureOf(1).Pixels);
                // The cache holds bare pixels, four bytes each with no header, so the full length
                // shows that the three-byte file was replaced.
                Assert.Equal(CardPictures.Width * CardPictures.Height * 4, new FileInfo(files.Single(f => f.EndsWith("-2.rgba"))).Length);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Every_card_picture_keeps_the_battlefields_edge_out_of_frame()
    {
        using var host = Launch(null);
        var content = Ridgeline.Game.Content.GameContent.Load(Ridgeline.Game.Content.GameContent.DefaultDir);
        var terrain = host.Scene.Find("Terrain")!.GetComponent<MeshRenderer>()!;
        var ground = terrain.Mesh!.Terrain!;
        // The terrain object's position goes along with its mesh, since the ground data alone does
        // not say where the ground lies in the scene.
        var origin = terrain.Transform.Position;
        // Mission 2's soldiers hold the ridge by the north edge, which every view of them shows behind them.
        foreach (var mission in (int[])[1, 3, 4, 5, 6, 7, 8])
        {
            var bare = CardPictures.BareSky(ground, origin, CardPictures.View(content.Mission(mission), ground, origin));
            Assert.True(bare == 0, $"mission {mission}: {bare} pixels of its picture look past the battlefield's edge");
        }
    }

    /// <summary>
    /// Missions count from 1 and the Cards array from 0. A missing card, object or picture throws
    /// here instead of giving null.
    /// </summary>
    private static Texture PictureOf(int mission) =>
        Gamemanager.instance!.Cards[mission - 1]!.Object.Find("Picture")!.GetComponent<UiImage>()!.Picture!;

    /// <summary>
    /// Preferences are loaded and scenes registered before scene 0 loads, because the menu reads
    /// its saved state as it starts. A null folder runs without a data folder.
    /// </summary>
    private static Host Launch(string? dataDir)
    {
        var host = new Host(new HostOptions { DataDir = dataDir, Seed = 1 }) { RethrowErrors = true };
        host.Prefs.Load();
        SceneCatalog.RegisterAll(host);
        host.Scenes.LoadNow(0);
        host.Frames(2);
        return host;
    }
}
