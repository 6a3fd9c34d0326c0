using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Rendering;

/// <summary>The cameras, lights, renderers and canvases the window reads every frame are kept as the scene changes,
/// so a frame finds them without walking the whole scene.</summary>
public sealed class KeptKindsTests
{
    [Fact]
    public void The_kept_kinds_follow_the_scene_as_objects_come_go_and_move()
    {
        Camera first = null!;
        SceneObject props = null!;
        using var host = TestHost.Create(scene =>
        {
            var cam = scene.CreateObject("MainCamera");
            cam.Tag = Camera.MainCameraTag;
            first = cam.AddComponent<Camera>();
            scene.CreateObject("Sun").AddComponent<Light>();
            props = scene.CreateObject("Props");
            for (int i = 0; i < 3; i++) scene.CreateObject("Crate " + i, props).AddComponent<MeshRenderer>();
            scene.CreateObject("Hud").AddComponent<Canvas>();
            for (int i = 0; i < 200; i++) scene.CreateObject("Filler " + i);
        });
        host.Frames(1);
        var scene = host.Scene;
        Assert.Same(first, scene.MainCamera);
        Assert.Single(scene.Lights);
        Assert.Equal(3, scene.MeshRenderers.Count);
        Assert.Single(scene.Canvases);

        // Steady frames that read them all make no pass over the scene.
        long passes = scene.WholeScenePasses;
        for (int i = 0; i < 5; i++)
        {
            Assert.Same(first, scene.MainCamera);
            Assert.Equal(3, scene.MeshRenderers.Count);
            host.Frames(1);
        }
        Assert.Equal(passes, scene.WholeScenePasses);

        // A deeper main camera takes over, a switched-off one does not, and when it goes the first is back.
        var second = scene.CreateObject("Cutscene camera");
        var cutscene = second.AddComponent<Camera>();
        cutscene.IsMain = true;
        cutscene.Depth = 5;
        Assert.Same(cutscene, scene.MainCamera);
        cutscene.Enabled = false;
        Assert.Same(first, scene.MainCamera);
        cutscene.Enabled = true;
        scene.DestroyNow(second);
        Assert.Same(first, scene.MainCamera);

        // Renderers go with their objects, keep scene order when moved, and new ones join.
        var crates = props.Children;
        scene.DestroyNow(crates[0]);
        Assert.Equal(2, scene.MeshRenderers.Count);
        var moved = crates[0];
        moved.SetParent(null);
        Assert.Same(moved.GetComponent<MeshRenderer>(), scene.MeshRenderers[^1]);
        scene.CreateObject("Lamp", props).AddComponent<MeshRenderer>();
        Assert.Equal(3, scene.MeshRenderers.Count);
        Assert.Same(moved.GetComponent<MeshRenderer>(), scene.MeshRenderers[^1]);
    }
}
