using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Scenes;
using Ridgeline.Kit;

namespace Ridgeline.Game.Cutscenes;

/// <summary>
/// The battlefield as the cutscenes film it in the menu scene: the shared world (terrain, river, bridges, props,
/// trees) and, per mission, a group "Level1" … "Level8" with its props, its fuel drum and its soldiers standing on
/// their posts (figures only: nobody fights in a cutscene). The groups stay hidden until a cutscene shows one.
/// </summary>
public static class CutsceneStage
{
    /// <summary>The commando's mountain camouflage, apart from the enemy's uniforms.</summary>
    public const string CommandoUniform = "#3f4a52";

    /// <summary>Builds the stage into the scene and returns the ground height at a world point.</summary>
    public static Func<float, float, float> Build(Scene scene, GameContent content)
    {
        var world = BattlefieldBuilder.BuildWorld(scene, content);
        foreach (var m in content.Missions) BuildGroup(scene, m, world.Ground);
        // The commando himself, on mission 1's start, rifle in hand and facing the fuel depot.
        var start = world.Starts[0];
        var cloth = new Material(Color.FromHex(CommandoUniform), TextureKind.Camo, "uniform");
        var commando = Models.Soldier(scene, start.Position, start.Heading, cloth);
        commando.Name = "Commando";
        Models.Gun(scene, GunShape.Sniper, Vector3.Zero, commando.Find("Hand") ?? commando);
        commando.SetActive(false);
        return world.Ground;
    }

    private static void BuildGroup(Scene scene, MissionData m, Func<float, float, float> ground)
    {
        var group = scene.CreateObject($"Level{m.Number}");
        Vector3 At(Spot s) => s.At(ground(s.X, s.Z));
        foreach (var p in m.Props) PropBuilder.Build(scene, group, p, ground(p.At.X, p.At.Z));
        foreach (var p in m.Markers) PropBuilder.Build(scene, group, p, ground(p.At.X, p.At.Z), isStatic: false);
        if (m.Drum is { } drum) KitBuilder.CreateFuelDrum(scene, group, "FuelDrum", At(drum));
        foreach (var s in m.Soldiers)
        {
            var cloth = new Material(Color.FromHex(s.Character.Uniform), TextureKind.Camo, "uniform");
            var figure = Models.Soldier(scene, At(s.At), s.Heading, cloth, group);
            figure.Name = s.Name;
            var hand = figure.Find("Hand") ?? figure;
            Models.Gun(scene, GunShape.Rifle, Vector3.Zero, hand);
        }
        group.SetActive(false);
    }
}
