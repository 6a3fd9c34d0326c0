using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Merges the static renderers of a scene into few big meshes: one per patch of ground and look (texture, tiling,
/// offset, lighting), with the material colour baked into the vertices. Each batch has three levels: every member
/// at full detail near by, coarse stand-ins without the small props further out, and only the large props far
/// away (small things vanish into the haze long before the fog hides the hills). A member that is moved, hidden
/// or given another material has its batch rebuilt; a change in which static renderers exist rebuilds them all.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 64f;

    /// <summary>Each cell's batch is laid out in Parts x Parts squares, one after the other in its triangles, so the
    /// squares of a cell that lie out of view are left out of its draw (a cell at the edge of the view is mostly
    /// outside it).</summary>
    public const int Parts = 4;

    /// <summary>Distances at which a batch drops to its next level.</summary>
    public static readonly float[] LevelDistances = { 50f, 130f };

    /// <summary>Props whose largest side is below these sizes are small, or medium; the rest are large.</summary>
    private const float SmallSize = 1.5f, MediumSize = 4f;

    internal readonly record struct Look(int Cx, int Cz, Texture? Texture, Vector4 TexTransform, bool Unlit);

    private sealed class Batch
    {
        public required Look Look;
        public readonly List<MeshRenderer> Members = new();
        public readonly RL.Mesh[] Levels = new RL.Mesh[3];
        public bool Uploaded;
        public bool Dirty = true;
        public bool SeeThrough;
        public int TextureRank;
        public Bounds Bounds = Bounds.Empty;
        public Material Material = null!;

        /// <summary>Per level, the first triangle of each square (and after the last, the level's count).</summary>
        public int[][] Starts = NewStarts();
        public Bounds[] Squares = NewSquares();
    }

    private static int[][] NewStarts() => new[] { new int[Parts * Parts + 1], new int[Parts * Parts + 1], new int[Parts * Parts + 1] };

    private static Bounds[] NewSquares()
    {
        var squares = new Bounds[Parts * Parts];
        Array.Fill(squares, Bounds.Empty);
        return squares;
    }

    /// <summary>Batches worked out ahead for a scene loaded in the background: per look its members, their stamps
    /// and the merged geometry of each level, still to be sent to the graphics card.</summary>
    internal sealed class Prepared
    {
        public required Scene Scene { get; init; }

        public required List<(Look Look, List<MeshRenderer> Members, List<long> Stamps, MeshGeometry[] Levels, Bounds Bounds, int[][] Starts, Bounds[] Squares)> Batches { get; init; }
    }

    private readonly List<MeshRenderer> members = new();
    private readonly List<long> stamps = new();
    private readonly List<Batch> memberBatch = new();
    private readonly List<Batch> batches = new();
    private readonly MeshBuilder builder = new();
    private readonly Dictionary<MeshRenderer, int> memberIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> changed = new();
    private readonly List<MeshRenderer> grouped = new();
    private readonly List<(Material Material, int Version, Batch Batch)> materials = new();
    private int staticsVersion;
    private int[] order = new int[64];
    private double[] key = new double[64];
    private float[] distance = new float[64];
    private readonly List<Texture?> textureRanks = new();
    private readonly System.Numerics.Plane[] sides = new System.Numerics.Plane[5];
    private readonly Func<MeshGeometry, RL.Mesh> upload;
    private readonly Action<RL.Mesh> unload;
    private Scene? scene;

    /// <summary>A batcher that sends merged meshes to the graphics card (or, in tests, to the given stand-ins).</summary>
    public StaticBatcher(Func<MeshGeometry, RL.Mesh>? upload = null, Action<RL.Mesh>? unload = null)
    {
        this.upload = upload ?? (g => GpuMesh.Upload(g, shared: true));
        this.unload = unload ?? GpuMesh.Unload;
    }

    public int BatchCount => batches.Count;

    /// <summary>True for renderers this batcher draws (static, not terrain).</summary>
    public static bool Takes(MeshRenderer r) =>
        r.IsStatic && r.Mesh != null && r.Mesh.Kind != MeshKind.Terrain && r.Object.Layer != Ridgeline.Kit.KitLayers.ViewModel;

    /// <summary>
    /// Works out the batches of a scene that is not running yet (on a load's worker thread): groups its static
    /// renderers and merges their geometry, touching nothing of the graphics card or of this batcher.
    /// </summary>
    public static Prepared Prepare(Scene scene)
    {
        var byLook = new Dictionary<Look, (List<MeshRenderer> Members, List<long> Stamps)>();
        var order = new List<Look>();
        foreach (var c in scene.OrderedComponents())
        {
            if (c is not MeshRenderer r || !Takes(r)) continue;
            var look = LookOf(r);
            if (!byLook.TryGetValue(look, out var group))
            {
                byLook[look] = group = (new List<MeshRenderer>(), new List<long>());
                order.Add(look);
            }
            group.Members.Add(r);
            group.Stamps.Add(Stamp(r));
        }
        var builder = new MeshBuilder();
        var batches = new List<(Look, List<MeshRenderer>, List<long>, MeshGeometry[], Bounds, int[][], Bounds[])>(order.Count);
        foreach (var look in order)
        {
            var (list, stampList) = byLook[look];
            var levels = new MeshGeometry[3];
            var bounds = Bounds.Empty;
            var starts = NewStarts();
            var squares = NewSquares();
            for (int level = 0; level < 3; level++)
            {
                levels[level] = Merge(builder, list, look, level, ref bounds, starts[level], squares);
                // The shared corners are found here, on the worker, not in the frame that sends the batch.
                levels[level].Shared();
            }
            batches.Add((look, list, stampList, levels, bounds, starts, squares));
        }
        return new Prepared { Scene = scene, Batches = batches };
    }

    /// <summary>
    /// Brings the batches up to date with the scene. When static renderers came or went (or the scene is new) they are
    /// grouped again, and batches <paramref name="prepared"/> ahead for this scene are only sent to the graphics card,
    /// as long as their members have not changed since; otherwise only the renderers the scene reports changed are
    /// looked at, and the materials of the members, so a steady frame walks no list of every static renderer.
    /// </summary>
    public void Sync(Scene current, Prepared? prepared = null)
    {
        if (!ReferenceEquals(scene, current) || current.StaticRenderersVersion != staticsVersion)
        {
            bool fresh = !ReferenceEquals(scene, current);
            // A regroup looks at every member: what changed before it is covered.
            changed.Clear();
            current.TakeChangedStatics(changed);
            changed.Clear();
            Regroup(current);
            if (fresh && prepared != null && ReferenceEquals(prepared.Scene, current)) Adopt(prepared);
            return;
        }
        current.TakeChangedStatics(changed);
        for (int c = 0; c < changed.Count; c++)
        {
            var r = changed[c];
            if (!memberIndex.TryGetValue(r, out int i))
            {
                // A static renderer that was not drawn (no mesh) and now may be, by a batch or on its own.
                if (Takes(r) || (r.Mesh != null && !Unmerged.Contains(r)))
                {
                    changed.Clear();
                    Regroup(current);
                    return;
                }
                continue;
            }
            long s = Stamp(r);
            if (s == stamps[i]) continue;
            stamps[i] = s;
            if (!Takes(r) || !Equals(LookOf(r), memberBatch[i].Look))
            {
                changed.Clear();
                Regroup(current);
                return;
            }
            var batch = memberBatch[i];
            batch.Dirty = true;
            // Given a material of its own: that one is watched from now on.
            if (r.SharedMaterial is { IsStock: false } own && !materials.Exists(e => ReferenceEquals(e.Material, own) && e.Batch == batch))
                materials.Add((own, own.Version, batch));
        }
        changed.Clear();
        // A material shared by members may change in place (its colour is baked into the batch).
        for (int m = 0; m < materials.Count; m++)
        {
            var (mat, version, batch) = materials[m];
            if (mat.Version == version) continue;
            materials[m] = (mat, mat.Version, batch);
            batch.Dirty = true;
        }
    }

    /// <summary>Groups the scene's static renderers again (keeping the batches whose members did not change) and
    /// notes the static renderers it does not merge (ground, the weapon in view), which are drawn on their own.</summary>
    private void Regroup(Scene current)
    {
        staticsVersion = current.StaticRenderersVersion;
        grouped.Clear();
        Unmerged.Clear();
        var all = current.StaticRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (Takes(r)) grouped.Add(r);
            else if (r.Mesh != null) Unmerged.Add(r);
        }
        Rebuild(current, grouped);
    }

    /// <summary>Static renderers that are not merged (the ground, the weapon in view): drawn on their own.</summary>
    public List<MeshRenderer> Unmerged { get; } = new();

    private void Adopt(Prepared prepared)
    {
        var ready = new Dictionary<Look, int>();
        for (int i = 0; i < prepared.Batches.Count; i++) ready[prepared.Batches[i].Look] = i;
        foreach (var b in batches)
        {
            if (!ready.TryGetValue(b.Look, out int i)) continue;
            var (_, list, stampList, levels, bounds, starts, squares) = prepared.Batches[i];
            if (list.Count != b.Members.Count) continue;
            bool same = true;
            for (int k = 0; k < list.Count && same; k++)
                same = ReferenceEquals(list[k], b.Members[k]) && stampList[k] == Stamp(list[k]);
            if (!same) continue;
            for (int level = 0; level < 3; level++) b.Levels[level] = upload(levels[level]);
            b.Uploaded = true;
            b.Bounds = bounds;
            b.Starts = starts;
            b.Squares = squares;
            b.SeeThrough = !levels[0].Opaque;
            b.Dirty = false;
        }
    }

    /// <summary>Draws the batches in view, nearest first (so the depth test spares the pixels nearer ones cover), each
    /// at the level its distance asks for.</summary>
    public void Draw(SceneRenderer r, ReadOnlySpan<System.Numerics.Plane> planes, Vector3 eye, float farthest)
    {
        if (order.Length < batches.Count)
        {
            order = new int[batches.Count * 2];
            key = new double[batches.Count * 2];
            distance = new float[batches.Count * 2];
        }
        // A square is left out only when it lies beside the view, never for its distance: a batch in reach draws
        // all of its squares out to the far edge of the picture, as it always did.
        sides[0] = planes[0];
        for (int i = 2; i < 6; i++) sides[i - 1] = planes[i];
        int shown = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Dirty) Refresh(b);
            if (b.Bounds.IsEmpty) continue;
            float d = Vector3.Distance(Vector3.Clamp(eye, b.Bounds.Min, b.Bounds.Max), eye);
            if (d > farthest || !Camera.BoxInFrustum(planes, b.Bounds))
            {
                r.CountCulled();
                continue;
            }
            // Solid batches go picture by picture (a change of picture costs the rasteriser more than a batch's
            // triangles), nearest first within each; those the world shows through come last, nearest first.
            order[shown] = i;
            distance[i] = d;
            key[shown++] = (b.SeeThrough ? textureRanks.Count : b.TextureRank) * 1e7 + d;
        }
        Array.Sort(key, order, 0, shown);
        for (int k = 0; k < shown; k++)
        {
            var b = batches[order[k]];
            float d = distance[order[k]];
            int level = d < LevelDistances[0] ? 0 : d < LevelDistances[1] ? 1 : 2;
            var starts = b.Starts[level];
            if (!r.IsLit)
            {
                DrawRun(r, b, level, 0, starts[Parts * Parts]);
                continue;
            }
            // The squares in view, drawn as runs of neighbours in the batch's triangles.
            int run = -1;
            for (int p = 0; p < Parts * Parts; p++)
            {
                if (starts[p + 1] == starts[p]) continue;
                bool seen = Camera.BoxInFrustum(sides, b.Squares[p]);
                if (seen && run < 0) run = starts[p];
                else if (!seen && run >= 0)
                {
                    DrawRun(r, b, level, run, starts[p] - run);
                    run = -1;
                }
            }
            if (run >= 0) DrawRun(r, b, level, run, starts[Parts * Parts] - run);
        }
    }

    private static void DrawRun(SceneRenderer r, Batch b, int level, int first, int count) =>
        r.DrawGpuMesh(b.Levels[level], Matrix4x4.Identity, b.Material, b.Look.Texture, b.Look.TexTransform, b.Look.Unlit, b.SeeThrough, b.Bounds, first, count);

    public void Release()
    {
        foreach (var b in batches) Unload(b);
        batches.Clear();
        members.Clear();
        stamps.Clear();
        memberBatch.Clear();
        memberIndex.Clear();
        materials.Clear();
        Unmerged.Clear();
        scene = null;
    }

    /// <summary>Builds every batch that is out of date now rather than when next drawn.</summary>
    public void RefreshDirty()
    {
        foreach (var b in batches)
            if (b.Dirty) Refresh(b);
    }

    private void Unload(Batch b)
    {
        if (!b.Uploaded) return;
        foreach (var m in b.Levels) unload(m);
        b.Uploaded = false;
    }

    /// <summary>
    /// Regroups the members after static renderers came or went: batches whose members are unchanged keep their
    /// meshes, the others are rebuilt when next drawn, so one prop destroyed costs one batch, not all of them.
    /// </summary>
    private void Rebuild(Scene current, List<MeshRenderer> statics)
    {
        var old = new Dictionary<Look, Batch>();
        var oldStamps = new Dictionary<MeshRenderer, long>(ReferenceEqualityComparer.Instance);
        if (ReferenceEquals(scene, current))
        {
            foreach (var b in batches) old[b.Look] = b;
            for (int i = 0; i < members.Count; i++) oldStamps[members[i]] = stamps[i];
        }
        else
            foreach (var b in batches) Unload(b);
        scene = current;
        batches.Clear();
        members.Clear();
        stamps.Clear();
        memberBatch.Clear();
        memberIndex.Clear();
        materials.Clear();
        textureRanks.Clear();
        var byLook = new Dictionary<Look, Batch>();
        var seen = new HashSet<(Material, Batch)>();
        foreach (var m in statics)
        {
            var look = LookOf(m);
            if (!byLook.TryGetValue(look, out var b))
            {
                b = new Batch { Look = look, Material = new Material(Color.White), TextureRank = RankOf(look.Texture) };
                byLook[look] = b;
                batches.Add(b);
            }
            b.Members.Add(m);
            memberIndex[m] = members.Count;
            members.Add(m);
            stamps.Add(Stamp(m));
            memberBatch.Add(b);
            if (m.SharedMaterial is { IsStock: false } mat && seen.Add((mat, b))) materials.Add((mat, mat.Version, b));
        }
        foreach (var b in batches)
        {
            if (!old.Remove(b.Look, out var before) || !before.Uploaded || before.Dirty || !SameMembers(before.Members, b.Members, oldStamps))
            {
                if (before != null) Unload(before);
                continue;
            }
            Array.Copy(before.Levels, b.Levels, b.Levels.Length);
            b.Bounds = before.Bounds;
            b.Starts = before.Starts;
            b.Squares = before.Squares;
            b.SeeThrough = before.SeeThrough;
            b.Uploaded = true;
            b.Dirty = false;
        }
        foreach (var gone in old.Values) Unload(gone);
    }

    private int RankOf(Texture? texture)
    {
        for (int i = 0; i < textureRanks.Count; i++)
            if (ReferenceEquals(textureRanks[i], texture)) return i;
        textureRanks.Add(texture);
        return textureRanks.Count - 1;
    }

    /// <summary>The same renderers in the same order, none of them changed since the batch was built.</summary>
    private static bool SameMembers(List<MeshRenderer> a, List<MeshRenderer> b, Dictionary<MeshRenderer, long> oldStamps)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i]) || !oldStamps.TryGetValue(a[i], out var st) || st != Stamp(a[i])) return false;
        return true;
    }

    private void Refresh(Batch b)
    {
        Unload(b);
        var bounds = Bounds.Empty;
        b.SeeThrough = false;
        b.Starts = NewStarts();
        b.Squares = NewSquares();
        for (int level = 0; level < 3; level++)
        {
            var merged = Merge(builder, b.Members, b.Look, level, ref bounds, b.Starts[level], b.Squares);
            if (level == 0) b.SeeThrough = !merged.Opaque;
            b.Levels[level] = upload(merged);
        }
        b.Uploaded = true;
        b.Bounds = bounds;
        b.Dirty = false;
    }

    /// <summary>One level of a batch: the drawn members' geometry merged square by square, their material colours in
    /// the vertices, with the first triangle of each square in <paramref name="starts"/>; level 0 also gathers the
    /// members' bounds, whole and per square.</summary>
    private static MeshGeometry Merge(MeshBuilder builder, List<MeshRenderer> members, Look look, int level, ref Bounds bounds, int[] starts, Bounds[] squares)
    {
        builder.Clear();
        for (int p = 0; p < Parts * Parts; p++)
        {
            starts[p] = builder.VertexCount / 3;
            foreach (var m in members)
            {
                if (!m.IsDrawn || SquareOf(m, look) != p) continue;
                var wb = m.WorldBounds;
                if (level == 0)
                {
                    bounds = bounds.Encapsulate(wb);
                    squares[p] = squares[p].Encapsulate(wb);
                }
                float size = MathF.Max(wb.Size.X, MathF.Max(wb.Size.Y, wb.Size.Z));
                if ((level == 1 && size < SmallSize) || (level == 2 && size < MediumSize)) continue;
                var mat = m.SharedMaterial;
                var mesh = level == 0 ? m.Mesh! : m.Mesh!.Coarse ?? m.Mesh!;
                builder.Append(mesh.Geometry, m.Transform.WorldMatrix, Rgba32.From(mat?.Color ?? Color.White));
            }
        }
        starts[Parts * Parts] = builder.VertexCount / 3;
        var merged = builder.Build();
        builder.Clear();
        return merged;
    }

    /// <summary>Which square of its cell a member stands in (row by row).</summary>
    private static int SquareOf(MeshRenderer m, Look look)
    {
        var p = m.WorldBounds.Center;
        const float side = CellSize / Parts;
        int x = Math.Clamp((int)MathF.Floor((p.X - look.Cx * CellSize) / side), 0, Parts - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - look.Cz * CellSize) / side), 0, Parts - 1);
        return z * Parts + x;
    }

    private static Look LookOf(MeshRenderer m)
    {
        var p = m.WorldBounds.Center;
        var mat = m.SharedMaterial;
        var scale = mat?.TextureScale ?? Vector2.One;
        var off = mat?.MainTextureOffset ?? Vector2.Zero;
        return new Look((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), mat?.EffectiveTexture,
            new Vector4(scale, off.X, off.Y), mat?.Unlit ?? false);
    }

    private static long Stamp(MeshRenderer m)
    {
        var mat = m.SharedMaterial;
        long s = m.Transform.Version;
        s = s * 31 + (m.IsDrawn ? 1 : 0);
        s = s * 31 + (mat?.Version ?? 0);
        s = s * 31 + (mat == null ? 0 : RuntimeHelpers.GetHashCode(mat));
        s = s * 31 + (m.Mesh == null ? 0 : RuntimeHelpers.GetHashCode(m.Mesh));
        return s;
    }
}
