using System.Numerics;
using Ridgeline.App.Desktop.Render;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// Draws the canvases of the scene over the 3D view: panels and images (with horizontal and radial fills), text in a
/// TrueType font of the system (else the built-in one), buttons tinted by state, sliders, toggles, scroll bars, the
/// card strip cut to its window, and the focus frame. It only reads the interface; the mouse and keys reach the
/// controls through the interface model.
/// </summary>
internal sealed unsafe partial class UiRenderer
{
    private const int FontBaseSize = 96;
    private static readonly string[] RegularFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];
    private static readonly string[] BoldFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    private readonly List<UiElement> Elements = new();
    private readonly GpuTextures textures;

    public UiRenderer(GpuTextures textures) => this.textures = textures;

    private readonly List<string> Lines = new();
    private readonly List<(int Start, int Length)> Spans = new();
    private byte[] utf8 = new byte[256];
    private RL.Font regular, bold;
    private bool fontsLoaded, ownRegular, ownBold;
    private UiBox currentClip;
    private bool clipping;

    /// <summary>For measuring runs: called with a phase's name as each part of the interface ends.</summary>
    public Action<string>? PhaseEnded { get; set; }

    public static readonly Color FocusColor = Color.FromHex("#F2D27A");

    /// <summary>Loads the fonts (once the window exists).</summary>
    public void Open()
    {
        if (fontsLoaded) return;
        fontsLoaded = true;
        regular = Load(RegularFonts, out ownRegular);
        bold = Load(BoldFonts, out ownBold);
        if (!ownBold && ownRegular) bold = regular;
    }

    public void Close()
    {
        if (ownBold && !bold.Texture.Id.Equals(regular.Texture.Id)) RL.Raylib.UnloadFont(bold);
        if (ownRegular) RL.Raylib.UnloadFont(regular);
        ownRegular = ownBold = fontsLoaded = false;
    }

    private RL.Font Load(string[] paths, out bool own)
    {
        own = false;
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            // The glyphs are rendered large and scaled down smoothly.
            var codepoints = InterfaceGlyphs.Codepoints();
            var f = RL.Raylib.LoadFontEx(p, FontBaseSize, codepoints, codepoints.Length);
            if (!RL.Raylib.IsFontValid(f)) continue;
            RL.Raylib.GenTextureMipmaps(ref f.Texture);
            RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Trilinear);
            own = true;
            return f;
        }
        return RL.Raylib.GetFontDefault();
    }

    public void Draw(Scene scene, int width, int height)
    {
        if (!fontsLoaded) Open();
        DrawScope(scene, width, height);
        PhaseEnded?.Invoke("scope");
        DrawCutsceneOverlay(scene, width, height);
        UiLayout.Arrange(scene, width, height, Elements);
        if (LogButtons) LogShownButtons(scene);
        var focused = scene.Host.Ui.Focused;
        clipping = false;
        currentClip = new UiBox(0, 0, width, height);
        foreach (var e in Elements)
        {
            Clip(e.Clip, width, height);
            DrawElement(e, focused);
        }
        if (clipping) RL.Raylib.EndScissorMode();
        PhaseEnded?.Invoke("interface");
        DrawCutsceneCaption(scene, width, height);
        // From the frame a scene is asked for until its first frame the player sees that it is coming; a cutscene that
        // plays on through the load is its own loading screen (with the loading text and the load's progress), and so
        // is a loading panel of the scene's that shows the load's progress.
        if (scene.Host.Scenes.IsLoading && scene.TryGetService<Ridgeline.Engine.Cutscenes.CutsceneOverlay>() is not { IsShowing: true } && !ShowsLoadProgress())
            DrawLoading(width, height);
    }

    private bool ShowsLoadProgress()
    {
        foreach (var e in Elements)
            if (e.Object.GetComponent<Ridgeline.Game.Cutscenes.LoadProgress>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>A short line of bold interface text on a dark plate at a window corner (the FPS counter).</summary>
    public void DrawCornerLabel(string text, float x, float y, float size)
    {
        if (!fontsLoaded) Open();
        var w = RL.Raylib.MeasureTextEx(bold, text, size, 1f).X;
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(x, y, w + size, size * 1.5f), 0.3f, 4, new RL.Color(0, 0, 0, 150));
        RL.Raylib.DrawTextEx(bold, text, new Vector2(x + size * 0.5f, y + size * 0.25f), size, 1f, new RL.Color(232, 228, 216, 255));
    }

    private void DrawLoading(int width, int height)
    {
        RL.Raylib.DrawRectangle(0, 0, width, height, new RL.Color(10, 12, 8, 235));
        const string text = "LOADING…";
        float size = MathF.Max(24f, height / 18f);
        var w = RL.Raylib.MeasureTextEx(bold, text, size, 1f).X;
        RL.Raylib.DrawTextEx(bold, text, new Vector2((width - w) / 2f, (height - size) / 2f), size, 1f, new RL.Color(201, 162, 74, 255));
    }

    /// <summary>With RIDGELINE_LOG_BUTTONS set, every button that can be pressed is logged when it comes into view (its
    /// path, its label and its centre in window pixels), so a check that drives the window finds it by name.</summary>
    private static readonly bool LogButtons = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RIDGELINE_LOG_BUTTONS"));

    private HashSet<string> shownButtons = new(), stillShown = new();
    private Scene? buttonsScene;

    private void LogShownButtons(Scene scene)
    {
        // A new scene's buttons all come into view, even where they stand where the last scene's stood.
        if (buttonsScene != scene) shownButtons.Clear();
        buttonsScene = scene;
        stillShown.Clear();
        foreach (var e in Elements)
        {
            if (e.Object.GetComponent<UiButton>() is not { CanUse: true }) continue;
            var label = e.Object.Find("Label")?.GetComponent<UiText>()?.Text ?? "";
            var line = FormattableString.Invariant($"button {e.Object.Path} \"{label}\" at {(int)e.Box.Center.X},{(int)e.Box.Center.Y}");
            if (stillShown.Add(line) && !shownButtons.Contains(line)) scene.Host.Log.Write(line);
        }
        (shownButtons, stillShown) = (stillShown, shownButtons);
    }

    private void Clip(UiBox clip, int width, int height)
    {
        bool full = clip.X <= 0 && clip.Y <= 0 && clip.Right >= width && clip.Bottom >= height;
        if (clip == currentClip) return;
        if (clipping) RL.Raylib.EndScissorMode();
        clipping = !full;
        currentClip = clip;
        if (clipping) RL.Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private void DrawElement(in UiElement e, UiControl? focused)
    {
        var o = e.Object;
        var control = o.GetComponent<UiControl>();
        var tint = control?.CurrentTint ?? Color.White;
        var box = e.Box;
        var k = e.Scale;
        // By index: an enumerator over the read-only list could be a new object for every element of every frame.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage img when img.IsShown: DrawImage(img, box, k, tint); break;
                case UiText text when text.IsShown && text.Characters.Length > 0: DrawText(text, box, k, control == null ? Color.White : DimFor(control)); break;
            }
        }
        switch (control)
        {
            case UiSlider s when s.IsActiveAndEnabled: DrawSlider(s, box, k); break;
            case UiToggle t when t.IsActiveAndEnabled: DrawToggle(t, box, k); break;
            case UiScrollbar b when b.IsActiveAndEnabled: DrawScrollbar(b, box, k); break;
        }
        if (control != null && control == focused) DrawFocusRing(box, k, o.GetComponent<UiImage>()?.CornerRadius ?? 0f);
    }

    /// <summary>The focus ring: a soft dark halo and a bright rounded ring just outside the control, so it reads over
    /// light and dark backgrounds alike.</summary>
    private void DrawFocusRing(UiBox box, float k, float corner)
    {
        var r = (corner + 4f) * k;
        Outline(box.Inset(-6f * k), r + 2f * k, MathF.Max(2f, 3f * k), new Color(0f, 0f, 0f, 0.45f));
        Outline(box.Inset(-4f * k), r, MathF.Max(2f, 2.5f * k), FocusColor);
    }

    private Color DimFor(UiControl c) => c.CanUse ? Color.White : new Color(1f, 1f, 1f, 0.6f);

    // ---- images ----

    private void DrawImage(UiImage img, UiBox box, float k, Color tint)
    {
        var color = Multiply(img.Color, tint);
        if (color.A <= 0f) return;
        switch (img.FillMethod)
        {
            case FillMethod.Radial:
                DrawRadial(img, box, color);
                return;
            case FillMethod.Horizontal:
                var part = img.FilledPart(box);
                if (part.Width <= 0.5f) return;
                if (img.Picture != null)
                {
                    var tex = textures.Get(img.Picture);
                    var src = new RL.Rectangle(0, 0, img.Picture.Width * img.FillAmount, img.Picture.Height);
                    RL.Raylib.DrawTexturePro(tex, src, Rect(part), Vector2.Zero, 0f, ToRl(color));
                }
                else Fill(part, img.CornerRadius * k, color);
                return;
        }
        if (img.Picture != null)
        {
            var tex = textures.Get(img.Picture);
            RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, img.Picture.Width, img.Picture.Height), Rect(box), Vector2.Zero, 0f, ToRl(color));
        }
        else Fill(box, img.CornerRadius * k, color);
        if (img.Outline.A > 0f) Outline(box, img.CornerRadius * k, MathF.Max(1f, 1.5f * k), Multiply(img.Outline, tint));
    }

    /// <summary>A radial fill: a fan of triangles from the centre, clockwise from twelve o'clock, cut to the rectangle.</summary>
    private void DrawRadial(UiImage img, UiBox box, Color color)
    {
        var amount = img.FillAmount;
        if (amount <= 0f) return;
        var tex = img.Picture != null ? textures.Get(img.Picture) : textures.White;
        var c = box.Center;
        var r = MathF.Sqrt(box.Width * box.Width + box.Height * box.Height) * 0.5f + 1f;
        int segments = Math.Max(3, (int)(64 * amount));
        var col = ToRl(color);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        // Begin first: a change of drawing mode starts a new batch entry with the default texture.
        RL.Rlgl.Begin(4); // triangles
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = Edge(box, c, r, 0f);
        for (int i = 1; i <= segments; i++)
        {
            var next = Edge(box, c, r, amount * i / segments);
            Vertex(box, c);
            Vertex(box, prev);
            Vertex(box, next);
            prev = next;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a ray from the centre at a fraction of a clockwise turn leaves the rectangle.</summary>
    private Vector2 Edge(UiBox box, Vector2 c, float r, float turn)
    {
        var a = turn * 2f * MathF.PI;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var hx = box.Width * 0.5f / MathF.Max(1e-4f, MathF.Abs(d.X));
        var hy = box.Height * 0.5f / MathF.Max(1e-4f, MathF.Abs(d.Y));
        return c + d * MathF.Min(MathF.Min(hx, hy), r);
    }

    private void Vertex(UiBox box, Vector2 p)
    {
        RL.Rlgl.TexCoord2f((p.X - box.X) / MathF.Max(1f, box.Width), (p.Y - box.Y) / MathF.Max(1f, box.Height));
        RL.Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----

    private void DrawText(UiText t, UiBox box, float k, Color tint)
    {
        var font = t.Bold ? bold : regular;
        var size = MathF.Max(6f, t.FontSize * k);
        var spacing = size * 0.02f;
        var text = t.Characters;
        Spans.Clear();
        Wrap(font, text, size, spacing, t.Wrap ? box.Width : float.MaxValue, Spans);
        var lineHeight = size * 1.15f;
        var total = Spans.Count * lineHeight;
        float y = t.VerticalAlign switch
        {
            VerticalAlign.Top => box.Y,
            VerticalAlign.Bottom => box.Bottom - total,
            _ => box.Y + (box.Height - total) * 0.5f,
        };
        var color = ToRl(Multiply(t.Color, tint));
        var shadow = new RL.Color(0, 0, 0, (int)(color.A * 0.6f));
        foreach (var (start, length) in Spans)
        {
            var line = Utf8(text, start, length);
            var w = Measure(font, line, size, spacing);
            float x = t.Align switch
            {
                TextAlign.Center => box.X + (box.Width - w) * 0.5f,
                TextAlign.Right => box.Right - w,
                _ => box.X,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
            fixed (byte* p = line)
            {
                if (t.Shadow) RL.Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(MathF.Max(1f, k * 1.5f)), size, spacing, shadow);
                RL.Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
            }
            y += lineHeight;
        }
    }

    /// <summary>Wraps text into lines no wider than <paramref name="width"/> (a caption's lines, as strings).</summary>
    private void Wrap(RL.Font font, string text, float size, float spacing, float width, List<string> into)
    {
        Spans.Clear();
        Wrap(font, text, size, spacing, width, Spans);
        foreach (var (start, length) in Spans) into.Add(text.Substring(start, length));
    }

    /// <summary>
    /// Wraps text into lines no wider than <paramref name="width"/>, as spans of the text: each paragraph (between
    /// line breaks) that fits is one line, a longer one breaks between words, a word wider than the box stands alone.
    /// Nothing is allocated, so the head-up display's texts cost no garbage however often they change.
    /// </summary>
    private void Wrap(RL.Font font, ReadOnlySpan<char> text, float size, float spacing, float width, List<(int Start, int Length)> into)
    {
        int paragraph = 0;
        while (true)
        {
            int end = text[paragraph..].IndexOf('\n');
            end = end < 0 ? text.Length : paragraph + end;
            WrapParagraph(font, text, paragraph, end, size, spacing, width, into);
            if (end >= text.Length) break;
            paragraph = end + 1;
        }
    }

    private void WrapParagraph(RL.Font font, ReadOnlySpan<char> text, int start, int end, float size, float spacing, float width, List<(int Start, int Length)> into)
    {
        if (Measure(font, Utf8(text, start, end - start), size, spacing) <= width)
        {
            into.Add((start, end - start));
            return;
        }
        int lineStart = start, lineEnd = start;
        bool empty = true;
        int word = start;
        while (word <= end)
        {
            int wordEnd = text[word..end].IndexOf(' ');
            wordEnd = wordEnd < 0 ? end : word + wordEnd;
            if (!empty && Measure(font, Utf8(text, lineStart, wordEnd - lineStart), size, spacing) > width)
            {
                into.Add((lineStart, lineEnd - lineStart));
                lineStart = word;
            }
            lineEnd = wordEnd;
            empty = false;
            word = wordEnd + 1;
        }
        into.Add((lineStart, lineEnd - lineStart));
    }

    /// <summary>A span of text as null-ended UTF-8 in a buffer kept for the purpose (valid until the next call).</summary>
    private ReadOnlySpan<byte> Utf8(ReadOnlySpan<char> text, int start, int length)
    {
        var chars = text.Slice(start, length);
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        return utf8.AsSpan(0, n + 1);
    }

    private static float Measure(RL.Font font, ReadOnlySpan<byte> line, float size, float spacing)
    {
        fixed (byte* p = line) return RL.Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    // ---- controls ----

    private void DrawSlider(UiSlider s, UiBox box, float k)
    {
        var track = new UiBox(box.X, box.Y + box.Height * 0.3f, box.Width, box.Height * 0.4f);
        var t = s.NormalizedValue;
        var tint = s.CurrentTint;
        if (t > 0f) Fill(track with { Width = track.Width * t }, track.Height * 0.5f, Multiply(s.FillColor, tint));
        var r = MathF.Max(box.Height * 0.6f, 6f * k);
        var centre = new Vector2(box.X + box.Width * t, box.Y + box.Height * 0.5f);
        RL.Raylib.DrawCircleV(centre, r + MathF.Max(1f, k), ToRl(new Color(0f, 0f, 0f, 0.5f)));
        RL.Raylib.DrawCircleV(centre, r, ToRl(Multiply(s.HandleColor, tint)));
    }

    private void DrawToggle(UiToggle t, UiBox box, float k)
    {
        var side = MathF.Min(box.Height, 28f * k);
        var square = new UiBox(box.X, box.Y + (box.Height - side) * 0.5f, side, side);
        var tint = t.CurrentTint;
        Fill(square, 4f * k, Multiply(Color.FromHex("#11150FCC"), tint));
        Outline(square, 4f * k, MathF.Max(1f, 2f * k), Multiply(Color.FromHex("#8A9A6A"), tint));
        if (t.IsOn) Fill(square.Inset(side * 0.22f), 2f * k, Multiply(t.CheckColor, tint));
    }

    private void DrawScrollbar(UiScrollbar b, UiBox box, float k)
    {
        var handle = b.HandleIn(box.Inset(MathF.Min(2f * k, box.Height * 0.2f)));
        Fill(handle, handle.Height * 0.5f, Multiply(b.HandleColor, b.CurrentTint));
    }

    // ---- primitives ----

    private void Fill(UiBox box, float radius, Color color)
    {
        if (box.Width <= 0f || box.Height <= 0f) return;
        var rl = ToRl(color);
        if (radius <= 0.5f) RL.Raylib.DrawRectangleRec(Rect(box), rl);
        else RL.Raylib.DrawRectangleRounded(Rect(box), Roundness(box, radius), 6, rl);
    }

    private void Outline(UiBox box, float radius, float thick, Color color)
    {
        if (box.Width <= 0f || box.Height <= 0f) return;
        var rl = ToRl(color);
        if (radius <= 0.5f) RL.Raylib.DrawRectangleLinesEx(Rect(box), thick, rl);
        else RL.Raylib.DrawRectangleRoundedLinesEx(Rect(box), Roundness(box, radius), 6, thick, rl);
    }

    private float Roundness(UiBox box, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(box.Width, box.Height)), 0f, 1f);

    private RL.Rectangle Rect(UiBox b) => new(b.X, b.Y, b.Width, b.Height);

    private Color Multiply(Color a, Color b) =>
        new(MathF.Min(1f, a.R * b.R), MathF.Min(1f, a.G * b.G), MathF.Min(1f, a.B * b.B), MathF.Min(1f, a.A * b.A));

    private RL.Color ToRl(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
