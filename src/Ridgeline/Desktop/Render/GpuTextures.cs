using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// The graphics-card copies of the game's pictures, made on first use and refreshed when a picture changes.
/// One set per window, shared by its 3D renderer and its user interface; only valid while the window is open.
/// </summary>
public sealed unsafe class GpuTextures
{
    private readonly Dictionary<Texture, (RL.Texture2D Gpu, int Version)> cache = new(ReferenceEqualityComparer.Instance);
    private RL.Texture2D white;

    /// <summary>A 1 x 1 white picture, for surfaces without a texture.</summary>
    public RL.Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                var img = RL.Raylib.GenImageColor(1, 1, new RL.Color(255, 255, 255, 255));
                white = RL.Raylib.LoadTextureFromImage(img);
                RL.Raylib.UnloadImage(img);
            }
            return white;
        }
    }

    private readonly Dictionary<Texture, (int Version, bool Opaque)> opacity = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when no pixel of the picture lets anything through (worked out once per change of it).</summary>
    public bool IsOpaque(Texture t)
    {
        if (opacity.TryGetValue(t, out var e) && e.Version == t.Version) return e.Opaque;
        bool all = true;
        foreach (var p in t.Pixels)
            if (p.A < 255) { all = false; break; }
        opacity[t] = (t.Version, all);
        return all;
    }

    /// <summary>How many times a picture has been sent or refreshed: sending one changes which picture is bound.</summary>
    public int Sends { get; private set; }

    /// <summary>The card copy of a picture, uploaded or refreshed as needed.</summary>
    public RL.Texture2D Get(Texture t)
    {
        if (cache.TryGetValue(t, out var e) && e.Version == t.Version) return e.Gpu;
        Sends++;
        if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
        {
            fixed (Rgba32* p = t.Pixels) RL.Raylib.UpdateTexture(e.Gpu, p);
            cache[t] = (e.Gpu, t.Version);
            return e.Gpu;
        }
        if (e.Gpu.Id != 0) RL.Raylib.UnloadTexture(e.Gpu);
        RL.Texture2D gpu;
        fixed (Rgba32* p = t.Pixels)
        {
            var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(img);
        }
        bool tiled = t.Model == null && t.Tiles;
        if (tiled)
        {
            // Plain bilinear filtering: mipmapped filtering costs the software rasteriser too much per pixel.
            RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(gpu, RL.TextureWrap.Repeat);
        }
        else
        {
            RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(gpu, RL.TextureWrap.Clamp);
        }
        cache[t] = (gpu, t.Version);
        return gpu;
    }

    /// <summary>Frees every card copy (the window is closing).</summary>
    public void Clear()
    {
        foreach (var (gpu, _) in cache.Values) RL.Raylib.UnloadTexture(gpu);
        cache.Clear();
        opacity.Clear();
        if (white.Id != 0) RL.Raylib.UnloadTexture(white);
        white = default;
    }
}
