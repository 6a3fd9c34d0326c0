using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Checks;

/// <summary>The generated battlefield with walkable space baked (or loaded from the data folder's cache) and one
/// soldier-sized agent near the south-west corner. Scripts send it to the far corner and watch it arrive.</summary>
public static class NavCheckScene
{
    public const int Index = 101;

    [SceneBuilder(Index, "nav-check")]
    public static void Build(Scene scene)
    {
        TestWorlds.Battlefield(scene, 7);
        var dataDir = scene.Host.Options.DataDir;
        scene.Navigation.LoadOrBake(dataDir == null ? null : Path.Combine(dataDir, "cache"));
        var agent = scene.CreateObject("Agent");
        agent.Transform.Position = NavCheckProbe.Near(scene.Navigation, new Vector3(30f, 0f, 30f));
        var nav = agent.AddComponent<NavAgent>();
        nav.Speed = 6f;
        agent.AddComponent<NavCheckProbe>();
    }
}

/// <summary>Sends the agent to the reachable point nearest the far corner of the map and reports how far off it is.</summary>
public sealed class NavCheckProbe : Component
{
    public static NavCheckProbe? instance;

    /// <summary>Where <see cref="SendFar"/> sent the agent.</summary>
    public Vector3 goal;

    /// <summary>Metres over the ground plan from the agent to <see cref="goal"/>.</summary>
    public float DistanceToGoal => Flat(Transform.Position, goal);

    /// <summary>Metres from the agent's start to <see cref="goal"/>, straight.</summary>
    public float GoalRange;

    protected override void WhenCreated() => instance = this;

    public void SendFar()
    {
        var mesh = Scene.Navigation;
        var path = new NavPath();
        var from = Transform.Position;
        // The far corner may stand in a block or on a steep slope: a path there ends at the nearest reachable point.
        mesh.FindPath(from, new Vector3(670f, 0f, 430f), path);
        goal = path.End;
        GoalRange = Flat(from, goal);
        Object.GetComponent<NavAgent>()!.SetDestination(goal);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Open ground near a point, searching outward.</summary>
    internal static Vector3 Near(NavMesh mesh, Vector3 point)
    {
        for (float reach = 1f; reach < 64f; reach *= 2f)
        {
            point.Y = mesh.GroundHeight(point.X, point.Z);
            if (mesh.SamplePosition(point, reach, out var onMesh)) return onMesh;
        }
        return point;
    }
}
