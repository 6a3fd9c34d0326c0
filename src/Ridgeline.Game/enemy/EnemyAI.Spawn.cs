using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Game.Enemy;

/// <summary>Activation of the behaviour routines, and footsteps.</summary>
public sealed partial class EnemyAI
{
    /// <summary>Logged when a soldier is activated away from walkable ground; it then stays inactive.</summary>
    public const string OffNavMeshLine = "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    /// <summary>A hunter sees this far and chases at any distance.</summary>
    public const float HuntRange = 2048f;

    /// <summary>Faction given to a hunter: hostile to the player.</summary>
    public const int HostileFaction = 2;

    /// <summary>Set once <see cref="SpawnNPC"/> has started the behaviour; only then is he given targets.</summary>
    private bool activated;

    /// <summary>Activates the soldier: footsteps, then hunting, patrolling or standing watch. A soldier off walkable
    /// ground logs <see cref="OffNavMeshLine"/> and stays as it is.</summary>
    public void SpawnNPC()
    {
        if (!agent.IsOnNavMesh)
        {
            Log.Write(OffNavMeshLine);
            return;
        }
        spawnTime = Now;
        activated = true;
        StartRoutine(PlayFootSteps());

        if (huntPlayer)
        {
            var cameraControl = Scene.MainCamera?.GetComponent<CameraControl>();
            playerObj = cameraControl?.PlayerObject;
            playerTransform = playerObj?.Transform;
            ArsenalComponent = cameraControl?.WeaponObject?.GetComponentInChildren<WeaponSet>();
            PlayerWalker = playerObj?.GetComponent<PlayerWalker>();
            factionNum = HostileFaction;
            target = playerTransform;
            targetEyeHeight = BodyPointHeight;
            if (target != null) lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            attackRange = HuntRange;
            StartAttack();
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(playerTransform.Position);
            return;
        }

        var waypoints = waypointGroup?.Waypoints;
        int first = firstWaypoint - 1;
        // A first waypoint outside the group is refused when the mission content loads, so the index is in range here.
        if (!standWatch && waypoints != null && first >= 0 && first < waypoints.Count && waypoints[first] is Transform start)
        {
            curWayPoint = start;
            speedAmt = runSpeed;
            startPosition = start.Position;
            TravelToPoint(start.Position);
            StartPatrol();
            return;
        }

        TravelToPoint(startPosition);
        StartWatch();
    }

    /// <summary>Plays a footstep every <see cref="stepInterval"/> seconds while the soldier walks or runs; polls every
    /// frame while it stands.</summary>
    public IEnumerator<Wait> PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.Volume = footStepVol;
                footstepsFx.PlayOneShot(footSteps[Host.Random.Range(0, footSteps.Length)]);
            }
            yield return Wait.Seconds(stepInterval);
        }
    }

    /// <summary>The player's references, found through the main camera's camera control, for a soldier whose content
    /// did not give them (every soldier of a mission is set up before the player is placed).</summary>
    public void FindPlayer()
    {
        var cameraControl = Scene.MainCamera?.GetComponent<CameraControl>();
        if (cameraControl == null) return;
        playerObj ??= cameraControl.PlayerObject;
        playerTransform ??= playerObj?.Transform;
        PlayerWalker ??= playerObj?.GetComponent<PlayerWalker>();
        ArsenalComponent ??= cameraControl.WeaponObject?.GetComponentInChildren<WeaponSet>();
    }
}
