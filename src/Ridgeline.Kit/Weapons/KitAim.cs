using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Kit;

/// <summary>What a bullet does: scatter within a spread, and the effect of striking what it hit.</summary>
public static class KitAim
{
    /// <summary>A direction within a cone of <paramref name="spreadDegrees"/> (full width) around forward.</summary>
    public static Vector3 Scatter(Rng random, Vector3 forward, Vector3 right, Vector3 up, float spreadDegrees)
    {
        if (spreadDegrees <= 0f) return forward;
        // Uniform over the disc of the cone's mouth.
        float half = spreadDegrees * 0.5f * Mathx.Deg2Rad;
        float r = MathF.Tan(half) * MathF.Sqrt(random.Value());
        float a = random.Value() * MathF.PI * 2f;
        return Vector3.Normalize(forward + right * (MathF.Cos(a) * r) + up * (MathF.Sin(a) * r));
    }

    /// <summary>
    /// Applies a bullet's hit: damage to a character, the player or an explosive, a push on a loose prop, and the
    /// impact puff (blood on flesh, dust elsewhere). Returns true when it struck a living character.
    /// </summary>
    public static bool Strike(in RayHit hit, float damage, Vector3 direction, SceneObject? shooter, Vector3? from = null)
    {
        var c = hit.Collider;
        var scene = c.Scene;
        bool flesh = c.Tag == KitTags.Flesh;
        bool struckLiving = false;
        var character = c.Object.GetComponentInParent<CharacterDamage>();
        if (character != null && (shooter == null || !shooter.Transform.IsWithin(character.Transform)))
        {
            struckLiving = !character.Dead;
            character.Damage(damage * HitZoneFactor(c), hit.Point, direction);
        }
        else
        {
            var player = c.Object.GetComponentInParent<PlayerHealth>();
            if (player != null) player.Damage(damage, from ?? hit.Point - direction * 2f);
            c.Object.GetComponentInParent<Explosive>()?.Damage(damage);
        }
        var body = c.Object.GetComponentInParent<RigidBody>();
        if (body != null && !body.IsKinematic) body.AddImpulse(direction * MathF.Min(damage, 60f) * 0.05f);
        var fx = scene.Effects;
        if (flesh) fx.Spawn(EffectKind.BloodPuff, hit.Point, hit.Normal);
        else
        {
            fx.Spawn(EffectKind.DustPuff, hit.Point, hit.Normal, c.Layer == KitLayers.Terrain ? 1f : 0.6f);
            if (c.Layer == KitLayers.Props || c.Layer == KitLayers.Explosives) fx.Spawn(EffectKind.Sparks, hit.Point, hit.Normal, 0.7f);
        }
        return struckLiving;
    }

    /// <summary>Head hits count double (the head collider is named "Head").</summary>
    private static float HitZoneFactor(Collider c) => c.Object.Name == "Head" ? 2f : 1f;
}
