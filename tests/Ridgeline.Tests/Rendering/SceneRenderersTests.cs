using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Tests.Engine;
using Xunit;

namespace Ridgeline.Tests.Rendering;

/// <summary>The renderer lists a scene keeps as it changes, so a frame never walks every renderer.</summary>
public class SceneRenderersTests
{
    [Fact]
    public void Static_renderers_report_their_changes_once_and_moving_ones_are_listed_while_live()
    {
        using var host = TestHost.Create(s =>
        {
            Models.Crate(s, new Vector3(0, 0, 0)).Name = "Prop";
            Models.Crate(s, new Vector3(5, 0, 0), isStatic: false).Name = "Loose";
        });
        host.Frames(1);
        var scene = host.Scene;
        var changed = new List<MeshRenderer>();
        scene.TakeChangedStatics(changed);
        changed.Clear();
        var prop = scene.Find("Prop")!;
        var loose = scene.Find("Loose")!;
        int version = scene.StaticRenderersVersion;
        Assert.Equal(2, scene.StaticRenderers.Count);
        Assert.Equal(2, scene.LiveMovingRenderers.Count);

        // Moving a prop twice reports each of its renderers once;
        // a moving renderer reports nothing.
        prop.Transform.Position += Vector3.UnitX;
        prop.Transform.Position += Vector3.UnitX;
        loose.Transform.Position += Vector3.UnitX;
        scene.TakeChangedStatics(changed);
        Assert.Equal(2, changed.Count);
        changed.Clear();
        prop.GetComponentInChildren<MeshRenderer>()!.Visible = false;
        scene.TakeChangedStatics(changed);
        Assert.Single(changed);
        changed.Clear();
        scene.TakeChangedStatics(changed);
        Assert.Empty(changed);
        Assert.Equal(version, scene.StaticRenderersVersion);

        // Hiding the loose crate takes its renderers off the live list; showing it puts them back in their order.
        var parts = scene.LiveMovingRenderers.ToList();
        loose.SetActive(false);
        Assert.Empty(scene.LiveMovingRenderers);
        loose.SetActive(true);
        Assert.Equal(parts, scene.LiveMovingRenderers);

        // A renderer made moving leaves the static list (a new version) and joins the live one.
        prop.GetComponentInChildren<MeshRenderer>()!.IsStatic = false;
        Assert.NotEqual(version, scene.StaticRenderersVersion);
        Assert.Single(scene.StaticRenderers);
        Assert.Equal(3, scene.LiveMovingRenderers.Count);

        prop.Destroy();
        host.Frames(1);
        Assert.Empty(scene.StaticRenderers);
        Assert.Equal(2, scene.LiveMovingRenderers.Count);
    }
}
