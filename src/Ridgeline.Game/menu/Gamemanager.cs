using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Menu;

/// <summary>
/// The controller of the menu scene. At each start it shows an advert, puts the lock marks and the bought guns back
/// from the store, writes the first-start defaults that are still missing until the start reward is claimed, and
/// then switches the menu's panels in answer to its buttons: settings, level selection, weapon shop, quit
/// confirmation and the store links. The level selection and the shop live in the other parts of this class.
/// </summary>
public sealed partial class Gamemanager : Component
{
    /// <summary>The menu scene's controller (set when it is created; kept in the host's session).</summary>
    public static Gamemanager? instance { get => GameSession.Current.Instance<Gamemanager>(); set => GameSession.Current.SetInstance(value); }

    /// <summary>Open the level selection when the menu starts (raised by the mission's "next"; kept in the host's session).</summary>
    public static bool isLevel { get => GameSession.Current.isLevel; set => GameSession.Current.isLevel = value; }

    /// <summary>What the first start stores under "Sound" and "Music" for on and off.</summary>
    public const int ON = 0;

    public const int OFF = 1;

    /// <summary>Every menu sound is played at this volume scale.</summary>
    public const float SoundScale = 0.5f;

    // ---- panels ----
    public SceneObject? MainMenu;
    public SceneObject? settingsPanel;
    public SceneObject? quitDialog;
    public SceneObject? LevelSelection;
    public SceneObject? Loading;
    public SceneObject? cut_sceneManager;
    public SceneObject? Claimpanel;
    public SceneObject? ClaimButton;
    public SceneObject? gunsobject;
    public SceneObject? GunSelectionPanel;

    /// <summary>The "More games" panel with the promotion buttons.</summary>
    public SceneObject? MoreGamesPanel;

    // ---- the first-purchase hint ----
    public UiImage? Transparent_img;
    public SceneObject? arrow;
    public SceneObject? buyArrow_image;

    // ---- sounds ----
    public AudioSource? buttonsource;
    public AudioClip? ButtonPress;
    public AudioClip? claim_sound;
    public AudioClip? levelbutton_sound;

    // ---- settings ----

    /// <summary>A look-sensitivity slider set to 0.5 at the first start; may be absent.</summary>
    public UiSlider? sensitivit;

    /// <summary>The look sensitivity the quit confirmation stores.</summary>
    public float Sens = SaveKeys.SensitivityDefault;

    /// <summary>What each front panel's back key presses: the panel and its own back or close button, first match wins.</summary>
    public readonly List<(SceneObject Panel, UiButton Back)> BackButtons = new();

    protected override void WhenCreated() => instance = this;

    protected override void WhenRemoved()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void WhenStarted()
    {
        if (isLevel)
        {
            Play();
            isLevel = false;
        }
        Host.Ads.ShowInterstitial();
        Loading?.SetActive(false);
        gunsobject?.SetActive(false);
        UnLockingLevels();
        buyArrow_image?.SetActive(true);
        buy_Button();
        var prefs = Host.Prefs;
        if (!prefs.HasKey(SaveKeys.FirstTime))
        {
            // The first-start defaults are written while they are missing, so a choice the player made before
            // claiming the reward (a sound volume, auto-fire off) is kept when the menu is opened again.
            WriteIfMissing(SaveKeys.CurrentWeapon, 2);
            WriteIfMissing(SaveKeys.Sound, ON);
            WriteIfMissing(SaveKeys.Music, ON);
            WriteIfMissing(SaveKeys.AutoFire, 1);
            Claimpanel?.SetActive(true);
            if (sensitivit != null) sensitivit.Value = 0.5f;
        }
        else if (!prefs.HasKey(SaveKeys.ImgShow))
        {
            if (Transparent_img != null) Transparent_img.Enabled = true;
            arrow?.SetActive(true);
        }
        StartCards();
    }

    private void WriteIfMissing(string key, int value)
    {
        if (!Host.Prefs.HasKey(key)) Host.Prefs.SetInt(key, value);
    }

    protected override void EveryFrame()
    {
        var input = Host.Input;
        // Escape on the main menu asks whether to quit, with no click and no settings save.
        if (input.IsHeld("Escape") && Shown(MainMenu))
        {
            quitDialog?.SetActive(true);
            MainMenu?.SetActive(false);
        }
        // Backspace and the gamepad's B press the front panel's own back or close button.
        if (input.WasPressed("Backspace") || input.WasPressed("PadB")) PressBack();
        StripKeys();
        TurnStand();
    }

    /// <summary>Presses the back or close button of the panel in front, if there is one.</summary>
    public void PressBack()
    {
        foreach (var (panel, back) in BackButtons)
            if (panel.ActiveInHierarchy && back.CanClick)
            {
                back.Click();
                return;
            }
    }

    // ---- buttons of the main menu ----

    public void sett()
    {
        Click();
        MainMenu?.SetActive(false);
        settingsPanel?.SetActive(true);
    }

    public void BackSetting()
    {
        Click();
        MainMenu?.SetActive(true);
        settingsPanel?.SetActive(false);
    }

    public void Play()
    {
        Click();
        LevelSelection?.SetActive(true);
        MainMenu?.SetActive(false);
        Clock.TimeScale = 1f;
    }

    public void Exit()
    {
        Click();
        quitDialog?.SetActive(true);
        MainMenu?.SetActive(false);
        SaveSettingsPanel();
    }

    public void NoExit()
    {
        Host.Ads.ShowInterstitial();
        Click();
        quitDialog?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    public void Quit()
    {
        Host.Prefs.SetFloat(SaveKeys.Sensitivity, Sens);
        Host.Prefs.Save();
        Host.Quit();
    }

    /// <summary>Opens the maker's page in the store.</summary>
    public void MoreApps() => Promo.StoreLinks.Open(Host, GameSettings.Apply(Host).MakerPage);

    /// <summary>Opens this game's own page in the store.</summary>
    public void RateUs() => Promo.StoreLinks.Open(Host, GameSettings.Apply(Host).OwnPage);

    /// <summary>Shows the "More games" panel over the main menu.</summary>
    public void MoreGames()
    {
        Click();
        MainMenu?.SetActive(false);
        MoreGamesPanel?.SetActive(true);
    }

    public void BackMoreGames()
    {
        Click();
        MoreGamesPanel?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    // ---- helpers ----

    /// <summary>The settings panel's own save of the volumes.</summary>
    private void SaveSettingsPanel() => Settings.VolumeControl.instance?.SaveOnQuit();

    private static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>One shot of the button click.</summary>
    private void Click() => PlaySound(ButtonPress);

    private void PlaySound(AudioClip? clip)
    {
        if (buttonsource != null && clip != null) buttonsource.PlayOneShot(clip, SoundScale);
    }
}
