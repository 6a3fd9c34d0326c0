/*
 * Measures straight-line distance between points on the ground plan.
 */
using System.Numerics;

namespace Ridgeline.Engine.Navigation;

internal static class NavMath
{
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        // Y is left out: (0, 9, 0) to (3, 0, 4) gives 5.
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
