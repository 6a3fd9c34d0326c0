using Ridgeline.Engine;

namespace Ridgeline.Game.Enemy;

/// <summary>
/// Activates a soldier's behaviour when his mission group starts. Soldiers are activated a fraction of a second
/// apart over the group's first second, so that the look-out cycles of a whole group (every 0.3 s each) spread over
/// the frames instead of all landing on one. Until then only the route walker acts.
/// </summary>
public sealed class EnemyActivation : Component
{
    /// <summary>Seconds after the group starts at which this soldier is activated, in [0, 1).</summary>
    public float Delay;

    /// <summary>Set once the soldier has been activated.</summary>
    public bool Activated;

    /// <summary>The stagger of the soldier with this place in his group: spread evenly over a second, neighbours far apart.</summary>
    public static float StaggerFor(int index)
    {
        // The golden-ratio sequence fills [0, 1) evenly for any group size, without knowing the size in advance.
        float d = index * 0.618034f;
        return d - MathF.Floor(d);
    }

    protected override void WhenStarted() => Schedule(nameof(Activate), Delay);

    /// <summary>Fills the player's references the content left open and activates the soldier.</summary>
    public void Activate()
    {
        var ai = GetComponent<EnemyAI>();
        // A soldier killed (and so switched off) before his turn came stays inactive.
        if (ai == null || Activated || !ai.IsActiveAndEnabled) return;
        Activated = true;
        ai.FindPlayer();
        ai.SpawnNPC();
    }
}
