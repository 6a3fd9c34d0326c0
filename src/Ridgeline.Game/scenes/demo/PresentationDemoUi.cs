using Ridgeline.Engine;

namespace Ridgeline.Game.Scenes.Demo;

/// <summary>The user interface of the presentation demo (head-up display, buttons, a slider and a toggle).</summary>
public static class PresentationDemoUi
{
    /// <summary>Adds the demo's user interface to the scene.</summary>
    public static void Build(Scene scene)
    {
    }
}
