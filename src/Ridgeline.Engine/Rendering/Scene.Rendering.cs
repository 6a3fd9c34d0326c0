using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine;

public sealed partial class Scene
{
    /// <summary>The camera the window shows: of the active, enabled cameras flagged main or tagged "MainCamera", the one
    /// with the highest depth, the first in scene order among equals (a cutscene's camera takes over from the menu's).</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = OrderedComponents();
            Camera? best = null;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Camera c && c.IsActiveAndEnabled && c.IsMainCamera && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Ambient light, fog and sky of this scene.</summary>
    public SceneLighting Lighting => GetService<SceneLighting>();

    /// <summary>The scene's pooled particles, tracers and flashes.</summary>
    public Effects Effects
    {
        get
        {
            var e = GetService<Effects>();
            e.Scene ??= this;
            return e;
        }
    }
}
