using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>Fills triangles into a texture with a depth buffer, for pictures painted without the graphics card
/// (weapon icons, mission card pictures).</summary>
public static class TriangleFill
{
    /// <summary>Fills the triangle given in pixels (z is depth, nearer is smaller) with one colour, where it is nearer
    /// than what <paramref name="depth"/> holds; a triangle smaller than <paramref name="minArea"/> is skipped.</summary>
    public static void Fill(Texture t, float[] depth, Vector3 a, Vector3 b, Vector3 c, Rgba32 px, float minArea = 1e-6f)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < minArea) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(t.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(t.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float w0 = ((b.X - fx) * (c.Y - fy) - (b.Y - fy) * (c.X - fx)) / area;
                float w1 = ((c.X - fx) * (a.Y - fy) - (c.Y - fy) * (a.X - fx)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * t.Width + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                t.Pixels[i] = px;
            }
    }
}
