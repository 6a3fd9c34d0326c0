using System.Numerics;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.Scenes;

/// <summary>A line on the ground plan (a road, the river) with distance queries.</summary>
internal sealed class Polyline
{
    private readonly Vector2[] points;

    public Polyline(IEnumerable<Spot> spots, float width)
    {
        points = spots.Select(s => new Vector2(s.X, s.Z)).ToArray();
        Width = width;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min;
        Max = max;
    }

    public float Width { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Distance from a ground point to the line, and the nearest point on it.</summary>
    public float Distance(Vector2 p, out Vector2 nearest)
    {
        float best = float.MaxValue;
        nearest = points[0];
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                nearest = q;
            }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Whether a point may be within <paramref name="reach"/> of the line (a cheap box test first).</summary>
    public bool Near(Vector2 p, float reach) =>
        p.X >= Min.X - reach && p.X <= Max.X + reach && p.Y >= Min.Y - reach && p.Y <= Max.Y + reach;
}
