using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>Small helpers shared by the collider kinds.</summary>
internal static class Shapes
{
    public static float MaxScale(in Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>Pushes a sphere (c, r) out of a ball around a point (a sphere or a capsule's core).</summary>
    public static bool PushFromPoint(Vector3 c, float r, Vector3 core, float coreRadius, out Vector3 normal, out float depth)
    {
        var away = c - core;
        float dist2 = away.LengthSquared();
        float reach = coreRadius + r;
        if (dist2 >= reach * reach) { normal = default; depth = 0f; return false; }
        float dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? away / dist : Mathx.Up;
        depth = reach - dist;
        return true;
    }
}
