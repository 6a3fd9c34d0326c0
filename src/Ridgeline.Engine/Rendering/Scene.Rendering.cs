using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine;

public sealed partial class Scene
{
    /// <summary>The camera the window shows: the first active, enabled camera flagged main or tagged "MainCamera", in scene order.</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = OrderedComponents();
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Camera c && c.IsActiveAndEnabled && c.IsMainCamera) return c;
            return null;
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
