using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// A look at the battlefield from a mission's start point, without soldiers or player: the shared world as the
/// player first sees it. The mission is chosen with the environment variable RIDGELINE_VIEW (1 to 8, default 1).
/// </summary>
public static class BattlefieldViewScene
{
    [SceneBuilder(103, "battlefield")]
    public static void Build(Scene scene)
    {
        var content = GameContent.Load(GameContent.DefaultDir);
        var world = BattlefieldBuilder.BuildWorld(scene, content);
        Light(scene);
        int mission = int.TryParse(Environment.GetEnvironmentVariable("RIDGELINE_VIEW"), out int v) && v is >= 1 and <= LevelManager.MissionCount ? v : 1;
        var start = world.Starts[mission - 1];
        var cam = scene.CreateObject("MainCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = start.Position + new Vector3(0, 1.7f, 0);
        cam.Transform.EulerAngles = new Vector3(4f, start.Heading, 0f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.Far = 420f;
    }

    /// <summary>The battlefield's daylight: a low afternoon sun and a hazy horizon.</summary>
    public static void Light(Scene scene)
    {
        var light = scene.Lighting;
        light.FogStart = 90f;
        light.FogEnd = 400f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 120f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.93f, 0.8f);
        sunLight.Intensity = 0.85f;
    }
}
