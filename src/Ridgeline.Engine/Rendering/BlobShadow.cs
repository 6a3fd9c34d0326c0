namespace Ridgeline.Engine.Rendering;

/// <summary>A soft dark patch on the ground under a character, vehicle or prop, so it stands on the ground rather than
/// floating over it. The renderer draws it at the object's feet; the object itself is not changed.</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the patch, metres.</summary>
    public float Radius = 0.5f;

    /// <summary>How dark its middle is, 0 to 1.</summary>
    public float Strength = 0.55f;

    /// <summary>Adds a shadow of this radius to an object and returns it.</summary>
    public static BlobShadow Under(SceneObject o, float radius, float strength = 0.55f)
    {
        var s = o.AddComponent<BlobShadow>();
        s.Radius = radius;
        s.Strength = strength;
        return s;
    }
}
