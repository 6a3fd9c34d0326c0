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

    /// <summary>A terrain's heightfield as walkable ground.</summary>
    private sealed class TerrainGround(Heightfield heights, Vector3 offset) : INavGround
    {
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
}
