using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// A terrain's heightfield as walkable ground: the field placed at its object's position (<paramref name="offset"/>),
/// with the field's own origin counted in its bounds, its samples and its bake key alike, so the ground soldiers walk
/// is the ground rays and characters meet.
/// </summary>
public sealed class TerrainGround(Heightfield heights, Vector3 offset) : INavGround
{
    public Heightfield Field => heights;

    public Vector3 Offset => offset;

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var min = new Vector2(heights.Origin.X + offset.X, heights.Origin.Z + offset.Z);
            return (min, min + new Vector2(heights.Width, heights.Length));
        }
    }

    public bool Sample(float x, float z, out float height, out Vector3 normal)
    {
        float lx = x - offset.X, lz = z - offset.Z;
        if (!heights.Covers(lx, lz))
        {
            height = 0f;
            normal = Mathx.Up;
            return false;
        }
        height = heights.SampleHeight(lx, lz) + offset.Y;
        normal = heights.SampleNormal(lx, lz);
        return true;
    }

    public void AddToKey(ref NavKey key)
    {
        key.Add(heights.SamplesX); key.Add(heights.SamplesZ); key.Add(heights.CellSize);
        key.Add(heights.Origin.X); key.Add(heights.Origin.Y); key.Add(heights.Origin.Z);
        key.Add(offset.X); key.Add(offset.Y); key.Add(offset.Z);
        key.Add(heights.Heights);
    }
}
