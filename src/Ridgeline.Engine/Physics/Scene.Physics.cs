using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's physics world: colliders, casts, overlaps and loose props.</summary>
    public PhysicsWorld Physics => GetService<PhysicsWorld>();

    /// <summary>
    /// On a load's worker, before the hand-over: runs the physics code the new scene's first frame needs (building
    /// the indexes over its colliders, casts and overlaps) once in a world of its own, so the runtime has compiled it
    /// and the hand-over frame does not wait for the compiler. The scene's own world is left untouched.
    /// </summary>
    internal void WarmPhysics()
    {
        var practice = new PhysicsWorld();
        var added = new List<Collider>();
        foreach (var o in AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is Collider collider && collider.Enabled && collider.World == null)
                {
                    practice.Add(collider);
                    added.Add(collider);
                }
        }
        if (added.Count == 0) return;
        try
        {
            var centre = added[0].Bounds.Center;
            practice.Raycast(centre + new Vector3(0f, 50f, 0f), -Mathx.Up, out _, 100f);
            practice.SphereCast(centre + new Vector3(0f, 2f, 0f), 0.3f, new Vector3(1f, 0f, 0f), out _, 10f);
            practice.OverlapSphere(centre, 2f, practice.SharedColliders);
            practice.CheckSphere(centre, 0.5f);
        }
        finally
        {
            foreach (var c in added) practice.Remove(c);
            foreach (var c in added) c.ShapeDirty = true;
        }
    }
}
