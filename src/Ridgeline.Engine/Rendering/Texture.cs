namespace Ridgeline.Engine.Rendering;

/// <summary>
/// A picture of RGBA pixels, rows from the top. Made by code (the procedural kinds, icons) and drawn by the
/// renderer and the user interface; a change of pixels must be followed by <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    private static readonly Dictionary<TextureKind, Texture> procedural = new();

    public Texture(int width, int height, string name = "picture")
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture is 1 to 4096 pixels each way, not {width} x {height}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Rgba32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }

    /// <summary>Pixels row by row from the top left.</summary>
    public Rgba32[] Pixels { get; }

    /// <summary>Whether the picture repeats past its edges (ground and wall textures); an interface picture that
    /// stands alone is drawn with its edges held instead, so its far edge does not bleed into its near one.</summary>
    public bool Tiles { get; set; } = true;

    /// <summary>Bumps on every change, so drawn copies are refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>For a picture of a model: what was pictured, so a window can draw it properly lit.</summary>
    public ModelSnapshot? Model { get; internal set; }

    public Rgba32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void Fill(Rgba32 c) => Array.Fill(Pixels, c);

    public void MarkChanged()
    {
        Version++;
    }

    /// <summary>A picture drawn by a function of the pixel's centre in 0-1 coordinates (icons and marks made by code).</summary>
    public static Texture Draw(string name, int width, int height, Func<float, float, Color> paint)
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t[x, y] = Rgba32.From(paint((x + 0.5f) / width, (y + 0.5f) / height));
        t.MarkChanged();
        return t;
    }

    /// <summary>The shared picture of a procedural kind (64 x 64, tileable, greyscale detail around white).</summary>
    public static Texture Procedural(TextureKind kind)
    {
        lock (procedural)
        {
            if (procedural.TryGetValue(kind, out var t)) return t;
            t = ProceduralTextures.Make(kind);
            procedural[kind] = t;
            return t;
        }
    }
}

/// <summary>The recipes of the procedural textures.</summary>
internal static class ProceduralTextures
{
    public const int Size = 64;

    public static Texture Make(TextureKind kind)
    {
        var t = new Texture(Size, Size, kind.ToString().ToLowerInvariant());
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float v = Value(kind, x, y);
                byte b = (byte)Math.Clamp((int)(v * 255f), 0, 255);
                t[x, y] = new Rgba32(b, b, b);
            }
        t.MarkChanged();
        return t;
    }

    private static float Value(TextureKind kind, int x, int y)
    {
        float n = Noise(x, y, 8) * 0.6f + Noise(x, y, 4) * 0.3f + Hash(x, y) * 0.1f;
        switch (kind)
        {
            case TextureKind.Noise: return 0.85f + n * 0.15f;
            case TextureKind.Camo:
                {
                    float m = Noise(x, y, 16) * 0.7f + Noise(x + 31, y + 17, 8) * 0.3f;
                    return m < 0.4f ? 0.62f : m < 0.55f ? 0.82f : 1f;
                }
            case TextureKind.Planks:
                {
                    bool seam = y % 16 == 0 || (x + (y / 16) * 23) % 64 == 0;
                    float grain = 0.85f + 0.1f * MathF.Sin(x * 0.6f + Noise(x, y, 8) * 6f) + 0.05f * n;
                    return seam ? 0.55f : grain;
                }
            case TextureKind.Bricks:
                {
                    int row = y / 8;
                    bool mortar = y % 8 == 0 || (x + (row % 2) * 8) % 16 == 0;
                    return mortar ? 0.7f : 0.8f + n * 0.2f;
                }
            case TextureKind.Tread:
                return (x % 16) < 5 ? 0.45f : 0.8f + n * 0.15f;
            case TextureKind.Canvas:
                return 0.85f + ((x + y) % 4 < 2 ? 0.05f : -0.05f) + n * 0.1f;
            case TextureKind.Bark:
                return 0.7f + 0.25f * MathF.Abs(MathF.Sin(x * 0.8f + Noise(x, y, 8) * 4f));
            case TextureKind.Leaves:
                return 0.7f + 0.3f * Noise(x, y, 4);
            case TextureKind.Metal:
                return 0.88f + 0.08f * Noise(x, y / 8, 8) + 0.04f * Hash(x, y);
            case TextureKind.Checker:
                return ((x / 8 + y / 8) % 2 == 0) ? 1f : 0.6f;
            default: return 1f;
        }
    }

    /// <summary>Tileable value noise with a period of the texture size.</summary>
    private static float Noise(int x, int y, int cell)
    {
        int cells = Size / cell;
        int cx = x / cell, cy = y / cell;
        float fx = (x % cell) / (float)cell, fy = (y % cell) / (float)cell;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(cx % cells, cy % cells, cell), b = Hash((cx + 1) % cells, cy % cells, cell);
        float c = Hash(cx % cells, (cy + 1) % cells, cell), d = Hash((cx + 1) % cells, (cy + 1) % cells, cell);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int salt = 0)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        return (h & 0xffff) / 65535f;
    }
}
