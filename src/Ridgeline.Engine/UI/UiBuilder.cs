using System.Numerics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.UI;

/// <summary>
/// Makes interface objects in a line each: a canvas, panels, texts, images, buttons, sliders, toggles, scroll bars,
/// a card strip and progress bars, themed alike. Every method returns the main component; its object is
/// <c>.Object</c>. Names become object names, so the console reaches "Canvas/Settings/Music".
/// </summary>
public sealed class UiBuilder
{
    public UiBuilder(Scene scene, UiTheme? theme = null)
    {
        Scene = scene;
        Theme = theme ?? UiTheme.Default;
    }

    public Scene Scene { get; }

    public UiTheme Theme { get; }

    /// <summary>A root canvas object.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = Scene.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element that only groups and places its children.</summary>
    public UiRect Group(SceneObject parent, string name, UiPlace place) => Element(parent, name, place);

    /// <summary>A background rectangle with the theme's panel colour and outline.</summary>
    public UiImage Panel(SceneObject parent, string name, UiPlace place, Color? color = null)
    {
        var img = Image(parent, name, place, color ?? Theme.Panel);
        img.CornerRadius = Theme.Corner;
        img.Outline = Theme.PanelOutline;
        return img;
    }

    public UiImage Image(SceneObject parent, string name, UiPlace place, Color color, Texture? picture = null)
    {
        var o = Element(parent, name, place).Object;
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.Picture = picture;
        return img;
    }

    public UiText Text(SceneObject parent, string name, UiPlace place, string text, float? size = null,
        TextAlign align = TextAlign.Left, Color? color = null, bool bold = false)
    {
        var o = Element(parent, name, place).Object;
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size ?? Theme.FontSize;
        t.Align = align;
        t.Color = color ?? Theme.Text;
        t.Bold = bold;
        return t;
    }

    /// <summary>A labelled button (background image, the button, a "Label" text child); bind it with <see cref="UiButton.Bind(Component, string)"/>.</summary>
    public UiButton Button(SceneObject parent, string name, UiPlace place, string label, float? size = null)
    {
        var bg = Image(parent, name, place, Theme.Button);
        bg.CornerRadius = Theme.Corner;
        bg.Outline = Theme.ButtonOutline;
        var b = bg.Object.AddComponent<UiButton>();
        Text(bg.Object, "Label", UiPlace.Fill(4f), label, size, TextAlign.Center, Theme.Text, bold: true);
        return b;
    }

    /// <summary>A button bound to a parameterless operation of <paramref name="target"/>.</summary>
    public UiButton Button(SceneObject parent, string name, UiPlace place, string label, Component target, string operation) =>
        Button(parent, name, place, label).Bind(target, operation);

    /// <summary>A button bound to an operation of <paramref name="target"/> taking <paramref name="argument"/>.</summary>
    public UiButton Button(SceneObject parent, string name, UiPlace place, string label, Component target, string operation, int argument) =>
        Button(parent, name, place, label).Bind(target, operation, argument);

    /// <summary>A slider: its rectangle is the track; the fill and handle are drawn from its value.</summary>
    public UiSlider Slider(SceneObject parent, string name, UiPlace place, float value = 0f, float min = 0f, float max = 1f)
    {
        var track = Image(parent, name, place, Theme.Track);
        track.CornerRadius = 4f;
        var s = track.Object.AddComponent<UiSlider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.FillColor = Theme.Accent;
        s.HandleColor = Theme.Text;
        return s;
    }

    /// <summary>A toggle: a box at the left of its rectangle and a "Label" text beside it.</summary>
    public UiToggle Toggle(SceneObject parent, string name, UiPlace place, string label, bool isOn = false)
    {
        var o = Element(parent, name, place).Object;
        var t = o.AddComponent<UiToggle>();
        t.SetWithoutNotify(isOn);
        t.CheckColor = Theme.Accent;
        var h = place.OffsetMax.Y - place.OffsetMin.Y;
        var labelPlace = new UiPlace(Vector2.Zero, Vector2.One, new Vector2(MathF.Max(h, 24f) + 10f, 0f), Vector2.Zero, new Vector2(0.5f));
        Text(o, "Label", labelPlace, label);
        return t;
    }

    /// <summary>A horizontal scroll bar: its rectangle is the track; the handle is drawn from its value.</summary>
    public UiScrollbar Scrollbar(SceneObject parent, string name, UiPlace place, float handleSize = 0.2f)
    {
        var track = Image(parent, name, place, Theme.Track);
        track.CornerRadius = 4f;
        var bar = track.Object.AddComponent<UiScrollbar>();
        bar.HandleSize = handleSize;
        bar.HandleColor = Theme.Accent;
        return bar;
    }

    /// <summary>A card strip scrolled by <paramref name="scrollbar"/>; add cards with <see cref="Card"/>.</summary>
    public UiScrollStrip ScrollStrip(SceneObject parent, string name, UiPlace place, UiScrollbar scrollbar, Vector2 cardSize, float spacing = 24f)
    {
        var o = Element(parent, name, place).Object;
        var strip = o.AddComponent<UiScrollStrip>();
        strip.Content = Scene.CreateObject("Content", o);
        strip.Scrollbar = scrollbar;
        strip.CardSize = cardSize;
        strip.Spacing = spacing;
        return strip;
    }

    /// <summary>The next card of a strip: a panel-coloured button that children (title, picture, lock mark) can be added to.</summary>
    public UiButton Card(UiScrollStrip strip, string name, Color? color = null)
    {
        var content = strip.Content ?? throw new InvalidOperationException($"strip {strip.Object.Path} has no content object");
        var o = Scene.CreateObject(name, content);
        o.AddComponent<UiRect>();
        var img = o.AddComponent<UiImage>();
        img.Color = color ?? Theme.Button;
        img.CornerRadius = Theme.Corner;
        img.Outline = Theme.ButtonOutline;
        return o.AddComponent<UiButton>();
    }

    /// <summary>A progress bar: a dark track and a "Fill" image child filled from the left.</summary>
    public UiProgressBar ProgressBar(SceneObject parent, string name, UiPlace place, float value = 1f, Color? fill = null)
    {
        var track = Image(parent, name, place, Theme.Track);
        track.CornerRadius = 3f;
        var f = Image(track.Object, "Fill", UiPlace.Fill(2f), fill ?? Theme.Accent);
        f.FillMethod = FillMethod.Horizontal;
        f.BlocksPointer = false;
        var bar = track.Object.AddComponent<UiProgressBar>();
        bar.Fill = f;
        bar.Value = value;
        return bar;
    }

    private UiRect Element(SceneObject parent, string name, UiPlace place)
    {
        var o = Scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        place.ApplyTo(r);
        return r;
    }
}
