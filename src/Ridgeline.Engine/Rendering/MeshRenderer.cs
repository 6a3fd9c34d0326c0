namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's placement with a material. A static renderer promises it rarely moves, so the
/// renderer may merge it with others of the same look into one draw; moving or hiding it is still honoured.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? shared;
    private bool ownMaterial;
    private bool visible = true;
    private Bounds cachedBounds;
    private int boundsVersion = -1;
    private Mesh? boundsMesh;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownMaterial = false;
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
            }
            return shared!;
        }
        set
        {
            shared = value;
            ownMaterial = true;
        }
    }

    /// <summary>Whether the renderer draws (separate from its object being shown).</summary>
    public bool Visible
    {
        get => visible;
        set => visible = value;
    }

    /// <summary>Placed once and rarely moved: may be merged with other static renderers.</summary>
    public bool IsStatic { get; set; }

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

    protected internal override void WhenCopied(Component original)
    {
        // A copied renderer with its own material gets its own copy of it.
        if (ownMaterial && shared != null) shared = shared.Clone();
    }
}
