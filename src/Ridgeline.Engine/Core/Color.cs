using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>A colour with float channels 0 to 1 (linear as authored; the renderer decides how it is shown).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA" (the # may be left out).</summary>
    /// <exception cref="FormatException">Not six or eight hexadecimal digits.</exception>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out var c) ? c : throw new FormatException($"not a colour: \"{hex}\"");

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA": exactly six or eight hexadecimal digits, nothing else (no signs).</summary>
    public static bool TryFromHex(string? hex, out Color colour)
    {
        colour = default;
        if (hex == null) return false;
        var h = hex.StartsWith('#') ? hex.AsSpan(1) : hex.AsSpan();
        if (h.Length is not (6 or 8)) return false;
        foreach (var ch in h)
            if (!char.IsAsciiHexDigit(ch)) return false;
        byte P(ReadOnlySpan<char> s, int i) => (byte)(HexValue(s[i]) * 16 + HexValue(s[i + 1]));
        colour = FromBytes(P(h, 0), P(h, 2), P(h, 4), h.Length == 8 ? P(h, 6) : (byte)255);
        return true;
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Vector4 ToVector4() => new(R, G, B, A);
}
