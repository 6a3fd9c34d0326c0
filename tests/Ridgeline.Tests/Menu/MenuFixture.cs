/*
 * Builds a small menu scene in code and gives tests short ways to reach the controller, advance
 * time and read what is visible. Start creates the host, applies the caller's preferences,
 * registers the scenes, loads scene 0 and runs one frame, so the menu's start code has run by the
 * time the test gets the fixture. Build runs again on each load of scene 0, which puts the objects
 * back in their first state while the preferences stay with the host. Disposing the fixture
 * disposes the host.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Menu;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Menu;

/// <summary>A bare menu scene: the menu controller wired to plain panels, lock marks, loading marks, a scroll bar,
/// six guns with their buttons and prices, the bars and the hint objects; no battlefield and no cutscenes.</summary>
public sealed class MenuFixture : IDisposable
{
    public required Host Host { get; init; }

    /// <summary>
    /// Looked up on each use, so after a reload it gives the new scene's controller; a reference
    /// kept from before would still point at the old one.
    /// </summary>
    public Gamemanager Menu => Gamemanager.instance!;

    /// <summary>
    /// Prices are text because the shop parses them when a gun is bought. The index is the gun
    /// number, and the shop tests count on these amounts.
    /// </summary>
    public static readonly string[] Prices = ["150", "250", "400", "600", "900", "1200"];

    public static MenuFixture Start(Action<Preferences>? prefs = null, bool isLevel = false)
    {
        var host = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
        // Preferences and the isLevel flag must be set before the load below, since the menu reads
        // both as it starts.
        prefs?.Invoke(host.Prefs);
        host.Scenes.Register(0, "menu", Build);
        // An empty scene is enough: the card test only needs index 1 to exist as a load target.
        host.Scenes.Register(1, "mission", _ => { });
        if (isLevel) Ridgeline.Game.State.GameSession.Of(host).isLevel = true;
        host.Scenes.LoadNow(0);
        host.Frames(1);
        return new MenuFixture { Host = host };
    }

    private static void Build(Scene s)
    {
        SceneObject Panel(string name, bool shown)
        {
            var o = s.CreateObject(name);
            o.SetActive(shown);
            return o;
        }
        var m = s.CreateObject("Gamemanager").AddComponent<Gamemanager>();
        m.MainMenu = Panel("MainMenu", true);
        m.settingsPanel = Panel("settingsPanel", false);
        m.quitDialog = Panel("quitDialog", false);
        m.LevelSelection = Panel("LevelSelection", false);
        // Loading and gunsobject begin visible so that a test can see the menu's start hide them.
        m.Loading = Panel("Loading", true);
        m.cut_sceneManager = Panel("CutScene_Manager", false);
        m.Claimpanel = Panel("Claimpanel", false);
        m.ClaimButton = Panel("ClaimButton", true);
        m.gunsobject = Panel("gunsobject", true);
        m.GunSelectionPanel = Panel("GunSelectionPanel", false);
        m.MoreGamesPanel = Panel("MoreGamesPanel", false);
        m.arrow = Panel("arrow", false);
        m.buyArrow_image = Panel("buyArrow_image", false);
        m.Transparent_img = s.CreateObject("Transparent_img").AddComponent<UiImage>();
        m.Transparent_img.Enabled = false;
        m.displayMessageText = Panel("displayMessageText", false);
        m.buttonsource = s.CreateObject("buttonsource").AddComponent<AudioSource>();
        m.ButtonPress = SoundBank.Click;
        m.claim_sound = SoundBank.WonTune;
        m.levelbutton_sound = SoundBank.Reload;
        // Seven lock marks stand against eight loading marks, because the first mission has no
        // lock.
        for (int i = 0; i < 7; i++) m.LockLevels[i] = Panel($"Lock{i}", false);
        for (int i = 0; i < 8; i++) m.Loading_bar_Level[i] = Panel($"Loading{i}", false);
        m.levelScrollbar = s.CreateObject("Scrollbar").AddComponent<UiScrollbar>();
        for (int g = 0; g < 6; g++)
        {
            m.Guns[g] = Panel($"Gun{g}", false);
            m.gunsBuybutton[g] = Panel($"GunButtons{g}", false);
            m.buyButton[g] = Panel($"Buy{g}", true);
            m.vehiclePrices[g] = Prices[g];
            // Gives each gun its own bar length, from 0.1 for gun 0 to 0.6 for gun 5.
            m.Aiming[g] = 0.1f * (g + 1);
        }
        m.cashPlaceHolder = s.CreateObject("Cash").AddComponent<UiText>();
        m.vehiclePricePlaceHolder = s.CreateObject("Price").AddComponent<UiText>();
        m.Accuracy_bar = s.CreateObject("Accuracy").AddComponent<UiImage>();
    }

    public void Frames(int n) => Host.Frames(n);

    public void Seconds(float s) => Host.Seconds(s);

    public int Sounds => Menu.buttonsource!.OneShotCount;

    /// <summary>
    /// A missing object counts as hidden, so the nullable fields and array entries can be passed in
    /// directly.
    /// </summary>
    public static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    public void Dispose() => Host.Dispose();
}
