/*
 * Builds a fixed set of materials, each from a base colour with channels in the 0 to 1 range, a
 * texture kind and a label. The static initialisers run once per process, so all users of a field
 * hold the same Material instance and can compare by reference. Several entries share a texture
 * kind and differ in colour and label, as the olives, khaki and slate do with Noise.
 */
namespace Ridgeline.Engine.Rendering;

/// <summary>The game's restrained military palette, as stock materials shared by every scene (they refuse changes; copy one to vary it).</summary>
public static class Palette
{
    public static readonly Material Olive = Material.Stock(new Color(0.34f, 0.37f, 0.22f), TextureKind.Noise, "olive");
    public static readonly Material OliveDark = Material.Stock(new Color(0.24f, 0.27f, 0.16f), TextureKind.Noise, "olive dark");
    public static readonly Material Khaki = Material.Stock(new Color(0.62f, 0.56f, 0.40f), TextureKind.Noise, "khaki");
    /// <summary>
    /// Takes the same texture kind as the Canvas material below; the lighter colour sets it apart.
    /// </summary>
    public static readonly Material Sand = Material.Stock(new Color(0.70f, 0.63f, 0.46f), TextureKind.Canvas, "sand");
    public static readonly Material Slate = Material.Stock(new Color(0.40f, 0.42f, 0.43f), TextureKind.Noise, "slate");
    public static readonly Material Rust = Material.Stock(new Color(0.52f, 0.28f, 0.16f), TextureKind.Metal, "rust");
    public static readonly Material Wood = Material.Stock(new Color(0.50f, 0.37f, 0.22f), TextureKind.Planks, "wood");
    public static readonly Material Bark = Material.Stock(new Color(0.33f, 0.25f, 0.17f), TextureKind.Bark, "bark");
    public static readonly Material Leaves = Material.Stock(new Color(0.22f, 0.33f, 0.17f), TextureKind.Leaves, "leaves");
    public static readonly Material Steel = Material.Stock(new Color(0.30f, 0.31f, 0.32f), TextureKind.Metal, "steel");
    public static readonly Material Gunmetal = Material.Stock(new Color(0.16f, 0.17f, 0.18f), TextureKind.Metal, "gunmetal");
    /// <summary>
    /// Inside this class the plain name Canvas means this field; TextureKind.Canvas is the pattern
    /// it asks for.
    /// </summary>
    public static readonly Material Canvas = Material.Stock(new Color(0.45f, 0.44f, 0.30f), TextureKind.Canvas, "canvas");
    public static readonly Material Camo = Material.Stock(new Color(0.40f, 0.42f, 0.27f), TextureKind.Camo, "camo");
    public static readonly Material Skin = Material.Stock(new Color(0.72f, 0.55f, 0.42f), TextureKind.None, "skin");
    /// <summary>
    /// Slightly above zero: 0.08 comes to about 20 of 255.
    /// </summary>
    public static readonly Material Black = Material.Stock(new Color(0.08f, 0.08f, 0.08f), TextureKind.None, "black");
    public static readonly Material Concrete = Material.Stock(new Color(0.58f, 0.57f, 0.53f), TextureKind.Bricks, "concrete");
    public static readonly Material Tread = Material.Stock(new Color(0.20f, 0.20f, 0.19f), TextureKind.Tread, "tread");
    public static readonly Material RedPaint = Material.Stock(new Color(0.55f, 0.12f, 0.08f), TextureKind.Metal, "red paint");
}
