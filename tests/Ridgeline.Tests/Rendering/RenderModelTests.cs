/*
 * Checks the engine's view of what gets drawn: camera rays and culling, materials, mesh geometry,
 * ground, effects, icons and world bounds. Tests that need a scene get one from TestHost.Create,
 * step it with Frames or Seconds where time or start-up matters, and then read the results from
 * the scene or its components. The mesh and ground tests build their data directly and need no
 * host. Stock materials and unit meshes are reached through static members, so a test that managed
 * to alter one could affect the others. Comparisons of computed positions allow small tolerances
 * because the values are floats.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Rendering;
using Ridgeline.Tests.Engine;
using Xunit;

namespace Ridgeline.Tests.Rendering;

public class RenderModelTests
{
    /// <summary>
    /// The camera is turned and moved off the origin, so a mapping that ignored either its rotation
    /// or its position would fail here.
    /// </summary>
    [Fact]
    public void Camera_maps_viewport_points_into_the_left_handed_world()
    {
        Camera cam = null!;
        using var host = TestHost.Create(s =>
        {
            var o = s.CreateObject("Eye");
            o.Tag = "MainCamera";
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // looking along +x
            cam = o.AddComponent<Camera>();
        });
        // A frame has to run before the scene is asked for its main camera.
        host.Frames(1);
        Assert.Same(cam, host.Scene.MainCamera);
        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitX) < 1e-4f);
        // The right edge of the view lies to the camera's right: facing +x in this world, that is -z.
        var right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        // At z = 3 the camera's centre line keeps z constant, so a point on the right edge must
        // fall below z = 2. A mirrored, right-handed mapping would put it above 3 instead.
        Assert.True(right.Z < 3f - 1f);
        // The middle of the view at a distance lies straight ahead.
        Assert.True(Vector3.Distance(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10f)), cam.Transform.Position + Vector3.UnitX * 10f) < 1e-3f);
    }

    /// <summary>
    /// The two cameras that must be passed over are created first, so simply taking the first
    /// camera, or the first one marked main, gives the wrong name.
    /// </summary>
    [Fact]
    public void Main_camera_skips_disabled_and_untagged_cameras()
    {
        using var host = TestHost.Create(s =>
        {
            s.CreateObject("Plain").AddComponent<Camera>();
            var off = s.CreateObject("Off").AddComponent<Camera>();
            off.IsMain = true;
            off.Enabled = false;
            s.CreateObject("Main").AddComponent<Camera>().IsMain = true;
        });
        host.Frames(1);
        Assert.Equal("Main", host.Scene.MainCamera!.Object.Name);
    }

    /// <summary>
    /// Reading Material gives the renderer a copy of its own, and from then on SharedMaterial
    /// returns that same copy. Renderer b, whose Material is not read, keeps the shared one.
    /// </summary>
    [Fact]
    public void A_renderers_own_material_is_separate_from_the_shared_one()
    {
        using var host = TestHost.Create(s => { });
        var shared = new Material(Color.Gray, TextureKind.Tread);
        var a = host.Scene.CreateObject("A").AddComponent<MeshRenderer>();
        var b = host.Scene.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        a.Material.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        Assert.Equal(new Vector2(0.25f, 0), a.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        // Offsets are kept per texture name: shifting _MainTex leaves _BumpMap at zero.
        Assert.Equal(Vector2.Zero, a.Material.GetTextureOffset("_BumpMap"));
    }

    [Fact]
    public void A_stock_material_refuses_every_change_and_a_renderer_varies_its_own_copy()
    {
        using var host = TestHost.Create(s => { });
        var r = host.Scene.CreateObject("Crate").AddComponent<MeshRenderer>();
        r.SharedMaterial = Palette.Wood;
        // Colour and version are taken together, so a refused setter that still raised the version
        // would show up in the last assertion.
        var before = (Palette.Wood.Color, Palette.Wood.Version);
        var changes = new Action<Material>[]
        {
            m => m.Color = Color.White, m => m.TextureKind = TextureKind.None, m => m.Texture = new Texture(1, 1),
            m => m.TextureScale = Vector2.One * 2f, m => m.Unlit = true, m => m.MainTextureOffset = Vector2.One, m => m.Name = "mine",
        };
        // This must run before r.Material is read. Until then SharedMaterial is still
        // Palette.Wood; afterwards it would be the renderer's own copy, which accepts changes.
        foreach (var change in changes) Assert.Throws<InvalidOperationException>(() => change(r.SharedMaterial!));
        r.Material.Color = Color.White;
        Assert.False(r.Material.IsStock);
        Assert.Equal(Color.White, r.SharedMaterial!.Color);
        Assert.Equal(before, (Palette.Wood.Color, Palette.Wood.Version));
    }

    /// <summary>
    /// Each case checks three things on one primitive: the stored normals match the winding, the
    /// faces look away from the middle, and the bounds have the expected size.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Capsule)]
    [InlineData(MeshKind.Cone)]
    public void Primitive_faces_point_outward_and_fit_their_size(MeshKind kind)
    {
        var mesh = kind switch
        {
            MeshKind.Box => Mesh.UnitBox,
            MeshKind.Sphere => Mesh.UnitSphere,
            MeshKind.Cylinder => Mesh.UnitCylinder,
            MeshKind.Capsule => Mesh.UnitCapsule,
            _ => Mesh.UnitCone,
        };
        var g = mesh.Geometry;
        Assert.True(g.TriangleCount is > 4 and < 300, $"{kind}: {g.TriangleCount} triangles");
        // Vertices are read in threes, each run of three being one triangle, so i / 3 is the face
        // number used in the message.
        for (int i = 0; i < g.VertexCount; i += 3)
        {
            // The cross product of the edges from the first corner gives the normal that the
            // winding implies. Swapping two corners of a triangle flips it, and both checks below
            // would then fail.
            var n = Vector3.Normalize(Vector3.Cross(g.Positions[i + 1] - g.Positions[i], g.Positions[i + 2] - g.Positions[i]));
            var centre = (g.Positions[i] + g.Positions[i + 1] + g.Positions[i + 2]) / 3f;
            Assert.True(Vector3.Dot(n, g.Normals[i]) > 0.99f, $"{kind}: stored normal disagrees with winding");
            // Comparing with the triangle's centre works because these shapes are convex and
            // centred on the origin: an outward normal points the same way as the line from the
            // origin to the face.
            Assert.True(Vector3.Dot(n, centre) > 0f, $"{kind}: face {i / 3} points inward");
        }
        var size = mesh.Bounds.Size;
        // The range reaches down to 0.95 because a round shape built of flat faces can fall a
        // little short of its full width. The capsule is the exception in height, at about 2 units
        // where the others are 1.
        Assert.InRange(size.X, 0.95f, 1.01f);
        Assert.InRange(size.Y, kind == MeshKind.Capsule ? 1.95f : 0.95f, kind == MeshKind.Capsule ? 2.01f : 1.01f);
    }

    /// <summary>
    /// Three vertices allow indices 0 to 2, so 3 is out of range and the message must name it. Two
    /// indices are refused as well, since they make no whole triangle.
    /// </summary>
    [Fact]
    public void Custom_mesh_rejects_bad_indices_with_a_clear_message()
    {
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Mathx.Up };
        var e = Assert.Throws<ArgumentException>(() => Mesh.Custom("wedge", verts, new[] { 0, 1, 3 }));
        Assert.Contains("index 3", e.Message);
        Assert.Throws<ArgumentException>(() => Mesh.Custom("wedge", verts, new[] { 0, 1 }));
        Assert.Equal(1, Mesh.Custom("wedge", verts, new[] { 0, 1, 2 }).TriangleCount);
    }

    [Fact]
    public void The_drawn_ground_is_the_field_that_physics_and_navigation_use()
    {
        // A field with an origin of its own, its object placed elsewhere: every reader must count both alike.
        var origin = new Vector3(-6f, 1.5f, 4f);
        var field = Ridgeline.Engine.Physics.Heightfield.FromFunction(8, 8, 2f, (x, z) => MathF.Sin(x * 0.7f) * 3f + z * 0.5f, origin);
        var surface = new TerrainSurface(field);
        var offset = new Vector3(100f, -2f, 0f);
        var ground = new TerrainGround(field, offset);
        var g = surface.BuildPatch(0, 0, 8, 8, 1, 0f);
        for (int i = 0; i < g.VertexCount; i += 3)
        {
            // Comparing at the middle of each triangle tests the height between the grid points,
            // not just at them.
            var c = (g.Positions[i] + g.Positions[i + 1] + g.Positions[i + 2]) / 3f;
            Assert.True(MathF.Abs(field.SampleHeight(c.X, c.Z) - c.Y) < 1e-3f);
            // The patch and the field count from the field's origin, while the ground also adds
            // the object's offset. The offset is therefore added going in and expected again in
            // the height coming out.
            Assert.True(ground.Sample(c.X + offset.X, c.Z + offset.Z, out float walked, out _));
            Assert.True(MathF.Abs(walked - (c.Y + offset.Y)) < 1e-3f);
            Assert.True(g.Normals[i].Y > 0f);
        }
        Assert.Equal(new Vector3(origin.X, field.MinHeight, origin.Z), surface.Bounds.Min);
        // Eight cells of 2 units span 16. With origin and offset added, x starts at -6 + 100 = 94
        // and ends at 110, and z runs from 4 to 20. The next check samples at x = 93.9, just
        // outside, and must be refused.
        Assert.Equal((new Vector2(94f, 4f), new Vector2(110f, 20f)), ground.Bounds);
        Assert.False(ground.Sample(93.9f, 10f, out _, out _));
        // Grid coordinates below zero are clamped to the edge, so (-5, -5) reads the same height
        // as the corner (0, 0).
        Assert.Equal(surface.HeightAt(0, 0), surface.HeightAt(-5, -5));
        var coarse = surface.BuildPatch(0, 0, 8, 8, 4, 2f);
        Assert.True(coarse.TriangleCount < g.TriangleCount / 3);

        // Moving the field's origin moves the walkable space, so a baked copy of the old one no longer fits.
        ulong KeyOf(Vector3 o)
        {
            var geometry = new NavGeometry();
            geometry.AddGround(new TerrainGround(Ridgeline.Engine.Physics.Heightfield.FromFunction(8, 8, 2f, (x, z) => z * 0.5f, o), offset));
            return geometry.ComputeKey(new NavBakeSettings());
        }
        Assert.NotEqual(KeyOf(origin), KeyOf(origin + Vector3.UnitX));
    }

    /// <summary>
    /// The steps build on each other: effects must survive 60 frames at time scale 0, fade once
    /// time runs again, and then fill the pool for the allocation check.
    /// </summary>
    [Fact]
    public void Effects_age_in_game_time_and_the_pool_never_grows()
    {
        using var host = TestHost.Create(s => { });
        host.Frames(1);
        var fx = host.Scene.Effects;
        fx.Spawn(EffectKind.Explosion, new Vector3(0, 1, 0));
        fx.Tracer(Vector3.Zero, new Vector3(0, 0, 50));
        Assert.True(fx.ParticleCount > 10);
        Assert.Equal(1, fx.Tracers.Length);
        Assert.True(fx.Flashes.Length > 0);
        host.Clock.TimeScale = 0f;
        host.Frames(60);
        Assert.Equal(1, fx.Tracers.Length);
        host.Clock.TimeScale = 1f;
        host.Seconds(6f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(0, fx.Tracers.Length);
        Assert.Equal(0, fx.Flashes.Length);

        for (int i = 0; i < 500; i++) fx.Spawn(EffectKind.Explosion, Vector3.Zero);
        // Far more explosions are spawned than the pool can hold, and the count stops exactly at
        // the limit. The pool stays full for the loop below, so spawning is measured under that
        // load.
        Assert.Equal(Effects.MaxParticles, fx.ParticleCount);
        // The fewest bytes of three passes: the runtime may compile the path anew during one of them (more likely when
        // tests run side by side), but a pool that allocates does so in every pass.
        long fewest = long.MaxValue;
        for (int pass = 0; pass < 3 && fewest != 0; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) fx.Spawn(EffectKind.DustPuff, Vector3.One, Mathx.Up);
            // Advance is called directly instead of stepping the host, so that allocations
            // elsewhere in a frame are not charged to the effects.
            fx.Advance(0.016f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Two sides are checked: particles are present while the emitter plays, and after Playing is
    /// cleared the ones already born die out within two seconds with no new ones following.
    /// </summary>
    [Fact]
    public void Emitter_keeps_emitting_while_playing()
    {
        ParticleEmitter em = null!;
        using var host = TestHost.Create(s =>
        {
            em = s.CreateObject("Fire").AddComponent<ParticleEmitter>();
            em.Kind = EffectKind.Fire;
            em.Rate = 20f;
        });
        host.Seconds(0.5f);
        Assert.True(host.Scene.Effects.ParticleCount >= 5);
        em.Playing = false;
        host.Seconds(2f);
        Assert.Equal(0, host.Scene.Effects.ParticleCount);
    }

    [Fact]
    public void Icon_picture_shows_the_model_on_its_background()
    {
        using var host = TestHost.Create(s => { });
        var gun = Models.Gun(host.Scene, GunShape.Sniper);
        var icon = IconRenderer.Picture(gun, 96, 48);
        int filled = icon.Pixels.Count(p => p.A == 255);
        // The picture has 96 * 48 = 4608 pixels, so between 230 and 3456 of them must be fully
        // opaque. That rules out both an almost empty icon and one filled edge to edge.
        Assert.InRange(filled, 96 * 48 / 20, 96 * 48 * 3 / 4);
        Assert.Equal(0, icon[0, 0].A);
        Assert.NotNull(icon.Model);
        Assert.True(icon.Model!.Parts.Count >= 5);
    }

    /// <summary>
    /// A crate of size 2 placed at height 0 has its body centred at height 1. The bounds are read
    /// straight after the move with no frame between, so a value cached from the old position would
    /// fail.
    /// </summary>
    [Fact]
    public void World_bounds_follow_the_object()
    {
        using var host = TestHost.Create(s => { });
        var crate = Models.Crate(host.Scene, new Vector3(10, 0, 5), size: 2f);
        var body = crate.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.True(Vector3.Distance(body.WorldBounds.Center, new Vector3(10, 1, 5)) < 1e-4f);
        crate.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(body.WorldBounds.Center, new Vector3(0, 1, 0)) < 1e-4f);
    }
}

/// <summary>
/// Tests culling with a camera left at its default placement, which looks along +z, and a box
/// reaching one unit each way from the given centre. The cases cover behind, both sides, above,
/// below and far ahead; the one at z = 2000 lies on the view axis, so only its distance can cull
/// it.
/// </summary>
public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(100f, 0f, 10f, false)]
    [InlineData(-100f, 0f, 10f, false)]
    [InlineData(0f, 50f, 10f, false)]
    [InlineData(0f, -50f, 10f, false)]
    [InlineData(0f, 0f, 2000f, false)]
    [InlineData(12f, 0f, 20f, true)]
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool inside)
    {
        using var host = TestHost.Create(s => s.CreateObject("Cam").AddComponent<Camera>());
        host.Frames(1);
        var cam = host.Scene.FindComponent<Camera>()!;
        // GetFrustumPlanes writes into a buffer supplied by the caller, with room for the six
        // sides of the view.
        Span<System.Numerics.Plane> planes = stackalloc System.Numerics.Plane[6];
        cam.GetFrustumPlanes(planes, 500f);
        var box = new Bounds(new Vector3(x, y, z) - Vector3.One, new Vector3(x, y, z) + Vector3.One);
        Assert.Equal(inside, Camera.BoxInFrustum(planes, box));
    }
}
