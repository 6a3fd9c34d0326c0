using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Menu;

/// <summary>The level selection: eight mission cards in a strip, the lock marks, stepping the strip, and the hand-over
/// of a chosen mission to its cutscene.</summary>
public sealed partial class Gamemanager
{
    public const int MissionCount = Mission.LevelManager.MissionCount;

    /// <summary>Seconds from a card press to the hand-over to the mission's cutscene.</summary>
    public const float HandOverDelay = 2f;

    /// <summary>Lock marks over the cards of missions 2 to 8 (entry i over mission i + 2).</summary>
    public SceneObject?[] LockLevels = new SceneObject?[MissionCount - 1];

    /// <summary>The card strip's scroll bar, 0 at the strip's start to 1 at its end.</summary>
    public UiScrollbar? levelScrollbar;

    /// <summary>The loading animation of each card (entry i on mission i + 1); showing one starts it.</summary>
    public SceneObject?[] Loading_bar_Level = new SceneObject?[MissionCount];

    /// <summary>The mission cards in mission order (for the cleared marks and best times).</summary>
    public MissionCard?[] Cards = new MissionCard?[MissionCount];

    /// <summary>The mission whose hand-over is pending, or 0.</summary>
    public int ChosenMission { get; private set; }

    // The strip's stops, as its buttons step between them: each row is (from, up to, new value), tested in order.
    private static readonly (float From, float To, float Value)[] NextSteps =
    [
        (0f, 0.165f, 0.167f),
        (0.166f, 0.337f, 0.338f),
        (0.338f, 0.503f, 0.505f),
        (0.504f, 0.673f, 0.675f),
        (0.674f, 0.839f, 0.841f),
        (0.84f, 0.99f, 0.99f),
    ];

    private static readonly (float From, float To, float Value)[] PrevSteps =
    [
        (0.842f, 1f, 0.841f),
        (0.676f, 0.841f, 0.675f),
        (0.506f, 0.675f, 0.505f),
        (0.4f, 0.505f, 0.338f),
        (0.168f, 0.339f, 0.167f),
        (0f, 0.167f, 0f),
    ];

    /// <summary>Shows the seven lock marks, then lifts as many as "LockLevel" says (at most seven).</summary>
    public void UnLockingLevels()
    {
        for (int i = 0; i < LockLevels.Length; i++) LockLevels[i]?.SetActive(true);
        int lifted = Host.Prefs.GetInt(SaveKeys.LockLevel);
        for (int i = 0; i < lifted && i < 7 && i < LockLevels.Length; i++) LockLevels[i]?.SetActive(false);
    }

    /// <summary>A mission card was pressed: store the mission, start the card's loading animation, and hand over 2 s later.</summary>
    public void LevelS(int levelnum)
    {
        // One mission per visit: a second card pressed while the first one's hand-over is pending is ignored.
        if (ChosenMission != 0) return;
        PlaySound(levelbutton_sound);
        if (levelnum < 0 || levelnum > 7) return;
        ChosenMission = levelnum + 1;
        Host.Prefs.SetInt(SaveKeys.LevelLoad, levelnum + 1);
        Loading_bar_Level[levelnum]?.SetActive(true);
        Schedule("Level" + (levelnum + 1), HandOverDelay);
    }

    public void Level1() => LevelN(1);
    public void Level2() => LevelN(2);
    public void Level3() => LevelN(3);
    public void Level4() => LevelN(4);
    public void Level5() => LevelN(5);
    public void Level6() => LevelN(6);
    public void Level7() => LevelN(7);
    public void Level8() => LevelN(8);

    // The cutscene controller registers itself when its object is shown; mission 1 opens with the start cutscene.
    // Without one in the scene the mission scene is loaded straight away.
    private void LevelN(int mission)
    {
        LevelsAll();
        var cutscenes = Cutscenes.CutScene_Manager.Instance;
        if (cutscenes == null)
        {
            Host.Scenes.BeginLoad(MissionSceneIndex);
            return;
        }
        switch (mission)
        {
            case 1: cutscenes.Start_scene(); break;
            case 2: cutscenes.Level2(); break;
            case 3: cutscenes.Level3(); break;
            case 4: cutscenes.Level4(); break;
            case 5: cutscenes.Level5(); break;
            case 6: cutscenes.Level6(); break;
            case 7: cutscenes.Level7(); break;
            default: cutscenes.Level8(); break;
        }
    }

    public const int MissionSceneIndex = 1;

    /// <summary>The loading screen goes up and the cutscene player wakes.</summary>
    public void LevelsAll()
    {
        Click();
        LevelSelection?.SetActive(false);
        Loading?.SetActive(true);
        cut_sceneManager?.SetActive(true);
    }

    public void Scrol_Next_level() => Step(NextSteps);

    public void Scrol_Prev_level() => Step(PrevSteps);

    private void Step((float From, float To, float Value)[] table)
    {
        if (levelScrollbar == null) return;
        float v = levelScrollbar.Value;
        foreach (var (from, to, value) in table)
            if (v >= from && v <= to)
            {
                levelScrollbar.Value = value;
                return;
            }
    }

    /// <summary>The new value a step of the strip gives from <paramref name="v"/> (forward or back), or v when no row holds it.</summary>
    public static float StepValue(float v, bool next)
    {
        foreach (var (from, to, value) in next ? NextSteps : PrevSteps)
            if (v >= from && v <= to) return value;
        return v;
    }

    public void BackLevel()
    {
        // Once a mission is chosen its cutscene follows; going back to the main menu meanwhile would leave the menu
        // standing over the cutscene.
        if (ChosenMission != 0) return;
        Click();
        LevelSelection?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    // The mouse wheel over the level selection and the left and right keys step the strip as its buttons do.
    private void StripKeys()
    {
        if (!Shown(LevelSelection) || ChosenMission != 0) return;
        var input = Host.Input;
        int stick = Host.Ui.StickStepX;
        if (input.WasPressed("Right") || input.WasPressed("PadRight") || input.WasPressed("PadRB") || stick > 0 || input.Wheel < 0f) Scrol_Next_level();
        if (input.WasPressed("Left") || input.WasPressed("PadLeft") || input.WasPressed("PadLB") || stick < 0 || input.Wheel > 0f) Scrol_Prev_level();
    }

    /// <summary>Each card shows whether its mission was cleared and its best time.</summary>
    private void StartCards()
    {
        foreach (var card in Cards) card?.Refresh(Host.Prefs);
    }
}
