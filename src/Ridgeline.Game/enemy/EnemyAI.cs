using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Kit;

namespace Ridgeline.Game.Enemy;

/// <summary>
/// The brain of one enemy soldier. Two layers run side by side: a per-frame route walker over <see cref="points"/>
/// (always on), and the behaviour routines that <see cref="SpawnNPC"/> starts: stand watch or patrol, sight and
/// hearing, attack, shooting through the soldier's kit attack component, turning, footsteps. Health, damage and
/// death belong to the kit's damage component on the same soldier; this component holds none of them.
/// Fields keep the names the mission content uses for a soldier's settings.
/// </summary>
public sealed partial class EnemyAI : Component, INpcBrain
{
    /// <summary>Within this distance of its destination, with no path pending, the route walker takes the next point.</summary>
    public const float RouteArriveDistance = 0.5f;

    /// <summary>The soldier's animator, taken from its own object at start-up.</summary>
    public Animator anim = null!;

    /// <summary>Route of the per-frame walker, visited in order and cyclically. Active soldiers have none unless
    /// their content gives them one, so the walker and the behaviour routines never fight over the agent.</summary>
    public Transform[] points = Array.Empty<Transform>();

    /// <summary>Index in <see cref="points"/> of the next route point.</summary>
    public int destPoint;

    /// <summary>The soldier's navigation agent, taken from its own object at start-up.</summary>
    public NavAgent agent = null!;

    public SceneObject? playerObj;
    public Transform? playerTransform;

    /// <summary>The object that carries the kit's NPC registry.</summary>
    public SceneObject? NPCMgrObj;

    /// <summary>The point the soldier turns and aims toward.</summary>
    public Vector3 lastVisibleTargetPosition;

    /// <summary>Another soldier whose transform is the current target (soldier against soldier); only ever cleared here.</summary>
    public EnemyAI? TargetAIComponent;

    /// <summary>The soldier's own kit attack component; a shot invokes its fire operation.</summary>
    public NpcAttack? AttackerComponent;

    /// <summary>The soldier's own colliders; made to ignore the player's body capsule once.</summary>
    public Collider[] colliders = Array.Empty<Collider>();

    public bool collisionState;

    /// <summary>The player's movement controller (body capsule, lean point and collider, lean amount, sprint, drop time).</summary>
    public PlayerWalker? PlayerWalker;

    public float listenRange = 30f;

    /// <summary>The soldier has heard the player's gunfire and is alerted.</summary>
    public bool heardPlayer;

    /// <summary>While true the route walker does nothing.</summary>
    public bool isshooting;

    /// <summary>Runs to its patrol waypoint and walks from the moment it gets there.</summary>
    public bool spawned;

    /// <summary>Request to stop a turn in progress; the turn clears it whenever a turn ends.</summary>
    public bool cancelRotate;

    /// <summary>Time the soldier was last attacked.</summary>
    public float attackedTime;

    /// <summary>Current detection and chase range, recomputed every watch or patrol cycle from <see cref="attackRange"/>.</summary>
    public float attackRangeAmt = 30f;

    /// <summary>Current target: the player's transform, the lean point, or another soldier's transform.</summary>
    public Transform? target;

    public bool targetVisible;
    public bool orderedMove;

    /// <summary>Requested travel speed; <see cref="TravelToPoint"/> applies it.</summary>
    public float speedAmt = 1f;

    public float lastRunTime;
    public float targetDistance;
    public bool sightBlocked;

    /// <summary>Hits of the last sight query (the first <see cref="hitCount"/> entries); the buffer is the soldier's own,
    /// so looking out allocates nothing.</summary>
    public RayHit[] hits = new RayHit[SightHitCapacity];

    public int hitCount;

    /// <summary>Layers the sight query considers.</summary>
    public int searchMask;

    /// <summary>The player has attacked this soldier; makes a friendly soldier hostile.</summary>
    public bool playerAttacked;

    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkStepTime = 1f;
    public Vector3 targetPos;

    /// <summary>The kit's NPC registry found on <see cref="NPCMgrObj"/> at start-up.</summary>
    public NpcRegistry? RosterComponent;

    /// <summary>Until this time the soldier keeps searching for a target it does not see.</summary>
    public float timeout;

    /// <summary>The player's weapon set.</summary>
    public WeaponSet? ArsenalComponent;

    /// <summary>The player's current weapon, refreshed by the hearing test.</summary>
    public Weapon? CurrentGunComponent;

    public float runStepTime = 1f;

    /// <summary>Current footstep interval; −1 while the soldier stands.</summary>
    public float stepInterval;

    /// <summary>The soldier's own root transform; every position and direction of the soldier is taken from it.</summary>
    public Transform myTransform = null!;

    /// <summary>Stop the voice when a shot is fired.</summary>
    public bool cancelAttackTaunt;

    public float lastTauntTime;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float alertVol = 0.7f;

    /// <summary>The alert of the current engagement has been played.</summary>
    public bool alertTaunt;

    public AudioClip[] alertSnds = Array.Empty<AudioClip>();
    public AudioClip[] tauntSnds = Array.Empty<AudioClip>();

    /// <summary>Voice source for alert and taunt barks, on the soldier.</summary>
    public AudioSource? vocalFx;

    /// <summary>Footstep source; never assigned here: the soldier's setup gives each soldier its own, at its feet.</summary>
    public AudioSource? footstepsFx;

    public AudioClip[] footSteps = Array.Empty<AudioClip>();
    public float footStepVol = 0.5f;

    /// <summary>1 = friendly to the player unless <see cref="playerAttacked"/>; any other value is hostile.</summary>
    public int factionNum = 1;

    /// <summary>Ordered waypoints walked back and forth by the patrol.</summary>
    public WaypointGroup? waypointGroup;

    /// <summary>Walk (true) or run (false) between waypoints.</summary>
    public bool walkOnPatrol = true;

    /// <summary>The waypoint the patrol is heading for.</summary>
    public Transform? curWayPoint;

    /// <summary>Walk the waypoints once, then stand watch at the last.</summary>
    public bool patrolOnce;

    /// <summary>One-based number of the waypoint taken first.</summary>
    public int firstWaypoint = 1;

    /// <summary>Within this distance the soldier stops to shoot.</summary>
    public float shootRange = 15f;

    /// <summary>Base detection and chase range.</summary>
    public float attackRange = 30f;

    /// <summary>Hunt the player across the map without detecting him first.</summary>
    public bool huntPlayer;

    public bool standWatch;
    public bool followPlayer;

    /// <summary>The patrol is walking its waypoints backwards.</summary>
    public bool countBackwards;

    /// <summary>Arrival distance for waypoints, the watch post and following.</summary>
    public float pickNextDestDist = 2.5f;

    /// <summary>Height of the eye point above the soldier's position.</summary>
    public float eyeHeight = 0.4f;

    /// <summary>Base pause between shots.</summary>
    public float shotDuration;

    /// <summary>The watch post.</summary>
    public Vector3 startPosition;

    /// <summary>Time of activation; the soldier neither sees nor hears for a second after it.</summary>
    public float spawnTime;

    /// <summary>The soldier counts as busy attacking until this time; every shot sets it 2 s ahead.</summary>
    public float attackTime = -16f;

    /// <summary>False while a shot sequence runs.</summary>
    public bool attackFinished = true;

    /// <summary>True while a turn is turning the soldier.</summary>
    public bool turning;

    /// <summary>Largest horizontal angle, in degrees, between the soldier's facing and the target at which it shoots.</summary>
    public const float shootAngle = 3f;

    /// <summary>Delay before a shot, to raise the weapon.</summary>
    public float delayShootTime = 0.35f;

    /// <summary>Unit direction from the eye point to the target point.</summary>
    public Vector3 targetDirection;

    /// <summary>Height above the target's position at which the target point lies.</summary>
    public float targetEyeHeight;

    /// <summary>The current target is the lean point.</summary>
    public bool pursueTarget;

    /// <summary>Room for the hits of one sight query; a query with more keeps the nearest ones the physics returns.</summary>
    public const int SightHitCapacity = 32;

    private float Now => Clock.Time;

    /// <summary>Start-up: takes the agent and animator, lets the agent run at full speed to its destination,
    /// registers the soldier with the kit's NPC registry and makes his routines ready. No routine starts here.</summary>
    protected override void WhenStarted()
    {
        myTransform ??= Transform;
        startPosition = myTransform.Position;
        agent = GetComponent<NavAgent>()!;
        anim = GetComponent<Animator>()!;
        agent.AutoBraking = false;
        RosterComponent = NPCMgrObj?.GetComponent<NpcRegistry>();
        var npc = myTransform.Object.GetComponent<Npc>();
        if (npc != null) npc.Brain = this;
        if (RosterComponent != null && npc != null)
        {
            RosterComponent.Npcs.Add(npc);
            // The registry he is listed in is the one he leaves when he dies, without a search of the scene.
            npc.Registry ??= RosterComponent;
        }
        KeepRoutines();
    }

    /// <summary>The route walker.</summary>
    protected override void EveryFrame()
    {
        if (isshooting) return;
        anim.SetBool("walk", true);
        if (!agent.PathPending && agent.RemainingDistance < RouteArriveDistance) GotoNextPoint();
    }

    /// <summary>Sends the agent to the next route point, cyclically.</summary>
    public void GotoNextPoint()
    {
        if (points.Length == 0) return;
        agent.Destination = points[destPoint].Position;
        destPoint = (destPoint + 1) % points.Length;
    }

    /// <summary>Sends the soldier to a point at <see cref="speedAmt"/>; does nothing while a shot sequence runs.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished) return;
        RequestPath(position);
        agent.Resume();
        agent.Speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Asks for a path. A request for the point the agent is already going to (or already waits a path for)
    /// would bring back the same path, so it is not queued again: a patrol that repeats its order every look-out
    /// costs one path search per leg, not one per look-out.</summary>
    private void RequestPath(Vector3 position)
    {
        if ((agent.PathPending || agent.HasPath) && agent.Destination == position) return;
        agent.SetDestination(position);
    }

    /// <summary>Chooses the animator state and footstep interval for a speed and whether the agent has a path now.</summary>
    public void SetSpeed(float speed)
    {
        bool hasPath = agent.HasPath;
        if (speed > walkSpeed && hasPath)
        {
            SetPose(attacking: false, run: true, walk: false, idle: false);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            SetPose(attacking: false, run: false, walk: true, idle: false);
            stepInterval = walkStepTime;
        }
        else if (attackFinished && attackTime < Now)
        {
            SetPose(attacking: false, run: false, walk: false, idle: true);
            stepInterval = -1f;
        }
        else
        {
            anim.SetBool("Run", false);
            anim.SetBool("Walk", false);
            anim.SetBool("Idle", false);
            stepInterval = -1f;
        }
    }

    private void SetPose(bool attacking, bool run, bool walk, bool idle)
    {
        anim.SetBool("Attacking", attacking);
        anim.SetBool("Run", run);
        anim.SetBool("Walk", walk);
        anim.SetBool("Idle", idle);
    }

    /// <summary>Distance between two points in three dimensions.</summary>
    private static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}
