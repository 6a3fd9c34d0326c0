/*
 * Gives the mission tests a loaded scene to act on. Start creates the host, stores the
 * preferences, registers an empty menu and the mission, loads the mission and runs one frame
 * before it hands out the fixture. Tests then alternate between acting on Level or Game and
 * stepping time with Frames or Seconds. The fixture owns the host, so a test has to dispose of it.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Mission;

/// <summary>A bare mission scene: the level manager and controller wired to plain panels, texts, eight empty mission
/// groups, a player object and the music sources; no battlefield and no kit.</summary>
public sealed class MissionFixture : IDisposable
{
    public required Host Host { get; init; }

    /// <summary>
    /// Both properties look up the static instance at each use, so after a restart they give the
    /// new scene's components, while a reference kept from before still points to the old one.
    /// </summary>
    public LevelManager Level => LevelManager.instance!;
    public GameController Game => GameController.instance!;

    public static MissionFixture Start(int levelLoad, bool introPanel = true, Action<Preferences>? prefs = null, Action<Scene>? extra = null)
    {
        var host = new Host(new HostOptions { Seed = 1 }) { RethrowErrors = true };
        // 0 leaves the key out, which is how a test gets a start with no mission chosen. The prefs
        // callback comes after this and can override it; both must precede the load to affect the
        // scene's start.
        if (levelLoad != 0) host.Prefs.SetInt("LevelLoad", levelLoad);
        prefs?.Invoke(host.Prefs);
        host.Scenes.Register(0, "menu", _ => { });
        host.Scenes.Register(1, "mission", s =>
        {
            // Runs at each load of scene 1, restarts included, so extra adds its objects anew
            // every time.
            Build(s, introPanel);
            extra?.Invoke(s);
        });
        host.Scenes.LoadNow(1);
        host.Frames(1);
        return new MissionFixture { Host = host };
    }

    private static void Build(Scene s, bool introPanel)
    {
        SceneObject Panel(string name, bool shown)
        {
            var o = s.CreateObject(name);
            o.SetActive(shown);
            return o;
        }
        UiText Text(string name) => s.CreateObject(name).AddComponent<UiText>();

        var levels = new SceneObject?[8];
        for (int i = 0; i < 8; i++) levels[i] = Panel($"Mission{i + 1}", false);
        var managers = s.CreateObject("Managers");
        var level = managers.AddComponent<LevelManager>();
        level.Levels = levels;
        level.Player_Object = s.CreateObject("Player");
        level.Main_player_obj = s.CreateObject("Body");
        level.Instruction_Image = Panel("Instruction_Image", false);
        level.Instruction_text = Text("Instruction_text");
        level.EnemyText = Text("EnemyText");
        level.TotalEnimieetext = Text("TotalEnimieetext");
        // These are the totals shown to the player, each higher than the kills that clear the
        // mission, such as 4 against 3 in mission 1.
        level.totalenemies = [4, 8, 9, 7, 12, 11, 12, 16];
        level.Instruction = Enumerable.Range(1, 8).Select(m => $"brief {m}").ToArray();

        var game = managers.AddComponent<GameController>();
        // Either the play panel or the intro is up at first, not both.
        game.Game_Play = Panel("Game_Play", !introPanel);
        game.CutScenePanel = Panel("CutScenePanel", introPanel);
        game.Game_overDialodge = Panel("Game_overDialodge", false);
        game.Level_ClearedDialodge = Panel("Level_ClearedDialodge", false);
        game.PausePanel = Panel("PausePanel", false);
        game.loadingBG = Panel("loadingBG", false);
        // Starts shown, unlike the other dialogs, so the controller has to hide it before a first
        // clear can end on the cleared panel alone.
        game.Rateus_Panel = Panel("Rateus_Panel", true);
        game.gameScoreDisplay = Text("gameScoreDisplay");
        game.Kills_text = Text("Kills_text");
        game.LevelTimerText = Text("LevelTimer");
        game.ClearedTimeText = Text("ClearedTime");
        var music = s.CreateObject("bgMusic").AddComponent<AudioSource>();
        game.bgMusic = music;
        game.buttonsource = s.CreateObject("buttonsource").AddComponent<AudioSource>();
        game.ButtonPress = SoundBank.Click;
        game.winningSound = SoundBank.WonTune;
        game.FailedClip = SoundBank.FailedTune;
    }

    public void Frames(int n) => Host.Frames(n);

    public void Seconds(float s) => Host.Seconds(s);

    public bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>
    /// Reports deaths straight to the hook with no soldier behind them, so no kit objects are
    /// needed. No frame runs here: the kill text and the clear flag catch up on the next one.
    /// </summary>
    public void Kill(int n)
    {
        for (int i = 0; i < n; i++) MissionHooks.EnemyDied(null!);
    }

    public void Dispose() => Host.Dispose();

    public static Vector3 StartPoint(int mission) => LevelManager.Starts[mission - 1].Position;
}
