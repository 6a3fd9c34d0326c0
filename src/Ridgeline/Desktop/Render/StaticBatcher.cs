using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Merges the static renderers of a scene into few big meshes: one per patch of ground and look (texture, tiling,
/// offset, lighting), with the material colour baked into the vertices. A member that is moved, hidden or given
/// another material has its batch rebuilt; a change in which static renderers exist rebuilds them all.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 64f;

    private readonly record struct Look(int Cx, int Cz, Texture? Texture, Vector4 TexTransform, bool Unlit);

    private sealed class Batch
    {
        public required Look Look;
        public readonly List<MeshRenderer> Members = new();
        public RL.Mesh Gpu;
        public bool Uploaded;
        public bool Dirty = true;
        public Bounds Bounds = Bounds.Empty;
        public Material Material = null!;
    }

    private readonly List<MeshRenderer> members = new();
    private readonly List<long> stamps = new();
    private readonly List<Batch> memberBatch = new();
    private readonly List<Batch> batches = new();
    private readonly List<MeshRenderer> seen = new();
    private readonly MeshBuilder builder = new();
    private Scene? scene;

    public int BatchCount => batches.Count;

    /// <summary>True for renderers this batcher draws (static, not terrain).</summary>
    public static bool Takes(MeshRenderer r) => r.IsStatic && r.Mesh != null && r.Mesh.Kind != MeshKind.Terrain;

    /// <summary>Brings the batches up to date with the scene; <paramref name="statics"/> are the scene's static renderers in scene order.</summary>
    public void Sync(Scene current, List<MeshRenderer> statics)
    {
        bool same = ReferenceEquals(scene, current) && statics.Count == members.Count;
        if (same)
            for (int i = 0; i < statics.Count; i++)
                if (!ReferenceEquals(statics[i], members[i])) { same = false; break; }
        if (!same)
        {
            Rebuild(current, statics);
            return;
        }
        for (int i = 0; i < members.Count; i++)
        {
            long s = Stamp(members[i]);
            if (s == stamps[i]) continue;
            stamps[i] = s;
            if (!Equals(LookOf(members[i]), memberBatch[i].Look))
            {
                Rebuild(current, statics);
                return;
            }
            memberBatch[i].Dirty = true;
        }
    }

    public void Draw(SceneRenderer r, ReadOnlySpan<System.Numerics.Plane> planes, Vector3 eye, float farthest)
    {
        foreach (var b in batches)
        {
            if (b.Bounds.IsEmpty) { if (!b.Dirty) continue; }
            if (b.Dirty) Refresh(b);
            if (b.Bounds.IsEmpty || b.Gpu.VertexCount == 0) continue;
            var closest = Vector3.Clamp(eye, b.Bounds.Min, b.Bounds.Max);
            if (Vector3.Distance(closest, eye) > farthest || !Camera.BoxInFrustum(planes, b.Bounds))
            {
                r.CountCulled();
                continue;
            }
            r.DrawGpuMesh(b.Gpu, Matrix4x4.Identity, b.Material, b.Look.Texture, b.Look.TexTransform, b.Look.Unlit);
        }
    }

    public void Release()
    {
        foreach (var b in batches)
            if (b.Uploaded) GpuMesh.Unload(b.Gpu);
        batches.Clear();
        members.Clear();
        stamps.Clear();
        memberBatch.Clear();
        scene = null;
    }

    private void Rebuild(Scene current, List<MeshRenderer> statics)
    {
        Release();
        scene = current;
        var byLook = new Dictionary<Look, Batch>();
        foreach (var m in statics)
        {
            var look = LookOf(m);
            if (!byLook.TryGetValue(look, out var b))
            {
                b = new Batch { Look = look, Material = new Material(Color.White) { TextureScale = Vector2.One } };
                byLook[look] = b;
                batches.Add(b);
            }
            b.Members.Add(m);
            members.Add(m);
            stamps.Add(Stamp(m));
            memberBatch.Add(b);
        }
    }

    private void Refresh(Batch b)
    {
        builder.Clear();
        var bounds = Bounds.Empty;
        foreach (var m in b.Members)
        {
            if (!m.IsDrawn) continue;
            var mat = m.SharedMaterial;
            var tint = Rgba32.From(mat?.Color ?? Color.White);
            builder.Append(m.Mesh!.Geometry, m.Transform.WorldMatrix, tint);
            bounds = bounds.Encapsulate(m.WorldBounds);
        }
        if (b.Uploaded) GpuMesh.Unload(b.Gpu);
        b.Gpu = GpuMesh.Upload(builder.Build());
        b.Uploaded = true;
        b.Bounds = bounds;
        b.Dirty = false;
        builder.Clear();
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
