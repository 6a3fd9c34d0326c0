using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Makes pictures of models, such as weapon icons. The picture is painted at once by a small built-in painter (so it
/// exists headless too); a window may draw it again, lit, from the picture's <see cref="Texture.Model"/>.
/// </summary>
public static class IconRenderer
{
    /// <summary>Seen from the right-hand side, so a gun pointing forward points to the right of the picture.</summary>
    public static readonly Vector3 SideView = -Vector3.UnitX;

    /// <summary>A picture of a model and everything drawn below it, fitted to the picture with a small margin.</summary>
    public static Texture Picture(SceneObject model, int width = 128, int height = 64, Vector3? viewDirection = null, Color? background = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var snapshot = ModelSnapshot.Of(model, viewDirection ?? SideView, background ?? Color.Clear);
        return Picture(snapshot, width, height, model.Name + " icon");
    }

    public static Texture Picture(ModelSnapshot snapshot, int width, int height, string name = "icon")
    {
        var t = new Texture(width, height, name) { Model = snapshot };
        Paint(snapshot, t);
        // The running host's window paints it again, lit, when it draws next.
        if (Host.HasCurrent) Host.Current.Session.Get<MadePictures>().Add(t);
        return t;
    }

    /// <summary>The model pictures a host made since its window last took them (a scene's worker may add to it).</summary>
    private sealed class MadePictures
    {
        private readonly List<WeakReference<Texture>> made = new();

        public void Add(Texture t)
        {
            lock (made) made.Add(new WeakReference<Texture>(t));
        }

        public int Take(List<Texture> into)
        {
            lock (made)
            {
                foreach (var w in made)
                    if (w.TryGetTarget(out var t)) into.Add(t);
                made.Clear();
            }
            return into.Count;
        }
    }

    /// <summary>Model pictures the host made since the last call, for a window to paint again with its lights; the rest are forgotten.</summary>
    public static int TakeMade(Host host, List<Texture> into) => host.Session.Get<MadePictures>().Take(into);

    /// <summary>Paints a model into a picture: flat faces, lit from the upper front, nearest face wins.</summary>
    public static void Paint(ModelSnapshot snapshot, Texture into)
    {
        int w = into.Width, h = into.Height;
        into.Fill(Rgba32.From(snapshot.Background));
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        if (snapshot.Bounds.IsEmpty)
        {
            into.MarkChanged();
            return;
        }
        var (fwd, right, up, centre, ex, ey) = snapshot.Frame();
        var light = Vector3.Normalize(up * 0.8f - fwd * 0.6f + right * 0.2f);
        float scale = 0.9f * MathF.Min(w / (2f * MathF.Max(ex, 1e-4f)), h / (2f * MathF.Max(ey, 1e-4f)));
        Span<Vector3> s = stackalloc Vector3[3];
        foreach (var part in snapshot.Parts)
        {
            var g = part.Mesh.Geometry;
            for (int i = 0; i < g.VertexCount; i += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    var p = Vector3.Transform(g.Positions[i + k], part.Matrix) - centre;
                    s[k] = new Vector3(w * 0.5f + Vector3.Dot(p, right) * scale, h * 0.5f - Vector3.Dot(p, up) * scale, Vector3.Dot(p, fwd));
                }
                var n = Vector3.TransformNormal(g.Normals[i], part.Matrix);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : up;
                float lit = 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(n, light));
                var col = part.Color * lit;
                var vc = g.Colors[i].ToColor();
                var px = Rgba32.From(new Color(col.R * vc.R, col.G * vc.G, col.B * vc.B, 1f));
                TriangleFill.Fill(into, depth, s[0], s[1], s[2], px);
            }
        }
        into.MarkChanged();
    }
}
