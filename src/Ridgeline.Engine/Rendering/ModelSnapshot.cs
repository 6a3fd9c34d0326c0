using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// The drawn parts of a model at one moment, relative to the model's root, kept so a picture of it can be made
/// (or remade) after the model itself has changed or gone.
/// </summary>
public sealed class ModelSnapshot
{
    public ModelSnapshot(IReadOnlyList<ModelSnapshot.Part> parts, Vector3 viewDirection, Color background)
    {
        Parts = parts;
        ViewDirection = viewDirection;
        Background = background;
        var b = Bounds.Empty;
        foreach (var p in parts) b = b.Encapsulate(p.Mesh.Bounds.Transformed(p.Matrix));
        Bounds = b;
    }

    /// <summary>One drawn part: its mesh, its placement relative to the model root and its colour and texture.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Matrix, Color Color, Texture? Texture);

    public IReadOnlyList<Part> Parts { get; }

    /// <summary>The direction the picture looks along, in the model's space.</summary>
    public Vector3 ViewDirection { get; }

    public Color Background { get; }

    public Bounds Bounds { get; }

    /// <summary>The parts of the renderers on a model and below it, relative to the model.</summary>
    public static ModelSnapshot Of(SceneObject model, Vector3 viewDirection, Color background)
    {
        Matrix4x4.Invert(model.Transform.WorldMatrix, out var toModel);
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: false);
        var parts = new List<Part>();
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.Enabled) continue;
            var mat = r.SharedMaterial;
            parts.Add(new Part(r.Mesh, r.Transform.WorldMatrix * toModel, mat?.Color ?? Color.White, mat?.EffectiveTexture));
        }
        return new ModelSnapshot(parts, viewDirection, background);
    }
}
