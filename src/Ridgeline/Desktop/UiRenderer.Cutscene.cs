using System.Numerics;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Engine.UI;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

internal sealed partial class UiRenderer
{
    /// <summary>Caption size at a 720-pixel-high window.</summary>
    private const float CaptionSize = 30f;

    /// <summary>The playing cutscene's letterbox bars and fade cover, as its overlay holds them, under the interface
    /// (so skip buttons and the loading text stay on top).</summary>
    private void DrawCutsceneOverlay(Ridgeline.Engine.Scene scene, int width, int height)
    {
        if (scene.TryGetService<CutsceneOverlay>() is not { IsShowing: true } overlay) return;
        int bar = BarHeight(overlay, height);
        if (bar > 0)
        {
            RL.Raylib.DrawRectangle(0, 0, width, bar, RL.Color.Black);
            RL.Raylib.DrawRectangle(0, height - bar, width, bar, RL.Color.Black);
        }
        if (overlay.Fade > 0.001f)
        {
            var c = overlay.FadeColor;
            RL.Raylib.DrawRectangle(0, 0, width, height, ToRl(new Ridgeline.Engine.Color(c.R, c.G, c.B, c.A * overlay.Fade)));
        }
    }

    private static int BarHeight(CutsceneOverlay overlay, int height) => (int)MathF.Round(overlay.Letterbox * height);

    /// <summary>The cutscene's caption, over the interface, so no loading screen or panel hides what is said; an
    /// advert card on screen covers the cutscene, caption and all.</summary>
    private void DrawCutsceneCaption(Ridgeline.Engine.Scene scene, int width, int height)
    {
        if (scene.TryGetService<CutsceneOverlay>() is not { IsShowing: true } overlay || scene.Host.Ads.Showing != null) return;
        if (overlay.VisibleCaption is not { Length: > 0 } caption) return;
        int bar = BarHeight(overlay, height);
        float k = height / 720f;
        float size = MathF.Max(12f, CaptionSize * k);
        float spacing = size * 0.02f;
        Lines.Clear();
        Wrap(regular, caption, size, spacing, width * 0.64f, Lines);
        float lineHeight = size * 1.2f;
        // The caption stands just above the lower bar (or the picture's bottom), clear of the buttons along the edge.
        float bottom = height - MathF.Max(bar, 0f) - 16f * k;
        float y = bottom - lineHeight * Lines.Count;
        var shadow = new RL.Color(0, 0, 0, 200);
        foreach (var line in Lines)
        {
            float w = RL.Raylib.MeasureTextEx(regular, line, size, spacing).X;
            var at = new Vector2(MathF.Round((width - w) * 0.5f), MathF.Round(y));
            RL.Raylib.DrawTextEx(regular, line, at + new Vector2(MathF.Max(1f, 2f * k)), size, spacing, shadow);
            RL.Raylib.DrawTextEx(regular, line, at, size, spacing, RL.Color.White);
            y += lineHeight;
        }
    }
}
