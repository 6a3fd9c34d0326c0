using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Menu;
using Ridgeline.Game.State;
using Ridgeline.Kit;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Runs a mission from the moment the mission scene starts until the player leaves it: prepares the adverts, checks
/// once a second of game time for the two ends of a mission (cleared, or the player down) and runs their sequences
/// (panels, tunes, at most one video advert per run, the cash reward, the rate prompt, the unlock of the next
/// mission), and owns the in-mission buttons. It also hands the player the guns bought in the shop when it is created
/// and keeps the level timer, which runs in game time from the end of the intro.
/// </summary>
public sealed partial class GameController : Component
{
    /// <summary>The mission scene's controller (set when it is created; kept in the host's session).</summary>
    public static GameController? instance { get => GameSession.Current.Instance<GameController>(); set => GameSession.Current.SetInstance(value); }

    /// <summary>The level-cleared flag, raised by the level manager; cleared when a controller starts (kept across scene loads).</summary>
    public static bool islevelCleared { get => GameSession.Current.islevelCleared; set => GameSession.Current.islevelCleared = value; }

    /// <summary>Level-clear sequences since the game was launched (drives the rate prompt; never saved).</summary>
    public static int levelCount { get => GameSession.Current.levelCount; set => GameSession.Current.levelCount = value; }

    /// <summary>Raised when the player's health runs out or the player dies.</summary>
    public bool isGameOver;

    /// <summary>This run's score: 5 per kill, paid into cash at level clear.</summary>
    public int GameScore;

    public int Kills;

    public UiText? gameScoreDisplay;
    public UiText? Kills_text;

    /// <summary>The player's six shop guns, in shop order.</summary>
    public Weapon?[] GUNS = new Weapon?[GunCount];

    public SceneObject? Game_Play;
    public SceneObject? Game_overDialodge;
    public SceneObject? Level_ClearedDialodge;
    public SceneObject? PausePanel;
    public SceneObject? CutScenePanel;
    public SceneObject? loadingBG;
    public SceneObject? Rateus_Panel;

    public AudioSource? bgMusic;
    public AudioSource? buttonsource;
    public AudioClip? ButtonPress;
    public AudioClip? winningSound;
    public AudioClip? FailedClip;

    /// <summary>True until the first game-over run: guards the failed tune, the advert and the flag reset.</summary>
    public bool IsGameOverSound;

    /// <summary>True until the first level-clear run: guards the reward.</summary>
    public bool iscallonce;

    /// <summary>True until a video advert has been offered in this run (game over and level clear share it).</summary>
    public bool isadshow;

    /// <summary>Seconds of game time since the intro ended, stopped when the mission ends.</summary>
    public float presentLevelTimer;

    public int mins;
    public int secs;

    /// <summary>The timer as "mm:ss".</summary>
    public string levelTime => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", mins, secs);

    /// <summary>The timer on the head-up display and on the level-cleared panel.</summary>
    public UiText? LevelTimerText;

    public UiText? ClearedTimeText;

    /// <summary>Whether the level timer counts now.</summary>
    public bool TimerRunning { get; private set; }

    public const int GunCount = 6;

    /// <summary>Cash paid per kill.</summary>
    public const int ScorePerKill = 5;

    public const float ClickVolume = 0.5f;

    private bool timerEnded;
    private int shownMins = -1, shownSecs = -1;

    protected override void WhenCreated()
    {
        instance = this;
        GunUnlocking();
    }

    protected override void WhenStarted()
    {
        IsGameOverSound = true;
        iscallonce = true;
        isadshow = true;
        var ads = Host.Ads;
        var settings = GameSettings.Apply(Host);
        ads.InitialiseMediation();
        if (ads.IsVideoSupported) ads.InitialiseVideo(settings.VideoGameId ?? "");
        else Log.Write("Platform not supported");
        Rateus_Panel?.SetActive(false);
        ScheduleRepeating(nameof(UpdateTime), 0f, 1f);
        islevelCleared = false;
        isGameOver = false;
        // Without an intro panel on screen the mission is under way at once.
        TimerRunning = CutScenePanel == null || !CutScenePanel.ActiveInHierarchy;
    }

    protected override void EveryFrame()
    {
        if (!timerEnded && (islevelCleared || isGameOver))
        {
            timerEnded = true;
            TimerRunning = false;
        }
        if (TimerRunning) presentLevelTimer += Clock.DeltaTime;
        mins = (int)(presentLevelTimer / 60f);
        secs = (int)presentLevelTimer % 60;
        if (mins != shownMins || secs != shownSecs)
        {
            shownMins = mins;
            shownSecs = secs;
            // Written as characters once a second, digit by digit: the running clock makes no garbage.
            Span<char> time = stackalloc char[16];
            int n = WriteTwoDigits(time, mins);
            time[n++] = ':';
            n += WriteTwoDigits(time[n..], secs);
            LevelTimerText?.SetText(time[..n]);
        }
        ReadPanelKeys();
    }

    /// <summary>Writes a count of 0 or more with at least two digits ("07", "42", "125"); returns the characters written.</summary>
    private static int WriteTwoDigits(Span<char> into, int value)
    {
        value = Math.Max(0, value);
        int digits = 2;
        for (int rest = value / 100; rest > 0; rest /= 10) digits++;
        for (int i = digits - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
        return digits;
    }

    // The briefing starts with Enter, Space or gamepad A as well as a click. In play, Escape and the pause key pause
    // and resume on the pause panel, and the window losing the focus pauses (unless the player turned that off).
    private void ReadPanelKeys()
    {
        var input = Host.Input;
        if (CutScenePanel != null && CutScenePanel.ActiveInHierarchy)
        {
            if (input.ButtonPressed("Submit") || input.WasPressed("Space") || input.WasPressed("PadA")) Skip();
            return;
        }
        bool inPlay = Game_Play != null && Game_Play.ActiveInHierarchy && Clock.TimeScale > 0f;
        if (!input.HasFocus && inPlay && SaveKeys.PausesOnFocusLoss(Host.Prefs))
        {
            Log.Write("the window lost the focus: paused");
            Pause();
            return;
        }
        if (!input.ButtonPressed("Pause") && !input.ButtonPressed("Back")) return;
        if (PausePanel != null && PausePanel.ActiveInHierarchy) Resume();
        else if (inPlay) Pause();
    }

    /// <summary>The once-a-second check for the two ends of the mission.</summary>
    public void UpdateTime()
    {
        if (islevelCleared) Schedule(nameof(LevelClear), 1f);
        if (isGameOver) Schedule(nameof(GameOver), 1f);
    }

    public void LevelClear()
    {
        if (iscallonce)
        {
            OfferVideo();
            SaveCurrentWeapon();
            if (gameScoreDisplay != null) gameScoreDisplay.Text = GameScore.ToString(CultureInfo.InvariantCulture);
            if (Kills_text != null) Kills_text.Text = Kills.ToString(CultureInfo.InvariantCulture);
            if (ClearedTimeText != null) ClearedTimeText.Text = levelTime;
            // A hand-edited balance near the top of the range stays at the top rather than wrapping round.
            int cash = (int)Math.Clamp((long)Host.Prefs.GetInt(SaveKeys.Cash) + GameScore, int.MinValue, int.MaxValue);
            Host.Prefs.SetInt(SaveKeys.Cash, cash);
            Log.Write($"Cash: {cash}");
            levelCount++;
            if (levelCount % 2 == 0)
            {
                if (!Host.Prefs.HasKey(SaveKeys.RatedMarker)) Rateus_Panel?.SetActive(true);
                else Level_ClearedDialodge?.SetActive(true);
            }
            if (MusicOn) PlayTune(winningSound);
            CheckingLockLogic();
            RecordBestTime();
            iscallonce = false;
        }
        Clock.TimeScale = 1f;
        if (levelCount % 2 != 0) Level_ClearedDialodge?.SetActive(true);
        Game_Play?.SetActive(false);
    }

    public void GameOver()
    {
        SaveCurrentWeapon();
        Game_Play?.SetActive(false);
        Game_overDialodge?.SetActive(true);
        Schedule(nameof(timeScale), 1f);
        if (!IsGameOverSound) return;
        if (MusicOn) PlayTune(FailedClip);
        OfferVideo();
        IsGameOverSound = false;
        isGameOver = false;
    }

    /// <summary>Stops the game (run 1 s after the game-over panel appears).</summary>
    public void timeScale() => Clock.TimeScale = 0f;

    // ---- buttons ----

    public void Pause()
    {
        SaveCurrentWeapon();
        Host.Audio.ListenerVolume = 0f;
        Host.Ads.ShowInterstitial();
        if (bgMusic != null) bgMusic.Enabled = false;
        Click();
        Game_Play?.SetActive(false);
        PausePanel?.SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void Resume()
    {
        RestoreSound();
        Click();
        Game_Play?.SetActive(true);
        PausePanel?.SetActive(false);
        Clock.TimeScale = 1f;
    }

    public void restart()
    {
        Host.Ads.ShowInterstitial();
        Click();
        RestoreSound();
        Clock.TimeScale = 1f;
        StopChecks();
        Host.Scenes.BeginLoad(Host.Scenes.CurrentIndex);
    }

    public void Menu()
    {
        RestoreSound();
        Host.Ads.ShowInterstitial();
        Host.Scenes.BeginLoad(MenuScene);
        loadingBG?.SetActive(true);
        Clock.TimeScale = 1f;
        StopChecks();
    }

    public void next()
    {
        Host.Ads.ShowInterstitial();
        RestoreSound();
        Gamemanager.isLevel = true;
        StopChecks();
        Host.Scenes.BeginLoad(MenuScene);
        loadingBG?.SetActive(true);
    }

    /// <summary>Ends the intro: the music starts, the head-up display shows and the level timer runs.</summary>
    public void Skip()
    {
        Click();
        if (MusicOn && bgMusic != null)
        {
            bgMusic.Loop = true;
            bgMusic.Enabled = true;
            bgMusic.Play();
        }
        CutScenePanel?.SetActive(false);
        Game_Play?.SetActive(true);
        if (!timerEnded) TimerRunning = true;
    }

    public void NOtNow()
    {
        Rateus_Panel?.SetActive(false);
        Level_ClearedDialodge?.SetActive(true);
    }

    public void RateUs()
    {
        Level_ClearedDialodge?.SetActive(true);
        Rateus_Panel?.SetActive(false);
        Promo.StoreLinks.Open(Host, GameSettings.Apply(Host).OwnPage);
        Host.Prefs.SetInt(SaveKeys.RatedMarker, 1);
    }

    /// <summary>Promotion buttons of the mission's panels.</summary>
    public void OpenStorePageA() => Promo.StoreLinks.OpenPromotion(Host, PromotionA);

    public void OpenStorePageB() => Promo.StoreLinks.OpenPromotion(Host, PromotionB);

    public void OpenStorePageC() => Promo.StoreLinks.OpenPromotion(Host, PromotionC);

    /// <summary>The promotions the three store buttons of the mission's panels open (their labels are those apps' names).</summary>
    public const int PromotionA = 15, PromotionB = 1, PromotionC = 20;

    // ---- helpers ----

    public const int MenuScene = 0;

    /// <summary>Music is on while the stored switch reads 0.</summary>
    private bool MusicOn => Host.Prefs.GetInt(SaveKeys.Music) == 0;

    private void OfferVideo()
    {
        if (!isadshow) return;
        if (Host.Ads.VideoReady) Host.Ads.ShowVideo();
        isadshow = false;
    }

    /// <summary>The level selection shows each cleared mission's fastest clear: kept when this one beats it.</summary>
    private void RecordBestTime()
    {
        int mission = Host.Prefs.GetInt(SaveKeys.LevelLoad);
        if (mission < 1 || mission > LevelManager.MissionCount || !float.IsFinite(presentLevelTimer)) return;
        var key = SaveKeys.BestTimeKey(mission);
        float best = Host.Prefs.GetFloat(key, float.PositiveInfinity);
        if (!Host.Prefs.HasKey(key) || !(best <= presentLevelTimer)) Host.Prefs.SetFloat(key, presentLevelTimer);
    }

    /// <summary>Keeps the weapon in hand for the next mission start.</summary>
    private void SaveCurrentWeapon()
    {
        var set = Scene.FindWithTag(KitTags.Gun)?.GetComponent<WeaponSet>();
        if (set != null) Host.Prefs.SetInt(SaveKeys.CurrentWeapon, set.CurrentIndex);
    }

    // The listener comes back to the player's stored sound volume, with music on or off (a pause leaves it at 0);
    // the music's own switch decides whether the music source comes back.
    private void RestoreSound()
    {
        Host.Audio.ListenerVolume = Host.Prefs.GetFloat(SaveKeys.Sound, SaveKeys.SoundDefault);
        if (MusicOn && bgMusic != null) bgMusic.Enabled = true;
    }

    // The mission being left keeps running until the next scene is ready. Its checks and the clock stop of a game
    // over still pending would otherwise run in those frames and stop the time of the scene that follows.
    private void StopChecks() => CancelAllScheduled();

    private void PlayTune(AudioClip? clip)
    {
        if (bgMusic == null) return;
        bgMusic.Clip = clip;
        bgMusic.Loop = false;
        bgMusic.Play();
    }

    private void Click()
    {
        if (buttonsource != null && ButtonPress != null) buttonsource.PlayOneShot(ButtonPress, ClickVolume);
    }
}
