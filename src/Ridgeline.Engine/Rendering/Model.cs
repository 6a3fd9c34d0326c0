using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Builds simple models out of primitives: a root object with one child per part, each part a scaled unit shape
/// with its own renderer. Parts are named, so code can find a model's "Muzzle" or "TrackLeft".
/// </summary>
public static class Model
{
    /// <summary>An empty model root at a position.</summary>
    public static SceneObject Root(Scene scene, string name, Vector3 position, SceneObject? parent = null, float yaw = 0f)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (yaw != 0f) o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    /// <summary>A part: a unit mesh scaled to <paramref name="size"/>, placed at <paramref name="position"/> in the parent's space.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 size, Vector3 euler = default, bool isStatic = false)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler != default) o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.IsStatic = isStatic;
        return r;
    }

    public static MeshRenderer Box(SceneObject parent, string name, Material material, Vector3 position, Vector3 size, Vector3 euler = default, bool isStatic = false) =>
        Part(parent, name, Mesh.UnitBox, material, position, size, euler, isStatic);

    /// <summary>An upright cylinder of a radius and height (tip it over with <paramref name="euler"/>).</summary>
    public static MeshRenderer Cylinder(SceneObject parent, string name, Material material, Vector3 position, float radius, float height, Vector3 euler = default, bool isStatic = false) =>
        Part(parent, name, Mesh.UnitCylinder, material, position, new Vector3(radius * 2, height, radius * 2), euler, isStatic);

    public static MeshRenderer Cone(SceneObject parent, string name, Material material, Vector3 position, float radius, float height, Vector3 euler = default, bool isStatic = false) =>
        Part(parent, name, Mesh.UnitCone, material, position, new Vector3(radius * 2, height, radius * 2), euler, isStatic);

    public static MeshRenderer Sphere(SceneObject parent, string name, Material material, Vector3 position, Vector3 size, bool isStatic = false) =>
        Part(parent, name, Mesh.UnitSphere, material, position, size, default, isStatic);

    /// <summary>A capsule of a radius and total height (the unit capsule is 1 wide and 2 tall).</summary>
    public static MeshRenderer Capsule(SceneObject parent, string name, Material material, Vector3 position, float radius, float height, Vector3 euler = default, bool isStatic = false) =>
        Part(parent, name, Mesh.UnitCapsule, material, position, new Vector3(radius * 2, height * 0.5f, radius * 2), euler, isStatic);

    /// <summary>Marks every renderer of a model static (or not).</summary>
    public static void SetStatic(SceneObject root, bool isStatic = true)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        foreach (var r in list) r.IsStatic = isStatic;
    }
}
