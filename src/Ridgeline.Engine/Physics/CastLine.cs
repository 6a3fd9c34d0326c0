using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>The line of one ray or sweep: its origin, unit direction and the direction's inverse, worked out once per
/// query and shared by every stage (terrain, scenery columns, movers) so none of them sets up its own.</summary>
internal readonly struct CastLine
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public readonly Vector3 Inverse;

    public CastLine(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction;
        Inverse = Geometry.SafeInverse(direction);
    }
}
