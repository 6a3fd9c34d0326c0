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

    private readonly Texture disc = SoftDisc.Make("blob shadow", a => MathF.Sqrt(a));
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
}
