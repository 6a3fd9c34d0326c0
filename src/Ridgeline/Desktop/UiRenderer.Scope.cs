using System.Numerics;
using Ridgeline.App.Desktop.Render;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Weapons;
using Ridgeline.Kit;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// The scope, drawn over the world and under the interface while the player looks through one: a round lens as tall
/// as the window's shorter side with its cross hairs, black all round it to every edge at any window size, and, while
/// the scope's range slider shows, the range marks along the lens's right edge (the mark in use lit, with the
/// magnification beside it).
/// </summary>
internal sealed partial class UiRenderer
{
    private static readonly Lazy<Texture> ScopeLens = new(() => Texture.Draw("scope lens", 512, 512, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.49f) return Color.Black;
        float edge = Math.Clamp((r - 0.43f) / 0.06f, 0f, 1f);
        bool line = (MathF.Abs(dx) < 0.0018f || MathF.Abs(dy) < 0.0018f) && r > 0.025f;
        bool thick = (MathF.Abs(dx) < 0.006f && MathF.Abs(dy) > 0.2f) || (MathF.Abs(dy) < 0.006f && MathF.Abs(dx) > 0.2f);
        bool tick = MathF.Abs(dy) < 0.012f && MathF.Abs(dx) is > 0.04f and < 0.2f && MathF.Abs(MathF.Abs(dx) % 0.04f - 0.02f) > 0.0175f;
        bool drop = MathF.Abs(dx) < 0.012f && dy is > 0.04f and < 0.2f && MathF.Abs(dy % 0.04f - 0.02f) > 0.0175f;
        if (line || thick || tick || drop) return new Color(0f, 0f, 0f, 0.92f);
        return new Color(0f, 0f, 0f, edge * edge * 0.9f);
    }), isThreadSafe: true);

    /// <summary>Magnification labels by tenths, made once each, so a scoped frame builds no text.</summary>
    private readonly Dictionary<int, string> powerLabels = new();

    private static readonly Color MarkColor = new(0.91f, 0.89f, 0.85f, 0.9f);
    private static readonly Color MarkLit = Color.FromHex("#C9A24A");

    /// <summary>The player's aiming on the view's camera, when it looks through a scope now.</summary>
    private static Aiming? ScopedAiming(Scene scene)
    {
        var cam = scene.MainCamera;
        if (cam == null) return null;
        var children = cam.Object.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<Aiming>() is { ScopeOverlay: true } a) return a;
        return null;
    }

    /// <summary>The square of the window the lens covers while the player looks through a scope (all round it is
    /// black, so the world needs drawing only there), else null.</summary>
    public static (int X, int Y, int Width, int Height)? ScopeWindow(Scene scene, int width, int height)
    {
        if (ScopedAiming(scene) == null) return null;
        var lens = Lens(width, height);
        int left = (int)MathF.Floor(lens.X), top = (int)MathF.Floor(lens.Y);
        return (left, top, (int)MathF.Ceiling(lens.X + lens.Width) - left, (int)MathF.Ceiling(lens.Y + lens.Height) - top);
    }

    private static RL.Rectangle Lens(int width, int height)
    {
        float side = MathF.Min(width, height);
        return new RL.Rectangle(width * 0.5f - side * 0.5f, height * 0.5f - side * 0.5f, side, side);
    }

    private void DrawScope(Scene scene, int width, int height)
    {
        var aiming = ScopedAiming(scene);
        if (aiming == null) return;
        float side = MathF.Min(width, height);
        float cx = width * 0.5f, cy = height * 0.5f;
        var lens = Lens(width, height);
        var tex = textures.Get(ScopeLens.Value);
        RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, ScopeLens.Value.Width, ScopeLens.Value.Height), lens, Vector2.Zero, 0f, RL.Color.White);
        // Black to every edge of the window, one pixel over the lens's square so no seam shows.
        var black = RL.Color.Black;
        int left = (int)MathF.Ceiling(lens.X) + 1, right = (int)MathF.Floor(lens.X + lens.Width) - 1;
        int top = (int)MathF.Ceiling(lens.Y) + 1, bottom = (int)MathF.Floor(lens.Y + lens.Height) - 1;
        if (left > 0) RL.Raylib.DrawRectangle(0, 0, left, height, black);
        if (right < width) RL.Raylib.DrawRectangle(right, 0, width - right, height, black);
        if (top > 0) RL.Raylib.DrawRectangle(0, 0, width, top, black);
        if (bottom < height) RL.Raylib.DrawRectangle(0, bottom, width, height - bottom, black);
        if (aiming.ZoomSlider is { IsActiveAndEnabled: true } slider) DrawRangeMarks(aiming, slider.Value, cx, cy, side);
    }

    /// <summary>One mark per range along an arc at the lens's right edge, widest at the bottom, narrowest at the top.</summary>
    private void DrawRangeMarks(Aiming aiming, float value, float cx, float cy, float side)
    {
        float k = side / 720f;
        int count = ScopeRange.Marks.Count;
        int lit = ScopeRange.MarkFor(value);
        float inner = side * 0.5f + 6f * k;
        const float spread = 30f;
        for (int i = 0; i < count; i++)
        {
            float a = (-spread + 2f * spread * i / (count - 1)) * Mathx.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            bool on = i == lit;
            float len = (on ? 34f : i == 0 || i == count - 1 ? 26f : 18f) * k;
            var from = new Vector2(cx, cy) + dir * inner;
            RL.Raylib.DrawLineEx(from, from + dir * len, MathF.Max(2f, (on ? 5f : 3f) * k), ToRl(on ? MarkLit : MarkColor));
        }
        float at = (-spread + 2f * spread * lit / (count - 1)) * Mathx.Deg2Rad;
        var litDir = new Vector2(MathF.Cos(at), -MathF.Sin(at));
        float zoomFov = ScopeRange.FovFor(value);
        float power = MathF.Tan(aiming.NormalFov * 0.5f * Mathx.Deg2Rad) / MathF.Tan(zoomFov * 0.5f * Mathx.Deg2Rad);
        int tenths = (int)MathF.Round(power * 10f);
        if (!powerLabels.TryGetValue(tenths, out var label))
            powerLabels[tenths] = label = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{tenths / 10f:0.0}x");
        float size = MathF.Max(12f, 20f * k);
        var pos = new Vector2(cx, cy) + litDir * (inner + 38f * k) - new Vector2(0f, size * 0.5f);
        RL.Raylib.DrawTextEx(bold, label, pos, size, 1f, ToRl(MarkLit));
        float small = MathF.Max(10f, 14f * k);
        var top = new Vector2(cx, cy) + new Vector2(MathF.Cos(spread * Mathx.Deg2Rad), -MathF.Sin(spread * Mathx.Deg2Rad)) * inner;
        RL.Raylib.DrawTextEx(bold, "RANGE", top + new Vector2(0f, -small * 1.8f), small, 1f, ToRl(MarkColor));
    }
}
