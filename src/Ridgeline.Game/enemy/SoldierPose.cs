using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Game.Enemy;

/// <summary>
/// Poses a soldier's figure from his animator flags and his speed over the ground: legs and arms swing with the pace
/// (wider and quicker at a run, with the body leaning into it), the rifle is carried low while he walks or stands and
/// comes up to the shoulder while "Attacking" or while he has his target in view, pointed up or down along his line
/// of fire to the point he aims at. The figure's limb parts ("LegLeft", "LegRight", "ArmLeft", "ArmRight" and the
/// "Hand" that holds the rifle) are hung from hip and shoulder joints made at start-up, so they swing from the joint
/// rather than about their middles. The fall at death is the kit's: it stops this component and tips the body over.
/// </summary>
public sealed class SoldierPose : Component
{
    /// <summary>Stride length at a walk and at a run, metres per full swing cycle of the legs: a run covers more
    /// ground with each step as well as taking them quicker.</summary>
    public const float Stride = 1.5f;

    public const float RunStride = 2.1f;

    /// <summary>How far the body sinks as the legs spread (the rigid legs would lift the feet off the ground), as a
    /// share of the drop a straight 0.9 m leg makes at that swing.</summary>
    public const float BobShare = 0.6f;

    /// <summary>Arm swing against the legs while carrying the rifle (share of the leg swing), and the shoulders'
    /// turn against the stride, degrees at a full run.</summary>
    public const float ArmShare = 0.45f;

    public const float ShoulderTurn = 7f;

    /// <summary>Leg swing either way at a walk and at a full run, degrees.</summary>
    public const float WalkSwing = 22f;

    public const float RunSwing = 38f;

    /// <summary>Rifle pitch: carried low, and raised to aim (degrees, positive tips it down).</summary>
    public const float CarryPitch = 28f;

    public const float AimPitch = -2f;

    /// <summary>How quickly the pose follows a change of flags, per second.</summary>
    public const float Blend = 8f;

    /// <summary>Forward lean of the body at a run, degrees.</summary>
    public const float RunLean = 8f;

    /// <summary>Steepest the rifle is raised or lowered toward a target above or below him, degrees.</summary>
    public const float MaxAimTilt = 35f;

    private Animator? animator;
    private EnemyAI? brain;
    private NavAgent? agent;
    private Transform? model, hipLeft, hipRight, shoulderLeft, shoulderRight;
    private Vector3 modelRest;
    private float phase, swing, aim, lean, stride = Stride;
    private float lastSwing = float.NaN, lastAim, lastLean;
    private bool rigged;

    /// <summary>How far the rifle is up (0 carried, 1 aimed); read by tests and the renderer's debug view.</summary>
    public float Aim => aim;

    /// <summary>The legs' current swing amplitude, degrees.</summary>
    public float Swing => swing;

    protected override void WhenStarted()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        brain = GetComponent<EnemyAI>();
        var figure = Object.Find("Model");
        if (figure == null) return;
        model = figure.Transform;
        modelRest = model.LocalPosition;
        hipLeft = Joint(figure, "HipLeft", new Vector3(-0.12f, 0.9f, 0f), "LegLeft", "BootLeft");
        hipRight = Joint(figure, "HipRight", new Vector3(0.12f, 0.9f, 0f), "LegRight", "BootRight");
        shoulderLeft = Joint(figure, "ShoulderLeft", new Vector3(-0.3f, 1.38f, 0f), "ArmLeft");
        shoulderRight = Joint(figure, "ShoulderRight", new Vector3(0.3f, 1.38f, 0f), "ArmRight", "Hand");
        rigged = true;
    }

    /// <summary>The tilt of the line from his shoulder to the point he aims at (positive down), degrees.</summary>
    private float AimTilt()
    {
        if (brain == null) return 0f;
        var shoulder = Transform.Position + Mathx.Up * 1.38f;
        var to = brain.lastVisibleTargetPosition - shoulder;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat < 0.5f) return 0f;
        return Math.Clamp(-MathF.Atan2(to.Y, flat) * Mathx.Rad2Deg, -MaxAimTilt, MaxAimTilt);
    }

    /// <summary>Eases a value toward a goal and lands on it once it is close.</summary>
    private static float Approach(float value, float goal, float k)
    {
        float next = value + (goal - value) * k;
        return MathF.Abs(goal - next) < 0.01f ? goal : next;
    }

    /// <summary>A joint object at a local point of the figure, with the named parts hung from it where they stand.</summary>
    private static Transform Joint(SceneObject figure, string name, Vector3 at, params string[] parts)
    {
        var joint = figure.Find(name) ?? figure.Scene.CreateObject(name, figure);
        joint.Transform.LocalPosition = at;
        foreach (var part in parts)
            figure.Find(part)?.SetParent(joint, keepWorldPlacement: true);
        return joint.Transform;
    }

    protected override void EveryFrame()
    {
        if (!rigged || animator == null) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;

        float speed = agent != null ? agent.Velocity.Length() : 0f;
        bool running = animator.GetBool("Run");
        bool attacking = animator.GetBool("Attacking");
        float k = MathF.Min(1f, Blend * dt);

        float wantSwing = speed < 0.05f ? 0f : running || speed > 3f ? RunSwing : WalkSwing * MathF.Min(1f, 0.4f + speed * 0.6f);
        swing = Approach(swing, wantSwing, k);
        bool onTarget = brain is { targetVisible: true, target: not null, IsActiveAndEnabled: true };
        aim = Approach(aim, attacking || onTarget ? 1f : 0f, k);
        lean = Approach(lean, running && !attacking ? RunLean : 0f, k);
        stride = Approach(stride, running || speed > 3f ? RunStride : Stride, k);
        phase = (phase + speed * dt / stride * MathF.Tau) % MathF.Tau;

        float s = MathF.Sin(phase) * swing;
        // A soldier standing in the same pose moves no joint, so his parts are not marked as moved every frame.
        float pitch = CarryPitch + (AimPitch + (aim > 0f ? AimTilt() : 0f) - CarryPitch) * aim;
        if (s == lastSwing && pitch == lastAim && lean == lastLean) return;
        lastSwing = s;
        lastAim = pitch;
        lastLean = lean;
        hipLeft!.LocalRotation = Mathx.FromEuler(s, 0f, 0f);
        hipRight!.LocalRotation = Mathx.FromEuler(-s, 0f, 0f);
        // The arms hold the rifle, so they swing it together against the left leg while carrying (the trigger arm,
        // which bears its weight, half as far) and not at all while aiming; the shoulders turn against the stride.
        float carry = 1f - aim;
        float armSwing = s * ArmShare * carry;
        shoulderLeft!.LocalRotation = Mathx.FromEuler(pitch - armSwing, 0f, 0f);
        shoulderRight!.LocalRotation = Mathx.FromEuler(pitch - armSwing * 0.5f, 0f, 0f);
        float turn = swing > 0f ? s / RunSwing * ShoulderTurn * carry : 0f;
        model!.LocalRotation = Mathx.FromEuler(lean, turn, 0f);
        // The body dips as the legs spread and rises as they pass under him: two bobs to a stride.
        model.LocalPosition = modelRest - Mathx.Up * (BobShare * 0.9f * (1f - MathF.Cos(s * Mathx.Deg2Rad)));
    }

    /// <summary>Stopped (at death, when the kit takes over the fall) the figure stands back at his full height, so
    /// the body lies on the ground rather than a stride's dip below it.</summary>
    protected override void WhenDisabled()
    {
        if (model != null) model.LocalPosition = modelRest;
    }
}
