/*
 * Holds a set of colours and sizes that cannot change once built; a variant comes from a with
 * expression, which leaves the source theme untouched.
 */
namespace Ridgeline.Engine.UI;

/// <summary>The interface's colours and sizes: dark olive panels, brass accents, bone-white text.</summary>
public sealed record UiTheme
{
    /// <summary>
    /// One shared instance is enough because its properties are init-only.
    /// </summary>
    public static readonly UiTheme Default = new();

    public Color Panel { get; init; } = Color.FromHex("#1C2218E0");
    public Color PanelOutline { get; init; } = Color.FromHex("#5A6648");
    public Color Button { get; init; } = Color.FromHex("#3B4731");
    public Color ButtonOutline { get; init; } = Color.FromHex("#8A9A6A");
    /// <summary>
    /// UiToggle.CheckColor starts from its own copy of this value, so changing it here does not
    /// change that default.
    /// </summary>
    public Color Accent { get; init; } = Color.FromHex("#C9A24A");
    public Color Text { get; init; } = Color.FromHex("#E8E4D8");
    public Color DimText { get; init; } = Color.FromHex("#A8AC98");
    public Color Track { get; init; } = Color.FromHex("#11150FCC");
    public Color Danger { get; init; } = Color.FromHex("#B8432E");
    public float FontSize { get; init; } = 24f;
    public float Corner { get; init; } = 6f;
}
