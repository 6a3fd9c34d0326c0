namespace Ridgeline.Engine.UI;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A line or block of text in the element's rectangle; long lines wrap at word breaks when <see cref="Wrap"/> is on.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => BlocksPointer = false;

    private string? text = "";
    private char[] chars = [];
    private int length;

    public string Text
    {
        // Text written as characters becomes a string only when someone reads it this way (the console, a test).
        get => text ??= new string(chars, 0, length);
        set => text = value ?? "";
    }

    /// <summary>The text as it is drawn, without making a string of it.</summary>
    public ReadOnlySpan<char> Characters => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Sets the text from characters, into a buffer the text keeps: a head-up display count that changes
    /// with every shot makes no garbage this way.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters)) return;
        // Room for a count that grows by a digit or two (ammunition, kills) from the first text on.
        if (chars.Length < value.Length) chars = new char[Math.Max(Math.Max(value.Length, 16), chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
    }

    /// <summary>A copy keeps the text but not the original's character buffer.</summary>
    protected internal override void WhenCopied(Component original)
    {
        base.WhenCopied(original);
        if (text == null) text = new string(chars, 0, length);
        chars = [];
        length = 0;
    }

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Left;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    /// <summary>A dark copy drawn one pixel down-right so light text reads over the 3D view.</summary>
    public bool Shadow { get; set; }
}
