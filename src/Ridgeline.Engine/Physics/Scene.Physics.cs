using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's physics world: colliders, casts, overlaps and loose props.</summary>
    public PhysicsWorld Physics => GetService<PhysicsWorld>();
}
