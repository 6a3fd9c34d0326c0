using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;
using Ridgeline.Kit;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Sets up the chosen mission when the mission scene starts (its object group, the player's start point, the
/// briefing and the enemy total, the briefing panel a few seconds later) and then, every frame, shows the kill count
/// and raises the level-cleared flag once the mission's objective holds.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>The mission scene's level manager (set when it is created; kept in the host's session).</summary>
    public static LevelManager? instance { get => GameSession.Current.Instance<LevelManager>(); set => GameSession.Current.SetInstance(value); }

    /// <summary>The eight mission groups: entry m-1 holds mission m's soldiers, props and markers.</summary>
    public SceneObject?[] Levels = new SceneObject?[MissionCount];

    /// <summary>The mission being played, 1 to 8; 0 when none was set up.</summary>
    public int levelnum;

    /// <summary>Enemies killed in this run of the mission.</summary>
    public int Enemy_count;

    public UiText? EnemyText;

    /// <summary>A scene explosive has gone off (mission 1 needs the fuel drum blown up).</summary>
    public bool isDrum_destroyed;

    public SceneObject? Player_Object;

    /// <summary>The player's body, turned with the rig in mission 1.</summary>
    public SceneObject? Main_player_obj;

    /// <summary>The briefing panel.</summary>
    public SceneObject? Instruction_Image;

    public UiText? Instruction_text;
    public UiText? TotalEnimieetext;

    /// <summary>Entry m-1: the enemy total shown for mission m.</summary>
    public int[] totalenemies = new int[MissionCount];

    /// <summary>Entry m-1: the briefing of mission m.</summary>
    public string[] Instruction = new string[MissionCount];

    /// <summary>The number of missions, the one definition every per-mission table follows.</summary>
    public const int MissionCount = 8;

    /// <summary>Seconds the briefing panel stays up.</summary>
    public const float InstructionShownFor = 18f;

    /// <summary>Where and how each mission starts.</summary>
    public readonly record struct MissionStart(Vector3 Position, float? Heading, bool TurnBody, float InstructionAfter);

    /// <summary>Missions 1 to 8: the player's start point, the heading where one is set, and when the briefing shows.
    /// These are the game's own, not content: the battlefield is shaped and checked around them, and only missions 3
    /// to 8 take their heading from the scene (content may give one).</summary>
    public static readonly IReadOnlyList<MissionStart> Starts =
    [
        new(new Vector3(353.76f, 16.01f, 328.2f), -76f, true, 6f),
        new(new Vector3(265.71f, 15.6081f, 352.7f), -6f, false, 4f),
        new(new Vector3(41.02f, 5.44f, 274.92f), null, false, 4f),
        new(new Vector3(-137.1f, 4.34f, 287.71f), null, false, 4f),
        new(new Vector3(-154.9f, 4.172f, 248.2f), null, false, 4f),
        new(new Vector3(-216.75f, 3.69f, -3.75f), null, false, 4f),
        new(new Vector3(-216.75f, 3.69f, -3.75f), null, false, 4f),
        new(new Vector3(-216.75f, 3.69f, -3.75f), null, false, 4f),
    ];

    /// <summary>Kills that clear missions 1 to 8 (mission 1 also needs the drum).</summary>
    public static readonly IReadOnlyList<int> KillsToClear = [3, 6, 7, 5, 10, 9, 10, 14];

    /// <summary>Whether mission <paramref name="mission"/>'s objective holds with these kills and drum state.</summary>
    public static bool ObjectiveMet(int mission, int kills, bool drumDestroyed) => mission switch
    {
        1 => kills >= KillsToClear[0] && drumDestroyed,
        >= 2 and <= MissionCount => kills >= KillsToClear[mission - 1],
        _ => false,
    };

    private int shownCount = -1;

    protected override void WhenCreated() => instance = this;

    protected override void WhenStarted()
    {
        Enemy_count = 0;
        isDrum_destroyed = false;
        var prefs = Host.Prefs;
        for (int m = 1; m <= MissionCount; m++)
        {
            if (prefs.GetInt(SaveKeys.LevelLoad) != m) continue;
            SetUp(m);
            break;
        }
    }

    private void SetUp(int m)
    {
        int i = m - 1;
        var start = Starts[i];
        Levels[i]?.SetActive(true);
        levelnum = m;
        if (TotalEnimieetext != null) TotalEnimieetext.Text = totalenemies[i].ToString(CultureInfo.InvariantCulture);
        if (Player_Object != null) Player_Object.Transform.Position = start.Position;
        if (start.Heading is float heading)
        {
            if (start.TurnBody) Face(Main_player_obj, heading);
            Face(Player_Object, heading);
        }
        Schedule(nameof(InstructionImg), start.InstructionAfter);
        if (Instruction_text != null) Instruction_text.Text = Instruction[i] ?? "";
    }

    // The kit's look turns its object from its own yaw every frame, so a new heading is given to the look as well.
    private static void Face(SceneObject? o, float heading)
    {
        if (o == null) return;
        o.Transform.Rotation = Mathx.FromEuler(new Vector3(0f, heading, 0f));
        if (o.GetComponent<LookControl>() is { } look) look.Yaw = Mathx.Wrap360(heading);
    }

    protected override void EveryFrame()
    {
        // The text is rewritten only when the count changes: the same display without a new string every frame.
        if (EnemyText != null && (shownCount != Enemy_count || EnemyText.Text.Length == 0))
        {
            shownCount = Enemy_count;
            EnemyText.Text = Enemy_count.ToString(CultureInfo.InvariantCulture);
        }
        if (ObjectiveMet(levelnum, Enemy_count, isDrum_destroyed)) GameController.islevelCleared = true;
    }

    /// <summary>Shows the briefing panel, and hides it again 18 s of game time later.</summary>
    public void InstructionImg()
    {
        Instruction_Image?.SetActive(true);
        Schedule(nameof(Disable_Instruc_img), InstructionShownFor);
    }

    public void Disable_Instruc_img() => Instruction_Image?.SetActive(false);
}
