/*
 * Paints a brass name plate pixel by pixel into a new texture on each call. Plate sizes the
 * texture from the length of the name, lays down border and brass, then the rivets, then the
 * letters, and marks the texture changed last. Later steps overwrite earlier pixels rather than
 * blending, so that order decides what shows on top. The glyph table is only read, and no state is
 * kept between calls.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Scenes.Menu;

/// <summary>
/// The shop's name plates: a gun's name stencilled in capitals onto a brass plate, the way crates and rifle cases
/// are marked. The letters are a 5 x 7 grid of solid cells each, drawn large enough to stay crisp when scaled.
/// </summary>
public static class StencilLetters
{
    /// <summary>
    /// Rows run top to bottom and '#' is a lit cell. Plate reads exactly 7 rows of 5 characters, so
    /// a shorter row or a missing one throws when that letter is drawn. Keys must be capitals,
    /// since the name is upper-cased before lookup.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "# ###", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["#   #", "#   #", "#   #", "#####", "    #", "    #", "    #"],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        ['-'] = ["     ", "     ", "     ", " ### ", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>
    /// Pixels along each side of a glyph cell, making a letter 25 wide and 35 high.
    /// </summary>
    private const int Cell = 5;
    private const int Pad = 14;

    /// <summary>A name plate for <paramref name="name"/>: dark stencilled capitals on worn brass, with two rivets.</summary>
    public static Texture Plate(string name)
    {
        // Invariant casing keeps 'i' mapping to the table's 'I' under any system language, Turkish
        // included.
        var text = name.ToUpperInvariant();
        int letters = Math.Max(1, text.Length);
        // Each letter takes 6 cells, five drawn and one blank: "AK-47" gives 28 + 5 * 30 = 178
        // pixels. An empty or one-letter name comes to 58 and is raised to 64.
        int width = Math.Clamp(Pad * 2 + letters * 6 * Cell, 64, 2048);
        int height = Pad * 2 + 7 * Cell;
        var t = new Texture(width, height, name + " plate");
        var brass = Color.FromHex("#C9A24A");
        var edge = Color.FromHex("#7A5E24");
        var ink = Color.FromHex("#1E2116");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool border = x < 3 || y < 3 || x >= width - 3 || y >= height - 3;
                // A soft sheen across the plate and a little grain, so it reads as metal.
                float sheen = 0.88f + 0.14f * MathF.Cos((x / (float)width - 0.3f) * 3.2f) + 0.04f * Grain(x, y);
                // The sheen peaks at 1.02 before grain, 30% of the way across, and falls to about
                // 0.79 at the right end. The border stays flat.
                var c = border ? edge : brass * sheen;
                // Alpha is forced to 1, so the plate is opaque whatever the sheen did to the
                // colour.
                t[x, y] = Rgba32.From(c with { A = 1f });
            }
        Rivet(t, 8, height / 2, edge);
        // Mirrors the left rivet: column 8 from the left matches width - 1 - 8.
        Rivet(t, width - 9, height / 2, edge);
        int pen = Pad;
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int gy = 0; gy < 7; gy++)
                    for (int gx = 0; gx < 5; gx++)
                        if (rows[gy][gx] == '#') Block(t, pen + gx * Cell, Pad + gy * Cell, ink);
            // Advances even when the character has no glyph, so an unknown one leaves a gap and
            // the spacing still matches the width computed above.
            pen += 6 * Cell;
        }
        // Keep any further drawing above this call.
        t.MarkChanged();
        return t;
    }

    // A lit cell, filled whole so the strokes read solid when the plate is drawn small.
    private static void Block(Texture t, int x0, int y0, Color ink)
    {
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
                t[x0 + x, y0 + y] = Rgba32.From(ink);
    }

    /// <summary>
    /// A disc of radius 3, light on its upper-left half and dark elsewhere, the diagonal included.
    /// At column 8 it spans 5 to 11, between the 3-pixel border and the letters starting at 14.
    /// </summary>
    private static void Rivet(Texture t, int cx, int cy, Color edge)
    {
        for (int y = -3; y <= 3; y++)
            for (int x = -3; x <= 3; x++)
                if (x * x + y * y <= 9) t[cx + x, cy + y] = Rgba32.From(x + y < 0 ? Color.FromHex("#E8D08A") : edge);
    }

    /// <summary>
    /// Hashes the position instead of drawing random numbers, so a given pixel gets the same grain
    /// on every plate.
    /// </summary>
    private static float Grain(int x, int y)
    {
        // The products overflow int from x = 6 on and rely on unchecked wrap-around.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        // The low byte, 0 to 255, maps to -0.5 to 0.5, which the sheen scales to at most 0.02
        // either way.
        return ((h ^ (h >> 16)) & 0xff) / 255f - 0.5f;
    }
}
