namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's placement with a material. A static renderer promises it rarely moves, so the
/// renderer may merge it with others of the same look into one draw; moving or hiding it is still honoured: a static
/// renderer tells its scene when it is moved, shown, hidden or given another mesh or material, so whoever merged it
/// redoes only what changed.
/// </summary>
public sealed class MeshRenderer : Component, ITransformWatcher
{
    private Material? shared;
    private Mesh? mesh;
    private bool ownMaterial;
    private bool visible = true;
    private bool isStatic;
    private bool watching;
    private Bounds cachedBounds;
    private int boundsVersion = -1;
    private Mesh? boundsMesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            NoteChange();
        }
    }

    /// <summary>Set while this renderer waits in its scene's list of changed static renderers.</summary>
    internal bool ChangeQueued;

    /// <summary>Where this renderer stands in its scene's list of live moving renderers, or -1.</summary>
    internal int LiveSlot = -1;

    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownMaterial = false;
            NoteChange();
        }
    }

    /// <summary>
    /// This renderer's own material: on first use the shared material is copied, so changes here (a texture
    /// offset, a colour) touch no other renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownMaterial)
            {
                shared = shared?.Clone() ?? new Material(Color.White);
                ownMaterial = true;
                NoteChange();
            }
            return shared!;
        }
        set
        {
            shared = value;
            ownMaterial = true;
            NoteChange();
        }
    }

    /// <summary>Whether the renderer draws (separate from its object being shown).</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            NoteChange();
        }
    }

    /// <summary>Placed once and rarely moved: may be merged with other static renderers.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            Watch(Live && value);
            if (Live && Object != null) Object.Scene.SetLiveMoving(this, !value);
            // The scene keeps its static renderers apart from the others.
            Object?.Scene.RendererKindChanged();
        }
    }

    /// <summary>True when it would be drawn now: a mesh, shown, enabled and on an active object.</summary>
    public bool IsDrawn => visible && Mesh != null && IsActiveAndEnabled;

    /// <summary>The world box around the mesh at the object's placement.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var v = Transform.Version;
            if (v != boundsVersion || !ReferenceEquals(boundsMesh, Mesh))
            {
                boundsVersion = v;
                boundsMesh = Mesh;
                cachedBounds = Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.WorldMatrix);
            }
            return cachedBounds;
        }
    }

    protected internal override void WhenEnabled()
    {
        Watch(isStatic);
        Scene.SetLiveMoving(this, !isStatic);
        NoteChange();
    }

    protected internal override void WhenDisabled()
    {
        Watch(false);
        Scene.SetLiveMoving(this, false);
        NoteChange();
    }

    void ITransformWatcher.TransformChanged() => NoteChange();

    /// <summary>A static renderer follows its placement while it is live.</summary>
    private void Watch(bool on)
    {
        if (on == watching || Object == null) return;
        watching = on;
        if (on) Transform.Watch(this);
        else Transform.Unwatch(this);
    }

    private void NoteChange()
    {
        if (isStatic && !ChangeQueued && Object != null) Object.Scene.StaticRendererChanged(this);
    }

    protected internal override void WhenCopied(Component original)
    {
        ChangeQueued = false;
        watching = false;
        LiveSlot = -1;
        // A copied renderer with its own material gets its own copy of it.
        if (ownMaterial && shared != null) shared = shared.Clone();
    }
}
