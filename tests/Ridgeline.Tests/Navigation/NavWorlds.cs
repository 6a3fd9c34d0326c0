using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Tests.Navigation;

/// <summary>Ground given by a height function over a rectangle (normals by finite differences).</summary>
internal sealed class FunctionGround : INavGround
{
    private readonly Func<float, float, float> height;

    public FunctionGround(Vector2 min, Vector2 max, Func<float, float, float> height)
    {
        Bounds = (min, max);
        this.height = height;
    }

    public (Vector2 Min, Vector2 Max) Bounds { get; }

    public bool Sample(float x, float z, out float h, out Vector3 normal)
    {
        h = 0f;
        normal = Mathx.Up;
        if (x < Bounds.Min.X || z < Bounds.Min.Y || x > Bounds.Max.X || z > Bounds.Max.Y) return false;
        h = height(x, z);
        const float e = 0.05f;
        float dx = (height(x + e, z) - height(x - e, z)) / (2 * e);
        float dz = (height(x, z + e) - height(x, z - e)) / (2 * e);
        normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        return true;
    }

    public void AddToKey(ref NavKey key)
    {
        key.Add(Bounds.Min.X); key.Add(Bounds.Min.Y); key.Add(Bounds.Max.X); key.Add(Bounds.Max.Y);
        for (float z = Bounds.Min.Y; z <= Bounds.Max.Y; z += 4f)
            for (float x = Bounds.Min.X; x <= Bounds.Max.X; x += 4f) key.Add(height(x, z));
    }
}

internal static class NavWorlds
{
    public static NavGeometry Flat(float sizeX = 40f, float sizeZ = 40f) =>
        WithGround(new FunctionGround(Vector2.Zero, new Vector2(sizeX, sizeZ), (_, _) => 0f));

    public static NavGeometry WithGround(INavGround ground)
    {
        var g = new NavGeometry();
        g.AddGround(ground);
        return g;
    }

    /// <summary>An upright box standing on the ground at (x, z).</summary>
    public static void Block(this NavGeometry g, float x, float z, float sizeX, float sizeZ, float height = 3f, float yaw = 0f) =>
        g.AddBox(Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, height / 2f, z), Vector3.Zero, new Vector3(sizeX, height, sizeZ));

    /// <summary>A closed square ring of walls around (cx, cz) with an inner half side.</summary>
    public static void Pen(this NavGeometry g, float cx, float cz, float half, float thick = 1f)
    {
        float side = half * 2f + thick * 2f;
        g.Block(cx, cz - half - thick / 2f, side, thick);
        g.Block(cx, cz + half + thick / 2f, side, thick);
        g.Block(cx - half - thick / 2f, cz, thick, side);
        g.Block(cx + half + thick / 2f, cz, thick, side);
    }

    /// <summary>The physical world's clearance check: how near a point on the ground plan comes to a block.</summary>
    public static float Clearance(NavGeometry g, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var s in g.Solids) best = MathF.Min(best, s.FlatDistance(new Vector2(p.X, p.Z)));
        return best;
    }
}
