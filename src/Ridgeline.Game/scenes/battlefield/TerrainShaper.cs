using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// Works out the battlefield's ground from its content: open ground with rolling unevenness, plateaus and hills, a
/// rim of hills at the map edge, the river's bed and banks, roads levelled across their width, and flat pads under
/// buildings and at the start points (start pads last, at the exact start heights, so a player placed there stands
/// on the ground). Heights are in world space; the heightfield it fills is in the terrain object's space.
/// </summary>
internal sealed class TerrainShaper
{
    private readonly TerrainData terrain;
    private readonly Polyline? river;
    private readonly RiverData? riverData;
    private readonly List<Polyline> roads;
    private readonly List<(Vector2 At, float Radius, float Blend, float? Height)> sitePads = new();
    private readonly List<(Vector2 At, float Radius, float Blend, float Height)> startPads = new();
    private readonly List<BridgeData> bridges;

    public const float StartPadRadius = 7f;
    public const float StartPadBlend = 12f;
    private const float RoadShoulder = 4f;

    public TerrainShaper(BattlefieldData data)
    {
        terrain = data.Terrain;
        riverData = data.River;
        river = data.River is { Points.Count: >= 2 } r ? new Polyline(r.Points, r.Width) : null;
        roads = data.Roads.Select(r => new Polyline(r.Points, r.Width)).ToList();
        bridges = data.Bridges;
        foreach (var p in data.Props)
            if (PropKinds.All.TryGetValue(p.Type, out var kind) && kind.Levelled)
                sitePads.Add((new Vector2(p.At.X, p.At.Z), kind.Footprint * Math.Max(1f, p.Size), 6f, null));
        foreach (var p in data.Pads)
            sitePads.Add((new Vector2(p.At.X, p.At.Z), p.Radius, p.Blend, p.At.Y));
        // The game's start points, each once (missions 6 to 8 share one).
        foreach (var at in LevelManager.Starts.Select(s => s.Position).Distinct())
            startPads.Add((new Vector2(at.X, at.Z), StartPadRadius, StartPadBlend, at.Y));
    }

    public Vector2 Origin => new(terrain.Origin.X, terrain.Origin.Z);
    public int CellsX => Math.Max(1, (int)MathF.Round(terrain.SizeX / terrain.CellSize));
    public int CellsZ => Math.Max(1, (int)MathF.Round(terrain.SizeZ / terrain.CellSize));
    public Polyline? River => river;
    public RiverData? RiverData => riverData;
    public IReadOnlyList<Polyline> Roads => roads;

    /// <summary>The ground's heights over the terrain's size, sample (0, 0) at the terrain's world corner (where
    /// the terrain object stands), and its colours: the built-in palette with dirt on the roads and mud in the
    /// river's bed.</summary>
    public TerrainSurface Build()
    {
        var o = Origin;
        var field = Heightfield.FromFunction(CellsX, CellsZ, terrain.CellSize, (x, z) => Height(o.X + x, o.Y + z));
        return new TerrainSurface(field, (p, n) => GroundColour(field, new Vector2(p.X + o.X, p.Z + o.Y), p, n));
    }

    /// <summary>The finished ground height at a world point.</summary>
    public float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        float h = Carved(p);
        h = Levelled(p, h);
        foreach (var pad in sitePads)
        {
            float f = PadWeight(p, pad.At, pad.Radius, pad.Blend);
            if (f > 0f) h += (PadHeight(pad.At, pad.Height) - h) * f;
        }
        foreach (var pad in startPads)
        {
            float f = PadWeight(p, pad.At, pad.Radius, pad.Blend);
            if (f > 0f) h += (pad.Height - h) * f;
        }
        return h;
    }

    /// <summary>The ground before the river: base, plateaus, hills, unevenness and the rim.</summary>
    public float Natural(Vector2 p)
    {
        float h = terrain.BaseHeight;
        foreach (var pl in terrain.Plateaus)
        {
            float dx = MathF.Max(MathF.Max(pl.Min.X - p.X, p.X - pl.Max.X), 0f);
            float dz = MathF.Max(MathF.Max(pl.Min.Z - p.Y, p.Y - pl.Max.Z), 0f);
            float d = MathF.Sqrt(dx * dx + dz * dz);
            float f = 1f - SmoothStep(0f, MathF.Max(pl.Blend, 0.01f), d);
            h += (pl.Height - h) * f;
        }
        foreach (var hill in terrain.Hills)
        {
            float d = Vector2.Distance(p, new Vector2(hill.At.X, hill.At.Z));
            if (d < hill.Radius) h += hill.Height * (0.5f + 0.5f * MathF.Cos(MathF.PI * d / hill.Radius));
        }
        h += terrain.NoiseAmplitude * (Noise(p / terrain.NoiseScale) + 0.4f * Noise(p / (terrain.NoiseScale * 0.37f) + new Vector2(17.3f, 4.1f)));
        float edge = MathF.Min(MathF.Min(p.X - terrain.Origin.X, terrain.Origin.X + terrain.SizeX - p.X),
            MathF.Min(p.Y - terrain.Origin.Z, terrain.Origin.Z + terrain.SizeZ - p.Y));
        if (edge < terrain.BorderWidth) h += terrain.BorderHeight * SmoothStep(terrain.BorderWidth, 0f, edge);
        return h;
    }

    /// <summary>The natural ground with the river's bed and banks cut into it (not under a bridge).</summary>
    public float Carved(Vector2 p)
    {
        float h = Natural(p);
        if (river == null || riverData == null) return h;
        float half = riverData.Width * 0.5f;
        float reach = half + riverData.BankWidth;
        if (!river.Near(p, reach)) return h;
        float d = river.Distance(p, out var nearest);
        if (d >= reach) return h;
        float bank = Natural(nearest);
        float cut = d <= half ? 1f : SmoothStep(reach, half, d);
        cut *= 1f - BridgeWeight(p);
        float bed = bank - riverData.Depth;
        return MathF.Min(h, h + (bed - h) * cut);
    }

    /// <summary>Water surface height at a point of the river's line.</summary>
    public float WaterHeight(Vector2 onLine) => Natural(onLine) - (riverData?.WaterDepth ?? 1f);

    /// <summary>1 on a bridge's embankment, fading over a few metres; 0 elsewhere.</summary>
    public float BridgeWeight(Vector2 p)
    {
        float w = 0f;
        foreach (var b in bridges)
        {
            float yaw = b.Heading * Mathx.Deg2Rad;
            var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var across = new Vector2(along.Y, -along.X);
            var rel = p - new Vector2(b.At.X, b.At.Z);
            float u = MathF.Abs(Vector2.Dot(rel, along)) - b.Length * 0.5f;
            float v = MathF.Abs(Vector2.Dot(rel, across)) - b.Width * 0.5f;
            if (u > 4f || v > 4f) continue;
            w = MathF.Max(w, SmoothStep(4f, 0f, MathF.Max(u, 0f)) * SmoothStep(4f, 0f, MathF.Max(v, 0f)));
        }
        return w;
    }

    /// <summary>Roads are levelled across their width to the height of their middle line.</summary>
    private float Levelled(Vector2 p, float h)
    {
        foreach (var road in roads)
        {
            float reach = road.Width * 0.5f + RoadShoulder;
            if (!road.Near(p, reach)) continue;
            float d = road.Distance(p, out var nearest);
            if (d >= reach) continue;
            float f = SmoothStep(reach, road.Width * 0.5f, d);
            h += (Carved(nearest) - h) * f;
        }
        return h;
    }

    private float PadHeight(Vector2 at, float? height) => height ?? Levelled(at, Carved(at));

    private static float PadWeight(Vector2 p, Vector2 at, float radius, float blend)
    {
        float d = Vector2.Distance(p, at);
        if (d <= radius) return 1f;
        return d >= radius + blend ? 0f : SmoothStep(radius + blend, radius, d);
    }

    /// <summary>Distance to the nearest road, and that road's width; infinity off every road.</summary>
    public float RoadDistance(Vector2 p, out float width)
    {
        float best = float.PositiveInfinity;
        width = 0f;
        foreach (var road in roads)
        {
            if (!road.Near(p, road.Width + 2f)) continue;
            float d = road.Distance(p, out _) - road.Width * 0.5f;
            if (d < best)
            {
                best = d;
                width = road.Width;
            }
        }
        return best;
    }

    /// <summary>Distance from the river's banks' outer edge (negative inside the bed or banks).</summary>
    public float RiverDistance(Vector2 p)
    {
        if (river == null || riverData == null) return float.PositiveInfinity;
        float reach = riverData.Width * 0.5f + riverData.BankWidth;
        if (!river.Near(p, reach + 10f)) return float.PositiveInfinity;
        return river.Distance(p, out _) - reach;
    }

    private Color GroundColour(Heightfield field, Vector2 world, Vector3 local, Vector3 normal)
    {
        var c = TerrainSurface.GroundColour(field, local, normal);
        float road = RoadDistance(world, out _);
        if (road < 1.5f)
        {
            var dirt = new Color(0.47f, 0.41f, 0.31f);
            c = Color.Lerp(c, dirt, road <= 0f ? 1f : 1f - road / 1.5f);
        }
        float water = RiverDistance(world);
        if (water < 0f)
        {
            var mud = new Color(0.33f, 0.31f, 0.25f);
            c = Color.Lerp(c, mud, Math.Clamp(-water / 3f, 0f, 1f));
        }
        return c;
    }

    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in about [-1, 1], the same for every run with the same seed.</summary>
    private float Noise(Vector2 p)
    {
        int ix = (int)MathF.Floor(p.X), iz = (int)MathF.Floor(p.Y);
        float fx = p.X - ix, fz = p.Y - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(ix, iz), b = Lattice(ix + 1, iz), c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private float Lattice(int x, int z)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + terrain.Seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
