/*
 * Drives the settings panel through simulated frames and key taps, then tests the binding rules
 * beneath it without a host. Start builds a one-scene host with a pause panel and the settings
 * panel, and Fixture carries them with the data directory, so a test can read the bindings file
 * back as a relaunch would. Panel tests open the panel and choose a tab before acting on its
 * controls. The last two tests call KeyBindings directly on a fresh InputBindings, where conflicts
 * come from the default keys plus what the test assigns.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Settings;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Settings;

/// <summary>The settings panel as a player uses it: opening over a paused panel, tabs, options that store at once,
/// and rebinding with the next key, conflicts and the reset.</summary>
public class SettingsPanelTests
{
    private sealed class Fixture
    {
        public required Host Host { get; init; }
        public required SettingsPanel Panel { get; init; }
        public required SceneObject Pause { get; init; }
        public required string Dir { get; init; }
        public void Frames(int n) => Host.Frames(n);

        /// <summary>
        /// Holds the key for one frame and releases it for another, so the release is seen and a
        /// second tap of the same key counts as a new press.
        /// </summary>
        public void Tap(string key)
        {
            Host.Input.SetKey(key, true);
            Frames(1);
            Host.Input.SetKey(key, false);
            Frames(1);
        }
    }

    /// <summary>
    /// The scene callback fills the captured panel and pause variables while LoadNow runs, which is
    /// why they can be taken as non-null at the end. The extra frame lets the components start
    /// before a test touches them.
    /// </summary>
    private static Fixture Start()
    {
        SettingsPanel? panel = null;
        SceneObject? pause = null;
        var dir = Directory.CreateTempSubdirectory("ridgeline-panel-").FullName;
        var host = new Host(new HostOptions { Seed = 1, DataDir = dir }) { RethrowErrors = true };
        host.Scenes.Register(0, "menu", s =>
        {
            var ui = new UiBuilder(s);
            var canvas = ui.Canvas().Object;
            pause = ui.Panel(canvas, "Pause", UiPlace.Fill()).Object;
            panel = SettingsPanel.Build(ui, canvas);
            panel.ReturnTo = pause;
            // Binds by method name, the way the panel's Close is reached from its back button;
            // nameof keeps the link intact through a rename.
            panel.BackButton.Bind(panel, nameof(SettingsPanel.Close));
        });
        host.Scenes.LoadNow(0);
        host.Frames(1);
        return new Fixture { Host = host, Panel = panel!, Pause = pause!, Dir = dir };
    }

    [Fact]
    public void The_panel_opens_over_the_pause_panel_stores_options_at_once_and_its_back_key_returns()
    {
        var f = Start();
        Assert.False(f.Panel.Object.ActiveSelf);
        f.Panel.Show();
        f.Frames(1);
        Assert.True(f.Panel.Object.ActiveSelf);
        Assert.False(f.Pause.ActiveSelf);

        f.Panel.ShowTab(3);
        Assert.True(f.Panel.Pages[3].ActiveSelf);
        Assert.False(f.Panel.Pages[0].ActiveSelf);
        f.Panel.OffersToggle!.Click();
        // The offers option is on in a fresh store, so a single click stores 0 and the host's ads
        // see the refusal without a save or a further frame.
        Assert.Equal(0, f.Host.Prefs.GetInt("MakerOffers"));
        Assert.True(f.Host.Ads.OffersDeclined);
        f.Panel.FovSlider!.Value = 100f;
        Assert.Equal(100f, f.Host.Prefs.GetFloat("FieldOfView"));

        // Keyboard only: a selector on the Display tab steps with the arrows once it has the focus.
        f.Panel.ShowTab(2);
        f.Host.Ui.Focused = f.Panel.ModeSelector;
        f.Tap("Right");
        Assert.Equal(1, f.Host.Prefs.GetInt("DisplayMode"));
        f.Tap("Enter");
        Assert.Equal(2, f.Host.Prefs.GetInt("DisplayMode"));

        // Escape runs the close path: the panel hides and the object in ReturnTo shows again.
        f.Tap("Escape");
        Assert.False(f.Panel.Object.ActiveSelf);
        Assert.True(f.Pause.ActiveSelf);
    }

    [Fact]
    public void A_binding_takes_the_next_key_shows_its_conflicts_and_survives_a_relaunch()
    {
        var f = Start();
        f.Panel.Show();
        f.Panel.ShowTab(1);
        f.Frames(1);
        // Looks rows up by label. A row owns two cells, row * 2 for the keyboard and row * 2 + 1
        // for the gamepad; for row 4 those would be cells 8 and 9.
        int reload = IndexOf("Reload"), fire = IndexOf("Fire");

        // The key that chose the cell is not the key bound; Escape gives up without changing anything.
        f.Panel.Rebind(reload * 2);
        Assert.NotNull(f.Panel.Listening);
        f.Tap("Escape");
        Assert.Null(f.Panel.Listening);
        Assert.True(f.Panel.Object.ActiveSelf);
        Assert.Equal(["R", "PadX"], f.Host.Input.Bindings.KeysOf("Reload")!);

        f.Panel.Rebind(reload * 2);
        // In a keyboard cell PadB ends the listening, while PadY below is ignored and the cell
        // goes on waiting. K is then taken, and PadX stays in the gamepad slot.
        f.Tap("PadB");
        Assert.Null(f.Panel.Listening);
        f.Panel.Rebind(reload * 2);
        f.Tap("PadY");
        Assert.NotNull(f.Panel.Listening);
        f.Tap("K");
        Assert.Equal(["K", "PadX"], f.Host.Input.Bindings.KeysOf("Reload")!);
        Assert.Equal("K", f.Panel.BindingCells[reload * 2].Object.Find("Label")!.GetComponent<UiText>()!.Text);

        // Fire's gamepad trigger onto Reload's button: both rows show the clash.
        f.Panel.Rebind(fire * 2 + 1);
        f.Tap("PadX");
        Assert.Contains("Reload", f.Panel.BindingConflicts[fire].Text);
        Assert.Contains("Fire", f.Panel.BindingConflicts[reload].Text);

        // Nothing here asks for a save, so finding the new keys on disk shows that rebinding
        // writes the file itself.
        var reread = InputBindings.Load(f.Dir, new DebugLog());
        Assert.Equal(["K", "PadX"], reread.KeysOf("Reload")!);
        // The row labelled "Fire" belongs to the button named Fire1; labels find rows, names find
        // keys.
        Assert.Equal(["MouseLeft", "PadX"], reread.KeysOf("Fire1")!);

        f.Panel.ResetBindings();
        Assert.Equal("", f.Panel.BindingConflicts[fire].Text);
        Assert.Equal(["R", "PadX"], InputBindings.Load(f.Dir, new DebugLog()).KeysOf("Reload")!);

        // The wheel pages through the list.
        f.Host.Input.Wheel = -1f;
        f.Frames(1);
        Assert.Equal(1, f.Panel.BindingPage);
        // Page 1 begins at the action whose index equals the rows per page, so the first visible
        // label is that action's.
        Assert.Equal(KeyBindings.Actions[SettingsPanel.BindingRowsPerPage].Label, f.Panel.BindingLabels[0].Text);
    }

    [Fact]
    public void Rebinding_rules_keep_each_device_in_its_slot_and_only_actions_read_together_conflict()
    {
        var b = new InputBindings();
        var actions = KeyBindings.Actions;
        var forward = actions.First(a => a.Label == "Move forward");
        // A refused key returns false. PadA fails in both slots: the keyboard slot takes no
        // gamepad button, and this movement direction accepts none in its gamepad slot.
        Assert.False(KeyBindings.Assign(b, forward, BindingSlot.Gamepad, "PadA"));
        Assert.False(KeyBindings.Assign(b, forward, BindingSlot.Keyboard, "PadA"));
        Assert.True(KeyBindings.Assign(b, forward, BindingSlot.Keyboard, "Up"));
        // Moving forward is the positive side of an axis and not a button, so the new key is read
        // from AxisOf.
        Assert.Equal(["Up"], b.AxisOf("MoveY")!.Positive);
        // Jump and the menus' confirm share gamepad A by default: they are never read at the same time.
        Assert.Empty(KeyBindings.Conflicts(b, actions.First(a => a.Name == "Jump"), BindingSlot.Gamepad));
        var back = actions.First(a => a.Name == "Back");
        Assert.True(KeyBindings.Assign(b, back, BindingSlot.Keyboard, "Enter"));
        Assert.Equal(["Confirm (menus)"], KeyBindings.Conflicts(b, back, BindingSlot.Keyboard).Select(a => a.Label));
        // The new keyboard key replaces the keyboard part alone; both gamepad buttons stay behind
        // it.
        Assert.Equal(["Enter", "PadB", "PadBack"], b.KeysOf("Back")!);
        Assert.Equal(30, actions.Count);
    }

    [Fact]
    public void No_default_key_or_button_clashes_and_every_button_has_a_row()
    {
        var b = new InputBindings();
        var actions = KeyBindings.Actions;
        // Compares by name from the bindings' side, so a button added there without a row in the
        // actions list fails here.
        Assert.DoesNotContain(b.Buttons.Keys, name => !actions.Any(a => a.Name == name));
        foreach (var a in actions)
            foreach (var slot in (BindingSlot[])[BindingSlot.Keyboard, BindingSlot.Gamepad])
                Assert.True(KeyBindings.Conflicts(b, a, slot).Count == 0, $"{a.Label} clashes on the {slot}");
        // The wheel steps the scope's range while it shows, and switches weapons otherwise.
        var up = actions.First(a => a.Name == "RangeUp");
        Assert.Contains("WheelUp", KeyBindings.KeysOf(b, up));
        // R is Reload's default key, so moving RangeUp onto it must report a clash, although
        // sharing the wheel with weapon switching does not.
        Assert.True(KeyBindings.Assign(b, up, BindingSlot.Keyboard, "R"));
        Assert.Equal(["Reload"], KeyBindings.Conflicts(b, up, BindingSlot.Keyboard).Select(a => a.Label));
    }

    /// <summary>
    /// Throws for an unknown label, so a renamed row stops the test here and cannot lead it to a
    /// wrong cell.
    /// </summary>
    private static int IndexOf(string label)
    {
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
            if (KeyBindings.Actions[i].Label == label) return i;
        throw new ArgumentException(label);
    }
}
