using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Two rings of distant hills round the view, just inside the fog's end, so the land meets the sky along a broken
/// line instead of a ruler-straight one: a far pale range and a nearer darker one, both going into the fog colour at
/// their feet so they join the fogged ground. The rings move with the eye (no one ever reaches them) and lie behind
/// the ground, which covers them wherever it rises in front; under them a skirt of fogged ground runs down
/// out of view, so past the map's edge the land goes on. A few hundred triangles a frame.
/// </summary>
internal static class HorizonHills
{
    private const int Segments = 96;

    /// <summary>Each ring: its distance as a share of the view's far end, its crest between two heights (degrees above
    /// the eye's level), its colour mixed into the fog by this much, and a phase so the two crests differ.</summary>
    private static readonly (float Reach, float Low, float High, Color Tone, float Mix, float Phase)[] Rings =
    [
        (0.97f, 2.6f, 8.0f, new Color(0.36f, 0.43f, 0.50f), 0.55f, 0.0f),
        (0.90f, 1.2f, 4.4f, new Color(0.22f, 0.29f, 0.18f), 0.72f, 2.3f),
    ];

    /// <summary>How far below the eye's level the ground skirt under the rings reaches, degrees: beyond the map's
    /// edge the view meets this fogged ground rather than sky, so nothing standing near the edge shows sky under it.</summary>
    public const float SkirtDepth = 40f;

    /// <summary>
    /// How deep the skirt must reach when the rings are drawn behind the world after the sky. The screen was cleared
    /// to the fog colour and the sky is painted only down to the horizon's row, so below the horizon the skirt would
    /// paint fog over fog; only a view rolled to one side (leaning) tips the true horizon below the sky's lower
    /// edge at one end, and there the skirt must cover the sky down to that horizon. Zero when no skirt is needed.
    /// </summary>
    public static float SkirtFor(Camera cam, int width, int height)
    {
        float roll = MathF.Abs(cam.Transform.Right.Y);
        if (roll < 1e-4f) return 0f;
        // The lowest the true horizon falls below the sky's edge, in pixels, and as an angle from the eye (with room
        // to spare for the pitch's share).
        float tan = roll / MathF.Sqrt(MathF.Max(1e-6f, 1f - roll * roll));
        float focal = height * 0.5f / MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
        float drop = (width + height) * 0.5f * tan;
        return MathF.Min(SkirtDepth, 4f + 1.5f * MathF.Atan(drop / focal) * Mathx.Rad2Deg);
    }

    /// <summary>The crest of a ring at an angle round the view: a few waves of different lengths, fixed for ever.</summary>
    private static float Crest(float azimuth, float phase) =>
        0.5f + 0.28f * MathF.Sin(azimuth * 3f + phase) + 0.14f * MathF.Sin(azimuth * 7f + phase * 1.7f)
        + 0.08f * MathF.Sin(azimuth * 17f + phase * 0.6f);

    /// <summary>Draws the rings; with the backdrop's <paramref name="shader"/> they go behind everything already
    /// drawn (at the far end of the depth range), else they are drawn first and the ground over them.
    /// <paramref name="skirtDepth"/> is how far down the skirt reaches, degrees below the eye's level.</summary>
    public static void Draw(SceneLighting lighting, Vector3 eye, float far, BackgroundShader? shader, float skirtDepth = SkirtDepth)
    {
        var fog = lighting.FogColor;
        RL.Rlgl.DrawRenderBatchActive();
        if (shader != null) RL.Raylib.BeginShaderMode(shader.Shader);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.SetTexture(RL.Rlgl.GetTextureIdDefault());
        RL.Rlgl.Begin(RL.DrawMode.Triangles);
        foreach (var ring in Rings)
        {
            float r = far * ring.Reach;
            var top = Color.Lerp(fog, ring.Tone, ring.Mix);
            float foot = eye.Y - r * MathF.Tan(3f * Mathx.Deg2Rad);
            float skirt = eye.Y - r * MathF.Tan(skirtDepth * Mathx.Deg2Rad);
            bool skirted = skirtDepth > 3f;
            for (int i = 0; i < Segments; i++)
            {
                float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
                var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
                var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
                float h0 = eye.Y + r * MathF.Tan(float.Lerp(ring.Low, ring.High, Crest(a0, ring.Phase)) * Mathx.Deg2Rad);
                float h1 = eye.Y + r * MathF.Tan(float.Lerp(ring.Low, ring.High, Crest(a1, ring.Phase)) * Mathx.Deg2Rad);
                var b0 = new Vector3(eye.X, foot, eye.Z) + d0 * r;
                var b1 = new Vector3(eye.X, foot, eye.Z) + d1 * r;
                var t0 = new Vector3(b0.X, h0, b0.Z);
                var t1 = new Vector3(b1.X, h1, b1.Z);
                Vertex(b0, fog);
                Vertex(t0, top);
                Vertex(t1, top);
                Vertex(b0, fog);
                Vertex(t1, top);
                Vertex(b1, fog);
                if (!skirted) continue;
                var s0 = new Vector3(b0.X, skirt, b0.Z);
                var s1 = new Vector3(b1.X, skirt, b1.Z);
                Vertex(s0, fog);
                Vertex(b0, fog);
                Vertex(b1, fog);
                Vertex(s0, fog);
                Vertex(b1, fog);
                Vertex(s1, fog);
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        if (shader != null) RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Color c)
    {
        RL.Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), 255);
        var g = GpuMesh.ToGl(p);
        RL.Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
