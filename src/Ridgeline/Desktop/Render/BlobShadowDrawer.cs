using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Draws the scene's blob shadows: a soft dark disc flat on the ground at each shadowed object's feet, blended over
/// the ground after the solid world is drawn, depth-tested so whatever stands in front covers it, writing no depth.
/// Shadows farther than <see cref="Reach"/> fade out (a few pixels there read as nothing). The list of shadows is
/// gathered once per scene; a frame only reads their positions.
/// </summary>
internal sealed class BlobShadowDrawer
{
    /// <summary>Beyond this distance a shadow is not drawn; it fades over the last quarter.</summary>
    public const float Reach = 90f;

    /// <summary>Height of the disc above the feet, so it does not flicker into the ground.</summary>
    private const float Lift = 0.06f;

    private readonly Texture disc = MakeDisc();
    private readonly GpuTextures textures;
    private readonly List<BlobShadow> shadows = new();
    private Scene? gatheredFor;

    public BlobShadowDrawer(GpuTextures textures) => this.textures = textures;

    public int Draw(Scene scene, Vector3 eye, SceneLighting lighting)
    {
        if (!ReferenceEquals(scene, gatheredFor))
        {
            shadows.Clear();
            foreach (var c in scene.OrderedComponents())
                if (c is BlobShadow s) shadows.Add(s);
            gatheredFor = scene;
        }
        if (shadows.Count == 0) return 0;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetTexture(textures.Get(disc).Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        int drawn = 0;
        float fogEnd = lighting.FogEnabled ? lighting.FogEnd : float.PositiveInfinity;
        float reach = MathF.Min(Reach, fogEnd);
        foreach (var s in shadows)
        {
            if (!s.IsActiveAndEnabled) continue;
            var at = s.Transform.Position;
            float d = Vector3.Distance(at, eye);
            if (d > reach) continue;
            float fade = Math.Clamp((reach - d) / (reach * 0.25f), 0f, 1f);
            float r = s.Radius;
            var c = new Vector3(at.X, at.Y + Lift, at.Z);
            byte a = (byte)Math.Clamp((int)(s.Strength * fade * 255f), 0, 255);
            RL.Rlgl.Color4ub(0, 0, 0, a);
            RL.Rlgl.TexCoord2f(0, 0); V(c + new Vector3(-r, 0, -r));
            RL.Rlgl.TexCoord2f(0, 1); V(c + new Vector3(-r, 0, r));
            RL.Rlgl.TexCoord2f(1, 1); V(c + new Vector3(r, 0, r));
            RL.Rlgl.TexCoord2f(1, 0); V(c + new Vector3(r, 0, -r));
            drawn++;
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    private static void V(Vector3 p)
    {
        var g = GpuMesh.ToGl(p);
        RL.Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    /// <summary>A disc dark in the middle and clear at its edge, falling off softly.</summary>
    private static Texture MakeDisc()
    {
        const int n = 32;
        var t = new Texture(n, n, "blob shadow");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t[x, y] = new Rgba32(255, 255, 255, (byte)(MathF.Sqrt(a) * 255));
            }
        t.MarkChanged();
        return t;
    }
}
