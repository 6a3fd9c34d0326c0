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
        public Bounds Reach = Bounds.Empty;

        /// <summary>The members of the last frames in order: while they come again the same, their texture
        /// coordinates and colours already stand in the stream and only places and normals are written and sent.</summary>
        public readonly List<(MeshGeometry Geometry, Rgba32 Tint, bool Mirrored)> Members = new();
        public int Member;

        /// <summary>From which vertex on this frame's texture coordinates and colours differ from the last frame's.</summary>
        public int ChangedFrom = int.MaxValue;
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
        s.Reach = s.Reach.Encapsulate(r.WorldBounds);
        bool mirrored = m.GetDeterminant() < 0f;
        int o = s.Count;
        var key = (g, tint, mirrored);
        bool same = s.ChangedFrom == int.MaxValue && s.Member < s.Members.Count && s.Members[s.Member] == key;
        if (!same)
        {
            s.ChangedFrom = Math.Min(s.ChangedFrom, o);
            if (s.Member < s.Members.Count) s.Members[s.Member] = key;
            else s.Members.Add(key);
        }
        s.Member++;
        for (int i = 0; i < n; i++)
        {
            // A mirrored placement turns the winding around; swap two corners of each triangle to keep faces outward.
            int j = mirrored && i % 3 != 0 ? (i % 3 == 1 ? i + 1 : i - 1) : i;
            var p = Vector3.Transform(g.Positions[j], m);
            var q = Vector3.TransformNormal(g.Normals[j], m);
            int k = o + i;
            s.Gpu.Vertices[k * 3] = p.X;
            s.Gpu.Vertices[k * 3 + 1] = p.Y;
            s.Gpu.Vertices[k * 3 + 2] = p.Z;
            s.Gpu.Normals[k * 3] = q.X;
            s.Gpu.Normals[k * 3 + 1] = q.Y;
            s.Gpu.Normals[k * 3 + 2] = q.Z;
            if (same) continue;
            var t = g.Uvs[j];
            var c = g.Colors[j].Times(tint);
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

    /// <summary>Sends each stream that has triangles this frame and empties it: places and normals always, texture
    /// coordinates and colours only from where its members changed.</summary>
    public void Flush(SceneRenderer r)
    {
        foreach (var s in list)
        {
            // Fewer members than the frame before: the next frame's members after these are new.
            if (s.Member < s.Members.Count) s.Members.RemoveRange(s.Member, s.Members.Count - s.Member);
            s.Member = 0;
            int from = Math.Min(s.ChangedFrom, s.Count);
            s.ChangedFrom = int.MaxValue;
            if (s.Count == 0) continue;
            var mesh = s.Gpu;
            RL.Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, s.Count * 12, 0);
            RL.Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, s.Count * 12, 0);
            if (from < s.Count)
            {
                RL.Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords + from * 2, (s.Count - from) * 8, from * 8);
                RL.Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors + from * 4, (s.Count - from) * 4, from * 4);
            }
            mesh.VertexCount = s.Count;
            mesh.TriangleCount = s.Count / 3;
            r.DrawGpuMesh(mesh, Matrix4x4.Identity, white, s.Look.Texture, s.Look.TexTransform, s.Look.Unlit, s.SeeThrough, s.Reach);
            s.Count = 0;
            s.SeeThrough = false;
            s.Reach = Bounds.Empty;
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
