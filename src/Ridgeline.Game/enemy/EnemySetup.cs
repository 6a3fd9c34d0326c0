using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content;
using Ridgeline.Game.Scenes;
using Ridgeline.Kit;

namespace Ridgeline.Game.Enemy;

/// <summary>Gives a built soldier his brain, set up from his content: behaviour settings, his own colliders, voice,
/// footsteps, attack component, patrol route, pose and activation.</summary>
public static class EnemySetup
{
    /// <summary>The time a soldier was last attacked when he never was: far enough back that the six seconds of
    /// alertness after an attack are long over from the first frame.</summary>
    public const float NeverAttacked = -1000f;

    /// <summary>How far a soldier's footsteps carry, metres.</summary>
    public const float FootstepReach = 30f;

    /// <summary>Called by the battlefield builder for every soldier, once the navigation is baked (his group is
    /// inactive then; he is activated when it starts).</summary>
    public static void Attach(SceneObject soldier, SoldierData data, Battlefield battlefield)
    {
        var group = GroupOf(soldier, battlefield);
        WaypointGroup? waypoints = null;
        if (data.waypointGroup != null) group?.Waypoints.TryGetValue(data.waypointGroup, out waypoints);
        int index = group?.Soldiers.FindIndex(s => ReferenceEquals(s.Object, soldier)) ?? 0;
        Attach(soldier, data, battlefield.Registry, waypoints, Math.Max(index, 0), battlefield.GroundHeight);
    }

    /// <summary>Gives a soldier built by the kit his brain, sound sources, pose and activation: <paramref name="index"/>
    /// is his place in his group (it spreads the group's activations), <paramref name="groundHeight"/> places the
    /// ground spots of his route.</summary>
    public static EnemyAI Attach(SceneObject soldier, SoldierData data, NpcRegistry registry, WaypointGroup? waypoints, int index, Func<float, float, float> groundHeight)
    {
        var ai = soldier.AddComponent<EnemyAI>();
        ai.myTransform = soldier.Transform;
        ai.NPCMgrObj = registry.Object;
        ai.AttackerComponent = soldier.GetComponent<NpcAttack>();
        ai.vocalFx = soldier.GetComponent<AudioSource>();
        var colliders = new List<Collider>();
        soldier.GetComponentsInChildren(colliders, includeInactive: true);
        ai.colliders = colliders.ToArray();
        ai.attackedTime = NeverAttacked;
        Configure(ai, data);
        ai.waypointGroup = waypoints;
        ai.points = Route(soldier, data, groundHeight);

        // Each soldier has his own footstep source at his feet, so his steps are heard where he walks.
        var feet = soldier.Scene.CreateObject("Footsteps", soldier);
        var steps = feet.AddComponent<AudioSource>();
        steps.SpatialBlend = 1f;
        steps.MaxDistance = FootstepReach;
        ai.footstepsFx = steps;
        ai.footSteps = Clips(i => SoundBank.Footstep(Surface.Dirt, i), SoundBank.FootstepVariants);
        ai.alertSnds = Clips(SoundBank.Alert, SoundBank.BarkVariants);
        ai.tauntSnds = Clips(SoundBank.Taunt, SoundBank.BarkVariants);

        soldier.AddComponent<SoldierPose>();
        soldier.AddComponent<EnemyActivation>().Delay = EnemyActivation.StaggerFor(index);
        return ai;
    }

    /// <summary>Copies the behaviour settings of the content onto the brain.</summary>
    public static void Configure(EnemyAI ai, SoldierData data)
    {
        ai.listenRange = data.listenRange;
        ai.runSpeed = data.runSpeed;
        ai.walkSpeed = data.walkSpeed;
        ai.walkStepTime = data.walkStepTime;
        ai.runStepTime = data.runStepTime;
        ai.shootRange = data.shootRange;
        ai.attackRange = data.attackRange;
        ai.huntPlayer = data.huntPlayer;
        ai.standWatch = data.standWatch;
        ai.followPlayer = data.followPlayer;
        ai.orderedMove = data.orderedMove;
        ai.patrolOnce = data.patrolOnce;
        ai.walkOnPatrol = data.walkOnPatrol;
        ai.firstWaypoint = data.firstWaypoint;
        ai.pickNextDestDist = data.pickNextDestDist;
        ai.eyeHeight = data.eyeHeight;
        ai.shotDuration = data.shotDuration;
        ai.delayShootTime = data.delayShootTime;
        ai.tauntDelay = data.tauntDelay;
        ai.tauntChance = data.tauntChance;
        ai.alertVol = data.alertVol;
        ai.footStepVol = data.footStepVol;
        ai.factionNum = data.factionNum;
        ai.cancelAttackTaunt = data.cancelAttackTaunt;
        ai.spawned = data.spawned;
        ai.searchMask = data.SearchMaskBits;
    }

    private static MissionGroup? GroupOf(SceneObject soldier, Battlefield battlefield)
    {
        foreach (var g in battlefield.Groups)
            if (ReferenceEquals(soldier.Parent, g.Object)) return g;
        return null;
    }

    /// <summary>The soldier's own route points, as marker objects beside him in his group; none for almost everyone,
    /// so active soldiers leave the navigation agent to their behaviour.</summary>
    private static Transform[] Route(SceneObject soldier, SoldierData data, Func<float, float, float> groundHeight)
    {
        if (data.points.Count == 0) return Array.Empty<Transform>();
        var route = soldier.Scene.CreateObject(soldier.Name + " route", soldier.Parent);
        var points = new Transform[data.points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var spot = data.points[i];
            var p = soldier.Scene.CreateObject("Point " + i, route);
            p.Transform.Position = spot.At(groundHeight(spot.X, spot.Z));
            points[i] = p.Transform;
        }
        return points;
    }

    private static AudioClip[] Clips(Func<int, AudioClip> clip, int count)
    {
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++) clips[i] = clip(i);
        return clips;
    }
}
