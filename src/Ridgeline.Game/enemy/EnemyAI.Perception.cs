using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Game.Enemy;

/// <summary>The soldier's senses: hostility, target choice, hearing the player's gunfire, the lean point, and one
/// sight query per look-out.</summary>
public sealed partial class EnemyAI
{
    /// <summary>After activation the soldier neither sees nor hears for this long.</summary>
    public const float BlindTime = 1f;

    /// <summary>After the player lets go of a carried object his shots go unheard for this long.</summary>
    public const float DropDeafTime = 2.5f;

    /// <summary>A shot is heard for this long after it starts.</summary>
    public const float ShotHeardTime = 2f;

    /// <summary>How long a soldier keeps searching after it last saw or heard its target.</summary>
    public const float AlertMemory = 6f;

    /// <summary>How long being attacked keeps a soldier alert.</summary>
    public const float AttackedMemory = 6f;

    /// <summary>Nearer than this the soldier looks at the player's body, not at a leaning head.</summary>
    public const float LeanSwitchDistance = 2f;

    public const float LeanThreshold = 0.1f;

    /// <summary>A calm soldier does not see a player this far behind it (dot of its facing with the line to him).</summary>
    public const float FacingAwayDot = -0.45f;

    private const float BodySphereFactor = 0.35f;
    private const float LeanSphereFactor = 0.1f;

    /// <summary>The player's body (P).</summary>
    private Transform? PlayerBody => playerObj?.Transform;

    /// <summary>The lean point (L).</summary>
    private Transform? LeanPoint => PlayerWalker?.LeanPoint;

    private bool TargetIsBody => target != null && ReferenceEquals(target, PlayerBody);

    private bool TargetIsLean => target != null && ReferenceEquals(target, LeanPoint);

    private bool TargetIsPlayerTransform => target != null && ReferenceEquals(target, playerTransform);

    private bool TargetSoldierLive => TargetAIComponent != null && TargetAIComponent.Enabled;

    /// <summary>A quarter of the body capsule's height: the height of the body point above the player's position.</summary>
    private float BodyPointHeight => (PlayerWalker?.Body?.Height ?? 0f) * 0.25f;

    /// <summary>The eye point.</summary>
    private Vector3 EyePoint => myTransform.Position + Mathx.Up * eyeHeight;

    /// <summary>Looks and listens once: writes <see cref="target"/>, <see cref="targetVisible"/>, <see cref="heardPlayer"/>
    /// and the other perception fields.</summary>
    public void CanSeeTarget()
    {
        float now = Now;
        if (now < spawnTime + BlindTime) return;

        if ((TargetAIComponent != null && !TargetAIComponent.Enabled) || (target != null && !target.Object.ActiveInHierarchy))
        {
            target = null;
            TargetAIComponent = null;
            targetVisible = false;
            return;
        }

        var walker = PlayerWalker;
        bool hostile = (factionNum != 1 || playerAttacked) && walker?.Body != null;
        if (hostile)
        {
            var eye = EyePoint;
            float h = BodyPointHeight;
            var body = PlayerBody;
            float d = body == null ? float.PositiveInfinity : Vector3.Distance(eye, body.Position + Mathx.Up * h);

            if (huntPlayer)
            {
                targetEyeHeight = h;
                target = body;
            }
            else if (!heardPlayer && Hears(now, d))
            {
                if (TargetIsLean)
                {
                    targetEyeHeight = 0f;
                    target = LeanPoint;
                    pursueTarget = true;
                }
                else
                {
                    targetEyeHeight = h;
                    target = body;
                }
                timeout = now + AlertMemory;
                heardPlayer = true;
                return;
            }

            if (d < attackRangeAmt)
            {
                float lean = MathF.Abs(walker!.LeanAmount);
                if (d > LeanSwitchDistance && lean > LeanThreshold && TargetIsBody && (now < attackedTime + AttackedMemory || heardPlayer))
                {
                    targetEyeHeight = 0f;
                    target = LeanPoint;
                }
                if ((d < LeanSwitchDistance || lean < LeanThreshold) && TargetIsLean)
                {
                    targetEyeHeight = h;
                    target = body;
                }
            }
        }

        Look(now);
    }

    /// <summary>The kit's NPC component gives an activated, hostile soldier with no target the player's body, past
    /// his blind second. Not while he is alerted by a shot: that alert runs its course in the attack, which gives up
    /// once the player is out of reach and lets him listen and face away again.</summary>
    public bool WantsPlayerTarget => activated && target == null && !heardPlayer && IsActiveAndEnabled
        && Now >= spawnTime + BlindTime && (factionNum != 1 || playerAttacked) && PlayerWalker?.Body != null && playerObj is { ActiveInHierarchy: true };

    public void TakePlayerTarget()
    {
        targetEyeHeight = BodyPointHeight;
        target = PlayerBody;
    }

    /// <summary>Within this many blast radii of an explosion a soldier who lives through it is alerted.</summary>
    public const float BlastAlertRadii = 3f;

    // Heard from the first time the soldier is enabled until the scene ends (it drops every listener): leaving the
    // scene's event on every death or hiding would make a new list of its listeners each time. While he is off he
    // does not take it in.
    private bool hearsBlasts;

    protected override void WhenEnabled()
    {
        if (hearsBlasts) return;
        hearsBlasts = true;
        KitEvents.Of(Scene).BlastPassEnded += BlastNearby;
    }

    /// <summary>A blast beside him counts as an attack: for the next six seconds he looks six times as far, turns
    /// to look behind him, and a player in view is engaged.</summary>
    private void BlastNearby(Explosive blast)
    {
        if (!IsActiveAndEnabled || !activated || myTransform == null) return;
        if (Vector3.Distance(myTransform.Position, blast.Transform.Position) < blast.BlastRadius * BlastAlertRadii)
            attackedTime = Now;
    }

    /// <summary>The hearing test: a shot of the player's current weapon that started less than 2 s ago, not silent,
    /// within <see cref="listenRange"/>, unless he let go of a carried object in the last 2.5 s.</summary>
    private bool Hears(float now, float distance)
    {
        var walker = PlayerWalker!;
        if (!(now > walker.DropTime + DropDeafTime) || !(distance < listenRange)) return false;
        if (!(target == null || TargetIsPlayerTransform || TargetIsLean)) return false;
        var gun = ArsenalComponent?.Current;
        if (ArsenalComponent == null || gun == null) return false;
        CurrentGunComponent = gun;
        return now < gun.LastShotTime + ShotHeardTime && !gun.SilentShots;
    }

    /// <summary>The sight test against the current target, with one sphere or ray query.</summary>
    private void Look(float now)
    {
        bool body = TargetIsBody, lean = TargetIsLean;
        if (!(body || lean || (TargetSoldierLive && target != null)))
        {
            targetVisible = false;
            return;
        }

        var eye = EyePoint;
        var t = target!.Position + target.Up * targetEyeHeight;
        targetPos = t;
        targetDistance = Vector3.Distance(t, eye);
        targetDirection = targetDistance > 0f ? (t - eye) / targetDistance : Vector3.Zero;
        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        var physics = Scene.Physics;
        hitCount = body
            ? physics.SphereCastAll(eye, agent.Radius * BodySphereFactor, targetDirection, hits, targetDistance, searchMask)
            : lean
                ? physics.SphereCastAll(eye, agent.Radius * LeanSphereFactor, targetDirection, hits, targetDistance, searchMask)
                : physics.RaycastAll(eye, targetDirection, hits, targetDistance, searchMask);
        sightBlocked = false;

        if (!huntPlayer && timeout < now && now > attackedTime + AttackedMemory && (body || lean) && !heardPlayer
            && !(PlayerWalker?.Sprinting ?? false) && Vector3.Dot(targetDirection, myTransform.Forward) < FacingAwayDot)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        sightBlocked = ScanHits();
        if (!sightBlocked)
        {
            pursueTarget = lean;
            targetVisible = true;
            return;
        }

        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vector3.Distance(myTransform.Position, target.Position) < listenRange)
            timeout = now + AlertMemory;
        targetVisible = false;
    }

    /// <summary>Scans the sight hits in the order the query gave them; true when the view is blocked.</summary>
    private bool ScanHits()
    {
        var t = target!;
        bool friendly = factionNum == 1 && !playerAttacked;
        var walker = PlayerWalker;
        for (int i = 0; i < hitCount; i++)
        {
            var collider = hits[i].Collider;
            var at = collider.Transform;
            bool onTarget = at.IsWithin(t);
            if (!onTarget && !at.IsWithin(myTransform)) return true;
            if (friendly && walker != null && (ReferenceEquals(collider, walker.Body) || ReferenceEquals(collider, walker.LeanCollider))) return true;
            if (onTarget) return false;
        }
        return false;
    }

    /// <summary>Sends a soldier that lost sight of its target running to where the target is.
    /// The position argument is not used.</summary>
    public void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        if (TargetIsBody || TargetIsLean || TargetSoldierLive)
        {
            if (huntPlayer || target == null) return;
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
        }
        else timeout = 0f;
    }
}
