using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Cutscenes;

/// <summary>Fills a progress bar with the progress of the scene load in the background.</summary>
public sealed class LoadProgress : Component
{
    public UiProgressBar? Bar;

    protected override void EveryFrame()
    {
        if (Bar != null) Bar.Value = Host.Scenes.Loading?.Progress ?? (Host.Scenes.CurrentIndex == Scene.Index ? 0f : 1f);
    }
}
