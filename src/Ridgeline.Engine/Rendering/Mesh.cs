using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>The shapes a mesh can have.</summary>
public enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
    Terrain,
    Custom,
}

/// <summary>
/// A shape to draw, centred on its object's origin (a terrain starts at its origin and runs along +x and +z).
/// Primitives are low-poly and flat-shaded; the unit primitives are shared instances, so many renderers can use
/// one mesh. Texture coordinates are in metres, so a material's texture tiles at the same scale on every prop.
/// </summary>
public sealed class Mesh
{
    private MeshGeometry? geometry;
    private readonly Func<MeshGeometry> make;

    private Mesh(MeshKind kind, string name, Func<MeshGeometry> make)
    {
        Kind = kind;
        Name = name;
        this.make = make;
    }

    public MeshKind Kind { get; }

    public string Name { get; }

    /// <summary>The ground drawn by a <see cref="MeshKind.Terrain"/> mesh.</summary>
    public TerrainSurface? Terrain { get; private init; }

    /// <summary>The triangles, built on first use.</summary>
    public MeshGeometry Geometry => geometry ??= make();

    /// <summary>Local box around the shape.</summary>
    public Bounds Bounds => Terrain?.Bounds ?? Geometry.Bounds;

    public int TriangleCount => Geometry.TriangleCount;

    /// <summary>A simpler stand-in for drawing far away (fewer sides, no underside), or null to draw this mesh everywhere.</summary>
    public Mesh? Coarse { get; set; }

    public static Mesh UnitBox { get; } = Box(Vector3.One).WithCoarse(new(MeshKind.Box, "box far", () => Shapes.Box(Vector3.One, bottom: false)));
    public static Mesh UnitSphere { get; } = Sphere(0.5f).WithCoarse(Sphere(0.5f, 5, 3));
    public static Mesh UnitCylinder { get; } = Cylinder(0.5f, 1f).WithCoarse(new(MeshKind.Cylinder, "cylinder far", () => Shapes.Cylinder(0.5f, 0.5f, 1f, 5, bottom: false)));
    public static Mesh UnitCapsule { get; } = Capsule(0.5f, 2f).WithCoarse(new(MeshKind.Capsule, "capsule far", () => Shapes.Cylinder(0.5f, 0.5f, 2f, 5, bottom: false)));
    public static Mesh UnitCone { get; } = Cone(0.5f, 1f).WithCoarse(new(MeshKind.Cone, "cone far", () => Shapes.Cylinder(0.5f, 0f, 1f, 4, bottom: false)));

    private Mesh WithCoarse(Mesh coarse)
    {
        Coarse = coarse;
        return this;
    }
    public static Mesh UnitPlane { get; } = Plane(1f, 1f);

    /// <summary>A box of the given size.</summary>
    public static Mesh Box(Vector3 size) => new(MeshKind.Box, "box", () => Shapes.Box(size));

    /// <summary>A faceted ball.</summary>
    public static Mesh Sphere(float radius, int segments = 8, int rings = 6) =>
        new(MeshKind.Sphere, "sphere", () => Shapes.Sphere(radius, Math.Max(3, segments), Math.Max(2, rings)));

    /// <summary>An upright cylinder of the given total height.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 8) =>
        new(MeshKind.Cylinder, "cylinder", () => Shapes.Cylinder(radius, radius, height, Math.Max(3, segments)));

    /// <summary>An upright capsule of the given total height (ends included).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 8) =>
        new(MeshKind.Capsule, "capsule", () => Shapes.Capsule(radius, height, Math.Max(3, segments)));

    /// <summary>An upright cone with its base at the bottom.</summary>
    public static Mesh Cone(float radius, float height, int segments = 8) =>
        new(MeshKind.Cone, "cone", () => Shapes.Cylinder(radius, 0f, height, Math.Max(3, segments)));

    /// <summary>A flat face up, width along x, depth along z.</summary>
    public static Mesh Plane(float width, float depth) => new(MeshKind.Plane, "plane", () => Shapes.Plane(width, depth));

    /// <summary>Ground over a heightfield (drawn in chunks with levels of detail), coloured by
    /// <paramref name="colouring"/> or the built-in palette.</summary>
    public static Mesh FromTerrain(Ridgeline.Engine.Physics.Heightfield field, Func<Vector3, Vector3, Color>? colouring = null) =>
        FromTerrain(new TerrainSurface(field, colouring));

    public static Mesh FromTerrain(TerrainSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        return new(MeshKind.Terrain, "terrain", () => surface.BuildPatch(0, 0, surface.CellsX, surface.CellsZ, 1, 0f)) { Terrain = surface };
    }

    /// <summary>A mesh of indexed vertices; normals are worked out per face when not given, colours default to white.</summary>
    public static Mesh Custom(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh \"{name}\": the index count {indices.Length} is not a multiple of three");
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"mesh \"{name}\": index {i} is outside the {vertices.Length} vertices");
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"mesh \"{name}\": {normals.Length} normals for {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"mesh \"{name}\": {colors.Length} colours for {vertices.Length} vertices");
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException($"mesh \"{name}\": {uvs.Length} texture coordinates for {vertices.Length} vertices");
        var v = (Vector3[])vertices.Clone();
        var ix = (int[])indices.Clone();
        var n = (Vector3[]?)normals?.Clone();
        var c = (Color[]?)colors?.Clone();
        var t = (Vector2[]?)uvs?.Clone();
        return new Mesh(MeshKind.Custom, name, () =>
        {
            int count = ix.Length;
            var pos = new Vector3[count];
            var nor = new Vector3[count];
            var uv = new Vector2[count];
            var col = new Rgba32[count];
            for (int i = 0; i < count; i += 3)
            {
                var face = Vector3.Cross(v[ix[i + 1]] - v[ix[i]], v[ix[i + 2]] - v[ix[i]]);
                face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : Mathx.Up;
                for (int k = 0; k < 3; k++)
                {
                    int j = ix[i + k];
                    pos[i + k] = v[j];
                    nor[i + k] = n != null ? Vector3.Normalize(n[j]) : face;
                    uv[i + k] = t?[j] ?? new Vector2(v[j].X + v[j].Z, v[j].Y);
                    col[i + k] = c != null ? Rgba32.From(c[j]) : Rgba32.White;
                }
            }
            return new MeshGeometry(pos, nor, uv, col);
        });
    }

    /// <summary>A mesh over triangles already built.</summary>
    public static Mesh FromGeometry(string name, MeshGeometry geometry) => new(MeshKind.Custom, name, () => geometry) { geometry = geometry };

    public override string ToString() => $"{Name} ({Kind})";
}
