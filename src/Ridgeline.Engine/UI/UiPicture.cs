namespace Ridgeline.Engine.UI;

/// <summary>
/// A picture shown by a <see cref="UiImage"/>: RGBA pixels, rows from the top. Pictures made by code (icons, marks)
/// are built once and shared; <see cref="Version"/> tells the renderer when the pixels changed.
/// </summary>
public sealed class UiPicture
{
    public UiPicture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture \"{name}\" needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>R, G, B, A bytes per pixel.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A picture drawn by a function of the pixel's centre in 0-1 coordinates.</summary>
    public static UiPicture Draw(string name, int width, int height, Func<float, float, Color> paint)
    {
        var p = new UiPicture(name, width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                p.SetPixel(x, y, paint((x + 0.5f) / width, (y + 0.5f) / height));
        p.MarkChanged();
        return p;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
