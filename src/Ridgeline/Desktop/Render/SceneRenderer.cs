using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Kit;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// Draws a scene as it is through its main camera: sky, terrain, merged static props, moving renderers, particles
/// and tracers, lit by the sun, the ambient light and the strongest few point lights near the view, in fog.
/// Reads the scene only. With <see cref="Naive"/> nothing is batched: every renderer is its own draw, culled as usual
/// (the benchmark's fair comparison).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader? litSun;
    private readonly LitShader? litPoints;
    private readonly BackgroundShader? background;
    private LitShader? lit;
    private RL.Material material;
    private readonly Dictionary<Mesh, RL.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainSurface, TerrainDrawer> terrains = new(ReferenceEqualityComparer.Instance);
    private readonly StaticBatcher batcher = new();
    private readonly GpuTextures textures;
    private readonly BlobShadowDrawer blobShadows;
    private readonly ParticleDrawer particles;
    private readonly DynamicBatcher movers = new();
    private readonly DynamicBatcher viewMovers = new();
    private readonly List<MeshRenderer> dynamics = new();
    private readonly List<MeshRenderer> terrainRenderers = new();
    private readonly List<MeshRenderer> viewModels = new();

    /// <summary>The widest field of view the weapon in view is drawn at: a wider main view (a player's setting up to
    /// 110°) would stretch it toward the corners, so it keeps this one; a narrower one (sights, zoom) it follows, so
    /// the sight picture stays as it was.</summary>
    public const float ViewModelFieldOfView = 75f;
    private readonly Vector4[] pointPos = new Vector4[LitShader.MaxPointLights];
    private readonly Vector4[] pointColor = new Vector4[LitShader.MaxPointLights];
    private readonly float[] pointScore = new float[LitShader.MaxPointLights];
    private int pointCount;
    private readonly System.Numerics.Plane[] planes = new System.Numerics.Plane[6];
    private readonly List<Texture> icons = new();
    private Scene? lastScene;

    // Batches worked out on a load's worker for the scene that is about to take over.
    private volatile StaticBatcher.Prepared? prepared;
    private RenderStats stats;

    public SceneRenderer(GpuTextures textures)
    {
        this.textures = textures;
        particles = new ParticleDrawer(textures);
        blobShadows = new BlobShadowDrawer(textures);
        litSun = LitShader.TryLoad(pointLights: false);
        litPoints = litSun == null ? null : LitShader.TryLoad(pointLights: true);
        lit = litSun;
        background = litSun == null ? null : BackgroundShader.TryLoad();
        material = RL.Raylib.LoadMaterialDefault();
        if (lit != null) material.Shader = lit.Shader;
    }

    /// <summary>False when the lit shader could not be built and the world is drawn unlit.</summary>
    public bool IsLit => litSun != null;

    /// <summary>Draw every renderer one by one, with the same culling and terrain as usual but no merged or batched
    /// draws (the benchmark's comparison).</summary>
    public bool Naive { get; set; }

    public RenderStats Stats => stats;

    /// <summary>For measuring runs: called with a phase's name as each phase of the frame ends (the caller may wait for
    /// the graphics library there, to time each phase on its own).</summary>
    public Action<string>? PhaseEnded { get; set; }

    /// <summary>Works out what a scene loaded in the background is drawn with, on the load's worker thread
    /// (the merged static batches), so its first frame only sends them to the graphics card.</summary>
    public void PrepareLoadedScene(Scene scene) => prepared = StaticBatcher.Prepare(scene);

    /// <summary>Draws the scene into the current target of <paramref name="width"/> x <paramref name="height"/> pixels;
    /// with a <paramref name="window"/> only that part of the view is drawn (the rest is covered, as round a scope's lens).</summary>
    public void Draw(Scene scene, int width, int height, (int X, int Y, int Width, int Height)? window = null)
    {
        // Pictures of models are painted off screen first, whole, before the view is cut to its window.
        if (IconRenderer.TakeMade(scene.Host, icons) > 0)
        {
            foreach (var t in icons) PaintIcon(t);
            icons.Clear();
        }
        if (window is { } w) RL.Raylib.BeginScissorMode(w.X, w.Y, w.Width, w.Height);
        DrawView(scene, width, height);
        if (window != null) RL.Raylib.EndScissorMode();
    }

    private void DrawView(Scene scene, int width, int height)
    {
        stats = default;
        var lighting = scene.TryGetService<SceneLighting>() ?? DefaultLighting;
        var cam = scene.MainCamera;
        if (!ReferenceEquals(scene, lastScene))
        {
            ReleaseSceneData(scene);
            lastScene = scene;
        }
        if (cam == null)
        {
            RL.Raylib.ClearBackground(ToRl(lighting.FogColor));
            return;
        }
        cam.Aspect = width / (float)Math.Max(1, height);
        RL.Raylib.ClearBackground(ToRl(lighting.FogColor));
        // Without the backdrop's shader the sky and hills are painted first and the world over them.
        bool backdropFirst = background == null;
        if (backdropFirst) DrawSky(cam, lighting, width, height);

        float far = lighting.FogEnabled ? Math.Min(cam.Far, lighting.FogEnd) : cam.Far;
        var eye = cam.Transform.Position;
        cam.GetFrustumPlanes(planes, far);
        Collect(scene);
        SetupLights(scene, lighting, cam, far);
        PhaseEnded?.Invoke("collect");

        BeginWorld(cam, eye, far);
        bool hills = lighting.FogEnabled && terrainRenderers.Count > 0;
        if (backdropFirst && hills) HorizonHills.Draw(lighting, eye, far, null);

        // Nearest first, so the depth test turns away what lies behind before it is shaded: the weapon in view, the
        // moving things, the props, then the ground; the backdrop last, only where nothing stands.
        float viewWarp = DrawViewModels(cam, far);
        PhaseEnded?.Invoke("view_model");
        foreach (var r in dynamics)
        {
            var wb = r.WorldBounds;
            var closest = Vector3.Clamp(eye, wb.Min, wb.Max);
            if (Vector3.DistanceSquared(closest, eye) > far * far || !Camera.BoxInFrustum(planes, wb))
            {
                stats.Culled++;
                continue;
            }
            if (!Naive && DynamicBatcher.Takes(r) && movers.Add(r)) continue;
            var mat = r.SharedMaterial;
            var mesh = GetMesh(r.Mesh!);
            DrawGpuMesh(mesh, r.Transform.WorldMatrix, mat, mat?.EffectiveTexture, !r.Mesh!.Geometry.Opaque, wb);
        }
        movers.Flush(this);
        PhaseEnded?.Invoke("dynamics");
        if (!Naive)
        {
            batcher.Draw(this, planes, eye, far);
            stats.StaticBatches = batcher.BatchCount;
        }
        PhaseEnded?.Invoke("statics");
        foreach (var t in terrainRenderers)
        {
            var field = t.Mesh!.Terrain!;
            if (!terrains.TryGetValue(field, out var drawer))
            {
                terrains[field] = drawer = new TerrainDrawer(field);
                drawer.Prepare();
            }
            drawer.Draw(this, t.Transform.WorldMatrix, t.SharedMaterial, planes, eye, false);
        }
        PhaseEnded?.Invoke("terrain");

        EndLitRun();
        if (!backdropFirst)
        {
            RL.Raylib.EndMode3D();
            RL.Rlgl.SetCullFace(1);
            DrawSky(cam, lighting, width, height);
            PhaseEnded?.Invoke("sky");
            BeginWorld(cam, eye, far);
            if (hills) HorizonHills.Draw(lighting, eye, far, background, HorizonHills.SkirtFor(cam, width, height));
            PhaseEnded?.Invoke("hills");
        }
        blobShadows.Draw(scene, eye, lighting);
        PhaseEnded?.Invoke("shadows");
        RL.Rlgl.SetCullFace(1);

        var effects = scene.TryGetService<Effects>();
        if (effects != null) stats.Particles = particles.Draw(effects, cam, lighting, far, viewWarp);
        RL.Raylib.EndMode3D();
        RL.Rlgl.SetCullFace(1);
        PhaseEnded?.Invoke("particles");
    }

    /// <summary>Starts drawing the world through the camera: its view, the projection out to the fog's end, faces
    /// culled.</summary>
    private static void BeginWorld(Camera cam, Vector3 eye, float far)
    {
        var camera = new RL.Camera3D(GpuMesh.ToGl(eye), GpuMesh.ToGl(eye + cam.Transform.Forward), GpuMesh.ToGl(cam.Transform.Up), cam.FieldOfView, RL.CameraProjection.Perspective);
        RL.Raylib.BeginMode3D(camera);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(PerspectiveGl(cam.FieldOfView, cam.Aspect, cam.Near, far * 1.05f)));
        // The mirror into the graphics library's handedness turns every face's winding around.
        RL.Rlgl.SetCullFace(0);
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Paints a picture of a model again with the window's lights (it was first painted by the built-in painter):
    /// drawn into an off-screen picture from its view direction and read back into the picture's pixels.
    /// </summary>
    internal void PaintIcon(Texture t)
    {
        var snap = t.Model;
        if (snap == null || litSun == null || snap.Bounds.IsEmpty) return;
        var rt = RL.Raylib.LoadRenderTexture(t.Width, t.Height);
        if (rt.Id == 0) return;
        var (fwd, right, up, centre, ex, ey) = snap.Frame();
        var b = snap.Bounds;
        float aspect = t.Width / (float)t.Height;
        float viewHeight = 2f * MathF.Max(ey, ex / aspect) / 0.9f;
        float dist = b.Size.Length() + 1f;
        var eye = centre - fwd * dist;
        RL.Raylib.BeginTextureMode(rt);
        RL.Raylib.ClearBackground(ToRl(snap.Background));
        var camera = new RL.Camera3D(GpuMesh.ToGl(eye), GpuMesh.ToGl(centre), GpuMesh.ToGl(up), viewHeight, RL.CameraProjection.Orthographic);
        RL.Raylib.BeginMode3D(camera);
        lit = litSun;
        material.Shader = lit.Shader;
        var lightDir = -Vector3.Normalize(up * 0.8f - fwd * 0.6f + right * 0.3f);
        lit.SetFrame(GpuMesh.ToGl(lightDir), new Vector3(0.75f), new Vector3(0.45f), GpuMesh.ToGl(eye), new Vector2(1e6f, 2e6f), Vector3.Zero, pointPos, pointColor, 0);
        RL.Rlgl.SetCullFace(0);
        foreach (var part in snap.Parts)
            DrawGpuMesh(GetMesh(part.Mesh), part.Matrix, part.Color, part.Texture, new Vector4(1, 1, 0, 0), false, !part.Mesh.Geometry.Opaque);
        EndLitRun();
        RL.Rlgl.SetCullFace(1);
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
        var img = RL.Raylib.LoadImageFromTexture(rt.Texture);
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Off-screen pictures come back bottom row first.
                int i = ((t.Height - 1 - y) * t.Width + x) * 4;
                t[x, y] = new Rgba32(px[i], px[i + 1], px[i + 2], px[i + 3]);
            }
        RL.Raylib.UnloadImage(img);
        RL.Raylib.UnloadRenderTexture(rt);
        t.MarkChanged();
    }

    /// <summary>Draws one uploaded mesh with a material's look at a world matrix of ours;
    /// <paramref name="seeThrough"/>: some of its corners' colours let the world behind show.</summary>
    /// <paramref name="within"/>, when known, is the world box the mesh stays in (point lights that do not reach it are
    /// left out of its shading).</summary>
    internal void DrawGpuMesh(RL.Mesh mesh, in Matrix4x4 world, Material? mat, Texture? texture, bool seeThrough = false, Bounds? within = null)
    {
        var scale = mat?.TextureScale ?? Vector2.One;
        var off = mat?.MainTextureOffset ?? Vector2.Zero;
        var c = mat?.Color ?? Color.White;
        DrawGpuMesh(mesh, world, c, texture, new Vector4(scale, off.X, off.Y), mat?.Unlit ?? false, seeThrough, within);
    }

    /// <summary>With <paramref name="count"/> at 0 or more, only that many triangles from <paramref name="first"/> on
    /// are drawn.</summary>
    internal void DrawGpuMesh(RL.Mesh mesh, in Matrix4x4 world, Material batchMaterial, Texture? texture, Vector4 texTransform, bool unlit, bool seeThrough, Bounds? within, int first = 0, int count = -1) =>
        DrawGpuMesh(mesh, world, batchMaterial.Color, texture, texTransform, unlit, seeThrough, within, first, count);

    private void DrawGpuMesh(RL.Mesh mesh, in Matrix4x4 world, Color color, Texture? texture, Vector4 texTransform, bool unlit, bool seeThrough = false, Bounds? within = null, int first = 0, int count = -1)
    {
        if (mesh.VertexCount == 0) return;
        if (count < 0) count = mesh.TriangleCount - first;
        if (count <= 0) return;
        int sends = textures.Sends;
        var gpuTexture = texture != null ? textures.Get(texture) : textures.White;
        if (textures.Sends != sends) runTexture = 0;
        stats.DrawCalls++;
        stats.Triangles += count;
        if (lit == null)
        {
            material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = gpuTexture;
            material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(color);
            RL.Raylib.DrawMesh(mesh, material, GpuMesh.ToGl(world));
            return;
        }
        // A run of lit draws keeps the shader, the picture and whatever uniforms did not change bound from one draw
        // to the next: for the software rasteriser each change of state costs more than a small mesh's triangles.
        if (!litRun) BeginLitRun();
        lit.SetSurface(texTransform, unlit);
        if (pointCount > 0) lit.SetPointsReach(within is not { } box || PointsReach(box));
        // Solid surfaces are written without blending (the rasteriser then never reads the pixel behind); only what
        // lets the world show through blends.
        bool blend = seeThrough || color.A < 1f || (texture != null && !textures.IsOpaque(texture));
        if (blend != runBlend)
        {
            if (blend) RL.Rlgl.EnableColorBlend();
            else RL.Rlgl.DisableColorBlend();
            runBlend = blend;
        }
        if (gpuTexture.Id != runTexture)
        {
            RL.Rlgl.EnableTexture(gpuTexture.Id);
            runTexture = gpuTexture.Id;
        }
        var c = ToRl(color);
        if (!runColorSet || c.R != runColor.R || c.G != runColor.G || c.B != runColor.B || c.A != runColor.A)
        {
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            lit.SetColor(v);
            runColor = c;
            runColorSet = true;
        }
        if (!runModelSet || world != runWorld)
        {
            var model = GpuMesh.ToGl(world);
            lit.SetMatrices(model, RL.Raymath.MatrixMultiply(RL.Raymath.MatrixMultiply(model, runView), runProjection));
            runWorld = world;
            runModelSet = true;
        }
        RL.Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) RL.Rlgl.DrawVertexArrayElements(first * 3, count * 3, null);
        else RL.Rlgl.DrawVertexArray(first * 3, count * 3);
    }

    private bool litRun, runColorSet, runModelSet, runBlend;
    private uint runTexture;
    private RL.Color runColor;
    private Matrix4x4 runWorld, runView, runProjection;

    /// <summary>Starts a run of lit draws: what the interface's batch holds is drawn first, then the lit shader is
    /// bound with the current view and projection.</summary>
    private void BeginLitRun()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableShader(lit!.Shader.Id);
        lit.BindTextureSlot();
        RL.Rlgl.ActiveTextureSlot(0);
        runView = RL.Rlgl.GetMatrixModelview();
        runProjection = RL.Rlgl.GetMatrixProjection();
        runTexture = 0;
        runColorSet = runModelSet = false;
        lit.ForgetSurface();
        RL.Rlgl.DisableColorBlend();
        runBlend = false;
        litRun = true;
    }

    /// <summary>Ends a run of lit draws, before anything else draws or the view or projection changes.</summary>
    private void EndLitRun()
    {
        if (!litRun) return;
        litRun = false;
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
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

    /// <summary>Draws the weapon in view (already left out of the world's passes) with its own projection, at
    /// <see cref="ViewModelFieldOfView"/> or the main view's if that is narrower; the depth range is the main view's,
    /// so a wall closer than the muzzle still hides it. Returns how much wider the main view is (1 when the same),
    /// which the muzzle flash at arm's length is spread by to stay on the muzzle.</summary>
    private float DrawViewModels(Camera cam, float far)
    {
        if (viewModels.Count == 0) return 1f;
        float fov = Math.Min(cam.FieldOfView, ViewModelFieldOfView);
        EndLitRun();
        RL.Rlgl.DrawRenderBatchActive();
        if (fov < cam.FieldOfView)
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(PerspectiveGl(fov, cam.Aspect, cam.Near, far * 1.05f)));
        foreach (var r in viewModels)
        {
            if (!Naive && DynamicBatcher.Takes(r) && viewMovers.Add(r)) continue;
            var mat = r.SharedMaterial;
            DrawGpuMesh(GetMesh(r.Mesh!), r.Transform.WorldMatrix, mat, mat?.EffectiveTexture, !r.Mesh!.Geometry.Opaque);
        }
        viewMovers.Flush(this);
        EndLitRun();
        RL.Rlgl.DrawRenderBatchActive();
        if (fov >= cam.FieldOfView) return 1f;
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(PerspectiveGl(cam.FieldOfView, cam.Aspect, cam.Near, far * 1.05f)));
        return MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f) / MathF.Tan(fov * Mathx.Deg2Rad * 0.5f);
    }

    /// <summary>Sorts what is drawn this frame: the ground, the weapon in view and the moving renderers; the static
    /// ones are the batcher's, brought up to date from what the scene reports changed. Unbatched, every renderer is
    /// drawn on its own.</summary>
    private void Collect(Scene scene)
    {
        dynamics.Clear();
        terrainRenderers.Clear();
        viewModels.Clear();
        if (Naive)
        {
            var every = scene.MeshRenderers;
            for (int i = 0; i < every.Count; i++) Sort(every[i]);
            return;
        }
        var ahead = prepared;
        batcher.Sync(scene, ahead);
        if (ahead != null && ReferenceEquals(ahead.Scene, scene)) prepared = null;
        var ground = batcher.Unmerged;
        for (int i = 0; i < ground.Count; i++) Sort(ground[i]);
        var list = scene.LiveMovingRenderers;
        for (int i = 0; i < list.Count; i++) Sort(list[i]);
    }

    private void Sort(MeshRenderer r)
    {
        if (r.Mesh == null || !r.IsDrawn) return;
        if (r.Mesh.Kind == MeshKind.Terrain) terrainRenderers.Add(r);
        else if (r.Object.Layer == KitLayers.ViewModel) viewModels.Add(r);
        else dynamics.Add(r);
    }

    private void SetupLights(Scene scene, SceneLighting lighting, Camera cam, float far)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = lighting.FallbackSunColor;
        float sunIntensity = 1f;
        int count = 0;
        var eye = cam.Transform.Position;
        bool sunFound = false;
        var list = scene.Lights;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (!l.IsLit) continue;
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
        lit = count > 0 && litPoints != null ? litPoints : litSun;
        pointCount = ReferenceEquals(lit, litPoints) ? count : 0;
        if (lit == null) return;
        material.Shader = lit.Shader;
        var sc = sunColor * sunIntensity;
        var fog = lighting.FogEnabled ? new Vector2(lighting.FogStart, lighting.FogEnd) : new Vector2(1e6f, 2e6f);
        lit.SetFrame(GpuMesh.ToGl(Vector3.Normalize(sunDir)), new Vector3(sc.R, sc.G, sc.B), new Vector3(lighting.AmbientColor.R, lighting.AmbientColor.G, lighting.AmbientColor.B),
            GpuMesh.ToGl(eye), fog, new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B), pointPos, pointColor, count);
    }

    /// <summary>Whether any of the frame's point lights reaches into a world box.</summary>
    private bool PointsReach(in Bounds box)
    {
        for (int i = 0; i < pointCount; i++)
        {
            var p = pointPos[i];
            // The lights are kept in the graphics library's handedness: z turned around.
            var at = new Vector3(p.X, p.Y, -p.Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(at, box.Min, box.Max), at) < p.W * p.W) return true;
        }
        return false;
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

    /// <summary>The sky: a gradient from overhead down to the fog colour at the horizon; below it the fog colour the
    /// screen was cleared to. With the backdrop's shader it is drawn behind the world, only where nothing stands.</summary>
    private void DrawSky(Camera cam, SceneLighting l, int w, int h)
    {
        float pitch = MathF.Asin(Math.Clamp(cam.Transform.Forward.Y, -1f, 1f));
        float halfFov = cam.FieldOfView * Mathx.Deg2Rad * 0.5f;
        float horizon = h * 0.5f + h * 0.5f * MathF.Tan(pitch) / MathF.Tan(halfFov);
        int hy = (int)Math.Clamp(horizon, -h, 2 * h);
        if (hy <= 0) return;
        int top = hy - (int)(h * 0.9f);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        if (background != null)
        {
            RL.Raylib.BeginShaderMode(background.Shader);
            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.DisableDepthMask();
        }
        RL.Raylib.DrawRectangleGradientV(0, top, w, hy - top, ToRl(l.SkyTop), ToRl(l.FogColor));
        if (top > 0) RL.Raylib.DrawRectangle(0, 0, w, top, ToRl(l.SkyTop));
        RL.Rlgl.DrawRenderBatchActive();
        if (background != null)
        {
            RL.Raylib.EndShaderMode();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.DisableDepthTest();
        }
        RL.Rlgl.EnableColorBlend();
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

    /// <summary>Frees what the last scene was drawn with; ground that the next scene shares (the battlefield, from the
    /// menu into a mission) stays on the graphics card.</summary>
    private void ReleaseSceneData(Scene? next = null)
    {
        batcher.Release();
        var shared = new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (next != null)
            foreach (var c in next.OrderedComponents())
                if (c is MeshRenderer { Mesh: { Kind: MeshKind.Terrain, Terrain: { } field } }) shared.Add(field);
        foreach (var (field, drawer) in terrains.ToList())
        {
            if (shared.Contains(field)) continue;
            drawer.Release();
            terrains.Remove(field);
        }
        foreach (var m in meshes.Values) GpuMesh.Unload(m);
        meshes.Clear();
    }

    public void Dispose()
    {
        ReleaseSceneData();
        particles.Dispose();
        movers.Dispose();
        viewMovers.Dispose();
        litSun?.Unload();
        litPoints?.Unload();
        background?.Unload();
    }
}
