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
    private readonly List<MeshRenderer> staticRenderers = new();
    private readonly List<MeshRenderer> movingRenderers = new();
    private readonly List<MeshRenderer> staticsBefore = new();
    private readonly List<MeshRenderer> changedStatics = new();
    private readonly List<MeshRenderer> liveMoving = new();
    private int staticsVersion;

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

    /// <summary>The static renderers (<see cref="MeshRenderer.IsStatic"/>) in scene order, drawn or not.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers
    {
        get
        {
            RebuildOrder();
            return staticRenderers;
        }
    }

    /// <summary>Every renderer that is not static, in scene order, drawn or not.</summary>
    public IReadOnlyList<MeshRenderer> MovingRenderers
    {
        get
        {
            RebuildOrder();
            return movingRenderers;
        }
    }

    /// <summary>The renderers that are not static and are live now (enabled, on an active object), in the order they
    /// became live: kept as they are enabled and disabled, so a frame finds what may move without walking every
    /// renderer.</summary>
    public IReadOnlyList<MeshRenderer> LiveMovingRenderers => liveMoving;

    internal void SetLiveMoving(MeshRenderer r, bool on)
    {
        if (on == (r.LiveSlot >= 0)) return;
        if (on)
        {
            r.LiveSlot = liveMoving.Count;
            liveMoving.Add(r);
            return;
        }
        // The rest keep their order (the parts of a model stay in the order they came in), so the ones behind move up.
        liveMoving.RemoveAt(r.LiveSlot);
        for (int i = r.LiveSlot; i < liveMoving.Count; i++) liveMoving[i].LiveSlot = i;
        r.LiveSlot = -1;
    }

    /// <summary>Changes whenever static renderers come or go (or change places in scene order); a frame in which it
    /// is the same as before has the same static renderers as the frame before.</summary>
    public int StaticRenderersVersion
    {
        get
        {
            RebuildOrder();
            return staticsVersion;
        }
    }

    /// <summary>Moves into <paramref name="into"/> every static renderer that was moved, shown, hidden or given
    /// another mesh or material since the last call (each once), and empties the list.</summary>
    public void TakeChangedStatics(List<MeshRenderer> into)
    {
        for (int i = 0; i < changedStatics.Count; i++)
        {
            changedStatics[i].ChangeQueued = false;
            into.Add(changedStatics[i]);
        }
        changedStatics.Clear();
    }

    internal void StaticRendererChanged(MeshRenderer r)
    {
        // Before the scene runs nothing has been drawn yet: its first frame takes every static renderer anyway.
        if (!IsAwake || r.ChangeQueued) return;
        r.ChangeQueued = true;
        changedStatics.Add(r);
    }

    /// <summary>A renderer became static or stopped being static: the kept lists are sorted again.</summary>
    internal void RendererKindChanged() => orderDirty = true;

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
        staticsBefore.Clear();
        staticsBefore.AddRange(staticRenderers);
        staticRenderers.Clear();
        movingRenderers.Clear();
    }

    /// <summary>After the kept lists are rebuilt: a new version when the static renderers are not the same as before.</summary>
    private void KeptKindsDone()
    {
        bool same = staticsBefore.Count == staticRenderers.Count;
        for (int i = 0; same && i < staticRenderers.Count; i++) same = ReferenceEquals(staticsBefore[i], staticRenderers[i]);
        if (!same) staticsVersion++;
        staticsBefore.Clear();
    }

    private void Keep(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                meshRenderers.Add(r);
                (r.IsStatic ? staticRenderers : movingRenderers).Add(r);
                break;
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
