/*
 * Keeps a world-space copy of the mesh, a box per triangle and a tree over those boxes, all
 * rebuilt together by ComputeShape. Cast and Penetration walk that tree with a small struct
 * visitor, which tests the triangles it is handed and holds the best result so far. Neither looks
 * at ShapeDirty, so the shape must be up to date before they run; WorldVertices refreshes it
 * itself.
 */
using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// A triangle mesh in the object's local space (three indices per triangle). Both faces are solid to rays. The mesh is
/// brought to world space and indexed when it is first queried after a change, so moving one is costly: meant for
/// scenery.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private Vector3[] world = Array.Empty<Vector3>();
    private Aabb[] triBoxes = Array.Empty<Aabb>();
    private Bvh tree = new();

    /// <summary>
    /// The array is kept, not copied: writing to its elements later does not call ShapeChanged,
    /// while assigning it again does.
    /// </summary>
    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= Array.Empty<int>();
            // Only the count is checked here; ComputeShape checks the indices against the
            // vertices.
            if (value.Length % 3 != 0) throw new ArgumentException($"a mesh needs three indices per triangle, not {value.Length}");
            triangles = value;
            ShapeChanged();
        }
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The vertices in world space, as the casts meet them.</summary>
    internal ReadOnlySpan<Vector3> WorldVertices
    {
        get
        {
            if (ShapeDirty) Refresh();
            return world;
        }
    }

    /// <summary>
    /// Vertices and triangles stay, so ComputeShape can rebuild the rest; until it has, Corners
    /// would index an empty array.
    /// </summary>
    internal override void ForgetCaches()
    {
        world = Array.Empty<Vector3>();
        triBoxes = Array.Empty<Aabb>();
        tree = new Bvh();
    }

    internal override Aabb ComputeShape()
    {
        var m = Transform.WorldMatrix;
        // The array is reused while the vertex count stays the same, so a span taken from
        // WorldVertices is overwritten by the next rebuild.
        if (world.Length != vertices.Length) world = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) world[i] = Vector3.Transform(vertices[i], m);
        int n = TriangleCount;
        if (triBoxes.Length != n) triBoxes = new Aabb[n];
        var all = Aabb.Empty;
        for (int i = 0; i < n; i++)
        {
            int ia = triangles[3 * i], ib = triangles[3 * i + 1], ic = triangles[3 * i + 2];
            // As uint a negative index becomes huge (-1 turns into 4294967295), so one comparison
            // catches both ends.
            if ((uint)ia >= (uint)world.Length || (uint)ib >= (uint)world.Length || (uint)ic >= (uint)world.Length)
                throw new InvalidOperationException($"{Object.Path}: triangle {i} refers to a vertex beyond the {world.Length} given");
            var a = world[ia];
            var b = world[ib];
            var c = world[ic];
            triBoxes[i] = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            all = Aabb.Union(all, triBoxes[i]);
        }
        tree.Build(triBoxes.AsSpan(0, n), 2);
        // Without triangles the union would still be the empty box, so a box of no size at the
        // object's position is given instead.
        return n == 0 ? new Aabb(Transform.Position, Transform.Position) : all;
    }

    private void Corners(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = world[triangles[3 * tri]];
        b = world[triangles[3 * tri + 1]];
        c = world[triangles[3 * tri + 2]];
    }

    private struct CastVisitor : IBvhCaster
    {
        public MeshCollider Mesh;
        public Vector3 O, D, Normal;
        public float R, T;
        public bool Found;

        /// <summary>
        /// Returns the limit for the rest of the cast: the hit's distance, or maxT unchanged on a
        /// miss. Each accepted hit overwrites the last, so ending with the nearest relies on that
        /// limit coming back as maxT.
        /// </summary>
        public float Hit(int item, float maxT)
        {
            Mesh.Corners(item, out var a, out var b, out var c);
            bool hit = R > 0f
                ? Geometry.SweepSphereTriangle(O, D, R, a, b, c, maxT, out float t, out var n)
                : Geometry.RayTriangle(O, D, a, b, c, maxT, out t, out n);
            if (!hit || t > maxT) return maxT;
            Found = true;
            Normal = n;
            T = t;
            return t;
        }
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        var v = new CastVisitor { Mesh = this, O = o, D = d, R = r };
        tree.Cast(o, Geometry.SafeInverse(d), r, maxT, ref v);
        // On a miss these are the visitor's defaults, a zero normal and distance.
        normal = v.Normal;
        t = v.T;
        return v.Found;
    }

    private struct NearestVisitor : IBvhOverlapper
    {
        public MeshCollider Mesh;
        public Vector3 P, Normal;
        public float BestDist2;
        public bool Found;

        public void Touch(int item)
        {
            Mesh.Corners(item, out var a, out var b, out var c);
            var away = P - Geometry.ClosestOnTriangle(P, a, b, c);
            float d2 = away.LengthSquared();
            // BestDist2 starts at the squared radius, so this also drops triangles that the query
            // box reaches but the sphere does not. Exact touch counts, with depth 0.
            if (d2 > BestDist2) return;
            BestDist2 = d2;
            Found = true;
            // With the centre practically on the triangle the direction is lost to rounding, so up
            // stands in.
            Normal = d2 > 1e-12f ? away / MathF.Sqrt(d2) : Mathx.Up;
        }
    }

    internal override bool Overlaps(Vector3 c, float r) => Penetration(c, r, out _, out _);

    internal override bool Penetration(Vector3 c, float r, out Vector3 normal, out float depth)
    {
        var v = new NearestVisitor { Mesh = this, P = c, BestDist2 = r * r };
        tree.Overlap(Aabb.FromCenter(c, new Vector3(r)), ref v);
        normal = v.Normal;
        // Depth is measured to the nearest surface point: radius 2 and a triangle 1.5 away leave
        // BestDist2 at 2.25 and give 0.5. It never exceeds r, and the normal points to whichever
        // side the centre is on.
        depth = v.Found ? r - MathF.Sqrt(v.BestDist2) : 0f;
        return v.Found;
    }
}
