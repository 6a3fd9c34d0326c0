using Ridgeline.Engine;

namespace Ridgeline.Game.Settings;

/// <summary>Whether the sniper rifle's scope is in use, which switches auto-fire off. The scope range component that
/// raises the flag is not in the game yet: until it is, the scope counts as never in use.</summary>
internal static class ScopeState
{
    public static bool InUse(Scene scene) => false;
}
