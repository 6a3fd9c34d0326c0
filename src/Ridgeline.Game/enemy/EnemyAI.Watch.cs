using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Enemy;

/// <summary>Standing watch at a post (or beside the player a soldier follows) and patrolling back and forth along a
/// waypoint group, with a look-out every cycle that hands over to the attack when the soldier sees or hears.</summary>
public sealed partial class EnemyAI
{
    /// <summary>Time between two look-outs of a watch, a patrol or an attack.</summary>
    public const float CycleTime = 0.3f;

    /// <summary>A soldier attacked in the last 6 s looks and chases this many times farther.</summary>
    public const float AttackedRangeFactor = 6f;

    /// <summary>A following soldier walks again only this long after it last had to run.</summary>
    public const float FollowRunHold = 2f;

    /// <summary>Look-out steps 1 to 3; true when the soldier should attack (step 4).</summary>
    private bool LookOut()
    {
        float now = Now;
        attackRangeAmt = now < attackedTime + AttackedMemory ? attackRange * AttackedRangeFactor : attackRange;
        var body = PlayerWalker?.Body;
        if (playerObj != null && playerObj.ActiveInHierarchy && !collisionState && body != null)
        {
            var physics = Scene.Physics;
            for (int i = 0; i < colliders.Length; i++)
                if (colliders[i] != null) physics.IgnoreCollision(colliders[i], body);
            collisionState = true;
        }
        CanSeeTarget();
        return (target != null && targetVisible) || heardPlayer;
    }

    /// <summary>Keeps the soldier at its watch post, or beside the player it follows, looking out every cycle. Each
    /// pass of the outer loop is one watch.</summary>
    public IEnumerator<Wait> StandWatch()
    {
        while (true)
        {
            while (true)
            {
                if (huntPlayer)
                {
                    SpawnNPC();
                    break;
                }
                if (LookOut()) yield return Wait.For(StartAttack());
                if (attackTime < Now) WatchMove();
                yield return Wait.Seconds(CycleTime);
            }
            yield return Wait.NextStart;
        }
    }

    /// <summary>The stand-watch movement step: back to the post, after the followed player, or stand.</summary>
    private void WatchMove()
    {
        if ((!followPlayer || orderedMove) && Distance(myTransform.Position, startPosition) > pickNextDestDist)
        {
            speedAmt = orderedMove ? runSpeed : walkSpeed;
            TravelToPoint(startPosition);
        }
        else if (followPlayer && !orderedMove && PlayerFarther(pickNextDestDist)) FollowPlayer();
        else StandStill();
    }

    private bool PlayerFarther(float distance) =>
        playerTransform != null && Distance(myTransform.Position, playerTransform.Position) > distance;

    /// <summary>Runs after the player when he is far, walks when he has been near for a while, else keeps the pace.</summary>
    private void FollowPlayer()
    {
        float now = Now;
        if (PlayerFarther(2f * pickNextDestDist))
        {
            speedAmt = runSpeed;
            lastRunTime = now;
        }
        else if (now > lastRunTime + FollowRunHold) speedAmt = walkSpeed;
        TravelToPoint(playerTransform!.Position);
    }

    private void StandStill()
    {
        speedAmt = 0f;
        agent.Stop();
        SetSpeed(0f);
        if (attackFinished && attackTime < Now) anim.SetBool("Idle", true);
        anim.SetBool("Walk", false);
        anim.SetBool("Run", false);
    }

    /// <summary>Walks the waypoint group back and forth (or once), looking out every cycle; hands over to a watch when
    /// the group is missing, a one-point group or a once-only patrol is done, or an ordered move reached the post.
    /// Each pass of the outer loop is one patrol.</summary>
    public IEnumerator<Wait> Patrol()
    {
        while (true)
        {
            while (true)
            {
                if (huntPlayer)
                {
                    SpawnNPC();
                    break;
                }
                var group = waypointGroup;
                if (curWayPoint == null || group == null)
                {
                    StartWatch();
                    break;
                }

                var waypoint = curWayPoint.Position;
                float distance = Distance(myTransform.Position, waypoint);
                int index = group.IndexOf(curWayPoint);
                int count = group.Waypoints.Count;

                if (patrolOnce && index == count - 1)
                {
                    if (distance < pickNextDestDist)
                    {
                        WatchAt(waypoint);
                        break;
                    }
                }
                else if (distance < pickNextDestDist)
                {
                    if (count == 1)
                    {
                        WatchAt(waypoint);
                        break;
                    }
                    curWayPoint = PickNextWaypoint(curWayPoint, index);
                    if (spawned && Distance(myTransform.Position, waypoint) < pickNextDestDist) walkOnPatrol = true;
                }

                if (LookOut()) yield return Wait.For(StartAttack());
                else if (attackTime < Now && PatrolMove(waypoint))
                {
                    StartWatch();
                    break;
                }
                yield return Wait.Seconds(CycleTime);
            }
            yield return Wait.NextStart;
        }
    }

    private void WatchAt(Vector3 post)
    {
        speedAmt = 0f;
        startPosition = post;
        StartWatch();
    }

    /// <summary>The patrol's movement step; true when an ordered move has reached the post and the patrol hands over
    /// to a watch.</summary>
    private bool PatrolMove(Vector3 waypoint)
    {
        if (orderedMove && !followPlayer)
        {
            if (Distance(myTransform.Position, startPosition) > pickNextDestDist)
            {
                speedAmt = runSpeed;
                TravelToPoint(startPosition);
                return false;
            }
            StandStill();
            return true;
        }
        if (followPlayer && !orderedMove)
        {
            if (PlayerFarther(pickNextDestDist)) FollowPlayer();
            else StandStill();
            return false;
        }
        speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
        TravelToPoint(waypoint);
        return false;
    }

    /// <summary>The waypoint after number <paramref name="n"/>, walking the list back and forth so that each end is
    /// visited once per pass. <paramref name="currentWaypoint"/> is not used.</summary>
    public Transform? PickNextWaypoint(Transform? currentWaypoint, int n)
    {
        var list = waypointGroup!.Waypoints;
        if (countBackwards)
        {
            if (n != 0) return list[n - 1];
            countBackwards = false;
            return list[1];
        }
        if (n < list.Count - 1) return list[n + 1];
        countBackwards = true;
        return list[n - 1];
    }
}
