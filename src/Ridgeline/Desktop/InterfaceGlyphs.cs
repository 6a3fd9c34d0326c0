namespace Ridgeline.App.Desktop;

/// <summary>
/// The characters the interface font is loaded with: Latin-1 (letters with accents, "·", "×", "°") and the
/// punctuation the game's texts use beyond it. A character outside the set is drawn as a question mark, so every text
/// the interface shows keeps to it.
/// </summary>
internal static class InterfaceGlyphs
{
    /// <summary>Beyond Latin-1: the ellipsis, dashes, curly quotes, the bullet, the minus sign and arrows.</summary>
    private const string BeyondLatin1 = "…–—‘’“”•−←→↑↓";

    /// <summary>Whether the interface font has a glyph for <paramref name="c"/>.</summary>
    public static bool Covers(char c) => InLatin1(c) || BeyondLatin1.Contains(c);

    private static bool InLatin1(int c) => c is >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff;

    /// <summary>The font's codepoints, for loading it.</summary>
    public static int[] Codepoints()
    {
        var codepoints = new List<int>(256);
        for (int c = 0x20; c <= 0xff; c++)
            if (InLatin1(c)) codepoints.Add(c);
        foreach (var c in BeyondLatin1) codepoints.Add(c);
        return codepoints.ToArray();
    }
}
