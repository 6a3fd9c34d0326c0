using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Scenes.Menu;

/// <summary>The menu's small pictures, drawn by code: the hint arrow, the padlock, the cleared tick, the loading ring,
/// the shade that keeps text readable over the battlefield, and the tiles of the maker's other games.</summary>
public static class MenuArt
{
    /// <summary>A soft-edged arrow pointing right.</summary>
    public static Texture Arrow() => Texture.Draw("hint arrow", 96, 64, (u, v) =>
    {
        float y = MathF.Abs(v - 0.5f) * 2f;
        bool shaft = u < 0.55f && y < 0.32f;
        bool head = u >= 0.5f && y < (1f - u) / 0.5f * 0.95f;
        return shaft || head ? Color.White : Color.Clear;
    });

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Texture Padlock() => Texture.Draw("padlock", 64, 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.42f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool shackle = v < 0.45f && r > 0.15f && r < 0.24f;
        bool body = u > 0.22f && u < 0.78f && v > 0.42f && v < 0.9f;
        float kx = u - 0.5f, ky = v - 0.6f;
        bool hole = kx * kx + ky * ky < 0.004f || (MathF.Abs(kx) < 0.03f && v > 0.6f && v < 0.76f);
        return (shackle || body) && !hole ? Color.White : Color.Clear;
    });

    /// <summary>A tick in a ring.</summary>
    public static Texture Tick() => Texture.Draw("tick", 64, 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool ring = r > 0.40f && r < 0.48f;
        bool a = Segment(u, v, 0.28f, 0.52f, 0.44f, 0.68f, 0.06f);
        bool b = Segment(u, v, 0.44f, 0.68f, 0.74f, 0.34f, 0.06f);
        return ring || a || b ? Color.White : Color.Clear;
    });

    /// <summary>A ring with a bright head and a fading tail, turned to show loading.</summary>
    public static Texture Ring() => Texture.Draw("loading ring", 64, 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 0.34f || r > 0.46f) return Color.Clear;
        float turn = (MathF.Atan2(dx, -dy) / (2f * MathF.PI) + 1f) % 1f;
        return Color.White.WithAlpha(0.15f + 0.85f * turn);
    });

    /// <summary>Dark at the top and bottom, clear in the middle band: laid over the battlefield under the panels.</summary>
    public static Texture Shade() => Texture.Draw("menu shade", 4, 128, (u, v) =>
    {
        float top = MathF.Max(0f, 1f - v / 0.35f);
        float bottom = MathF.Max(0f, (v - 0.6f) / 0.4f);
        return new Color(0.04f, 0.05f, 0.03f, MathF.Min(0.85f, top * top * 0.8f + bottom * bottom * 0.9f));
    });

    /// <summary>Dark on the left where the menu's buttons stand, clearing towards the right.</summary>
    public static Texture SideShade() => Texture.Draw("side shade", 128, 4, (u, v) =>
        new Color(0.04f, 0.05f, 0.03f, 0.82f * MathF.Pow(MathF.Max(0f, 1f - u), 1.6f)));

    /// <summary>
    /// The tile of one of the maker's games: its own colour from its name, a landscape of that colour under a sky,
    /// and one of a few emblems (sun, ridges, waves, chevrons, target), so the 22 tiles differ at a glance.
    /// </summary>
    public static Texture Tile(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        float hue = (h % 360) / 360f;
        var baseColour = FromHsv(hue, 0.45f, 0.55f);
        var sky = FromHsv((hue + 0.08f) % 1f, 0.35f, 0.85f);
        int emblem = (int)((h >> 9) % 5);
        return Texture.Draw(name + " tile", 96, 72, (u, v) =>
        {
            float hills = 0.62f + 0.08f * MathF.Sin(u * 7f + hue * 9f) + 0.05f * MathF.Sin(u * 17f + hue * 3f);
            var c = v > hills ? baseColour * (0.75f + 0.25f * (1f - v)) : Color.Lerp(sky, baseColour, v * 0.6f);
            bool mark = emblem switch
            {
                0 => Sq(u - 0.7f, v - 0.3f, 1.3f) < 0.014f,
                1 => v > 0.75f - MathF.Abs(u - 0.35f) * 1.2f && v > hills - 0.2f,
                2 => MathF.Abs(MathF.Sin(u * 18f) * 0.04f + 0.82f - v) < 0.02f,
                3 => MathF.Abs((v - 0.45f) - MathF.Abs(u - 0.5f) * 0.6f) < 0.04f && u > 0.25f && u < 0.75f,
                _ => MathF.Abs(MathF.Sqrt(Sq(u - 0.5f, v - 0.42f, 1.33f)) - 0.16f) < 0.025f || Sq(u - 0.5f, v - 0.42f, 1.33f) < 0.002f,
            };
            if (mark) c = Color.Lerp(c, new Color(0.95f, 0.92f, 0.82f), 0.85f);
            float vignette = 1f - 0.35f * (Sq(u - 0.5f, v - 0.5f, 1f) * 2f);
            return (c * vignette) with { A = 1f };
        });
    }

    private static float Sq(float x, float y, float aspect) => x * x * aspect * aspect + y * y;

    private static bool Segment(float u, float v, float x0, float y0, float x1, float y1, float width)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float t = Math.Clamp(((u - x0) * dx + (v - y0) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float px = x0 + dx * t - u, py = y0 + dy * t - v;
        return px * px + py * py < width * width;
    }

    private static Color FromHsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(v * (1f + s * (r - 1f)), v * (1f + s * (g - 1f)), v * (1f + s * (b - 1f)));
    }
}
