using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.Scenes.Menu;

/// <summary>
/// The pictures on the mission cards: each mission's area as seen from above and behind its start, looking at its
/// soldiers, painted from the battlefield itself (its ground, heights and colours, by a column-by-column terrain
/// painter, then its props' faces over it), lit by the sun and hazed with distance, so it exists without a window too. A painted picture is kept in
/// the data folder's cache, named by the content it was painted from, so later starts only read it back.
/// </summary>
public static class CardPictures
{
    public const int Width = 320;
    public const int Height = 160;

    /// <summary>Bump when the painter changes, so old cached pictures are painted again.</summary>
    private const int PainterVersion = 4;

    private static readonly Color SkyTop = new(0.42f, 0.55f, 0.68f);
    private static readonly Color Haze = new(0.74f, 0.76f, 0.72f);

    /// <summary>The picture of mission <paramref name="mission"/>: from the cache when it has one, painted otherwise.</summary>
    public static Texture For(Scene scene, GameContent content, int mission, TerrainSurface? ground = null, Vector3 origin = default)
    {
        var host = scene.Host;
        var file = CacheFile(host, mission);
        if (file != null && TryRead(file) is Texture cached) return cached;
        var t = new Texture(Width, Height, $"mission {mission} picture");
        if (ground == null)
        {
            t.Fill(Rgba32.From(Haze * 0.5f));
            t.MarkChanged();
            return t;
        }
        Paint(t, ground, origin, View(content.Mission(mission), ground, origin), Props(scene));
        if (file != null) Write(file, t, host.Log);
        return t;
    }

    /// <summary>A camera placement: eye, the point looked at, and the vertical field of view in degrees.</summary>
    public readonly record struct Shot(Vector3 Eye, Vector3 Target, float FieldOfView);

    /// <summary>
    /// Above and behind the mission's start, looking at the middle of its soldiers. Where that view would look past
    /// the battlefield's edge, so that the picture shows the ground ending near by, the eye swings round the soldiers,
    /// the least turn first, to where the frame stays on the ground.
    /// </summary>
    public static Shot View(MissionData m, TerrainSurface ground, Vector3 origin)
    {
        float Ground(float x, float z) => ground.HeightAt(x - origin.X, z - origin.Z) + origin.Y;
        var at = Ridgeline.Game.Mission.LevelManager.Starts[m.Number - 1].Position;
        var start = new Vector3(at.X, 0f, at.Z);
        var centre = start;
        if (m.Soldiers.Count > 0)
        {
            centre = Vector3.Zero;
            foreach (var s in m.Soldiers) centre += new Vector3(s.At.X, 0f, s.At.Z);
            centre /= m.Soldiers.Count;
        }
        var back = start - centre;
        back.Y = 0f;
        back = back.LengthSquared() < 1f ? -Vector3.UnitZ : Vector3.Normalize(back);
        var target = centre with { Y = Ground(centre.X, centre.Z) + 2f };
        var behind = start + back * 60f - centre;
        Shot From(float turn)
        {
            var offset = Vector3.Transform(behind, Quaternion.CreateFromAxisAngle(Mathx.Up, turn * Mathx.Deg2Rad));
            var eye = centre + offset;
            eye.Y = MathF.Max(Ground(eye.X, eye.Z), Ground(start.X, start.Z)) + 55f;
            return new Shot(eye, target, 48f);
        }
        var best = From(0f);
        int bestBare = BareSky(ground, origin, best);
        for (int step = 1; step <= 180 / TurnStep && bestBare > 0; step++)
            foreach (var side in (ReadOnlySpan<int>)[1, -1])
            {
                var shot = From(side * step * TurnStep);
                float lx = shot.Eye.X - origin.X, lz = shot.Eye.Z - origin.Z;
                if (lx < EyeMargin || lz < EyeMargin || lx > ground.SizeX - EyeMargin || lz > ground.SizeZ - EyeMargin) continue;
                int bare = BareSky(ground, origin, shot);
                if (bare >= bestBare) continue;
                (best, bestBare) = (shot, bare);
                if (bare == 0) break;
            }
        return best;
    }

    /// <summary>Degrees the eye swings round the soldiers at a time while it looks for a view that stays on the ground.</summary>
    private const int TurnStep = 10;

    /// <summary>How far inside the battlefield's edge a swung eye must stay, in metres.</summary>
    private const float EyeMargin = 10f;

    /// <summary>Ground nearer than this shows in the pictures clearly enough that the land past the edge, painted in
    /// haze, reads as the edge of the world.</summary>
    private const float ClearDistance = 150f;

    /// <summary>
    /// How many pixels of a shot's picture look past the battlefield's edge at land nearer than
    /// <see cref="ClearDistance"/>: the edge of the world in view. An edge far off in the haze does not count.
    /// </summary>
    public static int BareSky(TerrainSurface ground, Vector3 origin, Shot shot)
    {
        // Every fourth column tells it well enough, at a quarter of the cost.
        const int stride = 4;
        int bare = 0;
        WalkColumns(ground, origin, shot, new Lens(shot, Width, Height), pastTheEdge: true, (x, from, to, d, ahead, p, n) =>
        {
            if (d < ClearDistance && (p.X < 0f || p.Z < 0f || p.X > ground.SizeX || p.Z > ground.SizeZ)) bare += (to - from) * stride;
        }, stride);
        return bare;
    }

    /// <summary>How much of the haze covers ground this far off.</summary>
    private static float Fog(float distance) => Math.Clamp((distance - 90f) / (Far - 90f), 0f, 1f) * 0.85f;

    /// <summary>
    /// Paints the ground seen from a shot into a picture, column by column (<see cref="WalkColumns"/>), lit by the sun
    /// and hazed with distance, then the props over it. Past the battlefield's edge the land goes on at the edge's
    /// height under thick haze; above the ground, the sky.
    /// </summary>
    public static void Paint(Texture into, TerrainSurface ground, Vector3 origin, Shot shot, IReadOnlyList<MeshRenderer>? props = null)
    {
        int w = into.Width, h = into.Height;
        var lens = new Lens(shot, w, h);
        var sun = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.45f));
        var colour = ground.Colouring;
        for (int y = 0; y < h; y++)
        {
            float t = Math.Clamp((y - (lens.Horizon - h)) / h, 0f, 1f);
            var sky = Rgba32.From(Color.Lerp(SkyTop, Haze, t * t));
            for (int x = 0; x < w; x++) into[x, y] = sky;
        }
        // How far ahead each painted pixel lies, so the props in front of the ground cover it and those behind do not.
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        // Past the battlefield's edge the land goes on under thick haze, as it does round the battlefield in play.
        WalkColumns(ground, origin, shot, lens, pastTheEdge: true, (x, from, to, d, ahead, p, n) =>
        {
            bool past = p.X < 0f || p.Z < 0f || p.X > ground.SizeX || p.Z > ground.SizeZ;
            if (past) p = new Vector3(Math.Clamp(p.X, 0f, ground.SizeX), p.Y, Math.Clamp(p.Z, 0f, ground.SizeZ));
            var c = colour?.Invoke(p, n) ?? TerrainSurface.GroundColour(ground.Field, p, n);
            float light = 0.55f + 0.6f * MathF.Max(0f, Vector3.Dot(n, sun));
            var px = Rgba32.From(Color.Lerp(c * light, Haze, past ? MathF.Max(Fog(d), PastEdgeHaze) : Fog(d)) with { A = 1f });
            for (int r = from; r < to; r++)
            {
                into[x, r] = px;
                depth[r * w + x] = ahead;
            }
        });
        if (props != null)
        {
            var view = new Projection(shot.Eye, lens.Yaw, lens.Focal, lens.Horizon, w, h);
            foreach (var r in props) PaintProp(into, depth, view, r, sun, Far);
        }
        into.MarkChanged();
    }

    private const float Far = 520f;

    /// <summary>The least haze over the land past the battlefield's edge.</summary>
    private const float PastEdgeHaze = 0.7f;

    private delegate void GroundRows(int column, int from, int to, float distance, float ahead, Vector3 point, Vector3 normal);

    /// <summary>A shot's heading, the focal length in pixels and the horizon's row, for a picture of a given size.</summary>
    private readonly record struct Lens(float Yaw, float Focal, float Horizon, int Width, int Height)
    {
        public Lens(Shot shot, int width, int height) : this(0f, 0f, 0f, width, height)
        {
            var fwd = shot.Target - shot.Eye;
            float flat = new Vector2(fwd.X, fwd.Z).Length();
            Yaw = MathF.Atan2(fwd.X, fwd.Z);
            float pitch = MathF.Atan2(fwd.Y, MathF.Max(flat, 1e-3f));
            Focal = height * 0.5f / MathF.Tan(shot.FieldOfView * Mathx.Deg2Rad * 0.5f);
            // Pitch as a shift of the horizon, which keeps the walls of the hills upright.
            Horizon = height * 0.5f + MathF.Tan(pitch) * Focal;
        }
    }

    /// <summary>
    /// Each column walks out along its line of sight, and every step hands on the rows between the last ground found
    /// and where the ground at that distance stands on the screen (column, first row, row past the last, distance
    /// along the line and straight ahead, the ground point and its normal), so nearer ground hides what lies behind
    /// it. Past the battlefield's edge there is no ground, unless <paramref name="pastTheEdge"/> asks for the land to
    /// go on at the height of the edge.
    /// </summary>
    private static void WalkColumns(TerrainSurface ground, Vector3 origin, Shot shot, in Lens lens, bool pastTheEdge, GroundRows rows, int stride = 1)
    {
        for (int x = stride / 2; x < lens.Width; x += stride)
        {
            float side = (x + 0.5f - lens.Width * 0.5f) / lens.Focal;
            float a = lens.Yaw + MathF.Atan(side);
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            // Distances along the column grow with the distance, finer near the eye.
            float cosine = MathF.Cos(MathF.Atan(side));
            int lowest = lens.Height;
            for (float d = 2f; d < Far && lowest > 0; d += 0.6f + d * 0.012f)
            {
                float wx = shot.Eye.X + dir.X * d, wz = shot.Eye.Z + dir.Y * d;
                float lx = wx - origin.X, lz = wz - origin.Z;
                bool off = lx < 0f || lz < 0f || lx > ground.SizeX || lz > ground.SizeZ;
                if (off && !pastTheEdge) continue;
                float gy = ground.HeightAt(Math.Clamp(lx, 0f, ground.SizeX), Math.Clamp(lz, 0f, ground.SizeZ)) + origin.Y;
                int row = (int)(lens.Horizon - (gy - shot.Eye.Y) / (d * cosine) * lens.Focal);
                if (row >= lowest) continue;
                rows(x, Math.Max(0, row), lowest, d, d * cosine, new Vector3(lx, gy - origin.Y, lz), off ? Mathx.Up : ground.NormalAt(lx, lz));
                lowest = Math.Max(0, row);
            }
        }
    }

    /// <summary>The painter's projection: ahead along the view's level heading, across it, and the horizon row.</summary>
    private readonly record struct Projection(Vector3 Eye, float Yaw, float Focal, float Horizon, int Width, int Height)
    {
        /// <summary>Screen x, screen y and the distance ahead of a world point.</summary>
        public Vector3 Project(Vector3 p)
        {
            float dx = p.X - Eye.X, dz = p.Z - Eye.Z;
            float ahead = dx * MathF.Sin(Yaw) + dz * MathF.Cos(Yaw);
            float across = dx * MathF.Cos(Yaw) - dz * MathF.Sin(Yaw);
            float f = MathF.Max(ahead, 0.05f);
            return new Vector3(Width * 0.5f + across / f * Focal, Horizon - (p.Y - Eye.Y) / f * Focal, ahead);
        }
    }

    // A prop's faces, flat-shaded by the sun and hazed with distance, each pixel kept only where it is nearer than
    // what is painted there already.
    private static void PaintProp(Texture into, float[] depth, in Projection view, MeshRenderer r, Vector3 sun, float far)
    {
        var b = r.WorldBounds;
        var centre = view.Project((b.Min + b.Max) * 0.5f);
        float reach = (b.Max - b.Min).Length() * 0.5f;
        if (centre.Z + reach < 1f || centre.Z - reach > far) return;
        float screenReach = reach / MathF.Max(1f, centre.Z - reach) * view.Focal;
        if (centre.X + screenReach < 0 || centre.X - screenReach > view.Width || centre.Y + screenReach < 0 || centre.Y - screenReach > view.Height) return;
        var g = r.Mesh!.Geometry;
        var m = r.Transform.WorldMatrix;
        var tint = r.SharedMaterial?.Color ?? Color.White;
        float fog = Math.Clamp((centre.Z - 90f) / (far - 90f), 0f, 1f) * 0.85f;
        for (int i = 0; i + 2 < g.VertexCount; i += 3)
        {
            var a = view.Project(Vector3.Transform(g.Positions[i], m));
            var c = view.Project(Vector3.Transform(g.Positions[i + 1], m));
            var e = view.Project(Vector3.Transform(g.Positions[i + 2], m));
            if (a.Z < 1f || c.Z < 1f || e.Z < 1f) continue;
            var n = Vector3.TransformNormal(g.Normals[i], m);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Mathx.Up;
            var vc = g.Colors[i].ToColor();
            float light = 0.5f + 0.6f * MathF.Max(0f, Vector3.Dot(n, sun));
            var shaded = new Color(tint.R * vc.R * light, tint.G * vc.G * light, tint.B * vc.B * light);
            TriangleFill.Fill(into, depth, a, c, e, Rgba32.From(Color.Lerp(shaded, Haze, fog) with { A = 1f }), 1e-4f);
        }
    }

    /// <summary>The battlefield's props as the pictures show them: every shown mesh but the ground and what hangs
    /// from a camera (the shop's stand).</summary>
    private static List<MeshRenderer> Props(Scene scene)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in scene.FindComponents<MeshRenderer>())
        {
            if (!r.IsDrawn || r.Mesh!.Kind == MeshKind.Terrain || r.Object.GetComponentInParent<Camera>() != null) continue;
            list.Add(r);
        }
        return list;
    }

    // ---- the cache ----

    private static string? CacheFile(Host host, int mission)
    {
        if (host.Options.DataDir is not string dir) return null;
        return Path.Combine(dir, "cache", "cards", $"v{PainterVersion}-{ContentKey(State.GameSession.Of(host).ContentDir)}-{mission}.rgba");
    }

    /// <summary>A short fingerprint of the battlefield and mission files, so edited content is painted afresh.</summary>
    private static string ContentKey(string contentDir)
    {
        ulong h = 14695981039346656037;
        foreach (var name in new[] { GameContent.BattlefieldFile, GameContent.MissionsFile })
        {
            var path = Path.Combine(contentDir, name);
            if (!File.Exists(path)) continue;
            foreach (var b in File.ReadAllBytes(path)) h = (h ^ b) * 1099511628211;
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Texture? TryRead(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length != Width * Height * 4) return null;
            var t = new Texture(Width, Height, Path.GetFileNameWithoutExtension(file));
            for (int i = 0; i < t.Pixels.Length; i++)
                t.Pixels[i] = new Rgba32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
            t.MarkChanged();
            return t;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Write(string file, Texture t, DebugLog log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = new byte[t.Pixels.Length * 4];
            for (int i = 0; i < t.Pixels.Length; i++)
            {
                var p = t.Pixels[i];
                (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = (p.R, p.G, p.B, p.A);
            }
            var temp = file + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            // Pictures of older content or an older painter are not read again: they go.
            var name = Path.GetFileName(file);
            var current = name[..(name.LastIndexOf('-') + 1)];
            foreach (var old in Directory.GetFiles(Path.GetDirectoryName(file)!, "*.rgba"))
                if (!Path.GetFileName(old).StartsWith(current, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"mission card pictures: the cache could not be written ({e.Message}); they are painted again next time");
        }
    }
}
