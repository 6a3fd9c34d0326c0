using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>The built-in procedural textures (pictures made by code, greyscale detail that the material colour tints).</summary>
public enum TextureKind
{
    None,
    Noise,
    Camo,
    Planks,
    Bricks,
    Tread,
    Canvas,
    Bark,
    Leaves,
    Metal,
    Checker,
}

/// <summary>
/// How a surface looks: a colour, an optional texture (a procedural kind or a picture) tiled per metre, a texture
/// offset per texture property, and whether it is lit. A change bumps <see cref="Version"/>. A stock material
/// (<see cref="Stock"/>) is shared by every scene of every host and refuses changes; a renderer varies it through its
/// own copy (<see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material
{
    /// <summary>The main texture property, the one whose offset scrolls a texture.</summary>
    public const string MainTextureProperty = "_MainTex";

    private Color color;
    private TextureKind textureKind;
    private Texture? texture;
    private Vector2 textureScale = Vector2.One;
    private Vector2 mainOffset;
    private Dictionary<string, Vector2>? otherOffsets;
    private bool unlit;

    public Material(Color color, TextureKind texture = TextureKind.None, string name = "material")
    {
        this.color = color;
        textureKind = texture;
        this.name = name;
    }

    /// <summary>A material shared by every scene, which no one may change (<see cref="Clone"/> gives a copy that may).</summary>
    public static Material Stock(Color color, TextureKind texture = TextureKind.None, string name = "material") =>
        new(color, texture, name) { IsStock = true };

    /// <summary>True for a shared stock material: every change is refused.</summary>
    public bool IsStock { get; private init; }

    private void Changing()
    {
        if (IsStock) throw new InvalidOperationException($"the stock material \"{name}\" is shared by every scene; change a renderer's own copy instead");
        Version++;
    }

    private string name;

    public string Name
    {
        get => name;
        set { Changing(); name = value; }
    }

    public int Version { get; private set; }

    public Color Color
    {
        get => color;
        set { Changing(); color = value; }
    }

    /// <summary>A procedural texture, used when no <see cref="Texture"/> picture is set.</summary>
    public TextureKind TextureKind
    {
        get => textureKind;
        set { Changing(); textureKind = value; }
    }

    /// <summary>A picture for the surface; overrides <see cref="TextureKind"/>.</summary>
    public Texture? Texture
    {
        get => texture;
        set { Changing(); texture = value; }
    }

    /// <summary>The picture drawn: the set picture, else the shared picture of the procedural kind, else none.</summary>
    public Texture? EffectiveTexture => texture ?? (textureKind == TextureKind.None ? null : Texture.Procedural(textureKind));

    /// <summary>Repeats of the texture per metre of surface.</summary>
    public Vector2 TextureScale
    {
        get => textureScale;
        set { Changing(); textureScale = value; }
    }

    /// <summary>Drawn at full brightness, without light or fog shading.</summary>
    public bool Unlit
    {
        get => unlit;
        set { Changing(); unlit = value; }
    }

    /// <summary>The offset of the main texture.</summary>
    public Vector2 MainTextureOffset
    {
        get => mainOffset;
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>Sets the texture offset of a texture property (only the main one moves what is drawn).</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(property);
        Changing();
        if (property == MainTextureProperty) mainOffset = offset;
        else (otherOffsets ??= new())[property] = offset;
    }

    /// <summary>The offset of a texture property; zero when it was never set.</summary>
    public Vector2 GetTextureOffset(string property)
    {
        if (property == MainTextureProperty) return mainOffset;
        return otherOffsets != null && otherOffsets.TryGetValue(property, out var v) ? v : Vector2.Zero;
    }

    /// <summary>A copy with the same settings, independent of this one.</summary>
    public Material Clone()
    {
        var m = new Material(color, textureKind, Name)
        {
            texture = texture,
            textureScale = textureScale,
            mainOffset = mainOffset,
            unlit = unlit,
        };
        if (otherOffsets != null) m.otherOffsets = new Dictionary<string, Vector2>(otherOffsets);
        return m;
    }

    public override string ToString() => Name;
}
