/*
 * Drives GameController through clears, game overs, pauses, restarts and exits, and checks the
 * panels, stored preferences, adverts, timer and clock scale that result. Playing supplies a
 * mission already past its intro; a test then counts kills, sets isGameOver or calls a button
 * method, and steps the host until the delayed reaction has had time to run. The controller
 * instance, the clear flag and the clear count are static, so f.Game has to be read again after a
 * restart: it then gives the new scene's controller.
 */
using Ridgeline.Game.Mission;

namespace Ridgeline.Tests.Mission;

public class GameControllerTests
{
    /// <summary>
    /// Ends the intro straight away, so the level timer runs from the test's first step. The prefs
    /// callback is applied before the scene loads, so the controller starts with those values.
    /// </summary>
    private static MissionFixture Playing(int mission, Action<Ridgeline.Engine.Preferences>? prefs = null)
    {
        var f = MissionFixture.Start(mission, prefs: prefs);
        f.Game.Skip();
        return f;
    }

    [Fact]
    public void A_clear_pays_five_per_kill_once_shows_the_panel_and_keeps_time_running()
    {
        using var f = Playing(2, p => p.SetInt("Cash", 10));
        f.Seconds(1.5f);
        // Mission 2 clears at six kills, but the clear is only noticed in the next frame, so the
        // seventh is paid too: 7 kills at 5 each make 35, and the 10 already stored bring it to
        // 45.
        f.Kill(7);
        f.Frames(1);
        Assert.True(GameController.islevelCleared);
        f.Seconds(2.1f);
        Assert.Equal(45, f.Host.Prefs.GetInt("Cash"));
        Assert.True(f.Shown(f.Game.Level_ClearedDialodge));
        Assert.False(f.Shown(f.Game.Game_Play));
        Assert.Equal("35", f.Game.gameScoreDisplay!.Text);
        Assert.Equal("7", f.Game.Kills_text!.Text);
        Assert.True(f.Host.Log.Contains("45"));
        // Five more seconds would expose a second payment, or a clock stop like the one that
        // follows a game over.
        f.Seconds(5f);
        Assert.Equal(45, f.Host.Prefs.GetInt("Cash"));
        Assert.Equal(1, GameController.levelCount);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Equal(2, f.Host.Prefs.GetInt("LockLevel"));
    }

    [Fact]
    public void Every_second_clear_asks_for_a_rating_until_the_player_has_rated()
    {
        // levelCount lives across scene loads: clears 1 to 4 of one launch.
        using var f = Playing(2);
        var shown = new List<string>();
        for (int clear = 1; clear <= 4; clear++)
        {
            // The first pass plays the scene the fixture loaded. Later passes reload it, and the
            // second's wait lets the new controller take over before Skip is called on it.
            if (clear > 1)
            {
                f.Game.restart();
                f.Seconds(1f);
                f.Game.Skip();
            }
            f.Kill(6);
            f.Seconds(2.2f);
            // The rating panel is tested first, so a clear that showed both panels would be noted
            // as rate and fail where cleared is expected.
            shown.Add(f.Shown(f.Game.Rateus_Panel) ? "rate" : f.Shown(f.Game.Level_ClearedDialodge) ? "cleared" : "none");
            if (clear == 2)
            {
                f.Game.RateUs();
                Assert.True(f.Shown(f.Game.Level_ClearedDialodge));
                Assert.False(f.Shown(f.Game.Rateus_Panel));
                // This key is why the fourth clear, though an even one, ends on the cleared panel
                // in the expected list.
                Assert.True(f.Host.Prefs.HasKey("isttime"));
            }
        }
        Assert.Equal(["cleared", "rate", "cleared", "cleared"], shown);
    }

    [Fact]
    public void Not_now_closes_the_prompt_onto_the_cleared_panel_and_asks_again_two_clears_later()
    {
        using var f = Playing(3);
        // Presets the count as if one clear had gone before, so the clear below is the second and
        // brings up the prompt.
        GameController.levelCount = 1;
        f.Kill(7);
        f.Seconds(2.2f);
        Assert.True(f.Shown(f.Game.Rateus_Panel));
        Assert.False(f.Shown(f.Game.Level_ClearedDialodge));
        f.Game.NOtNow();
        Assert.True(f.Shown(f.Game.Level_ClearedDialodge));
        Assert.False(f.Host.Prefs.HasKey("isttime"));
    }

    [Fact]
    public void One_video_advert_per_mission_run_shared_by_clear_and_game_over()
    {
        using var f = Playing(2);
        f.Seconds(1.2f);
        Assert.True(f.Host.Ads.VideoReady);
        f.Kill(6);
        f.Seconds(2.2f);
        Assert.Equal(1, f.Host.Ads.VideosShown);
        // Raised in the same run, after its advert was spent on the clear: the game over panel
        // still comes, but the count stays at 1.
        f.Game.isGameOver = true;
        f.Seconds(2.2f);
        Assert.True(f.Shown(f.Game.Game_overDialodge));
        Assert.Equal(1, f.Host.Ads.VideosShown);

        // No advert ready at the end: none is shown, and none is offered again in that run.
        f.Game.restart();
        f.Seconds(1f);
        f.Host.Ads.VideoReady = false;
        f.Game.isGameOver = true;
        f.Seconds(2.2f);
        // The advert turns ready only after the panel's moment has passed, so a late retry would
        // raise the count to 2.
        f.Host.Ads.VideoReady = true;
        f.Game.restart();
        f.Seconds(1f);
        Assert.Equal(1, f.Host.Ads.VideosShown);
    }

    [Fact]
    public void Game_over_shows_the_panel_and_stops_time_a_second_later_with_the_failed_tune_once()
    {
        using var f = Playing(4);
        f.Seconds(0.5f);
        f.Game.isGameOver = true;
        float raised = f.Host.Clock.Time;
        while (!f.Shown(f.Game.Game_overDialodge)) f.Frames(1);
        float shownAt = f.Host.Clock.Time;
        // The answer to the flag comes somewhere between one and about two seconds later, so the
        // test waits for the panel itself and measures the clock stop from there.
        Assert.InRange(shownAt - raised, 1f, 2.05f);
        Assert.False(f.Shown(f.Game.Game_Play));
        Assert.Equal("failed", f.Game.bgMusic!.Clip!.Name);
        // The controller lowers the flag once it has acted on it, so one game over is not handled
        // twice.
        Assert.False(f.Game.isGameOver);
        // The clock still runs 0.95 s after the panel and has stopped at 1.05 s, which pins the
        // delay to one second within 0.05 s.
        f.Seconds(0.95f);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.Seconds(0.1f);
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        float stoppedAt = f.Host.Clock.Time;
        // Seconds goes on stepping frames with the scale at 0, so an unchanged Time shows that the
        // stop holds.
        f.Seconds(3f);
        Assert.Equal(stoppedAt, f.Host.Clock.Time);
    }

    [Fact]
    public void Restart_after_game_over_plays_the_same_mission_again_with_time_running()
    {
        using var f = Playing(5);
        f.Kill(3);
        f.Game.isGameOver = true;
        // The panel takes up to 2.05 s and the clock stop one second more, so 4 s is past both.
        f.Seconds(4f);
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        var before = f.Game;
        f.Game.restart();
        // Checked before another frame runs: restart itself has to set the scale back, not the
        // scene it loads.
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.Seconds(1f);
        Assert.NotSame(before, f.Game);
        Assert.Equal(1, f.Host.Scenes.CurrentIndex);
        Assert.Equal(5, f.Level.levelnum);
        Assert.Equal(0, f.Level.Enemy_count);
        Assert.Equal(0, f.Game.Kills);
        Assert.True(f.Level.Levels[4]!.ActiveSelf);
        Assert.Equal(5, f.Host.Prefs.GetInt("LevelLoad"));
    }

    [Fact]
    public void Pause_mutes_and_stops_time_and_resume_starts_it_again()
    {
        using var f = Playing(2);
        // The key is down for a single frame and released before the checks, so the later P press
        // is a separate toggle.
        f.Host.Input.SetKey("Escape", true);
        f.Frames(1);
        f.Host.Input.SetKey("Escape", false);
        Assert.True(f.Shown(f.Game.PausePanel));
        Assert.False(f.Shown(f.Game.Game_Play));
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.Equal(0f, f.Host.Audio.ListenerVolume);
        Assert.False(f.Game.bgMusic!.Enabled);
        Assert.Equal(1, f.Host.Ads.InterstitialsShown);
        f.Frames(2);
        f.Host.Input.SetKey("P", true);
        f.Frames(1);
        Assert.False(f.Shown(f.Game.PausePanel));
        Assert.True(f.Shown(f.Game.Game_Play));
        Assert.Equal(1f, f.Host.Clock.TimeScale);
    }

    // Leaving the pause (or the mission) brings the listener back to the stored sound volume, with music on or off;
    // the music's switch alone decides whether the music comes back. No stored volume (or the first start's int) is full.
    [Theory]
    [InlineData("Resume", 0, 0.6f, 0.6f, true)]
    [InlineData("Resume", 1, 0.6f, 0.6f, false)]
    [InlineData("restart", 0, 0.3f, 0.3f, true)]
    [InlineData("restart", 1, 0.3f, 0.3f, false)]
    [InlineData("Menu", 0, 0.6f, 0.6f, true)]
    [InlineData("Menu", 1, null, 1f, false)]
    [InlineData("next", 0, null, 1f, true)]
    [InlineData("next", 1, 0f, 0f, false)]
    public void Leaving_the_pause_restores_the_stored_sound_volume_whatever_the_music_switch(string button, int music, float? stored, float volume, bool musicEnabled)
    {
        using var f = Playing(2, p =>
        {
            p.SetInt("Music", music);
            // A null row stores an int under the key, so the key exists without a float and full
            // volume is expected. A stored 0f is a real choice and must stay silent.
            if (stored is float v) p.SetFloat("Sound", v);
            else p.SetInt("Sound", 0);
        });
        f.Game.Pause();
        Assert.Equal(0f, f.Host.Audio.ListenerVolume);
        // The button is found by name, so renaming one of these public methods breaks its rows at
        // run time, not at compile time. No frame runs before the checks, so the call itself must
        // restore the sound.
        typeof(GameController).GetMethod(button)!.Invoke(f.Game, null);
        Assert.Equal(volume, f.Host.Audio.ListenerVolume);
        Assert.Equal(musicEnabled, f.Game.bgMusic!.Enabled);
    }

    // The old scene runs on while the next one loads; the clock stop it had pending must not reach the new mission.
    [Theory]
    [InlineData("restart", 1)]
    [InlineData("next", 0)]
    public void Leaving_between_the_game_over_panel_and_the_clock_stop_leaves_time_running(string button, int scene)
    {
        using var f = Playing(4);
        f.Game.isGameOver = true;
        while (!f.Shown(f.Game.Game_overDialodge)) f.Frames(1);
        // At 0.8 s after the panel the one-second stop is still pending; the 2 s after the button
        // carry the clock past the moment it was due.
        f.Seconds(0.8f);
        typeof(GameController).GetMethod(button)!.Invoke(f.Game, null);
        f.Seconds(2f);
        Assert.Equal(scene, f.Host.Scenes.CurrentIndex);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
    }

    [Fact]
    public void Next_raises_the_level_selection_request_and_loads_the_menu()
    {
        using var f = Playing(2);
        f.Kill(6);
        f.Seconds(2.2f);
        f.Game.next();
        Assert.True(Ridgeline.Game.Menu.Gamemanager.isLevel);
        // The loading picture must be up at once, while the menu becomes the current scene only
        // within the next second.
        Assert.True(f.Shown(f.Game.loadingBG));
        f.Seconds(1f);
        Assert.Equal(0, f.Host.Scenes.CurrentIndex);
        Assert.True(GameController.islevelCleared);
    }

    [Fact]
    public void Level_timer_runs_from_the_end_of_the_intro_and_stops_at_the_clear()
    {
        using var f = MissionFixture.Start(2);
        f.Seconds(5f);
        Assert.Equal("00:00", f.Game.levelTime);
        f.Game.Skip();
        // 65.5 s from Skip read 01:05, since only whole seconds show; the spare half second keeps
        // the check away from a change of digit.
        f.Seconds(65.5f);
        Assert.Equal("01:05", f.Game.levelTime);
        Assert.Equal("01:05", f.Game.LevelTimerText!.Text);
        f.Kill(6);
        // A timer that ran on through these 3 s would read about 01:08.
        f.Seconds(3f);
        Assert.Equal("01:05", f.Game.levelTime);
        Assert.Equal("01:05", f.Game.ClearedTimeText!.Text);

        // Without an intro panel the timer starts by itself, so 2.5 s give 2 whole seconds. This
        // scene takes over the static instance, so f.Game no longer gives the first controller
        // from here on.
        using var noIntro = MissionFixture.Start(3, introPanel: false);
        noIntro.Seconds(2.5f);
        Assert.Equal(2, noIntro.Game.secs);
    }
}
