/*
 * Drives the cutscene manager through its public scene methods and skip buttons, with game time
 * advanced by hand, and checks when it hands over to the mission load. Build makes the scene,
 * stores the mission number and only then activates the manager; each test enters a cutscene, lets
 * seconds pass or presses a button, and reads the result through Rig. The waits fall just before
 * and just after 7 s for a mission and 16 s for the start cutscene.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Cutscenes;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Cutscene;

/// <summary>The cutscene controller on a small menu scene: nine short cutscenes, nine skip buttons, a loading text,
/// and a stand-in mission scene to load.</summary>
public class CutsceneManagerTests
{
    private sealed class Rig
    {
        public required Host Host { get; init; }
        public required CutScene_Manager Manager { get; init; }

        /// <summary>
        /// The start cutscene is index 0 and has its own property, while missions go through
        /// SceneOf. The type is written out in full because the plain name would mean this test
        /// namespace.
        /// </summary>
        public Ridgeline.Engine.Cutscenes.Cutscene Scene(int i) => i == 0 ? Manager.StartScene! : Manager.SceneOf(i)!;

        public bool ButtonShown(int i) => Manager.SkipButtons[i]!.ActiveInHierarchy;

        public void Press(int i) => Manager.SkipButtons[i]!.GetComponent<UiButton>()!.Click();

        /// <summary>
        /// True while scene 1 is being loaded in the background. Build makes that load so slow that
        /// this stays true for the rest of a test once a hand-over has begun.
        /// </summary>
        public bool Loading => Host.Scenes.Loading is { Index: 1 };

        public int Adverts => Host.Ads.InterstitialsShown;
    }

    /// <summary>
    /// The defaults leave room for both the 7 s wait and the 6 s jump (13 of 20 s). Tests shorten
    /// missionLength to bring the end of the film close to the jump or before it.
    /// </summary>
    private static Rig Build(int levelLoad, bool startSkippable = true, bool cut = true, float missionLength = 20f)
    {
        CutScene_Manager? manager = null;
        var host = TestHost.Create(scene =>
        {
            var root = scene.CreateObject("CutScene_Manager");
            manager = root.AddComponent<CutScene_Manager>();
            manager.cut = cut;
            var ui = new UiBuilder(scene);
            var canvas = ui.Canvas().Object;
            for (int i = 0; i <= 8; i++)
            {
                var c = scene.CreateObject(i == 0 ? "StartScene" : $"Level{i}Scene", root).AddComponent<Ridgeline.Engine.Cutscenes.Cutscene>();
                c.Timeline = new CutsceneTimeline { Name = $"scene {i}", Duration = i == 0 ? 30f : missionLength, Skippable = i != 0 || startSkippable };
                // The manager has one property per cutscene, not an array, so each index is
                // assigned by hand. The last arm serves only 8, the loop's upper bound.
                _ = i switch
                {
                    0 => manager.StartScene = c,
                    1 => manager.Level1Scene = c,
                    2 => manager.Level2Scene = c,
                    3 => manager.Level3Scene = c,
                    4 => manager.Level4Scene = c,
                    5 => manager.Level5Scene = c,
                    6 => manager.Level6Scene = c,
                    7 => manager.Level7Scene = c,
                    _ => manager.Level8Scene = c,
                };
                var b = ui.Button(canvas, $"Skip{i}", UiPlace.Fill(), "SKIP");
                // Handlers are bound by method name, so renaming one on the manager breaks these
                // strings without a compile error. Button 0 leads into mission 1's cutscene; the
                // others hand over to the mission itself.
                b.Bind(manager, i == 0 ? "Level1" : $"PlayLevel{i}");
                // Hidden to begin with, so a button that shows later was shown by the manager.
                b.Object.SetActive(false);
                manager.SkipButtons[i] = b.Object;
            }
            manager.Instruction_Image = scene.CreateObject("Instruction", canvas);
            manager.loading_text = ui.Text(canvas, "loading_text", UiPlace.Fill(), "LOADING");
            manager.loading_text.Object.SetActive(false);
            // The root stays inactive until the preference below is stored, so the manager cannot
            // wake with the wrong mission number. The Null and Same checks further down confirm
            // that it registers as Instance only on activation.
            root.SetActive(false);
        });
        host.Scenes.Register(1, "mission", _ => { });
        // Far longer than any test runs, so the load never completes and the menu scene with its
        // cutscenes stays there to be inspected.
        host.Scenes.BackgroundLoadSeconds = 1000f;
        host.Prefs.SetInt("LevelLoad", levelLoad);
        host.Frames(1);
        Assert.Null(CutScene_Manager.Instance);
        manager!.Object.SetActive(true);
        Assert.Same(manager, CutScene_Manager.Instance);
        host.Frames(1);
        return new Rig { Host = host, Manager = manager };
    }

    /// <summary>
    /// Mission 1 is entered through the start cutscene, the others directly by their own method.
    /// Any number outside 1 to 7 ends up in Level8.
    /// </summary>
    private static void Enter(CutScene_Manager m, int mission)
    {
        switch (mission)
        {
            case 1: m.Start_scene(); break;
            case 2: m.Level2(); break;
            case 3: m.Level3(); break;
            case 4: m.Level4(); break;
            case 5: m.Level5(); break;
            case 6: m.Level6(); break;
            case 7: m.Level7(); break;
            default: m.Level8(); break;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_mission_cutscene_hands_over_by_itself_after_seven_seconds_once(int mission)
    {
        var rig = Build(mission);
        for (int i = 0; i <= 8; i++) Assert.Equal(i == mission, rig.ButtonShown(i));
        Enter(rig.Manager, mission);
        Assert.True(rig.Scene(mission).IsPlaying);
        // 6.9 s and then 0.2 s more bracket the 7 s wait, so a hand-over that comes too early
        // fails as surely as one that comes too late.
        rig.Host.Seconds(6.9f);
        Assert.False(rig.Loading);
        Assert.False(rig.Manager.loading_text!.Object.ActiveInHierarchy);
        rig.Host.Seconds(0.2f);
        Assert.True(rig.Loading);
        Assert.Equal(1, rig.Adverts);
        Assert.False(rig.ButtonShown(mission));
        Assert.True(rig.Manager.loading_text.Object.ActiveInHierarchy);
        // Seven seconds played, then six jumped ahead: still short of the 20 s end, so it keeps playing.
        Assert.InRange(rig.Scene(mission).Time, 13f, 13.2f);
        Assert.True(rig.Scene(mission).IsPlaying);
    }

    [Fact]
    public void A_skip_press_hands_over_at_once_and_the_routine_then_does_nothing()
    {
        var rig = Build(3, missionLength: 8f);
        rig.Manager.Level3();
        rig.Host.Seconds(1f);
        rig.Press(3);
        Assert.True(rig.Loading);
        Assert.Equal(1, rig.Adverts);
        // One second in plus six is 7 of 8 s: the cutscene keeps moving while the mission loads.
        Assert.True(rig.Scene(3).IsPlaying);
        // The clock reaches 7 + 1.1 = 8.1 s, past the 8 s end.
        rig.Host.Seconds(1.1f);
        Assert.True(rig.Scene(3).IsFinished);
        // A second hand-over (a stray call, or the routine waking at 7 s) neither loads again nor shows another advert.
        rig.Manager.PlayLevel3();
        // In total 8.1 s have passed since Level3, so the routine's 7 s wait has run out by now
        // and had its chance to hand over again.
        rig.Host.Seconds(6f);
        Assert.Equal(1, rig.Adverts);
    }

    [Fact]
    public void The_jump_stops_a_cutscene_that_it_takes_past_its_end()
    {
        // The press comes at time 0 and the jump aims at 6 s, beyond the 5 s end. The time must
        // stop at exactly 5, not at 6.
        var rig = Build(4, missionLength: 5f);
        rig.Manager.Level4();
        rig.Press(4);
        Assert.True(rig.Scene(4).IsFinished);
        Assert.Equal(5f, rig.Scene(4).Time);
    }

    [Fact]
    public void Mission_one_skipped_during_the_start_cutscene_leads_into_its_own_cutscene_once()
    {
        // Mission 1 shows button 0 first, because the start cutscene comes before its own; button
        // 1 follows only after the skip.
        var rig = Build(1);
        Assert.True(rig.ButtonShown(0));
        rig.Manager.Start_scene();
        rig.Host.Seconds(3f);
        rig.Press(0);
        Assert.False(rig.ButtonShown(0));
        Assert.True(rig.ButtonShown(1));
        Assert.False(rig.Manager.Instruction_Image!.ActiveSelf);
        Assert.True(rig.Scene(0).IsFinished);
        Assert.True(rig.Scene(1).IsPlaying);
        Assert.False(rig.Manager.StartCut);
        // Seven seconds after Level1 its hand-over runs; at 16 s the start cutscene's routine finds StartCut clear.
        rig.Host.Seconds(7.1f);
        Assert.True(rig.Loading);
        Assert.Equal(1, rig.Adverts);
        // This is 3 + 7.1 + 7 = 17.1 s after the start, beyond the 16 s wake-up. Mission 1's
        // cutscene stands at 7.1 + 6 + 7 = 20.1 of 20 s and so has ended; a restart at 16 s would
        // have left it playing at about 1 s.
        rig.Host.Seconds(7f);
        // Had Level1 run again, mission 1's cutscene would have started over.
        Assert.True(rig.Scene(1).IsFinished);
        Assert.Equal(1, rig.Adverts);
    }

    [Fact]
    public void Mission_one_unskipped_runs_the_start_cutscene_for_sixteen_seconds()
    {
        var rig = Build(1, startSkippable: false);
        rig.Manager.Start_scene();
        // 15.9 s and then 0.2 s more bracket the 16 s wait of the start cutscene.
        rig.Host.Seconds(15.9f);
        Assert.False(rig.Scene(1).IsPlaying);
        rig.Host.Seconds(0.2f);
        Assert.True(rig.Scene(1).IsPlaying);
        // A start cutscene that may not be skipped stays paused where it was.
        Assert.True(rig.Scene(0).IsPaused);
        Assert.InRange(rig.Scene(0).Time, 15.9f, 16.2f);
        // Counted from the change at 16 s, this passes mission 1's own 7 s wait.
        rig.Host.Seconds(7.1f);
        Assert.True(rig.Loading);
    }

    [Fact]
    public void With_cut_clear_only_the_skip_button_ends_a_mission_cutscene()
    {
        var rig = Build(6, cut: false);
        rig.Manager.Level6();
        // Longer than the 20 s film, so neither the 7 s mark nor the film running out may start
        // the load.
        rig.Host.Seconds(30f);
        Assert.False(rig.Loading);
        Assert.True(rig.ButtonShown(6));
        rig.Press(6);
        Assert.True(rig.Loading);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_mission_number_out_of_range_shows_no_skip_button_and_the_cutscene_still_runs(int levelLoad)
    {
        // The values lie just outside 1 to 8 on both sides. Zero must not show the start
        // cutscene's button, although that button has index 0. Which cutscene runs depends on the
        // method called, so Level2 still hands over after 7 s.
        var rig = Build(levelLoad);
        for (int i = 0; i <= 8; i++) Assert.False(rig.ButtonShown(i));
        rig.Manager.Level2();
        rig.Host.Seconds(7.1f);
        Assert.True(rig.Loading);
    }
}
