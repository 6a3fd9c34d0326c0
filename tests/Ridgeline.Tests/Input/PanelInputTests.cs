using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes;
using Ridgeline.Game.State;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Input;

/// <summary>
/// The pointer and the keys in the real mission scene, driven the way the window drives them (device keys and the
/// mouse position, not the console's click): panels take the pointer and keep play from reading anything, a quick
/// press counts once, a click on a button never reaches the weapon, and the advert card holds the back key.
/// </summary>
public class PanelInputTests
{
    private static Host StartMission()
    {
        var host = new Host(new HostOptions { Seed = 3 }) { RethrowErrors = true };
        SceneCatalog.RegisterAll(host);
        host.Prefs.SetInt(SaveKeys.LevelLoad, 1);
        host.Scenes.LoadNow(MissionScene.Index);
        host.Frames(2);
        return host;
    }

    private static void Tap(Host host, string key)
    {
        host.Input.SetKey(key, true);
        host.Input.SetKey(key, false);
        host.Frames(1);
    }

    /// <summary>A quick click (press and release before one frame) at a button's centre, found as the window finds it.</summary>
    private static void ClickAt(Host host, string path)
    {
        var o = host.Scene.Find(path) ?? throw new InvalidOperationException(path);
        var elements = new List<UiElement>();
        UiLayout.Arrange(host.Scene, host.Ui.ScreenWidth, host.Ui.ScreenHeight, elements);
        host.Input.MousePosition = elements.Single(e => e.Object == o).Box.Center;
        Assert.Same(o.GetComponent<UiControl>(), host.Ui.HitTest(host.Input.MousePosition));
        Tap(host, "MouseLeft");
    }

    private static bool Shown(Host host, string path) => host.Scene.Find(path)!.ActiveInHierarchy;

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("PadA")]
    [InlineData("MouseLeft")]
    public void The_briefing_starts_with_a_quick_click_enter_space_or_a_and_nothing_reaches_play_meanwhile(string key)
    {
        using var host = StartMission();
        var look = host.Scene.FindComponent<LookControl>()!;
        var rifle = host.Scene.FindComponent<WeaponSet>()!;
        Assert.True(host.Input.PanelOpen);
        Assert.False(host.Input.PointerCaptured);
        float yaw = look.Yaw;
        host.Input.MouseDelta = new Vector2(300f, 0f);
        host.Input.SetKey("W", true);
        host.Frames(10);
        host.Input.SetKey("W", false);
        Assert.Equal(yaw, look.Yaw);

        host.Input.MousePosition = new Vector2(100f, 100f);
        Tap(host, key);
        Assert.False(Shown(host, "Canvas/CutScenePanel"));
        Assert.True(Shown(host, "Canvas/Game_Play"));
        host.Frames(1);
        Assert.False(host.Input.PanelOpen);
        Assert.True(host.Input.PointerCaptured);
        Assert.Equal(0, rifle.Current?.ShotsFired ?? 0);
    }

    [Fact]
    public void A_quick_click_fires_once_in_play_and_a_click_on_the_pause_panel_never_fires()
    {
        using var host = StartMission();
        host.Scene.FindComponent<PlayerHealth>()!.HitPoints = 1e6f;
        Tap(host, "Enter");
        host.Seconds(1.5f);
        var rifle = host.Scene.FindComponent<WeaponSet>()!.Current!;
        Tap(host, "MouseLeft");
        host.Frames(1);
        Assert.Equal(1, rifle.ShotsFired);

        host.Game().Pause();
        host.Frames(1);
        host.Seconds(5.5f);
        Assert.Null(host.Ads.Showing);
        Assert.True(host.Input.PanelOpen);
        host.Input.MousePosition = new Vector2(20f, 20f);
        Tap(host, "MouseLeft");
        ClickAt(host, "Canvas/PausePanel/Resume");
        Assert.Equal(1f, host.Clock.TimeScale);
        host.Seconds(0.5f);
        Assert.Equal(1, rifle.ShotsFired);
    }

    [Fact]
    public void The_advert_card_takes_escape_first_and_closes_at_once()
    {
        using var host = StartMission();
        // A player who has cleared mission 1 before: his pause may bring a card.
        host.Prefs.SetInt(SaveKeys.FirstClearKey(1), 1);
        Tap(host, "Enter");
        host.Frames(3);
        Tap(host, "Escape");
        Assert.True(Shown(host, "Canvas/PausePanel"));
        host.Frames(1);
        Assert.NotNull(host.Ads.Showing);

        // The key closes the card at once; the pause panel behind it stays and time stays stopped.
        Tap(host, "PadB");
        host.Frames(1);
        Assert.Null(host.Ads.Showing);
        Assert.True(Shown(host, "Canvas/PausePanel"));
        Assert.Equal(0f, host.Clock.TimeScale);
        Tap(host, "Escape");
        Assert.False(Shown(host, "Canvas/PausePanel"));
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Fact]
    public void The_gamepads_play_buttons_never_press_the_head_up_displays_pause_button()
    {
        using var host = StartMission();
        Tap(host, "Enter");
        host.Frames(3);
        // The d-pad (the scope's range, prone, lean) and then A (jump), as a player does in a fight.
        foreach (var pad in (string[])["PadUp", "PadDown", "PadLeft", "PadRight"])
        {
            Tap(host, pad);
            Tap(host, "PadA");
            host.Frames(2);
            Assert.Null(host.Ui.Focused);
            Assert.False(Shown(host, "Canvas/PausePanel"), pad);
            Assert.Equal(1f, host.Clock.TimeScale);
        }
    }

    [Fact]
    public void A_new_player_pausing_his_first_mission_sees_no_advert()
    {
        using var host = StartMission();
        Tap(host, "Enter");
        host.Frames(3);
        Tap(host, "Escape");
        host.Frames(1);
        Assert.True(Shown(host, "Canvas/PausePanel"));
        Assert.Null(host.Ads.Showing);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Losing_the_focus_in_play_pauses_unless_the_switch_is_off(int? stored, bool pauses)
    {
        using var host = StartMission();
        if (stored is int v) host.Prefs.SetInt(SaveKeys.PauseOnFocusLoss, v);
        host.Input.HasFocus = false;
        host.Frames(5);
        // The briefing is no play: nothing pauses under it.
        Assert.False(Shown(host, "Canvas/PausePanel"));
        host.Input.HasFocus = true;
        Tap(host, "Enter");
        host.Input.HasFocus = false;
        host.Frames(2);
        Assert.Equal(pauses, Shown(host, "Canvas/PausePanel"));
        Assert.Equal(pauses ? 0f : 1f, host.Clock.TimeScale);
    }

    [Fact]
    public void A_press_and_release_before_a_frame_count_as_one_press()
    {
        using var host = TestHost.Create(_ => { });
        host.Input.SetKey("MouseLeft", true);
        host.Input.SetKey("MouseLeft", false);
        host.Step(TestHost.Frame);
        Assert.True(host.Input.ButtonPressed(KitInput.Fire));
        Assert.True(KitInput.Held(host.Input, KitInput.Fire));
        Assert.False(host.Input.IsButtonHeld(KitInput.Fire));
        host.Input.EndFrame();
        host.Step(TestHost.Frame);
        Assert.False(host.Input.ButtonPressed(KitInput.Fire));
        Assert.False(KitInput.Held(host.Input, KitInput.Fire));
    }
}

internal static class PanelInputHostExtensions
{
    public static GameController Game(this Host host) => host.Scene.FindComponent<GameController>()!;
}
