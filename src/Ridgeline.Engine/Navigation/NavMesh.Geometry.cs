using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// The scene's static world as baking sees it: every terrain, and every collider marked static, enabled and on an
    /// active object. Read from the scene's objects rather than the physics world, so a scene builder can bake
    /// before the scene starts. Moving colliders (soldiers, loose props) are left out: agents steer round those.
    /// </summary>
    private partial NavGeometry CollectGeometry()
    {
        var geometry = new NavGeometry();
        if (Scene == null) return geometry;
        foreach (var collider in Scene.FindComponents<Collider>())
        {
            if (!collider.Enabled) continue;
            switch (collider)
            {
                case TerrainCollider { Field: not null } terrain:
                    geometry.AddGround(new TerrainGround(terrain.Field, terrain.Transform.Position));
                    break;
                case BoxCollider box when box.IsStatic:
                    geometry.AddBox(box.Transform.WorldMatrix, box.Center, box.Size);
                    break;
                case SphereCollider sphere when sphere.IsStatic:
                    _ = sphere.Bounds; // brings the world centre and radius up to date
                    geometry.AddSphere(sphere.WorldCenter, sphere.WorldRadius);
                    break;
                case CapsuleCollider capsule when capsule.IsStatic:
                    var (bottom, top) = capsule.WorldSegment;
                    geometry.AddCapsule(bottom, top, capsule.WorldRadius);
                    break;
                case MeshCollider mesh when mesh.IsStatic:
                    var b = mesh.Bounds;
                    geometry.AddBounds(b.Min, b.Max);
                    break;
            }
        }
        return geometry;
    }
}
