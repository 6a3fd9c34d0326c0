using Ridgeline.Engine;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemy;

/// <summary>
/// Activates a soldier's behaviour when his mission group starts and the mission is under way (its intro panel dismissed). Soldiers are activated a fraction of a second
/// apart over the group's first second, so that the look-out cycles of a whole group (every 0.3 s each) spread over
/// the frames instead of all landing on one. Until then only the route walker acts.
/// </summary>
public sealed class EnemyActivation : Component
{
    /// <summary>Seconds after the group starts at which this soldier is activated, in [0, 0.9).</summary>
    public float Delay;

    /// <summary>Set once the soldier has been activated.</summary>
    public bool Activated;

    /// <summary>The stagger of the soldier with this place in his group, under 0.9 s: the golden-ratio sequence spreads
    /// the look-out moments evenly over the 0.3 s cycle for any group size, and whole cycles added in turn spread the
    /// activations themselves over the second.</summary>
    public static float StaggerFor(int index)
    {
        float d = index * 0.618034f;
        return (d - MathF.Floor(d)) * EnemyAI.CycleTime + (index % 3) * EnemyAI.CycleTime;
    }

    // The mission is under way once its intro panel is gone: a player still reading the briefing is not hunted.
    // In a scene without a mission controller (check fields, demos) the soldiers start at once. Once the activation
    // is scheduled this watch switches itself off (the scheduled call still runs).
    protected override void EveryFrame()
    {
        var game = GameController.instance;
        bool introUp = game != null && ReferenceEquals(game.Scene, Scene) && game.CutScenePanel != null && game.CutScenePanel.ActiveInHierarchy;
        if (introUp) return;
        Schedule(nameof(Activate), Delay);
        Enabled = false;
    }

    /// <summary>Fills the player's references the content left open and activates the soldier, if he is still alive.</summary>
    public void Activate()
    {
        var ai = GetComponent<EnemyAI>();
        // A soldier killed before his turn came (his brain is switched off with him) stays as he fell.
        if (ai == null || Activated || !ai.IsActiveAndEnabled) return;
        Activated = true;
        ai.FindPlayer();
        ai.SpawnNPC();
    }
}
