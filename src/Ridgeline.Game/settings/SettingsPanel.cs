using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Settings;

/// <summary>
/// The settings panel: one dialog with four tabs (Sound, Controls, Display, Game) over the <see cref="VolumeControl"/>
/// sliders and toggle and the desktop options. Sliders show their values and the three level images sit beside
/// theirs; every control works with the mouse, the keyboard (Tab, arrows, Enter) and a gamepad (d-pad, A). The
/// Controls tab rebinds every action of the bindings file: a cell listens for the next key, a conflict is shown on
/// the row, and the bindings can go back to their defaults. The volumes and the sensitivity follow their own rules
/// (the look sensitivity reaches a mission at its next start); the options apply at once.
/// </summary>
/// <remarks>
/// Building it: <c>var settings = SettingsPanel.Build(ui, canvas);</c> makes the panel hidden under the canvas and the
/// <see cref="VolumeControl"/> on an object of its own that carries the music (pass the scene's music source instead,
/// as the mission does, to have the panel drive it). The caller shows and hides <c>settings.Object</c> (the menu
/// keeps it as <c>settingsPanel</c>) and binds <see cref="BackButton"/> (the menu to <c>BackSetting</c>), or calls
/// <see cref="Open"/> with the panel to return to (the mission's pause panel), whose back closes the settings.
/// </remarks>
public sealed class SettingsPanel : Component
{
    public const float Width = 1040f;
    public const float Height = 660f;
    public const int BindingRowsPerPage = 7;

    public static readonly string[] TabNames = ["Sound", "Controls", "Display", "Game"];

    private static readonly Color Shade = Color.FromHex("#0B0E09C8");
    private static readonly Color TabOn = Color.FromHex("#6B5A2C");

    /// <summary>The sound, sensitivity and auto-fire controls of the panel.</summary>
    public VolumeControl Volume { get; private set; } = null!;

    /// <summary>The panel's back button (bind it, or let <see cref="Open"/> make it close the panel).</summary>
    public UiButton BackButton { get; private set; } = null!;

    /// <summary>Shown again when the panel closes (the mission's pause panel); null when the caller handles back.</summary>
    public SceneObject? ReturnTo { get; set; }

    /// <summary>The tab shown, 0 to 3.</summary>
    public int Tab { get; private set; }

    public UiButton[] Tabs { get; private set; } = [];
    public SceneObject[] Pages { get; private set; } = [];

    // ---- option controls ----
    public UiSlider? ScopedSlider { get; private set; }
    public UiSlider? FovSlider { get; private set; }
    public UiSlider? CrosshairSlider { get; private set; }
    public UiToggle? InvertToggle { get; private set; }
    public UiToggle? VSyncToggle { get; private set; }
    public UiToggle? FpsToggle { get; private set; }
    public UiToggle? FocusToggle { get; private set; }
    public UiToggle? CaptionsToggle { get; private set; }
    public UiToggle? OffersToggle { get; private set; }
    public OptionSelector? ModeSelector { get; private set; }
    public OptionSelector? ResolutionSelector { get; private set; }
    public OptionSelector? CapSelector { get; private set; }
    public OptionSelector? ColourSelector { get; private set; }
    public UiImage? ColourSwatch { get; private set; }

    private readonly List<(UiSlider Slider, UiText Text, Func<float, string> Format)> values = new();
    private readonly float[] shownValues = new float[8];

    // ---- bindings ----
    public UiText[] BindingLabels { get; private set; } = [];
    public UiButton[] BindingCells { get; private set; } = [];
    public UiText[] BindingConflicts { get; private set; } = [];
    public UiText? PageText { get; private set; }
    public UiText? BindingHint { get; private set; }

    /// <summary>Page of the binding list shown.</summary>
    public int BindingPage { get; private set; }

    public static int BindingPages => (KeyBindings.Actions.Count + BindingRowsPerPage - 1) / BindingRowsPerPage;

    /// <summary>The action and slot waiting for its next key, or null.</summary>
    public (BoundAction Action, BindingSlot Slot)? Listening { get; private set; }

    private long listenFrom;

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>; see the remarks for how to place it.</summary>
    public static SettingsPanel Build(UiBuilder ui, SceneObject parent, AudioSource? music = null)
    {
        var scene = ui.Scene;
        var theme = ui.Theme;
        var shade = ui.Image(parent, "SettingsPanel", UiPlace.Fill(), Shade);
        var panel = shade.Object.AddComponent<SettingsPanel>();
        var box = ui.Panel(shade.Object, "Box", UiPlace.At(UiAnchor.Center, 0f, 0f, Width, Height)).Object;
        ui.Image(box, "Stripe", UiPlace.Band(0f, 6f), theme.Accent);
        ui.Text(box, "Title", UiPlace.At(UiAnchor.Top, 0f, 18f, Width - 40f, 46f), "SETTINGS", 36f, TextAlign.Center, theme.Text, bold: true);

        // The panel's volume controls live on an object that is always there, so the music plays and the store is
        // written every frame while the panel is hidden.
        var holder = music?.Object ?? scene.CreateObject("Settings Music");
        if (music == null)
        {
            var source = holder.AddComponent<AudioSource>();
            source.Clip = SoundBank.MusicLoop;
            source.Loop = true;
        }
        var volume = holder.AddComponent<VolumeControl>();
        panel.Volume = volume;

        panel.Tabs = new UiButton[TabNames.Length];
        panel.Pages = new SceneObject[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            panel.Tabs[i] = ui.Button(box, TabNames[i] + "Tab", UiPlace.At(UiAnchor.Top, (i - 1.5f) * 230f, 74f, 220f, 44f), TabNames[i].ToUpperInvariant(), 20f)
                .Bind(panel, nameof(ShowTab), i);
            var page = ui.Group(box, TabNames[i], UiPlace.Fill()).Object;
            var r = page.GetComponent<UiRect>()!;
            r.OffsetMin = new System.Numerics.Vector2(30f, 134f);
            r.OffsetMax = new System.Numerics.Vector2(-30f, -76f);
            panel.Pages[i] = page;
        }

        // ---- sound ----
        var sound = panel.Pages[0];
        volume.slider = panel.SliderRow(ui, sound, "Music", "Music volume", 0f, 0f, 1f, Percent);
        volume.Music_image = LevelImage(ui, volume.slider.Object.Parent!, "Music_image");
        volume.soundSlider = panel.SliderRow(ui, sound, "Sound", "Sound volume", 56f, 0f, 1f, Percent);
        volume.Sound_image = LevelImage(ui, volume.soundSlider.Object.Parent!, "Sound_image");
        Note(ui, sound, 130f, "Sound volume is everything you hear. While a mission is paused, changes are heard when you resume.");

        // ---- controls ----
        var controls = panel.Pages[1];
        volume.sensitivity = panel.SliderRow(ui, controls, "Sensitivity", "Look sensitivity", 0f, VolumeControl.SensitivityMin, VolumeControl.SensitivityMax,
            v => v.ToString("0.0", CultureInfo.InvariantCulture));
        volume.sensitivity.KeyStep = 0.02f;
        volume.Sensitivity_image = LevelImage(ui, volume.sensitivity.Object.Parent!, "Sensitivity_image");
        panel.ScopedSlider = panel.SliderRow(ui, controls, "ScopedSensitivity", "Zoomed sensitivity", 46f, Options.ScopedSensitivity.Min, Options.ScopedSensitivity.Max,
            v => v.ToString("0.00", CultureInfo.InvariantCulture) + "×");
        panel.ScopedSlider.KeyStep = 0.05f;
        panel.ScopedSlider.Changed += v => Options.Set(panel.Host.Prefs, Options.ScopedSensitivity, v);
        panel.InvertToggle = panel.ToggleRow(ui, controls, "InvertLook", "Invert vertical look", "Pushing the mouse forward looks down", 90f, Options.InvertLook);
        panel.BuildBindings(ui, controls, 130f);

        // ---- display ----
        var display = panel.Pages[2];
        panel.ModeSelector = panel.SelectorRow(ui, display, "DisplayMode", "Window", 0f, Options.DisplayModeNames);
        panel.ModeSelector.Changed += i => Options.Set(panel.Host.Prefs, Options.DisplayMode, i);
        panel.ResolutionSelector = panel.SelectorRow(ui, display, "Resolution", "Resolution", 56f,
            ["As started", .. Options.Resolutions.Select(r => $"{r.Width} × {r.Height}")]);
        panel.ResolutionSelector.Changed += i => panel.Host.Prefs.SetString(Options.Resolution.Key,
            i == 0 ? "" : Options.ResolutionText(Options.Resolutions[i - 1].Width, Options.Resolutions[i - 1].Height));
        panel.VSyncToggle = panel.ToggleRow(ui, display, "VSync", "Vertical sync", "Match the monitor's refresh rate", 112f, Options.VSync);
        panel.CapSelector = panel.SelectorRow(ui, display, "FrameCap", "Frame rate cap", 168f,
            Options.FrameCap.Choices!.Select(c => c == 0f ? "No cap" : c.ToString(CultureInfo.InvariantCulture) + " fps").ToArray());
        panel.CapSelector.Changed += i => Options.Set(panel.Host.Prefs, Options.FrameCap, Options.FrameCap.Choices![i]);
        panel.FpsToggle = panel.ToggleRow(ui, display, "ShowFps", "FPS counter", "Frames per second in the top-left corner", 224f, Options.ShowFps);
        Note(ui, display, 290f, "Display changes apply at once. Options given on the command line win for that run.");

        // ---- game ----
        var game = panel.Pages[3];
        panel.FovSlider = panel.SliderRow(ui, game, "FieldOfView", "Field of view", 0f, Options.FieldOfView.Min, Options.FieldOfView.Max,
            v => v.ToString("0", CultureInfo.InvariantCulture) + "°");
        panel.FovSlider.WholeNumbers = true;
        panel.FovSlider.KeyStep = 1f / 50f;
        panel.FovSlider.Changed += v => Options.Set(panel.Host.Prefs, Options.FieldOfView, v);
        panel.ColourSelector = panel.SelectorRow(ui, game, "CrosshairColor", "Crosshair colour", 50f, Options.CrosshairColours.Select(c => c.Name).ToArray());
        panel.ColourSelector.Changed += i => Options.Set(panel.Host.Prefs, Options.CrosshairColor, i);
        panel.ColourSwatch = ui.Image(panel.ColourSelector.Object.Parent!, "Swatch", UiPlace.At(UiAnchor.Left, 720f, 0f, 30f, 30f), Color.White);
        panel.CrosshairSlider = panel.SliderRow(ui, game, "CrosshairSize", "Crosshair size", 100f, Options.CrosshairSize.Min, Options.CrosshairSize.Max,
            v => v.ToString("0.0", CultureInfo.InvariantCulture) + "×");
        panel.CrosshairSlider.KeyStep = 0.05f;
        panel.CrosshairSlider.Changed += v => Options.Set(panel.Host.Prefs, Options.CrosshairSize, v);
        var autoRow = Row(ui, game, "AutoFire", "Auto-fire", 150f);
        volume.autoFireCheck = ui.Toggle(autoRow, "autoFireCheck", UiPlace.At(UiAnchor.Left, 300f, 0f, 620f, 34f), "Fire by itself at a soldier under the crosshair");
        volume.autoFireCheck.Bind(volume, nameof(VolumeControl.AutofireFunction));
        panel.FocusToggle = panel.ToggleRow(ui, game, "PauseOnFocusLoss", "In the background", "Pause and mute when the window loses focus", 200f, Options.PauseOnFocusLoss);
        panel.CaptionsToggle = panel.ToggleRow(ui, game, "Captions", "Captions", "Show captions in the cutscenes", 250f, Options.Captions);
        panel.OffersToggle = panel.ToggleRow(ui, game, "MakerOffers", "Offers from the makers", "Show our other games between missions", 300f, Options.MakerOffers);
        panel.OffersToggle.Changed += on => panel.Host.Ads.OffersDeclined = !on;

        panel.BackButton = ui.Button(box, "Back", UiPlace.At(UiAnchor.Bottom, 0f, -18f, 240f, 50f), "BACK", 22f);
        // While it is up the panel holds the pointer, the focus and the back key (Esc, gamepad B), which presses BACK.
        var pointer = shade.Object.AddComponent<PointerPanel>();
        pointer.Modal = true;
        pointer.BackControl = panel.BackButton;
        panel.ShowTab(0);
        shade.Object.SetActive(false);
        return panel;
    }

    // ---- building helpers ----

    private static SceneObject Row(UiBuilder ui, SceneObject page, string name, string label, float top)
    {
        var row = ui.Group(page, name + "Row", UiPlace.At(UiAnchor.TopLeft, 0f, top, Width - 60f, 40f)).Object;
        ui.Text(row, "Label", UiPlace.At(UiAnchor.Left, 10f, 0f, 280f, 34f), label, 21f, TextAlign.Left, ui.Theme.Text);
        return row;
    }

    private UiSlider SliderRow(UiBuilder ui, SceneObject page, string name, string label, float top, float min, float max, Func<float, string> format)
    {
        var row = Row(ui, page, name, label, top);
        var s = ui.Slider(row, name + "Slider", UiPlace.At(UiAnchor.Left, 300f, 0f, 380f, 24f), min, min, max);
        s.KeyStep = 0.05f;
        var text = ui.Text(row, "Value", UiPlace.At(UiAnchor.Left, 700f, 0f, 110f, 34f), format(min), 21f, TextAlign.Right, ui.Theme.Accent, bold: true);
        values.Add((s, text, format));
        return s;
    }

    private UiToggle ToggleRow(UiBuilder ui, SceneObject page, string name, string label, string hint, float top, Option option)
    {
        var row = Row(ui, page, name, label, top);
        var t = ui.Toggle(row, name, UiPlace.At(UiAnchor.Left, 300f, 0f, 620f, 34f), hint);
        t.Changed += on => Options.Set(Host.Prefs, option, on ? 1 : 0);
        return t;
    }

    private OptionSelector SelectorRow(UiBuilder ui, SceneObject page, string name, string label, float top, IReadOnlyList<string> choices)
    {
        var row = Row(ui, page, name, label, top);
        var bg = ui.Image(row, name + "Selector", UiPlace.At(UiAnchor.Left, 300f, 0f, 400f, 38f), ui.Theme.Button);
        bg.CornerRadius = ui.Theme.Corner;
        bg.Outline = ui.Theme.ButtonOutline;
        var s = bg.Object.AddComponent<OptionSelector>();
        s.Choices = choices;
        s.Label = ui.Text(bg.Object, "Value", UiPlace.Fill(4f), "", 20f, TextAlign.Center, ui.Theme.Text, bold: true);
        s.SetWithoutNotify(0);
        return s;
    }

    private static UiImage LevelImage(UiBuilder ui, SceneObject row, string name)
    {
        var place = UiPlace.At(UiAnchor.Left, 830f, 0f, 120f, 34f);
        ui.Image(row, name + "Back", place, Color.White.WithAlpha(0.18f), LevelBars).BlocksPointer = false;
        var img = ui.Image(row, name, place, ui.Theme.Accent, LevelBars);
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 1f;
        img.BlocksPointer = false;
        return img;
    }

    private static void Note(UiBuilder ui, SceneObject page, float top, string text) =>
        ui.Text(page, "Note", UiPlace.At(UiAnchor.TopLeft, 10f, top, Width - 80f, 30f), text, 17f, TextAlign.Left, ui.Theme.DimText);

    /// <summary>Eight bars rising left to right: the level images, drawn by how much of them is filled.</summary>
    private static readonly Texture LevelBars = Texture.Draw("level bars", 120, 34, (x, y) =>
    {
        const int bars = 8;
        float cell = 1f / bars;
        int i = Math.Min(bars - 1, (int)(x / cell));
        float inCell = (x - i * cell) / cell;
        float height = 0.25f + 0.75f * (i + 1) / bars;
        return inCell < 0.72f && 1f - y <= height ? Color.White : Color.Clear;
    });

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private void BuildBindings(UiBuilder ui, SceneObject page, float top)
    {
        var theme = ui.Theme;
        ui.Text(page, "ActionHeader", UiPlace.At(UiAnchor.TopLeft, 10f, top, 300f, 26f), "ACTION", 16f, TextAlign.Left, theme.DimText, bold: true);
        ui.Text(page, "KeyboardHeader", UiPlace.At(UiAnchor.TopLeft, 300f, top, 250f, 26f), "KEYBOARD / MOUSE", 16f, TextAlign.Center, theme.DimText, bold: true);
        ui.Text(page, "PadHeader", UiPlace.At(UiAnchor.TopLeft, 570f, top, 250f, 26f), "GAMEPAD", 16f, TextAlign.Center, theme.DimText, bold: true);
        BindingLabels = new UiText[BindingRowsPerPage];
        BindingCells = new UiButton[BindingRowsPerPage * 2];
        BindingConflicts = new UiText[BindingRowsPerPage];
        for (int r = 0; r < BindingRowsPerPage; r++)
        {
            float y = top + 28f + r * 34f;
            BindingLabels[r] = ui.Text(page, $"Action{r}", UiPlace.At(UiAnchor.TopLeft, 10f, y, 290f, 32f), "", 19f);
            for (int slot = 0; slot < 2; slot++)
            {
                var cell = ui.Button(page, $"Bind{r}{(slot == 0 ? "Key" : "Pad")}", UiPlace.At(UiAnchor.TopLeft, 300f + slot * 270f, y, 250f, 32f), "", 17f);
                cell.Bind(this, nameof(Rebind), r * 2 + slot);
                BindingCells[r * 2 + slot] = cell;
            }
            BindingConflicts[r] = ui.Text(page, $"Conflict{r}", UiPlace.At(UiAnchor.TopLeft, 836f, y, 150f, 32f), "", 15f, TextAlign.Left, theme.Danger, bold: true);
        }
        float bottom = top + 28f + BindingRowsPerPage * 34f + 4f;
        ui.Button(page, "PrevBindings", UiPlace.At(UiAnchor.TopLeft, 10f, bottom, 56f, 36f), "<", 20f).Bind(this, nameof(PrevBindings));
        PageText = ui.Text(page, "BindingPage", UiPlace.At(UiAnchor.TopLeft, 70f, bottom, 130f, 36f), "", 17f, TextAlign.Center, theme.DimText);
        ui.Button(page, "NextBindings", UiPlace.At(UiAnchor.TopLeft, 204f, bottom, 56f, 36f), ">", 20f).Bind(this, nameof(NextBindings));
        BindingHint = ui.Text(page, "BindingHint", UiPlace.At(UiAnchor.TopLeft, 280f, bottom, 480f, 36f), "", 16f, TextAlign.Center, theme.Accent, bold: true);
        ui.Button(page, "ResetBindings", UiPlace.At(UiAnchor.TopRight, -10f, bottom, 200f, 36f), "Reset to defaults", 16f).Bind(this, nameof(ResetBindings));
    }

    // ---- operations ----

    /// <summary>Shows the panel over <paramref name="returnTo"/> (hidden meanwhile); its back shows that again.</summary>
    public void Open(SceneObject? returnTo)
    {
        ReturnTo = returnTo;
        returnTo?.SetActive(false);
        Object.SetActive(true);
    }

    /// <summary>Shows the panel over <see cref="ReturnTo"/> (the pause panel's Settings button).</summary>
    public void Show() => Open(ReturnTo);

    /// <summary>Hides the panel and shows what it was opened over.</summary>
    public void Close()
    {
        StopListening();
        Object.SetActive(false);
        ReturnTo?.SetActive(true);
    }

    public void ShowTab(int tab)
    {
        if (tab < 0 || tab >= Pages.Length) return;
        StopListening();
        Tab = tab;
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i].SetActive(i == tab);
            if (Tabs[i].GetComponent<UiImage>() is { } img) img.Color = i == tab ? TabOn : UiTheme.Default.Button;
        }
    }

    public void NextBindings() => ShowBindingPage(BindingPage + 1);

    public void PrevBindings() => ShowBindingPage(BindingPage - 1);

    /// <summary>Every binding back to its default, saved.</summary>
    public void ResetBindings()
    {
        StopListening();
        Host.Input.Bindings.ResetToDefaults();
        Host.Input.Bindings.Save(Host.Options.DataDir, Log);
        RefreshBindings();
    }

    /// <summary>A binding cell was pressed: it waits for the next key (Esc cancels).</summary>
    public void Rebind(int cell)
    {
        int index = BindingPage * BindingRowsPerPage + cell / 2;
        if (index >= KeyBindings.Actions.Count) return;
        var action = KeyBindings.Actions[index];
        var slot = cell % 2 == 0 ? BindingSlot.Keyboard : BindingSlot.Gamepad;
        if (slot == BindingSlot.Gamepad && !action.HasPadSlot) return;
        Listening = (action, slot);
        // The press that chose the cell belongs to this frame; the key to bind comes after it.
        listenFrom = Clock.FrameCount;
        Host.Ui.Capture = this;
        RefreshBindings();
    }

    private void ShowBindingPage(int page)
    {
        StopListening();
        BindingPage = ((page % BindingPages) + BindingPages) % BindingPages;
        RefreshBindings();
    }

    private void StopListening()
    {
        Listening = null;
        if (ReferenceEquals(Host.Ui.Capture, this)) Host.Ui.Capture = null;
        if (BindingHint != null) RefreshBindings();
    }

    protected override void WhenEnabled() => ShowOptions();

    protected override void WhenDisabled()
    {
        Listening = null;
        if (ReferenceEquals(Host.Ui.Capture, this)) Host.Ui.Capture = null;
    }

    /// <summary>The option controls take the stored values each time the panel is shown.</summary>
    private void ShowOptions()
    {
        var prefs = Host.Prefs;
        ScopedSlider?.SetValueWithoutNotify(Options.Float(prefs, Options.ScopedSensitivity));
        FovSlider?.SetValueWithoutNotify(Options.Float(prefs, Options.FieldOfView));
        CrosshairSlider?.SetValueWithoutNotify(Options.Float(prefs, Options.CrosshairSize));
        InvertToggle?.SetWithoutNotify(Options.IsOn(prefs, Options.InvertLook));
        VSyncToggle?.SetWithoutNotify(Options.IsOn(prefs, Options.VSync));
        FpsToggle?.SetWithoutNotify(Options.IsOn(prefs, Options.ShowFps));
        FocusToggle?.SetWithoutNotify(Options.IsOn(prefs, Options.PauseOnFocusLoss));
        CaptionsToggle?.SetWithoutNotify(Options.IsOn(prefs, Options.Captions));
        OffersToggle?.SetWithoutNotify(Options.IsOn(prefs, Options.MakerOffers));
        ModeSelector?.SetWithoutNotify(Options.Int(prefs, Options.DisplayMode));
        CapSelector?.SetWithoutNotify(Math.Max(0, Options.FrameCap.Choices!.ToList().IndexOf(Options.Int(prefs, Options.FrameCap))));
        ColourSelector?.SetWithoutNotify(Options.Int(prefs, Options.CrosshairColor));
        var size = Options.StoredResolution(prefs);
        int res = 0;
        for (int i = 0; size != null && i < Options.Resolutions.Count; i++)
            if (Options.Resolutions[i] == size.Value) res = i + 1;
        ResolutionSelector?.SetWithoutNotify(res);
        Array.Fill(shownValues, float.NaN);
        RefreshBindings();
    }

    protected override void EveryFrame()
    {
        if (Listening is { } listening && Clock.FrameCount > listenFrom) Listen(listening.Action, listening.Slot);
        // The mouse wheel pages through the bindings while the Controls tab is up.
        else if (Listening == null && Tab == 1 && Host.Input.Wheel != 0f) ShowBindingPage(BindingPage + (Host.Input.Wheel < 0f ? 1 : -1));
        for (int i = 0; i < values.Count && i < shownValues.Length; i++)
        {
            var (slider, text, format) = values[i];
            if (slider.Value == shownValues[i]) continue;
            shownValues[i] = slider.Value;
            text.Text = format(slider.Value);
        }
        if (ColourSwatch != null && ColourSelector != null) ColourSwatch.Color = Options.CrosshairColours[ColourSelector.Index].Colour;
    }

    private void Listen(BoundAction action, BindingSlot slot)
    {
        var input = Host.Input;
        foreach (var key in input.PressedKeys)
        {
            // Esc gives up; so does the gamepad's B for a keyboard cell, which no gamepad button can fill.
            if (string.Equals(key, "Escape", StringComparison.OrdinalIgnoreCase)
                || (slot == BindingSlot.Keyboard && string.Equals(key, "PadB", StringComparison.OrdinalIgnoreCase)))
            {
                StopListening();
                return;
            }
            if (!KeyBindings.Fits(slot, key) || !InputKeys.IsKey(key)) continue;
            KeyBindings.Assign(input.Bindings, action, slot, key);
            input.Bindings.Save(Host.Options.DataDir, Log);
            StopListening();
            return;
        }
    }

    /// <summary>The binding rows of the page: keys, the cell waiting for a key, and conflicts.</summary>
    public void RefreshBindings()
    {
        if (BindingLabels.Length == 0) return;
        var b = Host.Input.Bindings;
        var actions = KeyBindings.Actions;
        for (int r = 0; r < BindingRowsPerPage; r++)
        {
            int index = BindingPage * BindingRowsPerPage + r;
            bool has = index < actions.Count;
            BindingLabels[r].Text = has ? actions[index].Label : "";
            var conflicts = new List<string>();
            for (int slot = 0; slot < 2; slot++)
            {
                var cell = BindingCells[r * 2 + slot];
                cell.Object.SetActive(has);
                if (!has) continue;
                var a = actions[index];
                var s = slot == 0 ? BindingSlot.Keyboard : BindingSlot.Gamepad;
                string text;
                if (Listening is { } l && ReferenceEquals(l.Action, a) && l.Slot == s) text = "Press a key...";
                else if (s == BindingSlot.Gamepad && !a.HasPadSlot) text = "Left stick";
                else text = KeyBindings.Display(KeyBindings.KeyOf(b, a, s));
                cell.Interactable = s == BindingSlot.Keyboard || a.HasPadSlot;
                if (cell.Object.Find("Label")?.GetComponent<UiText>() is { } label) label.Text = text;
                var clash = KeyBindings.Conflicts(b, a, s);
                bool waiting = Listening is { } lw && ReferenceEquals(lw.Action, a) && lw.Slot == s;
                if (cell.GetComponent<UiImage>() is { } img) img.Color = waiting ? TabOn : clash.Count > 0 ? Color.FromHex("#6A2A1E") : UiTheme.Default.Button;
                foreach (var c in clash)
                    if (!conflicts.Contains(c.Label)) conflicts.Add(c.Label);
            }
            BindingConflicts[r].Text = conflicts.Count == 0 ? "" : "also " + string.Join(", ", conflicts);
        }
        if (PageText != null) PageText.Text = $"Page {BindingPage + 1} of {BindingPages}";
        if (BindingHint != null)
            BindingHint.Text = Listening is { } w
                ? (w.Slot == BindingSlot.Gamepad ? $"Press a gamepad button for {w.Action.Label} (Esc cancels)" : $"Press a key or mouse button for {w.Action.Label} (Esc or B cancels)")
                : "Select a key to change it";
    }
}
