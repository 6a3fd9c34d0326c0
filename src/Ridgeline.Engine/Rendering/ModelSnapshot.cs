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

    /// <summary>How a picture of the model is framed: the view's axes and the model's half extent across them.</summary>
    public readonly record struct ViewFrame(Vector3 Forward, Vector3 Right, Vector3 Up, Vector3 Centre, float HalfWidth, float HalfHeight);

    /// <summary>The view along <see cref="ViewDirection"/> (y kept up) and the model's extent seen that way.</summary>
    public ViewFrame Frame()
    {
        var fwd = ViewDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(ViewDirection) : IconRenderer.SideView;
        var up = MathF.Abs(fwd.Y) > 0.99f ? Vector3.UnitZ : Mathx.Up;
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        up = Vector3.Cross(fwd, right);
        var b = Bounds;
        var centre = b.IsEmpty ? Vector3.Zero : b.Center;
        float ex = 0f, ey = 0f;
        if (!b.IsEmpty)
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z) - centre;
                ex = MathF.Max(ex, MathF.Abs(Vector3.Dot(c, right)));
                ey = MathF.Max(ey, MathF.Abs(Vector3.Dot(c, up)));
            }
        return new ViewFrame(fwd, right, up, centre, ex, ey);
    }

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
