using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>
/// A plain stand-in for the shared battlefield while its content is being built: flat ground over the whole play
/// area at each start's height, and eight mission groups, each with a few more soldiers than its mission needs around
/// its start point (and the fuel drum in mission 1). It gives the mission flow a world to run in.
/// </summary>
public static class StandInBattlefield
{
    public sealed class Result
    {
        public required SceneObject?[] Groups { get; init; }
        public required string[] Instructions { get; init; }
        public required int[] Totals { get; init; }
        public required string[] Places { get; init; }
    }

    private static readonly string[] Places =
        ["Fuel depot", "Ridge road", "Village", "River crossing", "Forest camp", "West bunkers", "Watch towers", "Last stand"];

    public static Result Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = KitLayers.Terrain;
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(720f, 1f, 520f);
        box.Center = new Vector3(70f, -0.5f, 170f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new Vector3(720f, 0.2f, 520f));
        r.SharedMaterial = Palette.Olive;
        r.IsStatic = true;
        ground.Transform.Position = Vector3.Zero;

        var groups = new SceneObject?[8];
        var totals = new int[8];
        var instructions = new string[8];
        for (int m = 1; m <= 8; m++)
        {
            var start = Ridgeline.Game.Mission.LevelManager.Starts[m - 1].Position;
            var group = scene.CreateObject($"Mission{m}");
            int needed = Ridgeline.Game.Mission.LevelManager.KillsToClear[m - 1];
            int count = needed + 2;
            for (int i = 0; i < count; i++)
            {
                float a = i * MathF.Tau / count;
                var at = start + new Vector3(MathF.Sin(a) * 30f, 0f, 25f + MathF.Cos(a) * 12f);
                KitBuilder.CreateCharacter(scene, group, $"Soldier{i + 1}", at, 180f, new CharacterSpec());
            }
            if (m == 1) KitBuilder.CreateFuelDrum(scene, group, "Drum", start + new Vector3(6f, 0f, 14f));
            group.SetActive(false);
            groups[m - 1] = group;
            totals[m - 1] = count;
            instructions[m - 1] = m == 1
                ? $"Blow up the fuel drum by the depot and take down at least {needed} guards."
                : $"Clear the {Places[m - 1].ToLowerInvariant()}: take down at least {needed} soldiers.";
        }
        return new Result { Groups = groups, Instructions = instructions, Totals = totals, Places = Places };
    }
}
