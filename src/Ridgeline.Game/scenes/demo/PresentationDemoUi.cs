/*
 * Builds a head-up display and a panel of controls, and holds the state they show.
 * PresentationDemoUi.Build creates the widgets, hands the changing ones to a DemoHud on the canvas
 * and ties the controls to its methods by name. Those methods change health, ammunition or the
 * reload, and Show copies the numbers to the widgets. A reload spans time: Reload starts it and
 * schedules FinishReload, which moves the rounds, while EveryFrame fills the ring.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Scenes.Demo;

/// <summary>
/// The user interface of the presentation demo: a head-up display with a health bar, ammunition, a crosshair and a
/// reload ring, and a panel of buttons, a volume slider and an auto-fire toggle that act on it.
/// </summary>
public static class PresentationDemoUi
{
    /// <summary>Adds the demo's user interface to the scene.</summary>
    public static void Build(Scene scene)
    {
        var ui = new UiBuilder(scene);
        var canvas = ui.Canvas("HUD").Object;
        // Made before the widgets because they are stored in its fields and the controls need it
        // as their target.
        var hud = canvas.AddComponent<DemoHud>();
        hud.Sound = canvas.AddComponent<AudioSource>();

        // Health, top left.
        var healthBox = ui.Panel(canvas, "HealthPanel", UiPlace.At(UiAnchor.TopLeft, 20f, 20f, 340f, 64f)).Object;
        ui.Text(healthBox, "Label", UiPlace.At(UiAnchor.TopLeft, 14f, 6f, 200f, 22f), "HEALTH", 18f, TextAlign.Left, ui.Theme.DimText, bold: true);
        hud.HealthText = ui.Text(healthBox, "Value", UiPlace.At(UiAnchor.TopRight, -14f, 6f, 100f, 22f), "100", 18f, TextAlign.Right, ui.Theme.Text, bold: true);
        hud.HealthBar = ui.ProgressBar(healthBox, "Bar", UiPlace.At(UiAnchor.BottomLeft, 14f, -10f, 312f, 18f), 1f, Color.FromHex("#7FA650"));

        // Ammunition and weapon, bottom right.
        var ammoBox = ui.Panel(canvas, "AmmoPanel", UiPlace.At(UiAnchor.BottomRight, -20f, -20f, 260f, 84f)).Object;
        ui.Text(ammoBox, "Weapon", UiPlace.At(UiAnchor.TopLeft, 14f, 6f, 230f, 24f), "SNIPER RIFLE", 18f, TextAlign.Left, ui.Theme.DimText, bold: true);
        // Starts empty; DemoHud.Show writes the count when the component starts.
        hud.AmmoText = ui.Text(ammoBox, "Ammo", UiPlace.At(UiAnchor.BottomRight, -14f, -6f, 230f, 48f), "", 40f, TextAlign.Right, ui.Theme.Text, bold: true);
        hud.ReloadRing = ui.Image(ammoBox, "Reload", UiPlace.At(UiAnchor.BottomLeft, 16f, -12f, 36f, 36f), ui.Theme.Accent, Ring());
        hud.ReloadRing.FillMethod = FillMethod.Radial;
        // Hidden until Reload shows it, and hidden again by FinishReload.
        hud.ReloadRing.Enabled = false;

        // Crosshair in the middle.
        var cross = ui.Group(canvas, "Crosshair", UiPlace.At(UiAnchor.Center, 0f, 0f, 40f, 40f)).Object;
        var crossColor = new Color(0.95f, 0.95f, 0.9f, 0.85f);
        // The crosshair covers the middle of the screen, so its bars let the pointer through. Bars
        // 14 long at both ends of a box of 40 leave a gap of 12.
        ui.Image(cross, "H1", UiPlace.At(UiAnchor.Left, 0f, 0f, 14f, 2f), crossColor).BlocksPointer = false;
        ui.Image(cross, "H2", UiPlace.At(UiAnchor.Right, 0f, 0f, 14f, 2f), crossColor).BlocksPointer = false;
        ui.Image(cross, "V1", UiPlace.At(UiAnchor.Top, 0f, 0f, 2f, 14f), crossColor).BlocksPointer = false;
        ui.Image(cross, "V2", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 2f, 14f), crossColor).BlocksPointer = false;

        // Controls, on the right.
        var panel = ui.Panel(canvas, "Actions", UiPlace.At(UiAnchor.TopRight, -20f, 20f, 260f, 366f)).Object;
        ui.Text(panel, "Title", UiPlace.Band(10f, 28f, 16f), "FIELD KIT", 20f, TextAlign.Left, ui.Theme.Accent, bold: true);
        // The last string names a DemoHud method. Renaming that method means changing the string
        // as well, since the compiler doesn't check it.
        ui.Button(panel, "Fire", UiPlace.Band(46f, 44f, 16f), "FIRE", hud, "Fire");
        ui.Button(panel, "Reload", UiPlace.Band(98f, 44f, 16f), "RELOAD", hud, "Reload");
        // The trailing number is the argument for the named method, here Damage(20).
        ui.Button(panel, "Damage", UiPlace.Band(150f, 44f, 16f), "TAKE HIT", hud, "Damage", 20);
        ui.Button(panel, "Heal", UiPlace.Band(202f, 44f, 16f), "MEDKIT", hud, "Heal", 25);
        ui.Text(panel, "VolumeLabel", UiPlace.Band(256f, 22f, 16f), "VOLUME", 16f, TextAlign.Left, ui.Theme.DimText, bold: true);
        hud.Volume = ui.Slider(panel, "Volume", UiPlace.Band(282f, 18f, 20f), 1f).Bind(hud, "SetVolume");
        hud.AutoFire = ui.Toggle(panel, "AutoFire", UiPlace.Band(314f, 32f, 16f), "AUTO-FIRE").Bind(hud, "SetAutoFire");
        hud.Status = ui.Text(canvas, "Status", UiPlace.At(UiAnchor.Bottom, 0f, -28f, 700f, 30f), "", 20f, TextAlign.Center, ui.Theme.Text);
        hud.Status.Shadow = true;
    }

    /// <summary>A soft-edged white ring, filled round by the reload's progress.</summary>
    private static Texture Ring()
    {
        const int n = 64;
        var t = new Texture(n, n, "reload ring");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance of the pixel's centre from the texture's centre, as a share of half the
                // width: 0 in the middle, 1 at the middle of a side.
                var d = MathF.Sqrt((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f)) / (n / 2f);
                // Solid where d is within 0.13 of 0.78, that is 0.65 to 0.91, and gone at 0.18
                // away, 0.60 and 0.96. At d = 0.94 it gives 0.02 / 0.05 = 0.4. The ring ends
                // before 1, so the texture's sides don't cut it.
                var a = Math.Clamp((0.18f - MathF.Abs(d - 0.78f)) / 0.05f, 0f, 1f);
                // The pixels are all white and only alpha varies, which leaves the colour to the
                // image's tint.
                t[x, y] = new Rgba32(255, 255, 255, (byte)(a * 255));
            }
        // Comes after the last pixel is written, to announce the new contents.
        t.MarkChanged();
        return t;
    }
}

/// <summary>The demo's head-up display: health, ammunition and a reload that takes a second and a half, driven by the demo's buttons.</summary>
public sealed class DemoHud : Component
{
    public const int MagazineSize = 5;
    public const float ReloadSeconds = 1.5f;

    public int Health = 100;
    public int Ammo = MagazineSize;
    public int Reserve = 20;
    public int ShotsFired;
    public bool Reloading;
    public bool AutoFireOn;

    public UiProgressBar? HealthBar;
    public UiText? HealthText;
    public UiText? AmmoText;
    public UiImage? ReloadRing;
    public UiText? Status;
    public UiSlider? Volume;
    public UiToggle? AutoFire;
    public AudioSource? Sound;
    /// <summary>
    /// Clock time at which the current reload began; it has meaning only while Reloading is true.
    /// </summary>
    private float reloadStarted;

    protected override void WhenStarted() => Show();

    /// <summary>One shot when there is a round and no reload; an empty click otherwise.</summary>
    public void Fire()
    {
        // Tested before the magazine, so a press during a reload does nothing, not even the empty
        // click.
        if (Reloading) return;
        if (Ammo == 0)
        {
            Sound?.PlayOneShot(SoundBank.EmptyClick, 0.8f);
            Say("Magazine empty: reload");
            return;
        }
        Ammo--;
        ShotsFired++;
        Sound?.PlayOneShot(SoundBank.Shot(GunSound.Sniper), 0.7f);
        Show();
    }

    public void Reload()
    {
        // Refuses a second reload while one runs, which would schedule FinishReload twice, and a
        // reload with a full magazine or no reserve.
        if (Reloading || Ammo == MagazineSize || Reserve == 0) return;
        Reloading = true;
        reloadStarted = Clock.Time;
        Sound?.PlayOneShot(SoundBank.Reload, 0.8f);
        if (ReloadRing != null) ReloadRing.Enabled = true;
        // Calls FinishReload by its name, so the two must be kept the same. The ring uses the same
        // ReloadSeconds and is full when the call is due.
        Schedule("FinishReload", ReloadSeconds);
        Say("Reloading");
    }

    /// <summary>
    /// The rounds move here and not in Reload, so the display keeps the old count until the reload
    /// is over.
    /// </summary>
    private void FinishReload()
    {
        // Takes what is missing or what is left, whichever is less: 2 rounds with 20 in reserve
        // become 5 and 17, while 0 with 2 in reserve become 2 and 0.
        var take = Math.Min(MagazineSize - Ammo, Reserve);
        Ammo += take;
        Reserve -= take;
        Reloading = false;
        if (ReloadRing != null) ReloadRing.Enabled = false;
        // Clears the status line, whatever it says by then.
        Say("");
    }

    /// <summary>
    /// Health stops at 0: a hit of 20 at 10 leaves 0, not -10.
    /// </summary>
    public void Damage(int amount)
    {
        Health = Math.Max(0, Health - amount);
        Sound?.PlayOneShot(SoundBank.Hurt, 0.6f);
        Show();
    }

    /// <summary>
    /// Health stops at 100: a medkit of 25 at 90 gives 100.
    /// </summary>
    public void Heal(int amount)
    {
        Health = Math.Min(100, Health + amount);
        Sound?.PlayOneShot(SoundBank.Click, 0.5f);
        Show();
    }

    /// <summary>
    /// Sets the volume on the host's audio, not on this component's own source.
    /// </summary>
    public void SetVolume(float volume) => Host.Audio.ListenerVolume = volume;

    public void SetAutoFire(bool on)
    {
        AutoFireOn = on;
        Say(on ? "Auto-fire on" : "Auto-fire off");
    }

    protected override void EveryFrame()
    {
        // Share of the reload that has passed: 0.75 seconds in, the ring is half full.
        if (Reloading && ReloadRing != null) ReloadRing.FillAmount = (Clock.Time - reloadStarted) / ReloadSeconds;
        Show();
    }

    /// <summary>
    /// Each message replaces the one before and stays until the next call.
    /// </summary>
    private void Say(string text)
    {
        if (Status != null) Status.Text = text;
    }

    /// <summary>
    /// Skips widgets that aren't set, so the component also works without an interface. It runs
    /// each frame as well, so changes made straight to the public fields show up.
    /// </summary>
    private void Show()
    {
        // The division must be by a float: 45 / 100 in whole numbers would be 0, not 0.45.
        if (HealthBar != null) HealthBar.Value = Health / 100f;
        if (HealthText != null) HealthText.Text = Health.ToString();
        if (AmmoText != null) AmmoText.Text = $"{Ammo} / {Reserve}";
    }
}
