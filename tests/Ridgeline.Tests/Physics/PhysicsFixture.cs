using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Physics;

/// <summary>Small worlds built from scene objects, running in a headless host.</summary>
internal static class PhysicsFixture
{
    /// <summary>A running host whose scene holds what <paramref name="build"/> made.</summary>
    public static Host Run(Action<Scene> build)
    {
        var host = TestHost.Create(build);
        host.Frames(1);
        return host;
    }

    public static BoxCollider Box(Scene s, string name, Vector3 position, Vector3 size, float yaw = 0f, bool isStatic = true)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsStatic = isStatic;
        return b;
    }

    public static SphereCollider Ball(Scene s, string name, Vector3 position, float radius, bool isStatic = true)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsStatic = isStatic;
        return c;
    }

    public static CapsuleCollider Capsule(Scene s, string name, Vector3 position, float radius, float height, bool isStatic = false)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsStatic = isStatic;
        return c;
    }

    /// <summary>A terrain whose height is h(x, z) sampled every <paramref name="cell"/> metres from (0, 0).</summary>
    public static TerrainCollider Ground(Scene s, float width, float length, float cell, Func<float, float, float> h)
    {
        int sx = (int)(width / cell) + 1, sz = (int)(length / cell) + 1;
        var heights = new float[sx * sz];
        for (int z = 0; z < sz; z++)
            for (int x = 0; x < sx; x++) heights[z * sx + x] = h(x * cell, z * cell);
        var o = s.CreateObject("Ground");
        var t = o.AddComponent<TerrainCollider>();
        t.Field = new Heightfield(sx, sz, cell, heights);
        t.IsStatic = true;
        return t;
    }

    /// <summary>A walker: capsule of radius 0.4 m and height 1.8 m standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterBody Walker(Scene s, Vector3 feet)
    {
        var o = s.CreateObject("Walker");
        o.Transform.LocalPosition = feet;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
        return o.AddComponent<CharacterBody>();
    }
}
