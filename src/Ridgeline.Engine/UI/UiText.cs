namespace Ridgeline.Engine.UI;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A line or block of text in the element's rectangle; long lines wrap at word breaks when <see cref="Wrap"/> is on.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => BlocksPointer = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Left;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    /// <summary>A dark copy drawn one pixel down-right so light text reads over the 3D view.</summary>
    public bool Shadow { get; set; }
}
