using Ridgeline.Engine.Rendering;

namespace Ridgeline.App.Desktop.Render;

/// <summary>Small round textures, white with a clear edge, for particles and blob shadows.</summary>
internal static class SoftDisc
{
    /// <summary>A 32-pixel disc whose opacity is <paramref name="alpha"/> of 1 at the centre falling to 0 at the edge.</summary>
    public static Texture Make(string name, Func<float, float> alpha)
    {
        const int n = 32;
        var t = new Texture(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t[x, y] = new Rgba32(255, 255, 255, (byte)(alpha(a) * 255));
            }
        t.MarkChanged();
        return t;
    }
}
