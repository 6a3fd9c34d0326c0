using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Weapons;

/// <summary>What the scene guns' rounds share: the aim that drops with the distance of what the first ray meets, and
/// the explosion copy left where the lowered ray hits.</summary>
internal static class GunRound
{
    /// <summary>Seconds an explosion copy lasts, and seconds a gun reloads after a shot.</summary>
    public const float ExplosionLife = 3f;
    public const float ReloadSeconds = 4f;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="forward"/>; when it hits, lowers the aim by the
    /// hit's distance / 10000 (<paramref name="drop"/>) and casts again along the lowered direction. True when the
    /// lowered ray hits too, with its point. Without a first hit the drop is left as it was.
    /// </summary>
    public static bool LoweredHit(PhysicsWorld physics, Vector3 origin, Vector3 forward, float range, ref float drop, out Vector3 point)
    {
        point = default;
        if (!physics.Raycast(origin, forward, out var hit, range)) return false;
        drop = hit.Distance / 10000f;
        var corrected = forward - new Vector3(0f, drop, 0f);
        if (!physics.Raycast(origin, corrected, out var second, range)) return false;
        point = second.Point;
        return true;
    }

    /// <summary>A copy of the explosion at the hit point, with no rotation, gone 3 s later. An explosion template
    /// keeps its copies and sets off one that is back (see <see cref="ExplosionCopy.GoOffAt"/>).</summary>
    public static void Explode(SceneObject? explosion, Vector3 hitPos)
    {
        if (explosion == null) return;
        if (explosion.GetComponent<ExplosionCopy>() is { } template) template.GoOffAt(hitPos, ExplosionLife);
        else explosion.CopyAt(hitPos).Destroy(ExplosionLife);
    }
}
