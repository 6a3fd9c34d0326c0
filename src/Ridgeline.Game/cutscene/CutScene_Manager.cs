using Ridgeline.Engine;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Cutscenes;

/// <summary>
/// Runs the cutscene shown before a mission, in the menu scene, and then starts loading the mission. The menu stores
/// the mission in "LevelLoad", shows this component's object and calls <see cref="Start_scene"/> (mission 1, which
/// opens with the start cutscene) or <see cref="Level2"/> … <see cref="Level8"/> through <see cref="Instance"/>.
/// Every cutscene ends on its skip button; mission cutscenes also hand over by themselves 7 s in while
/// <see cref="cut"/> is set. A hand-over shows the loading text, jumps the cutscene 6 s ahead, begins loading the
/// mission scene in the background and shows an advert. It has no work of its own each frame.
/// </summary>
public sealed class CutScene_Manager : Component
{
    public const int MissionScene = 1;
    public const float StartWait = 16f;
    public const float MissionWait = 7f;
    public const float HandOverJump = 6f;

    /// <summary>The active manager of the running game (set when its object first becomes active).</summary>
    public static CutScene_Manager? instance { get => GameSession.Current.Instance<CutScene_Manager>(); set => GameSession.Current.SetInstance(value); }

    /// <summary>The class-wide manager the menu calls the entry operations on.</summary>
    public static CutScene_Manager? Instance => instance;

    /// <summary>The instruction card, hidden when mission 1's cutscene begins.</summary>
    public SceneObject? Instruction_Image;

    /// <summary>Index 0: the start cutscene's skip button; index N (1 to 8): mission N's.</summary>
    public SceneObject?[] SkipButtons = new SceneObject?[9];

    public Cutscene? StartScene;
    public Cutscene? Level1Scene;
    public Cutscene? Level2Scene;
    public Cutscene? Level3Scene;
    public Cutscene? Level4Scene;
    public Cutscene? Level5Scene;
    public Cutscene? Level6Scene;
    public Cutscene? Level7Scene;
    public Cutscene? Level8Scene;

    /// <summary>The loading message, switched on when the hand-over begins.</summary>
    public UiText? loading_text;

    /// <summary>While set, the start cutscene leads into mission 1's by itself 16 s after it began.</summary>
    public bool StartCut = true;

    /// <summary>When set, every mission cutscene hands over to its mission by itself 7 s after it began.</summary>
    public bool cut = true;

    // Which missions have handed over: each cutscene hands over (one load, one advert) only once, by whichever
    // of its skip button and its routine comes first.
    private readonly bool[] handedOver = new bool[9];

    /// <summary>Whether mission N's cutscene has handed over to the mission.</summary>
    public bool HandedOver(int mission) => mission is >= 1 and <= 8 && handedOver[mission];

    protected override void WhenCreated() => GameSession.Of(Host).SetInstance(this);

    protected override void WhenRemoved()
    {
        var session = GameSession.Of(Host);
        if (ReferenceEquals(session.Instance<CutScene_Manager>(), this)) session.SetInstance<CutScene_Manager>(null);
    }

    protected override void WhenStarted()
    {
        int n = Host.Prefs.GetInt(SaveKeys.LevelLoad);
        if (n == 1) Show(SkipButtons[0]);
        else if (n is >= 2 and <= 8) Show(SkipButtons[n]);
    }

    public void Start_scene()
    {
        PlayScene(StartScene);
        StartRoutine("SkipStart");
    }

    private IEnumerator<Wait> SkipStart()
    {
        yield return Wait.Seconds(StartWait);
        if (StartCut) Level1();
    }

    public void Level1()
    {
        Hide(Instruction_Image);
        Hide(SkipButtons[0]);
        Show(SkipButtons[1]);
        StartScene?.Pause();
        StartScene?.Skip();
        PlayScene(Level1Scene);
        StartCut = false;
        StartRoutine("FirstScene");
    }

    public void Level2() => BeginMission(Level2Scene, "Scene_2");
    public void Level3() => BeginMission(Level3Scene, "Scene_3");
    public void Level4() => BeginMission(Level4Scene, "Scene_4");
    public void Level5() => BeginMission(Level5Scene, "Scene_5");
    public void Level6() => BeginMission(Level6Scene, "Scene_6");
    public void Level7() => BeginMission(Level7Scene, "Scene_7");
    public void Level8() => BeginMission(Level8Scene, "Scene_8");

    private void BeginMission(Cutscene? scene, string routine)
    {
        PlayScene(scene);
        StartRoutine(routine);
    }

    private IEnumerator<Wait> FirstScene() => AfterWait(1);
    private IEnumerator<Wait> Scene_2() => AfterWait(2);
    private IEnumerator<Wait> Scene_3() => AfterWait(3);
    private IEnumerator<Wait> Scene_4() => AfterWait(4);
    private IEnumerator<Wait> Scene_5() => AfterWait(5);
    private IEnumerator<Wait> Scene_6() => AfterWait(6);
    private IEnumerator<Wait> Scene_7() => AfterWait(7);
    private IEnumerator<Wait> Scene_8() => AfterWait(8);

    private IEnumerator<Wait> AfterWait(int mission)
    {
        yield return Wait.Seconds(MissionWait);
        if (cut && !handedOver[mission]) HandOver(mission);
    }

    /// <summary>Mission 1's hand-over: the advert comes first.</summary>
    public void PlayLevel1()
    {
        if (handedOver[1]) return;
        handedOver[1] = true;
        Host.Ads.ShowInterstitial();
        Hide(SkipButtons[1]);
        LoadingOn();
        Level1Scene?.Advance(HandOverJump);
        Host.Scenes.BeginLoad(MissionScene);
    }

    public void PlayLevel2() => HandOver(2);
    public void PlayLevel3() => HandOver(3);
    public void PlayLevel4() => HandOver(4);
    public void PlayLevel5() => HandOver(5);
    public void PlayLevel6() => HandOver(6);
    public void PlayLevel7() => HandOver(7);
    public void PlayLevel8() => HandOver(8);

    /// <summary>The hand-over of missions 2 to 8: the advert comes last.</summary>
    private void HandOver(int mission)
    {
        if (mission == 1)
        {
            PlayLevel1();
            return;
        }
        if (handedOver[mission]) return;
        handedOver[mission] = true;
        Hide(SkipButtons[mission]);
        LoadingOn();
        SceneOf(mission)?.Advance(HandOverJump);
        Host.Scenes.BeginLoad(MissionScene);
        Host.Ads.ShowInterstitial();
    }

    /// <summary>Mission N's cutscene (1 to 8).</summary>
    public Cutscene? SceneOf(int mission) => mission switch
    {
        1 => Level1Scene,
        2 => Level2Scene,
        3 => Level3Scene,
        4 => Level4Scene,
        5 => Level5Scene,
        6 => Level6Scene,
        7 => Level7Scene,
        8 => Level8Scene,
        _ => null,
    };

    /// <summary>Plays a cutscene with captions as the player's setting has them.</summary>
    private void PlayScene(Cutscene? scene)
    {
        Scene.GetService<CutsceneOverlay>().CaptionsShown = Host.Prefs.GetInt(SaveKeys.Captions, 1) != 0;
        scene?.Play();
    }

    private void LoadingOn()
    {
        if (loading_text == null) return;
        loading_text.Enabled = true;
        loading_text.Object.SetActive(true);
    }

    private static void Show(SceneObject? o) => o?.SetActive(true);

    private static void Hide(SceneObject? o) => o?.SetActive(false);
}
