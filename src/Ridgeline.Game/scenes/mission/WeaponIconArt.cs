using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>Side-view silhouettes of the player's weapons for the head-up display, drawn once per kind from a few
/// rectangles (barrel, body, stock, grip, magazine, scope) in bone white with a dark rim.</summary>
public static class WeaponIconArt
{
    public const int Width = 160;
    public const int Height = 64;

    private readonly record struct Part(float X0, float Y0, float X1, float Y1);

    private static readonly Dictionary<WeaponKind, Texture> cache = new();

    public static Texture For(WeaponKind kind)
    {
        lock (cache)
        {
            if (cache.TryGetValue(kind, out var p)) return p;
            p = Paint(kind);
            cache[kind] = p;
            return p;
        }
    }

    private static Part[] Parts(WeaponKind kind) => kind switch
    {
        WeaponKind.Pistol => [new(0.30f, 0.30f, 0.72f, 0.46f), new(0.34f, 0.44f, 0.46f, 0.80f), new(0.68f, 0.33f, 0.74f, 0.40f)],
        WeaponKind.Sniper =>
        [
            new(0.02f, 0.40f, 0.22f, 0.62f), new(0.20f, 0.42f, 0.60f, 0.56f), new(0.58f, 0.46f, 0.98f, 0.51f),
            new(0.30f, 0.22f, 0.56f, 0.34f), new(0.36f, 0.32f, 0.40f, 0.42f), new(0.48f, 0.32f, 0.52f, 0.42f),
            new(0.32f, 0.54f, 0.38f, 0.74f), new(0.62f, 0.56f, 0.64f, 0.72f),
        ],
        WeaponKind.Smg =>
        [
            new(0.16f, 0.40f, 0.30f, 0.50f), new(0.28f, 0.34f, 0.66f, 0.52f), new(0.64f, 0.40f, 0.84f, 0.46f),
            new(0.44f, 0.50f, 0.52f, 0.86f), new(0.32f, 0.50f, 0.38f, 0.70f),
        ],
        WeaponKind.Shotgun =>
        [
            new(0.02f, 0.40f, 0.24f, 0.60f), new(0.22f, 0.38f, 0.48f, 0.54f), new(0.46f, 0.40f, 0.96f, 0.47f),
            new(0.52f, 0.48f, 0.78f, 0.58f), new(0.28f, 0.52f, 0.34f, 0.70f),
        ],
        WeaponKind.MachineGun =>
        [
            new(0.02f, 0.38f, 0.20f, 0.58f), new(0.18f, 0.32f, 0.58f, 0.54f), new(0.56f, 0.40f, 0.96f, 0.47f),
            new(0.36f, 0.54f, 0.52f, 0.78f), new(0.78f, 0.47f, 0.80f, 0.78f), new(0.86f, 0.47f, 0.88f, 0.78f),
            new(0.24f, 0.54f, 0.30f, 0.72f),
        ],
        WeaponKind.HeavyRifle =>
        [
            new(0.02f, 0.38f, 0.20f, 0.62f), new(0.18f, 0.36f, 0.60f, 0.56f), new(0.58f, 0.42f, 0.98f, 0.50f),
            new(0.92f, 0.38f, 0.99f, 0.54f), new(0.30f, 0.24f, 0.50f, 0.34f), new(0.40f, 0.56f, 0.48f, 0.80f),
        ],
        WeaponKind.Launcher =>
        [
            new(0.06f, 0.34f, 0.94f, 0.54f), new(0.00f, 0.30f, 0.08f, 0.58f), new(0.40f, 0.54f, 0.46f, 0.78f),
            new(0.58f, 0.54f, 0.64f, 0.74f), new(0.46f, 0.22f, 0.56f, 0.34f),
        ],
        _ =>
        [
            new(0.02f, 0.40f, 0.22f, 0.60f), new(0.20f, 0.36f, 0.62f, 0.54f), new(0.60f, 0.41f, 0.94f, 0.48f),
            new(0.44f, 0.52f, 0.54f, 0.84f), new(0.30f, 0.52f, 0.36f, 0.72f), new(0.34f, 0.28f, 0.50f, 0.36f),
        ],
    };

    private static Texture Paint(WeaponKind kind)
    {
        var parts = Parts(kind);
        var fill = Color.FromHex("#E8E4D8");
        var rim = Color.FromHex("#151A11C0");
        const float edge = 0.018f;
        bool Inside(float u, float v, float grow)
        {
            foreach (var p in parts)
                if (u >= p.X0 - grow && u <= p.X1 + grow && v >= p.Y0 - grow * 2.5f && v <= p.Y1 + grow * 2.5f) return true;
            return false;
        }
        return Texture.Draw("icon-" + kind.ToString().ToLowerInvariant(), Width, Height,
            (u, v) => Inside(u, v, 0f) ? fill : Inside(u, v, edge) ? rim : Color.Clear);
    }
}
