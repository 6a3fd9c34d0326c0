/*
 * Drives the menu controller through its public button handlers and checks the preferences it
 * stores, the panels it leaves showing and the scene it starts to load. Each test builds its own
 * scene with MenuFixture.Start, whose callback writes preferences before the scene loads, so they
 * act as an earlier session's save. Loading scene 0 again stands for a return to the menu: the
 * scene is rebuilt while the preferences stay. Waits are simulated by advancing frames or seconds
 * on the host.
 */
using Ridgeline.Game.Menu;
using Ridgeline.Game.State;
using Ridgeline.Tests.Engine;
using Xunit;

namespace Ridgeline.Tests.Menu;

public class GamemanagerTests
{
    [Fact]
    public void The_first_start_writes_the_defaults_that_are_missing_and_keeps_the_players_choices_until_the_claim()
    {
        using var f = MenuFixture.Start();
        var prefs = f.Host.Prefs;
        Assert.Equal(2, prefs.GetInt("currentWeapon"));
        // The type is checked as well as the value, because the player's later choice is stored
        // under this same key as a float.
        Assert.Equal(("int", 0), (prefs.TypeOf("Sound"), prefs.GetInt("Sound")));
        Assert.Equal(0, prefs.GetInt("Music"));
        Assert.Equal(1, prefs.GetInt("AutoFire"));
        Assert.False(prefs.HasKey("Cash"));
        Assert.True(MenuFixture.Shown(f.Menu.Claimpanel));
        Assert.False(f.Menu.Loading!.ActiveSelf);
        Assert.False(f.Menu.gunsobject!.ActiveSelf);

        // Closed without claiming; meanwhile the player turned the sound down and auto-fire off.
        f.Menu.Close_claim();
        // The key changes from an int to a float here. The next start must count it as present
        // whatever its type, or it would write the default 0 over 0.3.
        prefs.SetFloat("Sound", 0.3f);
        prefs.SetInt("AutoFire", 0);
        f.Host.Scenes.LoadNow(0);
        f.Frames(1);
        Assert.True(MenuFixture.Shown(f.Menu.Claimpanel));
        Assert.Equal(0.3f, prefs.GetFloat("Sound", 1f));
        Assert.Equal(0, prefs.GetInt("AutoFire"));

        // Claimed with cash earned meanwhile: the balance becomes 25, and the next start shows the hint instead.
        prefs.SetInt("Cash", 40);
        // Claim sets the balance and does not add to it: 40 becomes 25, not 65. It also sets
        // FirstTime to 1, which makes the next start skip the claim panel.
        f.Menu.Claim();
        Assert.Equal((25, 1), (prefs.GetInt("Cash"), prefs.GetInt("FirstTime")));
        Assert.False(MenuFixture.Shown(f.Menu.Claimpanel));
        Assert.False(MenuFixture.Shown(f.Menu.ClaimButton));
        f.Host.Scenes.LoadNow(0);
        f.Frames(1);
        Assert.False(MenuFixture.Shown(f.Menu.Claimpanel));
        Assert.True(MenuFixture.Shown(f.Menu.arrow));
        Assert.True(f.Menu.Transparent_img!.Enabled);
        Assert.True(MenuFixture.Shown(f.Menu.buyArrow_image));
    }

    [Fact]
    public void A_return_from_next_opens_the_level_selection_once_with_its_click()
    {
        using var f = MenuFixture.Start(isLevel: true);
        Assert.True(MenuFixture.Shown(f.Menu.LevelSelection));
        Assert.False(MenuFixture.Shown(f.Menu.MainMenu));
        // The start that reads the flag also clears it. If it stayed set, the second load below
        // would open the level selection again instead of the main menu.
        Assert.False(Gamemanager.isLevel);
        Assert.Equal(1, f.Host.Ads.InterstitialsShown);
        f.Host.Scenes.LoadNow(0);
        f.Frames(1);
        Assert.True(MenuFixture.Shown(f.Menu.MainMenu));
        Assert.False(MenuFixture.Shown(f.Menu.LevelSelection));
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_quit_without_a_click_and_nothing_elsewhere()
    {
        // With FirstTime already 1 the claim panel stays out of the way, so the main menu is what
        // Escape acts on.
        using var f = MenuFixture.Start(p => p.SetInt("FirstTime", 1));
        f.Frames(10);
        int sounds = f.Sounds;
        f.Menu.Play();
        f.Host.Input.SetKey("Escape", true);
        f.Frames(2);
        Assert.False(MenuFixture.Shown(f.Menu.quitDialog));
        f.Menu.BackLevel();
        // The key has been down since before BackLevel. The dialog still opens, so a held key is
        // enough and no fresh press is needed once the main menu is back.
        f.Frames(2);
        Assert.True(MenuFixture.Shown(f.Menu.quitDialog));
        Assert.False(MenuFixture.Shown(f.Menu.MainMenu));
        f.Host.Input.SetKey("Escape", false);
        f.Menu.NoExit();
        Assert.True(MenuFixture.Shown(f.Menu.MainMenu));
        Assert.True(f.Sounds > sounds);
    }

    [Fact]
    public void Quit_stores_its_own_sensitivity_saves_and_asks_to_quit()
    {
        using var f = MenuFixture.Start();
        f.Menu.Sens = 4.5f;
        f.Menu.Quit();
        // The fallback of 3 differs from the 4.5 set above, so a key that was never written would
        // fail here.
        Assert.Equal(4.5f, f.Host.Prefs.GetFloat("Sensitivity", 3f));
        Assert.True(f.Host.QuitRequested);
    }

    /// <summary>
    /// LockLevel counts the marks lifted from the front and is held to 0 to 7. A value of 3 hides
    /// marks 0 to 2 and leaves 4 showing; 8 acts like 7, and -2 acts like 0.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(3, 4)]
    [InlineData(7, 0)]
    [InlineData(8, 0)]
    [InlineData(-2, 7)]
    public void The_lock_marks_lift_as_far_as_the_latest_first_clear(int lockLevel, int marksShown)
    {
        using var f = MenuFixture.Start(p => p.SetInt("LockLevel", lockLevel));
        Assert.Equal(marksShown, f.Menu.LockLevels.Count(MenuFixture.Shown));
        // With 4 marks shown the condition is i >= 3, so the marks still showing must be the last
        // ones and not just the right number.
        for (int i = 0; i < 7; i++) Assert.Equal(i >= 7 - marksShown, MenuFixture.Shown(f.Menu.LockLevels[i]));
    }

    [Fact]
    public void A_card_stores_its_mission_starts_its_animation_and_hands_over_two_seconds_later_once()
    {
        using var f = MenuFixture.Start();
        f.Menu.Play();
        f.Menu.LevelS(7);
        // Cards count from 0 and the stored mission from 1, so card 7 stores 8.
        Assert.Equal(8, f.Host.Prefs.GetInt("LevelLoad"));
        Assert.True(MenuFixture.Shown(f.Menu.Loading_bar_Level[7]));
        // A second card in the wait changes nothing.
        f.Menu.LevelS(2);
        Assert.Equal(8, f.Host.Prefs.GetInt("LevelLoad"));
        Assert.False(MenuFixture.Shown(f.Menu.Loading_bar_Level[2]));
        // Nor does going back: the mission is on its way.
        f.Menu.BackLevel();
        Assert.False(MenuFixture.Shown(f.Menu.MainMenu));
        // The checks at 1.9 and 2.1 seconds bracket the two-second wait.
        f.Seconds(1.9f);
        Assert.False(MenuFixture.Shown(f.Menu.Loading));
        f.Seconds(0.2f);
        Assert.True(MenuFixture.Shown(f.Menu.Loading));
        Assert.True(MenuFixture.Shown(f.Menu.cut_sceneManager));
        Assert.False(MenuFixture.Shown(f.Menu.LevelSelection));
        // No cutscene player in this scene: the mission scene loads at once.
        Assert.Equal(1, f.Host.Scenes.Loading?.Index);
    }

    /// <summary>
    /// The cards run from 0 to 7, so 8 and -1 are the nearest indexes outside the range on either
    /// side.
    /// </summary>
    [Fact]
    public void A_card_out_of_range_only_sounds()
    {
        using var f = MenuFixture.Start();
        int sounds = f.Sounds;
        f.Menu.LevelS(8);
        f.Menu.LevelS(-1);
        Assert.Equal(sounds + 2, f.Sounds);
        Assert.False(f.Host.Prefs.HasKey("LevelLoad"));
        // Runs past the two-second wait, to show that neither call left a delayed hand-over
        // behind.
        f.Seconds(2.5f);
        Assert.Null(f.Host.Scenes.Loading);
    }

    [Fact]
    public void The_strip_steps_between_its_seven_stops_and_leaves_values_no_row_holds()
    {
        float[] stops = [0f, 0.167f, 0.338f, 0.505f, 0.675f, 0.841f, 0.99f];
        float v = 0f;
        // The result goes back into v, so each step starts from the value the last one returned.
        // The comparison is exact, so StepValue has to return these very constants.
        for (int i = 1; i < stops.Length; i++) Assert.Equal(stops[i], v = Gamemanager.StepValue(v, next: true));
        Assert.Equal(0.99f, Gamemanager.StepValue(0.99f, next: true));
        for (int i = stops.Length - 2; i >= 0; i--) Assert.Equal(stops[i], v = Gamemanager.StepValue(v, next: false));
        // A bar dragged to its very end, beyond the last stop, still steps back to 0.841.
        Assert.Equal(0.841f, Gamemanager.StepValue(1f, next: false));
        // Between the previous table's rows (0.339 to 0.4) and in the narrow gaps of the next table: no step.
        Assert.Equal(0.35f, Gamemanager.StepValue(0.35f, next: false));
        Assert.Equal(0.1655f, Gamemanager.StepValue(0.1655f, next: true));
        Assert.Equal(0.995f, Gamemanager.StepValue(0.995f, next: true));

        using var f = MenuFixture.Start();
        f.Menu.levelScrollbar!.Value = 0.35f;
        f.Menu.Scrol_Prev_level();
        Assert.Equal(0.35f, f.Menu.levelScrollbar.Value);
        f.Menu.Scrol_Next_level();
        // The same 0.35 that has no step back does have a step forward, so the two directions do
        // not share their ranges.
        Assert.Equal(0.505f, f.Menu.levelScrollbar.Value);
    }
}
