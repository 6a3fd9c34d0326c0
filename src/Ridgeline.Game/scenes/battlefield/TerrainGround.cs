/*
 * Adapts a heightfield to the navigation bake by moving between world space and the field's own
 * space, whose corner stands at origin. Bounds gives the ground's extent in x and z, Sample
 * answers for a point in it, and AddToKey describes the same ground as data for the bake's key.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Scenes;

/// <summary>The terrain as walkable ground for the navigation bake: its heights placed at the terrain object's position.</summary>
internal sealed class TerrainGround : INavGround
{
    private readonly Heightfield heights;
    private readonly Vector3 origin;

    public TerrainGround(Heightfield field, Vector3 origin)
    {
        heights = field;
        this.origin = origin;
    }

    public (Vector2 Min, Vector2 Max) Bounds =>
        (new Vector2(origin.X, origin.Z), new Vector2(origin.X + heights.Width, origin.Z + heights.Length));

    public bool Sample(float x, float z, out float height, out Vector3 normal)
    {
        float lx = x - origin.X, lz = z - origin.Z;
        // The far edges count as ground, so a point exactly on Bounds.Max is still sampled.
        if (lx < 0f || lz < 0f || lx > heights.Width || lz > heights.Length)
        {
            height = 0f;
            normal = Mathx.Up;
            return false;
        }
        height = heights.SampleHeight(lx, lz) + origin.Y;
        normal = heights.SampleNormal(lx, lz);
        return true;
    }

    /// <summary>
    /// Covers what Sample's answers depend on: the grid, the heights and the placement. A new input
    /// to Sample belongs here too.
    /// </summary>
    public void AddToKey(ref NavKey key)
    {
        key.Add(heights.SamplesX);
        key.Add(heights.SamplesZ);
        key.Add(heights.CellSize);
        key.Add(origin.X);
        key.Add(origin.Y);
        key.Add(origin.Z);
        key.Add(heights.Heights);
    }
}
