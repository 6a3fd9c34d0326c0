using Ridgeline.Engine;

namespace Ridgeline.Game.Menu;

/// <summary>The menu controller. For now it holds only the request, raised by the mission's "next" button, that the
/// menu opens straight on the level selection.</summary>
public sealed class Gamemanager : Component
{
    /// <summary>Open the level selection when the menu starts (kept across scene loads, in the host's session).</summary>
    public static bool isLevel { get => Ridgeline.Game.State.GameSession.Current.isLevel; set => Ridgeline.Game.State.GameSession.Current.isLevel = value; }
}
