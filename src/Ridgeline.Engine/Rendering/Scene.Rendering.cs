using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine;

public sealed partial class Scene
{
    // The kinds the window reads every frame, kept in scene order whenever the component lists are put in order
    // (after objects or components come or go), so a frame never walks the whole scene to find them.
    private readonly List<Ridgeline.Engine.UI.Canvas> canvases = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> meshRenderers = new();

    /// <summary>Every camera of the scene in scene order, shown or not (a kept list; do not change it).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            RebuildOrder();
            return cameras;
        }
    }

    /// <summary>Every light of the scene in scene order, lit or not.</summary>
    public IReadOnlyList<Light> Lights
    {
        get
        {
            RebuildOrder();
            return lights;
        }
    }

    /// <summary>Every mesh renderer of the scene in scene order, drawn or not.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers
    {
        get
        {
            RebuildOrder();
            return meshRenderers;
        }
    }

    /// <summary>Every canvas of the scene in scene order, shown or not.</summary>
    public IReadOnlyList<Ridgeline.Engine.UI.Canvas> Canvases
    {
        get
        {
            RebuildOrder();
            return canvases;
        }
    }

    private void ClearKeptKinds()
    {
        canvases.Clear();
        cameras.Clear();
        lights.Clear();
        meshRenderers.Clear();
    }

    private void Keep(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: meshRenderers.Add(r); break;
            case Camera cam: cameras.Add(cam); break;
            case Light l: lights.Add(l); break;
            case Ridgeline.Engine.UI.Canvas canvas: canvases.Add(canvas); break;
        }
    }

    /// <summary>The camera the window shows: of the active, enabled cameras flagged main or tagged "MainCamera", the one
    /// with the highest depth, the first in scene order among equals (a cutscene's camera takes over from the menu's).</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = Cameras;
            Camera? best = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsActiveAndEnabled && c.IsMainCamera && (best == null || c.Depth > best.Depth)) best = c;
            }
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
