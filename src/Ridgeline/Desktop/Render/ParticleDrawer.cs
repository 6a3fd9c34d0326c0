using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Draws particles as camera-facing soft discs and tracers as thin glowing streaks: puffs blended over the
/// scene first, glows added after, neither writing depth. Far particles fade into the fog.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private readonly Texture disc = SoftDisc.Make("particle", a => a * a * (3 - 2 * a));
    private readonly GpuTextures textures;

    public ParticleDrawer(GpuTextures textures) => this.textures = textures;

    /// <summary>How near the eye a particle counts as at the weapon in view.</summary>
    private const float ArmsLength = 1.2f;

    /// <summary>Draws the particles and tracers. <paramref name="viewWarp"/> is how much wider the main view is than
    /// the weapon in view's: a particle at arm's length (the player's muzzle flash) is moved out from the view's
    /// middle and grown by it, so it stays on the muzzle the weapon is drawn with.</summary>
    public int Draw(Effects effects, Camera cam, SceneLighting lighting, float far, float viewWarp = 1f)
    {
        var parts = effects.Particles;
        if (parts.Length == 0 && effects.Tracers.Length == 0) return 0;
        var eye = cam.Transform.Position;
        var right = GpuMesh.ToGl(cam.Transform.Right);
        var up = GpuMesh.ToGl(cam.Transform.Up);
        var tex = textures.Get(disc);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            RL.Rlgl.SetBlendMode(pass == 0 ? RL.BlendMode.Alpha : RL.BlendMode.Additive);
            RL.Rlgl.SetTexture(tex.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                if (p.Blend != blend) continue;
                float d = Vector3.Distance(p.Position, eye);
                if (d > far) continue;
                float fog = lighting.FogEnabled ? 1f - Math.Clamp((d - lighting.FogStart) / Math.Max(1f, lighting.FogEnd - lighting.FogStart), 0f, 1f) : 1f;
                var c = p.Color;
                float size = d < ArmsLength ? p.Size * viewWarp : p.Size;
                Quad(GpuMesh.ToGl(AtWeapon(p.Position, cam, viewWarp)), right * (size * 0.5f), up * (size * 0.5f), c, c.A * fog);
                drawn++;
            }
            if (pass == 1)
                foreach (var t in effects.Tracers)
                {
                    var a = GpuMesh.ToGl(AtWeapon(t.From, cam, viewWarp));
                    var b = GpuMesh.ToGl(t.To);
                    var along = b - a;
                    if (along.LengthSquared() < 1e-6f) continue;
                    var toEye = GpuMesh.ToGl(eye) - (a + b) * 0.5f;
                    var side = Vector3.Cross(along, toEye);
                    if (side.LengthSquared() < 1e-9f) continue;
                    side = Vector3.Normalize(side) * 0.04f;
                    Streak(a, b, side, t.Color, t.Color.A * t.Fade);
                    drawn++;
                }
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
        }
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    /// <summary>A point at arm's length moved out from the view's middle by <paramref name="viewWarp"/>, to where the
    /// weapon in view draws it; anything farther stays.</summary>
    private static Vector3 AtWeapon(Vector3 p, Camera cam, float viewWarp)
    {
        var eye = cam.Transform.Position;
        var v = p - eye;
        if (viewWarp == 1f || v.LengthSquared() >= ArmsLength * ArmsLength) return p;
        var r = cam.Transform.Right;
        var u = cam.Transform.Up;
        return p + (r * Vector3.Dot(v, r) + u * Vector3.Dot(v, u)) * (viewWarp - 1f);
    }

    private static void Quad(Vector3 c, Vector3 r, Vector3 u, Color col, float alpha)
    {
        RL.Rlgl.Color4ub(B(col.R), B(col.G), B(col.B), B(alpha));
        RL.Rlgl.TexCoord2f(0, 0); V(c - r + u);
        RL.Rlgl.TexCoord2f(0, 1); V(c - r - u);
        RL.Rlgl.TexCoord2f(1, 1); V(c + r - u);
        RL.Rlgl.TexCoord2f(1, 0); V(c + r + u);
    }

    private static void Streak(Vector3 a, Vector3 b, Vector3 side, Color col, float alpha)
    {
        RL.Rlgl.Color4ub(B(col.R), B(col.G), B(col.B), B(alpha));
        RL.Rlgl.TexCoord2f(0.5f, 0f); V(a + side);
        RL.Rlgl.TexCoord2f(0.5f, 1f); V(a - side);
        RL.Rlgl.TexCoord2f(0.5f, 1f); V(b - side);
        RL.Rlgl.TexCoord2f(0.5f, 0f); V(b + side);
    }

    private static void V(Vector3 p) => RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    public void Dispose() { }
}
