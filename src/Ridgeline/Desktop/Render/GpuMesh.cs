using System.Numerics;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>Uploads triangles to the graphics card as one vertex buffer (no index buffer, so any size fits one draw).</summary>
internal static unsafe class GpuMesh
{
    /// <summary>
    /// Uploads triangles. With <paramref name="shared"/>, corners that are the same in every respect (place, normal,
    /// picture coordinate, colour) are sent once and the triangles index them, so the graphics library shades each
    /// such corner once rather than once per triangle meeting there (smooth ground shares most of them); a mesh with
    /// too many distinct corners for 16-bit indices goes as plain triangles.
    /// </summary>
    public static RL.Mesh Upload(MeshGeometry g, bool shared = false)
    {
        int n = g.VertexCount;
        if (shared && n > 0 && g.Shared() is { } corners) return Upload(g, corners.Corners, corners.Indices);
        var m = new RL.Mesh { VertexCount = n, TriangleCount = n / 3 };
        if (n == 0) return m;
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var p = g.Positions[i];
            var q = g.Normals[i];
            var t = g.Uvs[i];
            var c = g.Colors[i];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X;
            m.Normals[i * 3 + 1] = q.Y;
            m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
        }
        RL.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static RL.Mesh Upload(MeshGeometry g, int[] corners, ushort[] indices)
    {
        int v = corners.Length;
        var m = new RL.Mesh { VertexCount = v, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v * 4));
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int k = 0; k < v; k++)
        {
            int i = corners[k];
            var p = g.Positions[i];
            var q = g.Normals[i];
            var t = g.Uvs[i];
            var c = g.Colors[i];
            m.Vertices[k * 3] = p.X;
            m.Vertices[k * 3 + 1] = p.Y;
            m.Vertices[k * 3 + 2] = p.Z;
            m.Normals[k * 3] = q.X;
            m.Normals[k * 3 + 1] = q.Y;
            m.Normals[k * 3 + 2] = q.Z;
            m.TexCoords[k * 2] = t.X;
            m.TexCoords[k * 2 + 1] = t.Y;
            m.Colors[k * 4] = c.R;
            m.Colors[k * 4 + 1] = c.G;
            m.Colors[k * 4 + 2] = c.B;
            m.Colors[k * 4 + 3] = c.A;
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = indices[i];
        RL.Raylib.UploadMesh(ref m, false);
        return m;
    }

    public static void Unload(RL.Mesh m)
    {
        if (m.VertexCount > 0) RL.Raylib.UnloadMesh(m);
    }

    /// <summary>Our world is left-handed and the graphics library right-handed: everything drawn is mirrored in z.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The matrix the graphics library wants for a world matrix of ours (mirrored, in its element order).</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);
}
