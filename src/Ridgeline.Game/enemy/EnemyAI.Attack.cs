using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Enemy;

/// <summary>The fight: chase, alert and taunt barks, stop, turn and fire through the soldier's kit attack component.</summary>
public sealed partial class EnemyAI
{
    /// <summary>While the scene is younger than this, each attack cycle first waits this long.</summary>
    public const float SceneSettleTime = 1f;

    /// <summary>After firing the soldier counts as busy attacking for this long (it neither walks nor stands idle).</summary>
    public const float BusyAfterShot = 2f;

    /// <summary>The turn the attack starts: fraction of the remaining turn per second, and its longest duration.</summary>
    public const float AttackTurnSpeed = 20f;

    public const float AttackTurnTime = 2f;

    /// <summary>Voice pitch is drawn between these, so barks of one soldier don't all sound alike.</summary>
    public const float VoicePitchLow = 0.94f;

    public const float VoicePitchHigh = 1f;

    /// <summary>Up to this much is added at random to the pause after a shot.</summary>
    public const float ShotPauseSpread = 0.75f;

    /// <summary>Chases and fights the target until it is lost (a hunter's only when the player leaves the scene).
    /// Each pass of the outer loop is one attack; the soldier's kept attack routine goes on from its end.</summary>
    public IEnumerator<Wait> AttackTarget()
    {
        while (true)
        {
            while (true)
            {
                if (Clock.TimeSinceSceneLoad < SceneSettleTime) yield return Wait.Seconds(SceneSettleTime);
                float now = Now;

                if (target == null || (TargetAIComponent != null && !TargetAIComponent.Enabled && !huntPlayer))
                {
                    timeout = 0f;
                    heardPlayer = false;
                    TargetAIComponent = null;
                }

                Taunt(now);
                Alert(now);

                if (target == null) break;
                float distance = Distance(myTransform.Position, target.Position);

                if (huntPlayer)
                {
                    target = playerTransform;
                    speedAmt = runSpeed;
                    if (target != null) TravelToPoint(target.Position);
                }
                else
                {
                    if (heardPlayer && (TargetIsPlayerTransform || TargetIsLean))
                    {
                        speedAmt = runSpeed;
                        SearchTarget(target.Position);
                    }
                    if (distance > attackRangeAmt)
                    {
                        speedAmt = walkSpeed;
                        target = null;
                    }
                }

                if (pursueTarget && LeanPoint != null) lastVisibleTargetPosition = LeanPoint.Position;
                else if (target == null) break;
                else lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;

                CanSeeTarget();

                if (targetVisible)
                {
                    timeout = Now + AlertMemory;
                    if (distance > shootRange)
                    {
                        if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                    }
                    else
                    {
                        if (!turning) StartAttackTurn();
                        speedAmt = 0f;
                        SetSpeed(0f);
                        agent.Speed = 0f;
                    }
                    speedAmt = runSpeed;

                    var forward = myTransform.TransformDirection(Vector3.UnitZ);
                    var direction = lastVisibleTargetPosition - (myTransform.Position + myTransform.Up * eyeHeight);
                    direction.Y = 0f;
                    float angle = Mathx.Angle(direction, forward);
                    if (distance < shootRange && angle < shootAngle)
                    {
                        if (attackFinished) yield return Wait.For(StartShot());
                        else
                        {
                            speedAmt = 0f;
                            SetSpeed(0f);
                            agent.Stop();
                        }
                    }
                }

                if (!targetVisible && !huntPlayer && attackFinished)
                {
                    if (timeout > Now)
                    {
                        speedAmt = runSpeed;
                        SetSpeed(runSpeed);
                        SearchTarget(lastVisibleTargetPosition);
                    }
                    else
                    {
                        // Give up: forget the target; the next cycle ends the attack and the watch or patrol resumes.
                        heardPlayer = false;
                        alertTaunt = false;
                        speedAmt = 0f;
                        SetSpeed(0f);
                        agent.Stop();
                        target = null;
                    }
                }

                yield return Wait.Seconds(CycleTime);
            }
            yield return Wait.NextStart;
        }
    }

    /// <summary>Now and then, once the engagement's alert has sounded, a taunt.</summary>
    private void Taunt(float now)
    {
        if (!(now > lastTauntTime + tauntDelay)) return;
        var random = Host.Random;
        if (!(random.Value() < tauntChance) || !(alertTaunt || alertSnds.Length == 0) || tauntSnds.Length == 0) return;
        if (vocalFx != null)
        {
            vocalFx.Pitch = random.Range(VoicePitchLow, VoicePitchHigh);
            vocalFx.SpatialBlend = 1f;
            vocalFx.PlayOneShot(tauntSnds[random.Range(0, tauntSnds.Length)]);
        }
        lastTauntTime = now;
    }

    /// <summary>The alert that opens an engagement, once until the soldier gives up.</summary>
    private void Alert(float now)
    {
        if (alertTaunt || alertSnds.Length == 0) return;
        var random = Host.Random;
        if (vocalFx != null)
        {
            vocalFx.Volume = alertVol;
            vocalFx.Pitch = random.Range(VoicePitchLow, VoicePitchHigh);
            vocalFx.SpatialBlend = 1f;
            vocalFx.PlayOneShot(alertSnds[random.Range(0, alertSnds.Length)]);
        }
        lastTauntTime = now;
        alertTaunt = true;
    }

    /// <summary>One shot sequence: raise the rifle, fire through the kit attack component, pause. Each pass of the
    /// loop is one shot sequence.</summary>
    public IEnumerator<Wait> Shoot()
    {
        while (true)
        {
            attackFinished = false;
            anim.SetBool("Idle", false);
            anim.SetBool("Walk", false);
            anim.SetBool("Run", false);
            anim.SetBool("Attacking", true);
            speedAmt = 0f;
            SetSpeed(0f);
            agent.Stop();

            yield return Wait.Seconds(delayShootTime);

            AttackerComponent?.Fire();
            if (cancelAttackTaunt) vocalFx?.Stop();
            attackTime = Now + BusyAfterShot;

            yield return Wait.Seconds(delayShootTime + Host.Random.Range(shotDuration, shotDuration + ShotPauseSpread));

            attackFinished = true;
            anim.SetBool("Attacking", false);
            yield return Wait.NextStart;
        }
    }

    /// <summary>Turns the soldier toward its aim point frame by frame for at most <paramref name="turnTimer"/> seconds,
    /// following a live target while <paramref name="attacking"/>. <paramref name="rotationSpeed"/> is the fraction
    /// of the remaining turn made per second.</summary>
    public IEnumerator<Wait> RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) =>
        Turns(new TurnOrder { Position = position, RotationSpeed = rotationSpeed, TurnTimer = turnTimer, Attacking = attacking });

    /// <summary>What a turn is asked for. Each turn reads it as it starts, so the attack can keep one order and one
    /// routine for all its turns.</summary>
    private sealed class TurnOrder
    {
        public Vector3 Position;
        public float RotationSpeed;
        public float TurnTimer;
        public bool Attacking;
    }

    /// <summary>The turn routine: each pass of the outer loop is one turn, as its order says.</summary>
    private IEnumerator<Wait> Turns(TurnOrder order)
    {
        while (true)
        {
            var position = order.Position;
            float rotationSpeed = order.RotationSpeed, turnTimer = order.TurnTimer;
            bool attacking = order.Attacking;
            float start = Now;
            SetSpeed(0f);
            agent.Stop();
            // The agent would otherwise keep swinging the body toward its dying motion while the turn aims it.
            agent.UpdateRotation = false;
            while (Now < start + turnTimer && !cancelRotate)
            {
                turning = true;
                if (pursueTarget && LeanPoint != null) position = LeanPoint.Position;
                else if (target != null && attacking && (TargetIsPlayerTransform || TargetSoldierLive))
                    lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
                else lastVisibleTargetPosition = position;

                var direction = lastVisibleTargetPosition - myTransform.Position;
                direction.Y = 0f;
                if (direction.X == 0f || direction.Z == 0f) break;

                var turned = Mathx.Slerp(myTransform.Rotation, Mathx.LookRotation(direction), MathF.Min(rotationSpeed * Clock.DeltaTime, 1f));
                myTransform.Rotation = turned;
                myTransform.EulerAngles = new Vector3(0f, myTransform.EulerAngles.Y, 0f);
                yield return Wait.NextFrame;
            }
            cancelRotate = false;
            turning = false;
            agent.UpdateRotation = true;
            yield return Wait.NextStart;
        }
    }

    // The soldier's routines are kept, one of each kind, and started again for every attack, shot and turn, so that
    // a fight allocates nothing. They are made when the soldier starts (see KeepRoutines), or else on first use.
    private KeptRoutine? attackRoutine, shootRoutine, turnRoutine, watchRoutine, patrolRoutine;
    private TurnOrder? attackTurn;

    private KeptRoutine AttackRoutine => attackRoutine ??= new KeptRoutine(this, AttackTarget);

    private KeptRoutine ShootRoutine => shootRoutine ??= new KeptRoutine(this, Shoot);

    private KeptRoutine WatchRoutine => watchRoutine ??= new KeptRoutine(this, StandWatch);

    private KeptRoutine PatrolRoutine => patrolRoutine ??= new KeptRoutine(this, Patrol);

    private KeptRoutine TurnRoutine => turnRoutine ??= KeepTurns(attackTurn = new TurnOrder());

    /// <summary>Makes the soldier's routines and their bodies ahead of play, so a soldier's first fight, first shot and
    /// first turn allocate nothing either.</summary>
    private void KeepRoutines()
    {
        AttackRoutine.Prepare();
        ShootRoutine.Prepare();
        WatchRoutine.Prepare();
        PatrolRoutine.Prepare();
        TurnRoutine.Prepare();
    }

    private Routine StartAttack() => AttackRoutine.Start();

    private Routine StartShot() => ShootRoutine.Start();

    private Routine StartWatch() => WatchRoutine.Start();

    private Routine StartPatrol() => PatrolRoutine.Start();

    /// <summary>The attack's turn toward <see cref="lastVisibleTargetPosition"/>, following a live target.</summary>
    private void StartAttackTurn()
    {
        var turns = TurnRoutine;
        attackTurn!.Position = lastVisibleTargetPosition;
        attackTurn.RotationSpeed = AttackTurnSpeed;
        attackTurn.TurnTimer = AttackTurnTime;
        attackTurn.Attacking = true;
        turns.Start();
    }

    // Apart from StartAttackTurn, whose every call would otherwise make the lambda's captured state.
    private KeptRoutine KeepTurns(TurnOrder order) => new(this, () => Turns(order));
}
