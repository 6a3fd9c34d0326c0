using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>Side-view silhouettes of the player's weapons for the head-up display: each weapon's content gives a few
/// rectangles (barrel, body, stock, grip, magazine, scope), painted in bone white with a dark rim. A silhouette is
/// painted once and shared by every weapon and scene that shows the same one.</summary>
public static class WeaponIconArt
{
    public const int Width = 160;
    public const int Height = 64;

    private static readonly Dictionary<string, Texture> cache = new(StringComparer.Ordinal);

    /// <summary>The picture of a silhouette; <paramref name="name"/> names the picture where it is painted first.</summary>
    public static Texture For(IReadOnlyList<IconPart> parts, string name)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var key = string.Join(";", parts.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X0},{p.Y0},{p.X1},{p.Y1}")));
        lock (cache)
        {
            if (cache.TryGetValue(key, out var picture)) return picture;
            picture = Paint(parts, "icon-" + name);
            cache[key] = picture;
            return picture;
        }
    }

    private static Texture Paint(IReadOnlyList<IconPart> parts, string name)
    {
        var fill = Color.FromHex("#E8E4D8");
        var rim = Color.FromHex("#151A11C0");
        const float edge = 0.018f;
        bool Inside(float u, float v, float grow)
        {
            foreach (var p in parts)
                if (u >= p.X0 - grow && u <= p.X1 + grow && v >= p.Y0 - grow * 2.5f && v <= p.Y1 + grow * 2.5f) return true;
            return false;
        }
        return Texture.Draw(name, Width, Height, (u, v) => Inside(u, v, 0f) ? fill : Inside(u, v, edge) ? rim : Color.Clear);
    }
}
