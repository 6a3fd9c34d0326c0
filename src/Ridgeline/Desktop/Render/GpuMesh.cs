using System.Numerics;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>Uploads triangles to the graphics card as one vertex buffer, with an index buffer over its shared corners
/// when asked for and they fit 16-bit indices (else none, so any size fits one draw).</summary>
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
        var corners = shared && n > 0 ? g.Shared() : null;
        int v = corners?.Corners.Length ?? n;
        var m = new RL.Mesh { VertexCount = v, TriangleCount = n / 3 };
        if (n == 0) return m;
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v * 4));
        for (int k = 0; k < v; k++)
        {
            int i = corners?.Corners[k] ?? k;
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
        if (corners != null)
        {
            m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(n * sizeof(ushort)));
            for (int i = 0; i < n; i++) m.Indices[i] = corners.Indices[i];
        }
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
