using Ridgeline.Engine;
using Ridgeline.Game.Weapons;

namespace Ridgeline.Game.Settings;

/// <summary>Whether the sniper rifle's scope is in use, which switches auto-fire off: the scope range component's flag,
/// raised while the sniper rifle is in hand.</summary>
internal static class ScopeState
{
    public static bool InUse(Scene scene) => Sniper_ScopeRange.InHand(scene);
}
