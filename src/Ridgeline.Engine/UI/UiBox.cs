using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>An axis-aligned rectangle on the screen or canvas: x right, y down, origin at the top-left corner.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiBox Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public UiBox Inset(float d) => new(X + d, Y + d, MathF.Max(0f, Width - 2 * d), MathF.Max(0f, Height - 2 * d));
}
