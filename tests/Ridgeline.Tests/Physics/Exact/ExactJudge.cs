using System.Globalization;
using System.Numerics;
using Ridgeline.Engine.Physics;
using static Ridgeline.Tests.Physics.Exact.ExactGeometry;

namespace Ridgeline.Tests.Physics.Exact;

internal enum CastKind { Ray, RayAll, Sphere, SphereAll, Overlap }

/// <summary>One query: a cast along a line (radius 0 for rays), or an overlap of the sphere round the origin.</summary>
internal readonly record struct Cast(CastKind Kind, Vector3 Origin, Vector3 Direction, float Radius, float Length, string Set, int Mask = Layers.Everything)
{
    public override string ToString()
    {
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        static string P(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
        return Kind == CastKind.Overlap
            ? $"{Set} overlap at {P(Origin)} radius {F(Radius)}"
            : $"{Set} {Kind} from {P(Origin)} along {P(Direction)} for {F(Length)}" + (Kind is CastKind.Sphere or CastKind.SphereAll ? $" radius {F(Radius)}" : "");
    }
}

/// <summary>What the engine answered to one query.</summary>
internal readonly record struct EngineAnswer(RayHit[] Hits, Collider[] Touched, bool Full)
{
    /// <summary>Asks the engine (on the caller's thread: a world's queries share its index's scratch).</summary>
    public static EngineAnswer Ask(PhysicsWorld world, in Cast c, RayHit[] hits, Collider[] touched)
    {
        switch (c.Kind)
        {
            case CastKind.Ray:
                return new(world.Raycast(c.Origin, c.Direction, out var h, c.Length, c.Mask) ? [h] : [], [], false);
            case CastKind.Sphere:
                return new(world.SphereCast(c.Origin, c.Radius, c.Direction, out h, c.Length, c.Mask) ? [h] : [], [], false);
            case CastKind.RayAll:
                int n = world.RaycastAll(c.Origin, c.Direction, hits, c.Length, c.Mask);
                return new(hits[..n], [], n == hits.Length);
            case CastKind.SphereAll:
                n = world.SphereCastAll(c.Origin, c.Radius, c.Direction, hits, c.Length, c.Mask);
                return new(hits[..n], [], n == hits.Length);
            default:
                n = world.OverlapSphere(c.Origin, c.Radius, touched, c.Mask);
                return new([], touched[..n], n == touched.Length);
        }
    }
}

/// <summary>
/// Holds the engine's answers against the exact shapes. Agreement: the distance within 1 mm, or 1e-5 of the distance
/// when that is larger; the same collider, unless another is within 1 mm there; the normal within 0.999 in dot
/// product of one of the faces within 1 mm of the contact. Where the line meets a surface so obliquely that moving the
/// surface by <see cref="Band"/> moves the answer further than that, anywhere the line is within <see cref="Band"/> of
/// the surface is right; likewise a line that only comes within <see cref="Band"/> of a shape may meet it or not, and a
/// start within <see cref="Band"/> of a surface may count as inside or out.
/// </summary>
internal sealed class ExactJudge(ExactWorld world)
{
    /// <summary>How far a surface may be taken to lie from its exact place where a cast is that sensitive to it (about
    /// the rounding of single-precision world positions a few hundred metres out).</summary>
    public const double Band = 1e-4;

    private const double Unseen = 1e6;

    public static double Tolerance(double t) => Math.Max(1e-3, 1e-5 * t);

    /// <summary>One shape's exact answers to a cast: its exact entry, where the line first comes within the band of it
    /// and where it is surely inside; <see cref="Skip"/> when the ray starts inside a solid.</summary>
    private struct Answer
    {
        public ExactShape Shape;
        public double Exact, Near, Deep;
        public bool Skip;

        public readonly double Earliest => Math.Min(Exact - Tolerance(Exact), Near);

        public readonly double Latest => Deep == Never ? Never : Math.Max(Exact + Tolerance(Exact), Deep);
    }

    /// <summary>Null when the engine's answer agrees, else what is wrong.</summary>
    public string? Judge(in Cast c, in EngineAnswer engine, Scratch s) => c.Kind == CastKind.Overlap ? Overlap(c, engine, s) : CastJudge(c, engine, s);

    private static V Dir(in Cast c) => V.Of(c.Direction).Unit;

    private static double Length(in Cast c) => float.IsFinite(c.Length) ? c.Length : Unseen;

    private List<Answer> Answers(in Cast c, Scratch s)
    {
        var o = V.Of(c.Origin);
        var d = Dir(c);
        double r = c.Radius, maxT = Length(c), g = Band;
        bool ray = c.Kind is CastKind.Ray or CastKind.RayAll;
        if (ray) r = 0.0;
        var answers = new List<Answer>();
        foreach (var shape in world.Shapes)
        {
            if ((c.Mask & (1 << shape.Collider.Object.Layer)) == 0) continue;
            // Under the ground is inside it for a sphere, however deep: the ground is never passed over by its box.
            if (shape is not ExactGround && !shape.Near(o, d, maxT, r + g + 1e-3)) continue;
            var a = new Answer { Shape = shape };
            if (ray && shape.IsSolid)
            {
                if (shape.Cast(o, d, maxT, -g, s) == 0.0) a.Skip = true;
                else if ((a.Near = shape.Cast(o, d, maxT, g, s)) == 0.0)
                {
                    a.Exact = shape.Distance(o, 0.0, s) == 0.0 ? Never : shape.Cast(o, d, maxT, 0.0, s);
                    a.Deep = Never;
                }
                else
                {
                    a.Exact = shape.Cast(o, d, maxT, 0.0, s);
                    a.Deep = shape.Cast(o, d, maxT, -g, s);
                }
            }
            else if (ray)
            {
                a.Near = shape.Cast(o, d, maxT, g, s);
                a.Exact = shape.Cast(o, d, maxT, 0.0, s);
                a.Deep = shape.DeepCrossing(o, d, maxT, g, s);
            }
            else
            {
                a.Near = shape.Cast(o, d, maxT, r + g, s);
                a.Exact = shape.Cast(o, d, maxT, r, s);
                a.Deep = shape.Cast(o, d, maxT, r - g, s);
                if (shape is ExactGround ground)
                {
                    // A sphere whose centre starts under the ground touches it, unless that is too close to its edge to tell.
                    var (over, nearEdge, under) = ground.Stand(o, g);
                    if (under && (over || nearEdge)) a.Near = a.Exact = 0.0;
                    if (under && over && !nearEdge) a.Deep = 0.0;
                }
            }
            if (a.Skip || a.Near <= maxT) answers.Add(a);
        }
        return answers;
    }

    private string? CastJudge(in Cast c, in EngineAnswer engine, Scratch s)
    {
        var answers = Answers(c, s);
        double maxT = Length(c);
        bool all = c.Kind is CastKind.RayAll or CastKind.SphereAll;
        if (!all && engine.Hits.Length == 0)
        {
            foreach (var a in answers)
                if (!a.Skip && a.Latest < maxT) return $"missed {Name(a.Shape.Collider)} at {a.Exact:0.######}";
            return null;
        }
        var seen = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        float previous = 0f;
        foreach (var hit in engine.Hits)
        {
            if (!seen.Add(hit.Collider)) return $"reported {Name(hit.Collider)} twice";
            if (hit.Distance < previous) return "hits out of order";
            previous = hit.Distance;
            string? fault = Hit(c, hit, answers, !all, s);
            if (fault != null) return fault;
        }
        if (all && !engine.Full)
            foreach (var a in answers)
                if (!a.Skip && a.Latest < maxT && !seen.Contains(a.Shape.Collider)) return $"left out {Name(a.Shape.Collider)} at {a.Exact:0.######}";
        return null;
    }

    private static string? Hit(in Cast c, RayHit hit, List<Answer> answers, bool first, Scratch s)
    {
        double t = hit.Distance, maxT = Length(c);
        bool ray = c.Kind is CastKind.Ray or CastKind.RayAll;
        double r = ray ? 0.0 : c.Radius;
        string what = $"{Name(hit.Collider)} at {t:0.######}";
        if (!(t >= 0.0) || t > maxT) return $"{what}: beyond the cast";
        int at = answers.FindIndex(a => ReferenceEquals(a.Shape.Collider, hit.Collider));
        if (at < 0) return $"{what}, which the cast never comes near";
        var mine = answers[at];
        if (mine.Skip) return $"{what}, which the ray starts inside";
        string exact = mine.Exact == Never ? "none" : mine.Exact.ToString("0.######", CultureInfo.InvariantCulture);
        if (t < mine.Earliest) return $"{what}, before the exact {exact}";
        if (t > mine.Latest) return $"{what}, after the exact {exact}";
        if (first)
            foreach (var a in answers)
                if (!a.Skip && t > a.Latest) return $"{what}, past {Name(a.Shape.Collider)} at {a.Exact:0.######}";
        var o = V.Of(c.Origin);
        var d = Dir(c);
        var p = o + d * t;
        double reach = Band + Tolerance(t);
        if (mine.Shape.Distance(p, r + reach, s) > r + reach) return $"{what}, whose {(ray ? "point" : "centre")} is off the shape (exact {exact})";
        var n = V.Of(hit.Normal);
        if (!ray && t == 0.0) return V.Dot(n, -d) >= 0.999 ? null : $"{what}: a start touching reports the reverse direction, not {hit.Normal}";
        s.Normals.Clear();
        mine.Shape.Normals(p, d, r, reach + 1e-6, s, s.Normals);
        foreach (var m in s.Normals)
            if (V.Dot(n, m) >= 0.999) return null;
        return $"{what}: normal {hit.Normal} is none of the faces there ({string.Join(", ", s.Normals.Select(m => m.ToFloat()))})";
    }

    private string? Overlap(in Cast c, in EngineAnswer engine, Scratch s)
    {
        var p = V.Of(c.Origin);
        double r = c.Radius, g = Band;
        var touched = new HashSet<Collider>(engine.Touched, ReferenceEqualityComparer.Instance);
        foreach (var shape in world.Shapes)
        {
            if ((c.Mask & (1 << shape.Collider.Object.Layer)) == 0 || (shape is not ExactGround && !shape.Near(p, new V(1, 0, 0), 0.0, r + g + 1e-3)))
            {
                if (touched.Contains(shape.Collider)) return $"{Name(shape.Collider)}, which is nowhere near";
                continue;
            }
            if (shape is ExactGround ground)
            {
                var (_, nearEdge, under) = ground.Stand(p, g);
                if (nearEdge && under) continue;
            }
            double dist = shape.Distance(p, r + g, s);
            bool has = touched.Contains(shape.Collider);
            if (has && dist > r + g) return $"{Name(shape.Collider)}, {dist:0.######} away";
            if (!has && dist <= r - g && !engine.Full) return $"left out {Name(shape.Collider)}, {dist:0.######} away";
        }
        return null;
    }

    private static string Name(Collider c) => $"{c.GetType().Name} '{c.Object.Path}'";
}
