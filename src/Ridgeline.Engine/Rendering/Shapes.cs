/*
 * Generates meshes for boxes, spheres, cylinders, cones, capsules and flat planes, centred on the
 * origin with Y up. Each public builder that returns a mesh fills its own MeshBuilder and finishes
 * with Build, while AddTube only appends to the caller's builder, which lets Cylinder and Capsule
 * share it. Texture coordinates are in metres, so a pattern keeps its scale as shapes grow. Faces
 * are handed over with an outward direction, because corner order alone does not tell which side
 * is out.
 */
using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>Builds the low-poly primitive shapes.</summary>
internal static class Shapes
{
    public static MeshGeometry Box(Vector3 size, bool bottom = true)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face: its outward axis, and two in-face axes with their half lengths for the corners and metre UVs.
        Face(b, Vector3.UnitX, Vector3.UnitZ, Mathx.Up, h.X, h.Z, h.Y);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Mathx.Up, h.X, h.Z, h.Y);
        Face(b, Mathx.Up, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        if (bottom) Face(b, -Mathx.Up, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Mathx.Up, h.Z, h.X, h.Y);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Mathx.Up, h.Z, h.X, h.Y);
        return b.Build();
    }

    /// <summary>
    /// Opposite faces pass the same u and v, so their corners run in opposite senses seen from
    /// outside; n tells them apart. A box of size (2, 1, 4) gives its X faces hn 1, hu 2, hv 0.5,
    /// hence texture coordinates up to (4, 1).
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)
    {
        var c = n * hn;
        var p0 = c - u * hu - v * hv;
        var p1 = c + u * hu - v * hv;
        var p2 = c + u * hu + v * hv;
        var p3 = c - u * hu + v * hv;
        b.Quad(p0, p1, p2, p3, new(0, 0), new(2 * hu, 0), new(2 * hu, 2 * hv), new(0, 2 * hv), n);
    }

    public static MeshGeometry Sphere(float r, int seg, int rings)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < rings; i++)
        {
            // Polar angles of the ring's upper and lower edge, counted from the top pole (0) to
            // the bottom pole (pi).
            float t0 = MathF.PI * i / rings, t1 = MathF.PI * (i + 1) / rings;
            for (int j = 0; j < seg; j++)
            {
                float p0 = 2 * MathF.PI * j / seg, p1 = 2 * MathF.PI * (j + 1) / seg;
                var a = Polar(r, t0, p0);
                var c = Polar(r, t1, p0);
                var d = Polar(r, t1, p1);
                var e = Polar(r, t0, p1);
                var mid = (a + c + d + e) * 0.25f;
                var ua = new Vector2(p0 * r, t0 * r);
                var uc = new Vector2(p0 * r, t1 * r);
                var ud = new Vector2(p1 * r, t1 * r);
                var ue = new Vector2(p1 * r, t0 * r);
                // In the first ring a and e both lie on the top pole, so this triangle would have
                // no area.
                if (i > 0) b.Triangle(a, c, e, ua, uc, ue, mid);
                if (i < rings - 1) b.Triangle(c, d, e, uc, ud, ue, mid);
                else b.Triangle(a, c, d, ua, uc, ud, mid);
            }
        }
        return b.Build();
    }

    private static Vector3 Polar(float r, float theta, float phi) =>
        new(r * MathF.Sin(theta) * MathF.Cos(phi), r * MathF.Cos(theta), r * MathF.Sin(theta) * MathF.Sin(phi));

    /// <summary>A frustum of a cone from radius <paramref name="r0"/> at the bottom to <paramref name="r1"/> at the top (0 makes a cone).</summary>
    public static MeshGeometry Cylinder(float r0, float r1, float height, int seg, bool bottom = true)
    {
        var b = new MeshBuilder();
        AddTube(b, r0, r1, -height * 0.5f, height * 0.5f, seg, capBottom: bottom, capTop: r1 > 0f);
        return b.Build();
    }

    /// <summary>
    /// Needs seg of at least 3: with 2, d0 and d1 are opposite and their sum gives no direction to
    /// normalise.
    /// </summary>
    public static void AddTube(MeshBuilder b, float r0, float r1, float y0, float y1, int seg, bool capBottom, bool capTop)
    {
        // The larger radius sets the texture width for both ends, so the pattern narrows towards
        // the smaller one.
        float circumference = 2 * MathF.PI * Math.Max(r0, r1);
        for (int j = 0; j < seg; j++)
        {
            float a0 = 2 * MathF.PI * j / seg, a1 = 2 * MathF.PI * (j + 1) / seg;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var out_ = Vector3.Normalize(d0 + d1);
            float u0 = circumference * j / seg, u1 = circumference * (j + 1) / seg, h = y1 - y0;
            var bl = d0 * r0 + Mathx.Up * y0;
            var br = d1 * r0 + Mathx.Up * y0;
            var tl = d0 * r1 + Mathx.Up * y1;
            var tr = d1 * r1 + Mathx.Up * y1;
            // At r1 = 0 both top corners meet, so one triangle replaces the quad. Its direction
            // tilts up by r0 / h: radius 1 and height 2 add 0.5. The floor on h avoids dividing by
            // zero.
            if (r1 > 0f) b.Quad(bl, br, tr, tl, new(u0, 0), new(u1, 0), new(u1, h), new(u0, h), out_);
            else b.Triangle(bl, br, tl, new(u0, 0), new(u1, 0), new((u0 + u1) * 0.5f, h), out_ + Mathx.Up * (r0 / Math.Max(h, 1e-3f)));
            if (capBottom && r0 > 0f)
                b.Triangle(Mathx.Up * y0, bl, br, Vector2.Zero, new(d0.X * r0, d0.Z * r0), new(d1.X * r0, d1.Z * r0), -Mathx.Up);
            if (capTop && r1 > 0f)
                b.Triangle(Mathx.Up * y1, tl, tr, Vector2.Zero, new(d0.X * r1, d0.Z * r1), new(d1.X * r1, d1.Z * r1), Mathx.Up);
        }
    }

    public static MeshGeometry Capsule(float r, float height, int seg)
    {
        var b = new MeshBuilder();
        // Height includes both round ends: height 2 with r 0.5 gives a tube from -0.5 to 0.5.
        // Below 2 * r the result is a sphere of radius r, taller than asked.
        float half = Math.Max(0f, height * 0.5f - r);
        AddTube(b, r, r, -half, half, seg, false, false);
        const int rings = 3;
        for (int side = -1; side <= 1; side += 2)
        {
            var centre = Mathx.Up * half * side;
            for (int i = 0; i < rings; i++)
            {
                // Angles start at the tube's rim, not at the pole as in Sphere; with the same seg,
                // the first edge meets the tube's corners.
                float t0 = MathF.PI * 0.5f * i / rings, t1 = MathF.PI * 0.5f * (i + 1) / rings;
                for (int j = 0; j < seg; j++)
                {
                    float p0 = 2 * MathF.PI * j / seg, p1 = 2 * MathF.PI * (j + 1) / seg;
                    Vector3 P(float t, float p) => centre + new Vector3(r * MathF.Cos(t) * MathF.Cos(p), side * r * MathF.Sin(t), r * MathF.Cos(t) * MathF.Sin(p));
                    var a = P(t0, p0);
                    var c = P(t0, p1);
                    var d = P(t1, p1);
                    var e = P(t1, p0);
                    // Measured from this end's own centre, so it points out of the hemisphere.
                    var mid = (a + c + d + e) * 0.25f - centre;
                    b.Triangle(a, c, d, new(p0 * r, t0 * r), new(p1 * r, t0 * r), new(p1 * r, t1 * r), mid);
                    // Skipped in the last ring, where d and e meet at the pole.
                    if (i < rings - 1) b.Triangle(a, d, e, new(p0 * r, t0 * r), new(p1 * r, t1 * r), new(p0 * r, t1 * r), mid);
                }
            }
        }
        return b.Build();
    }

    public static MeshGeometry Plane(float w, float d)
    {
        var b = new MeshBuilder();
        float x = w * 0.5f, z = d * 0.5f;
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), new(0, 0), new(w, 0), new(w, d), new(0, d), Mathx.Up);
        return b.Build();
    }
}
