using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Draws a scene as it is through its main camera: sky, terrain, merged static props, moving renderers, particles
/// and tracers, lit by the sun, the ambient light and the strongest few point lights near the view, in fog.
/// Reads the scene only. With <see cref="Naive"/> every renderer is its own draw and nothing is culled (for comparison).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader? lit;
    private RL.Material material;
    private readonly Dictionary<Mesh, RL.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Heightfield, TerrainDrawer> terrains = new(ReferenceEqualityComparer.Instance);
    private readonly StaticBatcher batcher = new();
    private readonly ParticleDrawer particles = new();
    private readonly List<MeshRenderer> statics = new();
    private readonly List<MeshRenderer> dynamics = new();
    private readonly List<MeshRenderer> terrainRenderers = new();
    private readonly Vector4[] pointPos = new Vector4[LitShader.MaxPointLights];
    private readonly Vector4[] pointColor = new Vector4[LitShader.MaxPointLights];
    private readonly float[] pointScore = new float[LitShader.MaxPointLights];
    private readonly System.Numerics.Plane[] planes = new System.Numerics.Plane[6];
    private Scene? lastScene;
    private RenderStats stats;

    public SceneRenderer()
    {
        lit = LitShader.TryLoad();
        material = RL.Raylib.LoadMaterialDefault();
        if (lit != null) material.Shader = lit.Shader;
        GpuTextures.ModelPainter = null;
    }

    /// <summary>False when the lit shader could not be built and the world is drawn unlit.</summary>
    public bool IsLit => lit != null;

    /// <summary>Draw everything one by one at full detail without culling (the benchmark's comparison).</summary>
    public bool Naive { get; set; }

    public RenderStats Stats => stats;

    /// <summary>Draws the scene into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        stats = default;
        var lighting = scene.TryGetService<SceneLighting>() ?? DefaultLighting;
        var cam = scene.MainCamera;
        if (!ReferenceEquals(scene, lastScene))
        {
            ReleaseSceneData();
            lastScene = scene;
        }
        if (cam == null)
        {
            RL.Raylib.ClearBackground(ToRl(lighting.FogColor));
            return;
        }
        cam.Aspect = width / (float)Math.Max(1, height);
        DrawSky(cam, lighting, width, height);

        float far = lighting.FogEnabled ? Math.Min(cam.Far, lighting.FogEnd) : cam.Far;
        var eye = cam.Transform.Position;
        cam.GetFrustumPlanes(planes, far);
        Collect(scene);
        SetupLights(scene, lighting, cam, far);

        var fwd = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var camera = new RL.Camera3D(GpuMesh.ToGl(eye), GpuMesh.ToGl(eye + fwd), GpuMesh.ToGl(up), cam.FieldOfView, RL.CameraProjection.Perspective);
        RL.Raylib.BeginMode3D(camera);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(PerspectiveGl(cam.FieldOfView, cam.Aspect, cam.Near, far * 1.05f)));
        // The mirror into the graphics library's handedness turns every face's winding around.
        RL.Rlgl.SetCullFace(0);
        RL.Rlgl.EnableBackfaceCulling();

        foreach (var t in terrainRenderers)
        {
            var field = t.Mesh!.Terrain!;
            if (!terrains.TryGetValue(field, out var drawer)) terrains[field] = drawer = new TerrainDrawer(field);
            drawer.Draw(this, t.Transform.WorldMatrix, t.SharedMaterial, planes, eye, Naive);
        }
        if (!Naive)
        {
            batcher.Sync(scene, statics);
            batcher.Draw(this, planes, eye, far);
            stats.StaticBatches = batcher.BatchCount;
        }
        foreach (var r in dynamics)
        {
            var wb = r.WorldBounds;
            if (!Naive)
            {
                var closest = Vector3.Clamp(eye, wb.Min, wb.Max);
                if (Vector3.DistanceSquared(closest, eye) > far * far || !Camera.BoxInFrustum(planes, wb))
                {
                    stats.Culled++;
                    continue;
                }
            }
            var mat = r.SharedMaterial;
            var mesh = GetMesh(r.Mesh!);
            DrawGpuMesh(mesh, r.Transform.WorldMatrix, mat, mat?.EffectiveTexture);
        }
        RL.Rlgl.SetCullFace(1);

        var effects = scene.TryGetService<Effects>();
        if (effects != null) stats.Particles = particles.Draw(effects, cam, lighting, far);
        RL.Raylib.EndMode3D();
        RL.Rlgl.SetCullFace(1);
    }

    /// <summary>Draws one uploaded mesh with a material's look at a world matrix of ours.</summary>
    internal void DrawGpuMesh(RL.Mesh mesh, in Matrix4x4 world, Material? mat, Texture? texture)
    {
        var scale = mat?.TextureScale ?? Vector2.One;
        var off = mat?.MainTextureOffset ?? Vector2.Zero;
        var c = mat?.Color ?? Color.White;
        DrawGpuMesh(mesh, world, c, texture, new Vector4(scale, off.X, off.Y), mat?.Unlit ?? false);
    }

    internal void DrawGpuMesh(RL.Mesh mesh, in Matrix4x4 world, Material batchMaterial, Texture? texture, Vector4 texTransform, bool unlit) =>
        DrawGpuMesh(mesh, world, batchMaterial.Color, texture, texTransform, unlit);

    private void DrawGpuMesh(RL.Mesh mesh, in Matrix4x4 world, Color color, Texture? texture, Vector4 texTransform, bool unlit)
    {
        if (mesh.VertexCount == 0) return;
        lit?.SetSurface(texTransform, unlit);
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture != null ? GpuTextures.Get(texture) : GpuTextures.White;
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(color);
        RL.Raylib.DrawMesh(mesh, material, GpuMesh.ToGl(world));
        stats.DrawCalls++;
        stats.Triangles += mesh.TriangleCount;
    }

    internal void CountCulled() => stats.Culled++;

    private RL.Mesh GetMesh(Mesh m)
    {
        if (!meshes.TryGetValue(m, out var gpu))
        {
            gpu = GpuMesh.Upload(m.Geometry);
            meshes[m] = gpu;
        }
        return gpu;
    }

    private void Collect(Scene scene)
    {
        statics.Clear();
        dynamics.Clear();
        terrainRenderers.Clear();
        var list = scene.OrderedComponents();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r || r.Mesh == null) continue;
            if (r.Mesh.Kind == MeshKind.Terrain)
            {
                if (r.IsDrawn) terrainRenderers.Add(r);
            }
            else if (!Naive && StaticBatcher.Takes(r)) statics.Add(r);
            else if (r.IsDrawn) dynamics.Add(r);
        }
    }

    private void SetupLights(Scene scene, SceneLighting lighting, Camera cam, float far)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = lighting.FallbackSunColor;
        float sunIntensity = 1f;
        int count = 0;
        var eye = cam.Transform.Position;
        bool sunFound = false;
        var list = scene.OrderedComponents();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Light l || !l.IsLit) continue;
            if (l.Kind == LightKind.Directional)
            {
                if (sunFound) continue;
                sunFound = true;
                sunDir = l.Transform.Forward;
                sunColor = l.Color;
                sunIntensity = l.Intensity;
            }
            else AddPoint(ref count, l.Transform.Position, l.Color, l.Intensity, l.Range, eye, far);
        }
        var effects = scene.TryGetService<Effects>();
        if (effects != null)
            foreach (var f in effects.Flashes) AddPoint(ref count, f.Position, f.Color, f.CurrentIntensity, f.Range, eye, far);
        if (lit == null) return;
        var sc = sunColor * sunIntensity;
        var fog = lighting.FogEnabled ? new Vector2(lighting.FogStart, lighting.FogEnd) : new Vector2(1e6f, 2e6f);
        lit.SetFrame(GpuMesh.ToGl(Vector3.Normalize(sunDir)), new Vector3(sc.R, sc.G, sc.B), new Vector3(lighting.AmbientColor.R, lighting.AmbientColor.G, lighting.AmbientColor.B),
            GpuMesh.ToGl(eye), fog, new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B), pointPos, pointColor, count);
    }

    /// <summary>Keeps the strongest few point lights, scored by brightness and nearness to the view.</summary>
    private void AddPoint(ref int count, Vector3 pos, Color color, float intensity, float range, Vector3 eye, float far)
    {
        if (intensity <= 0f || range <= 0f) return;
        float dist = Vector3.Distance(pos, eye);
        if (dist - range > far) return;
        float score = intensity * range / (1f + dist);
        int slot;
        if (count < LitShader.MaxPointLights) slot = count++;
        else
        {
            slot = 0;
            for (int i = 1; i < count; i++)
                if (pointScore[i] < pointScore[slot]) slot = i;
            if (pointScore[slot] >= score) return;
        }
        pointScore[slot] = score;
        var gl = GpuMesh.ToGl(pos);
        pointPos[slot] = new Vector4(gl, range);
        pointColor[slot] = new Vector4(color.R * intensity, color.G * intensity, color.B * intensity, 1f);
    }

    private static void DrawSky(Camera cam, SceneLighting l, int w, int h)
    {
        RL.Raylib.ClearBackground(ToRl(l.FogColor));
        float pitch = MathF.Asin(Math.Clamp(cam.Transform.Forward.Y, -1f, 1f));
        float halfFov = cam.FieldOfView * Mathx.Deg2Rad * 0.5f;
        float horizon = h * 0.5f + h * 0.5f * MathF.Tan(pitch) / MathF.Tan(halfFov);
        int hy = (int)Math.Clamp(horizon, -h, 2 * h);
        int top = hy - (int)(h * 0.9f);
        if (hy > 0) RL.Raylib.DrawRectangleGradientV(0, top, w, hy - top, ToRl(l.SkyTop), ToRl(l.FogColor));
        if (top > 0) RL.Raylib.DrawRectangle(0, 0, w, top, ToRl(l.SkyTop));
        if (hy < h) RL.Raylib.DrawRectangleGradientV(0, hy, w, Math.Max(1, h - hy), ToRl(l.FogColor), ToRl(l.SkyGround));
    }

    /// <summary>A perspective projection in the graphics library's convention (depth -1 to 1), in our element order.</summary>
    private static Matrix4x4 PerspectiveGl(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static RL.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static readonly SceneLighting DefaultLighting = new();

    private void ReleaseSceneData()
    {
        batcher.Release();
        foreach (var t in terrains.Values) t.Release();
        terrains.Clear();
        foreach (var m in meshes.Values) GpuMesh.Unload(m);
        meshes.Clear();
    }

    public void Dispose()
    {
        ReleaseSceneData();
        particles.Dispose();
        lit?.Unload();
    }
}
