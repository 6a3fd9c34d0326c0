using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Gathers the small moving renderers of a frame (soldiers' limbs, guns, drums) by look and draws each look as one
/// stream of triangles, placed on the processor: for a few hundred vertices that is far cheaper than a draw call
/// each. The streams are allocated once and reused every frame.
/// </summary>
internal sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Renderers with more triangles than this are drawn on their own.</summary>
    public const int MaxMemberTriangles = 400;

    /// <summary>Vertices one stream holds; a fuller frame draws the rest on their own.</summary>
    public const int Capacity = 24576;

    private readonly record struct Look(Texture? Texture, Vector4 TexTransform, bool Unlit);

    private sealed class Stream
    {
        public required Look Look;
        public RL.Mesh Gpu;
        public int Count;
        public bool SeeThrough;
    }

    private readonly Dictionary<Look, Stream> streams = new();
    private readonly List<Stream> list = new();
    private readonly Material white = new(Color.White);

    public static bool Takes(MeshRenderer r) => r.Mesh!.Kind != MeshKind.Terrain && r.Mesh.TriangleCount <= MaxMemberTriangles;

    /// <summary>Adds a renderer's triangles at its placement; false when its stream is full (draw it on its own).</summary>
    public bool Add(MeshRenderer r)
    {
        var mat = r.SharedMaterial;
        var scale = mat?.TextureScale ?? Vector2.One;
        var off = mat?.MainTextureOffset ?? Vector2.Zero;
        var look = new Look(mat?.EffectiveTexture, new Vector4(scale, off.X, off.Y), mat?.Unlit ?? false);
        if (!streams.TryGetValue(look, out var s))
        {
            s = new Stream { Look = look, Gpu = Allocate() };
            streams[look] = s;
            list.Add(s);
        }
        var g = r.Mesh!.Geometry;
        int n = g.VertexCount;
        if (s.Count + n > Capacity) return false;
        var m = r.Transform.WorldMatrix;
        var tint = Rgba32.From(mat?.Color ?? Color.White);
        s.SeeThrough |= tint.A < 255 || !g.Opaque;
        bool mirrored = m.GetDeterminant() < 0f;
        int o = s.Count;
        for (int i = 0; i < n; i++)
        {
            // A mirrored placement turns the winding around; swap two corners of each triangle to keep faces outward.
            int j = mirrored && i % 3 != 0 ? (i % 3 == 1 ? i + 1 : i - 1) : i;
            var p = Vector3.Transform(g.Positions[j], m);
            var q = Vector3.TransformNormal(g.Normals[j], m);
            var t = g.Uvs[j];
            var c = g.Colors[j].Times(tint);
            int k = o + i;
            s.Gpu.Vertices[k * 3] = p.X;
            s.Gpu.Vertices[k * 3 + 1] = p.Y;
            s.Gpu.Vertices[k * 3 + 2] = p.Z;
            s.Gpu.Normals[k * 3] = q.X;
            s.Gpu.Normals[k * 3 + 1] = q.Y;
            s.Gpu.Normals[k * 3 + 2] = q.Z;
            s.Gpu.TexCoords[k * 2] = t.X;
            s.Gpu.TexCoords[k * 2 + 1] = t.Y;
            s.Gpu.Colors[k * 4] = c.R;
            s.Gpu.Colors[k * 4 + 1] = c.G;
            s.Gpu.Colors[k * 4 + 2] = c.B;
            s.Gpu.Colors[k * 4 + 3] = c.A;
        }
        s.Count += n;
        return true;
    }

    /// <summary>Sends each stream that has triangles this frame and empties it.</summary>
    public void Flush(SceneRenderer r)
    {
        foreach (var s in list)
        {
            if (s.Count == 0) continue;
            var mesh = s.Gpu;
            RL.Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, s.Count * 12, 0);
            RL.Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, s.Count * 8, 0);
            RL.Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, s.Count * 12, 0);
            RL.Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, s.Count * 4, 0);
            mesh.VertexCount = s.Count;
            mesh.TriangleCount = s.Count / 3;
            r.DrawGpuMesh(mesh, Matrix4x4.Identity, white, s.Look.Texture, s.Look.TexTransform, s.Look.Unlit, s.SeeThrough);
            s.Count = 0;
            s.SeeThrough = false;
        }
    }

    private static RL.Mesh Allocate()
    {
        var m = new RL.Mesh { VertexCount = Capacity, TriangleCount = Capacity / 3 };
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(Capacity * 12));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(Capacity * 12));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(Capacity * 8));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(Capacity * 4));
        RL.Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (var s in list) RL.Raylib.UnloadMesh(s.Gpu);
        list.Clear();
        streams.Clear();
    }
}
