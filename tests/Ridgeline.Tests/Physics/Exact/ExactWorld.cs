using Ridgeline.Engine.Physics;
using static Ridgeline.Tests.Physics.Exact.ExactGeometry;

namespace Ridgeline.Tests.Physics.Exact;

/// <summary>One collider of a world as exact shapes, read from the same world-space parameters the engine uses.</summary>
internal abstract class ExactShape
{
    protected ExactShape(Collider collider)
    {
        Collider = collider;
        var b = collider.Bounds;
        Min = V.Of(b.Min);
        Max = V.Of(b.Max);
    }

    public Collider Collider { get; }

    public V Min { get; }

    public V Max { get; }

    /// <summary>Solids contain their inside (a ray that starts there does not meet them); the ground and meshes are
    /// surfaces, solid from both faces.</summary>
    public abstract bool IsSolid { get; }

    /// <summary>First distance along the cast at which the point lies within <paramref name="radius"/> of the shape
    /// (0 when it starts so). A solid takes a negative radius as shrinking it.</summary>
    public abstract double Cast(V o, V d, double maxT, double radius, Scratch scratch);

    /// <summary>For a ray at a surface: the first crossing of a face that the ray would still make with the face moved
    /// <paramref name="band"/> either way along its normal, counted to where it crosses the later of the two.</summary>
    public virtual double DeepCrossing(V o, V d, double maxT, double band, Scratch scratch) => Never;

    /// <summary>Distance from a point to the shape (0 inside a solid, or under the ground), when within <paramref name="reach"/>.</summary>
    public abstract double Distance(V p, double reach, Scratch scratch);

    /// <summary>The surface normals a cast of <paramref name="radius"/> may report with its point or centre at p: those of
    /// every face within the radius and <paramref name="reach"/> of it, and the way from the nearest point of the shape.</summary>
    public abstract void Normals(V p, V d, double radius, double reach, Scratch scratch, List<V> into);

    /// <summary>Whether the segment's box, grown by <paramref name="grow"/>, meets the shape's box.</summary>
    public bool Near(V o, V d, double maxT, double grow)
    {
        var e = o + d * maxT;
        return Math.Min(o.X, e.X) - grow <= Max.X && Math.Max(o.X, e.X) + grow >= Min.X
            && Math.Min(o.Y, e.Y) - grow <= Max.Y && Math.Max(o.Y, e.Y) + grow >= Min.Y
            && Math.Min(o.Z, e.Z) - grow <= Max.Z && Math.Max(o.Z, e.Z) + grow >= Min.Z;
    }

    protected static void Away(V p, V nearest, List<V> into)
    {
        var away = p - nearest;
        if (away.Length > 1e-9) into.Add(away.Unit);
    }
}

/// <summary>Lists one cast's code keeps between shapes (one per thread).</summary>
internal sealed class Scratch
{
    public readonly List<(V A, V B, V C)> Triangles = new();
    public readonly List<V> Normals = new();
}

internal sealed class ExactSphere(SphereCollider c) : ExactShape(c)
{
    private readonly V centre = V.Of(c.WorldCenter);
    private readonly double radius = c.WorldRadius;

    public override bool IsSolid => true;

    public override double Cast(V o, V d, double maxT, double r, Scratch s) => Ball(o, d, centre, radius + r);

    public override double Distance(V p, double reach, Scratch s) => Math.Max(0.0, (p - centre).Length - radius);

    public override void Normals(V p, V d, double r, double reach, Scratch s, List<V> into) => Away(p, centre, into);
}

internal sealed class ExactCapsule(CapsuleCollider c) : ExactShape(c)
{
    private readonly V a = V.Of(c.A), b = V.Of(c.B);
    private readonly double radius = c.WorldRadius;

    public override bool IsSolid => true;

    public override double Cast(V o, V d, double maxT, double r, Scratch s) => Capsule(o, d, a, b, radius + r);

    public override double Distance(V p, double reach, Scratch s) => Math.Max(0.0, (p - ClosestOnSegment(p, a, b)).Length - radius);

    public override void Normals(V p, V d, double r, double reach, Scratch s, List<V> into) => Away(p, ClosestOnSegment(p, a, b), into);
}

internal sealed class ExactBox(BoxCollider c) : ExactShape(c)
{
    private readonly Block box = new(V.Of(c.WorldCenter), V.Of(c.AxisX), V.Of(c.AxisY), V.Of(c.AxisZ), V.Of(c.Half));

    public override bool IsSolid => true;

    public override double Cast(V o, V d, double maxT, double r, Scratch s) => Box(box, o, d, r);

    public override double Distance(V p, double reach, Scratch s) => box.Distance(p);

    public override void Normals(V p, V d, double r, double reach, Scratch s, List<V> into)
    {
        Away(p, box.Closest(p), into);
        // Each face whose rectangle lies within the radius and reach of the point.
        var l = box.Local(p);
        var h = box.Half;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var onFace = new V(
                    axis == 0 ? sign * h.X : Math.Clamp(l.X, -h.X, h.X),
                    axis == 1 ? sign * h.Y : Math.Clamp(l.Y, -h.Y, h.Y),
                    axis == 2 ? sign * h.Z : Math.Clamp(l.Z, -h.Z, h.Z));
                if ((l - onFace).Length > r + reach) continue;
                into.Add(box.WorldDir(new V(axis == 0 ? sign : 0, axis == 1 ? sign : 0, axis == 2 ? sign : 0)));
            }
    }
}

/// <summary>A surface of triangles: a mesh or the ground.</summary>
internal abstract class ExactSurface(Collider c) : ExactShape(c)
{
    public override bool IsSolid => false;

    /// <summary>Every triangle that may come within <paramref name="reach"/> of the segment from o to o + d maxT.</summary>
    protected abstract void Gather(V o, V d, double maxT, double reach, List<(V A, V B, V C)> into);

    public override double Cast(V o, V d, double maxT, double r, Scratch s)
    {
        s.Triangles.Clear();
        Gather(o, d, maxT, Math.Max(r, 0.0), s.Triangles);
        double best = Never;
        foreach (var (a, b, c) in s.Triangles) best = Math.Min(best, Triangle(o, d, a, b, c, r));
        return best;
    }

    public override double DeepCrossing(V o, V d, double maxT, double band, Scratch s)
    {
        s.Triangles.Clear();
        Gather(o, d, maxT, band, s.Triangles);
        double best = Never;
        foreach (var (a, b, c) in s.Triangles)
        {
            // A crossing that would still be there with the face moved the band either way: the later of the two.
            var n = V.Cross(b - a, c - a);
            if (n.Length <= 0.0) continue;
            var shift = n.Unit * band;
            double up = Crossing(o, d, a + shift, b + shift, c + shift), down = Crossing(o, d, a - shift, b - shift, c - shift);
            if (up < Never && down < Never) best = Math.Min(best, Math.Max(up, down));
        }
        return best;
    }

    public override double Distance(V p, double reach, Scratch s)
    {
        s.Triangles.Clear();
        Gather(p, new V(1, 0, 0), 0.0, reach, s.Triangles);
        double best = Never;
        foreach (var (a, b, c) in s.Triangles) best = Math.Min(best, (p - ClosestOnTriangle(p, a, b, c)).Length);
        return best;
    }

    public override void Normals(V p, V d, double r, double reach, Scratch s, List<V> into)
    {
        s.Triangles.Clear();
        Gather(p, new V(1, 0, 0), 0.0, r + reach, s.Triangles);
        foreach (var (a, b, c) in s.Triangles)
        {
            var nearest = ClosestOnTriangle(p, a, b, c);
            if ((p - nearest).Length > r + reach) continue;
            var n = V.Cross(b - a, c - a);
            if (n.Length <= 0.0) continue;
            n = n.Unit;
            // A ray meets the face it comes from; a sphere the face its centre is over.
            bool flip = r > 0.0 ? V.Dot(p - a, n) < 0.0 : V.Dot(d, n) > 0.0;
            into.Add(flip ? -n : n);
            if (r > 0.0) Away(p, nearest, into);
        }
    }
}

internal sealed class ExactMesh : ExactSurface
{
    private readonly (V A, V B, V C)[] triangles;

    public ExactMesh(MeshCollider c) : base(c)
    {
        var world = c.WorldVertices.ToArray();
        var index = c.Triangles;
        triangles = new (V, V, V)[index.Length / 3];
        for (int i = 0; i < triangles.Length; i++)
            triangles[i] = (V.Of(world[index[3 * i]]), V.Of(world[index[3 * i + 1]]), V.Of(world[index[3 * i + 2]]));
    }

    protected override void Gather(V o, V d, double maxT, double reach, List<(V A, V B, V C)> into) => into.AddRange(triangles);
}

/// <summary>
/// The ground: each cell two triangles split along the diagonal from its low x, low z corner, corners at the field's
/// heights, placed at the collider's position. A sphere whose centre is under the ground over the field touches it.
/// </summary>
internal sealed class ExactGround : ExactSurface
{
    private readonly double x0, z0, lift, cell;
    private readonly int samplesX, cellsX, cellsZ;
    private readonly double[] heights;

    public ExactGround(TerrainCollider c) : base(c)
    {
        var f = c.Field!;
        var at = c.Transform.Position;
        x0 = (double)at.X + f.Origin.X;
        z0 = (double)at.Z + f.Origin.Z;
        lift = at.Y;
        cell = f.CellSize;
        samplesX = f.SamplesX;
        cellsX = f.SamplesX - 1;
        cellsZ = f.SamplesZ - 1;
        heights = new double[f.SamplesX * f.SamplesZ];
        for (int z = 0; z < f.SamplesZ; z++)
            for (int x = 0; x < f.SamplesX; x++) heights[z * samplesX + x] = (double)f.HeightAt(x, z) + lift;
    }

    private V Corner(int x, int z) => new(x0 + x * cell, heights[z * samplesX + x], z0 + z * cell);

    private void Add(int cx, int cz, List<(V A, V B, V C)> into)
    {
        V p00 = Corner(cx, cz), p10 = Corner(cx + 1, cz), p01 = Corner(cx, cz + 1), p11 = Corner(cx + 1, cz + 1);
        into.Add((p00, p10, p11));
        into.Add((p00, p11, p01));
    }

    /// <summary>Column by column of cells, the stretch of the segment within reach of the column, and in it the cells
    /// whose height range the segment comes within reach of.</summary>
    protected override void Gather(V o, V d, double maxT, double reach, List<(V A, V B, V C)> into)
    {
        double ox = o.X - x0, oz = o.Z - z0;
        var e = o + d * maxT;
        int xa = Math.Max(0, (int)Math.Floor((Math.Min(ox, e.X - x0) - reach) / cell) - 1);
        int xb = Math.Min(cellsX - 1, (int)Math.Floor((Math.Max(ox, e.X - x0) + reach) / cell) + 1);
        for (int cx = xa; cx <= xb; cx++)
        {
            if (!Stretch(ox, d.X, cx * cell - reach, (cx + 1) * cell + reach, maxT, out double ta, out double tb)) continue;
            double za = oz + d.Z * ta, zb = oz + d.Z * tb;
            int ca = Math.Max(0, (int)Math.Floor((Math.Min(za, zb) - reach) / cell) - 1);
            int cb = Math.Min(cellsZ - 1, (int)Math.Floor((Math.Max(za, zb) + reach) / cell) + 1);
            for (int cz = ca; cz <= cb; cz++)
            {
                if (!Stretch(oz, d.Z, cz * cell - reach, (cz + 1) * cell + reach, maxT, out double sa, out double sb)) continue;
                sa = Math.Max(sa, ta);
                sb = Math.Min(sb, tb);
                if (sa > sb) continue;
                double ya = o.Y + d.Y * sa, yb = o.Y + d.Y * sb;
                double h00 = heights[cz * samplesX + cx], h10 = heights[cz * samplesX + cx + 1];
                double h01 = heights[(cz + 1) * samplesX + cx], h11 = heights[(cz + 1) * samplesX + cx + 1];
                double low = Math.Min(Math.Min(h00, h10), Math.Min(h01, h11)), high = Math.Max(Math.Max(h00, h10), Math.Max(h01, h11));
                if (Math.Min(ya, yb) - reach > high || Math.Max(ya, yb) + reach < low) continue;
                Add(cx, cz, into);
            }
        }
    }

    /// <summary>The stretch of [0, maxT] over which o + d t lies between lo and hi.</summary>
    private static bool Stretch(double o, double d, double lo, double hi, double maxT, out double ta, out double tb)
    {
        ta = 0.0;
        tb = maxT;
        if (d == 0.0) return o >= lo && o <= hi;
        double t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        ta = Math.Max(ta, t1);
        tb = Math.Min(tb, t2);
        return ta <= tb;
    }

    /// <summary>Where a point stands against the ground: over it or not (within <paramref name="margin"/> of its edge
    /// counts as both), and under its surface.</summary>
    public (bool Over, bool NearEdge, bool Under) Stand(V p, double margin)
    {
        double lx = p.X - x0, lz = p.Z - z0, w = cellsX * cell, l = cellsZ * cell;
        bool over = lx >= 0 && lz >= 0 && lx <= w && lz <= l;
        bool nearEdge = lx >= -margin && lz >= -margin && lx <= w + margin && lz <= l + margin
            && (lx <= margin || lz <= margin || lx >= w - margin || lz >= l - margin);
        return (over, nearEdge, p.Y <= Height(Math.Clamp(lx, 0, w), Math.Clamp(lz, 0, l)));
    }

    /// <summary>Height of the surface at field point (x, z), on the triangle that holds it.</summary>
    private double Height(double x, double z)
    {
        int cx = Math.Min((int)Math.Floor(x / cell), cellsX - 1), cz = Math.Min((int)Math.Floor(z / cell), cellsZ - 1);
        double u = x / cell - cx, v = z / cell - cz;
        double h00 = heights[cz * samplesX + cx], h10 = heights[cz * samplesX + cx + 1];
        double h01 = heights[(cz + 1) * samplesX + cx], h11 = heights[(cz + 1) * samplesX + cx + 1];
        return u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    public override double Distance(V p, double reach, Scratch s)
    {
        var (over, _, under) = Stand(p, 0.0);
        return over && under ? 0.0 : base.Distance(p, reach, s);
    }
}

/// <summary>Every collider of a world as exact shapes, taken when built (the world must not change afterwards).</summary>
internal sealed class ExactWorld
{
    public ExactWorld(PhysicsWorld world)
    {
        // A query first brings every collider's world-space shape up to date.
        world.CheckSphere(default, 0f);
        var all = new List<Collider>();
        world.GetColliders(all);
        Shapes = all.Select<Collider, ExactShape>(c => c switch
        {
            SphereCollider s => new ExactSphere(s),
            CapsuleCollider k => new ExactCapsule(k),
            BoxCollider b => new ExactBox(b),
            MeshCollider m => new ExactMesh(m),
            TerrainCollider t => new ExactGround(t),
            _ => throw new NotSupportedException($"no exact shape for {c.GetType().Name}"),
        }).ToArray();
        foreach (var s in Shapes) byCollider[s.Collider] = s;
    }

    private readonly Dictionary<Collider, ExactShape> byCollider = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<ExactShape> Shapes { get; }

    public ExactShape? Of(Collider c) => byCollider.GetValueOrDefault(c);
}
