using Ridgeline.Engine;
using Ridgeline.Game.Content;
using Ridgeline.Game.Scenes;

namespace Ridgeline.Game.Enemy;

/// <summary>Gives a built soldier his brain, set up from his content.</summary>
public static class EnemySetup
{
    /// <summary>Called by the battlefield builder for every soldier, once the navigation is baked.</summary>
    public static void Attach(SceneObject soldier, SoldierData data, Battlefield battlefield)
    {
    }
}
