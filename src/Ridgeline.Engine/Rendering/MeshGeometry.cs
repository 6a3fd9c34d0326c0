using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Triangles ready to draw: three vertices per triangle, each with a position, a normal, texture coordinates and a
/// colour. Faces are flat (vertices are not shared), which gives the game its faceted look.
/// </summary>
public sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Rgba32[] colors)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("a mesh holds whole triangles (a multiple of three vertices)");
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("positions, normals, texture coordinates and colours must have one entry per vertex");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        var b = Bounds.Empty;
        foreach (var p in positions) b = b.Encapsulate(p);
        Bounds = b;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Rgba32[] Colors { get; }
    public Bounds Bounds { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Positions.Length / 3;

    private int opaque;

    /// <summary>True when every vertex colour is fully opaque (worked out on first use and kept).</summary>
    public bool Opaque
    {
        get
        {
            if (opaque == 0)
            {
                bool all = true;
                foreach (var c in Colors)
                    if (c.A < 255) { all = false; break; }
                opaque = all ? 1 : 2;
            }
            return opaque == 1;
        }
    }

    private volatile object? shared;
    private static readonly object TooMany = new();

    /// <summary>
    /// The corners that are the same in every respect (place, normal, texture coordinate, colour), each once: the
    /// first vertex of each distinct corner and every vertex's index among them, for a graphics card that shades each
    /// corner once however many triangles meet there. Null when there are more distinct corners than 16-bit indices
    /// reach. Worked out on first use and kept (a load's worker may ask first, to spare the frame that sends it).
    /// </summary>
    public SharedCorners? Shared()
    {
        var known = shared;
        if (known == null) shared = known = FindShared() ?? TooMany;
        return known as SharedCorners;
    }

    private SharedCorners? FindShared()
    {
        int n = Positions.Length;
        var seen = new Dictionary<(Vector3, Vector3, Vector2, Rgba32), int>(n);
        var corners = new List<int>();
        var indices = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var key = (Positions[i], Normals[i], Uvs[i], Colors[i]);
            if (!seen.TryGetValue(key, out int k))
            {
                k = corners.Count;
                if (k > ushort.MaxValue) return null;
                seen[key] = k;
                corners.Add(i);
            }
            indices[i] = (ushort)k;
        }
        return new SharedCorners(corners.ToArray(), indices);
    }
}

/// <summary>A mesh's distinct corners (<see cref="MeshGeometry.Shared"/>): the vertex each one is first met at, and
/// every vertex's index among them.</summary>
public sealed record SharedCorners(int[] Corners, ushort[] Indices);

/// <summary>Collects flat-shaded triangles; each triangle's winding is set so its normal points away from a given inside point or along a hint.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Rgba32> colors = new();

    /// <summary>Colour given to triangles added from now on.</summary>
    public Rgba32 Color { get; set; } = Rgba32.White;

    public int VertexCount => positions.Count;

    /// <summary>Adds a triangle whose face turns toward <paramref name="outward"/>; it is lit as if facing <paramref name="shading"/> when given.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward, Vector3? shading = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return;
        n /= len;
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        if (shading is Vector3 sh) n = sh;
        Add(a, n, ua);
        Add(b, n, ub);
        Add(c, n, uc);
    }

    /// <summary>Adds a triangle facing up (+y) with a normal and colour of its own at each corner, so light and colour
    /// run smoothly across neighbouring triangles that share their corners' values.</summary>
    public void SmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Rgba32 ca, Rgba32 cb, Rgba32 cc)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-24f) return;
        if (n.Y < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (cb, cc) = (cc, cb);
        }
        positions.Add(a); normals.Add(na); uvs.Add(new Vector2(a.X, a.Z)); colors.Add(ca);
        positions.Add(b); normals.Add(nb); uvs.Add(new Vector2(b.X, b.Z)); colors.Add(cb);
        positions.Add(c); normals.Add(nc); uvs.Add(new Vector2(c.X, c.Z)); colors.Add(cc);
    }

    /// <summary>Adds a triangle with its face toward the side given by its own winding (counter-clockwise seen from the front in a right-handed sense of the cross product).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return;
        Triangle(a, b, c, ua, ub, uc, n / len);
    }

    /// <summary>Adds a four-cornered face (a, b, c, d in order round its edge) toward <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 outward, Vector3? shading = null)
    {
        Triangle(a, b, c, ua, ub, uc, outward, shading);
        Triangle(a, c, d, ua, uc, ud, outward, shading);
    }

    /// <summary>Adds another geometry carried through a matrix, tinted.</summary>
    public void Append(MeshGeometry g, in Matrix4x4 m, Rgba32 tint)
    {
        bool mirrored = m.GetDeterminant() < 0f;
        for (int i = 0; i < g.VertexCount; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int j = mirrored ? i + (k == 0 ? 0 : 3 - k) : i + k;
                positions.Add(Vector3.Transform(g.Positions[j], m));
                var n = Vector3.TransformNormal(g.Normals[j], m);
                float l = n.Length();
                normals.Add(l > 1e-12f ? n / l : Mathx.Up);
                uvs.Add(g.Uvs[j]);
                colors.Add(g.Colors[j].Times(tint));
            }
        }
    }

    public MeshGeometry Build() => new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray());

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(Color);
    }
}
