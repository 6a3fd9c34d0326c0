using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Kit;

/// <summary>
/// The player's movement: walk, sprint, crouch, prone, jump and lean on a capsule body, footsteps, and carrying a
/// light prop with the use key. Soldiers read its body, lean point, lean amount, sprint flag and drop time.
/// </summary>
public sealed class PlayerWalker : Component, IWalkerWorld
{
    /// <summary>The body capsule (its collider and height are read by soldiers).</summary>
    public CapsuleCollider? Body;

    /// <summary>A point that moves sideways with the lean (at head height); soldiers aim at it when it peeks out.</summary>
    public Transform? LeanPoint;

    /// <summary>The collider that moves with the lean point.</summary>
    public Collider? LeanCollider;

    /// <summary>Signed lean, -1 (full left) to 1 (full right); 0 upright.</summary>
    public float LeanAmount;

    public bool Sprinting;
    public bool Crouched;
    public bool Prone;
    public bool Grounded;

    /// <summary>Moving under the player's own input this frame.</summary>
    public bool Moving;

    /// <summary>Game time the player last let go of a carried object; far in the past until then.</summary>
    public float DropTime = -1000f;

    public float WalkSpeed = 4.2f;
    public float SprintSpeed = 7f;
    public float CrouchSpeed = 2f;
    public float ProneSpeed = 0.9f;
    public float JumpSpeed = 5.2f;

    /// <summary>Current height of the body capsule.</summary>
    public float BodyHeight => Body?.Height ?? 1.8f;

    public Vector3 Velocity;

    /// <summary>Reads the player's controls each frame; off for a walker driven by code (tests, cutscenes).</summary>
    public bool ReadsInput = true;

    /// <summary>The controls used when <see cref="ReadsInput"/> is off.</summary>
    public WalkerInput Commands;

    /// <summary>The light prop carried with the use key, if any.</summary>
    public RigidBody? Carried { get; private set; }

    /// <summary>Heaviest prop the player can pick up, kilograms.</summary>
    public float CarryMassLimit = 40f;

    public readonly WalkerSettings Settings = new();

    /// <summary>The whole moving state (eye height, bob phase, landing dip...), read by the camera.</summary>
    public WalkerState State;

    /// <summary>The character body that moves the capsule.</summary>
    public CharacterBody? Mover;

    public Stance Stance => State.Stance;

    /// <summary>Cancels what the player is doing (zoom, sprint, carrying); raises the scene's <see cref="KitEvents.ActionsCancelled"/>.</summary>
    public void CancelActions()
    {
        Sprinting = false;
        State.Sprinting = false;
        Drop();
        KitEvents.Of(Scene).RaiseActionsCancelled(this);
    }

    /// <summary>A footstep fell (the rig plays a step sound).</summary>
    public event Action<PlayerWalker>? Footstep;

    /// <summary>The body landed after a fall, with its fall speed.</summary>
    public event Action<PlayerWalker, float>? Landed;

    private readonly RayHit[] hits = new RayHit[8];

    protected override void WhenCreated()
    {
        Body ??= GetComponent<CapsuleCollider>();
        Mover ??= GetComponent<CharacterBody>();
        State = WalkerMotion.Initial(Settings);
        ApplyShape();
    }

    protected override void EveryFrame()
    {
        Settings.WalkSpeed = WalkSpeed;
        Settings.SprintSpeed = SprintSpeed;
        Settings.CrouchSpeed = CrouchSpeed;
        Settings.ProneSpeed = ProneSpeed;
        Settings.JumpSpeed = JumpSpeed;
        var input = ReadsInput ? KitInput.Walker(Host.Input) : Commands;
        float before = State.BodyHeight;
        WalkerMotion.Step(ref State, input, Transform.EulerAngles.Y, Clock.DeltaTime, this, Settings);
        if (State.BodyHeight != before) ApplyShape();
        Sprinting = State.Sprinting;
        Crouched = State.Stance == Stance.Crouched;
        Prone = State.Stance == Stance.Prone;
        Grounded = State.Grounded;
        Moving = State.Moving;
        LeanAmount = State.LeanAmount;
        Velocity = State.Velocity;
        if (LeanPoint != null)
            LeanPoint.LocalPosition = new Vector3(State.LeanAmount * Settings.LeanReach, State.EyeHeight - State.LandingDip, 0f);
        if (State.Footstep) Footstep?.Invoke(this);
        if (State.LandedSpeed > 0f) Landed?.Invoke(this, State.LandedSpeed);
        if (ReadsInput && KitInput.Pressed(Host.Input, KitInput.Use)) ToggleCarry();
        if (Carried != null) HoldCarried();
    }

    /// <summary>Picks up the light prop in front of the eyes, or lets go of the one carried.</summary>
    public void ToggleCarry()
    {
        if (Carried != null)
        {
            Drop();
            return;
        }
        var eye = EyePosition;
        var look = LookDirection;
        // Only the first thing in front of the eyes can be picked up.
        if (!Scene.Physics.Raycast(eye, look, out var hit, 2.5f, ~Layers.Mask(KitLayers.Player, KitLayers.ViewModel, Layers.IgnoreRaycast))) return;
        var body = hit.Collider.Object.GetComponentInParent<RigidBody>();
        if (body == null || body.Mass > CarryMassLimit) return;
        Carried = body;
        body.IsKinematic = true;
    }

    /// <summary>Lets go of the carried prop (the drop time soldiers listen for).</summary>
    public void Drop()
    {
        if (Carried == null) return;
        Carried.IsKinematic = false;
        Carried.Velocity = State.Velocity;
        Carried.WakeUp();
        Carried = null;
        DropTime = Clock.Time;
    }

    private void HoldCarried()
    {
        if (Carried!.Object.IsDestroyed || !Carried.IsActiveAndEnabled)
        {
            Carried = null;
            DropTime = Clock.Time;
            return;
        }
        var target = EyePosition + LookDirection * 1.4f - Mathx.Up * 0.2f;
        var t = Carried.Transform;
        t.Position += (target - t.Position) * MathF.Min(1f, Clock.DeltaTime * 15f);
    }

    /// <summary>World position of the eyes (with lean).</summary>
    public Vector3 EyePosition => LeanPoint?.Position ?? Transform.Position + Mathx.Up * State.EyeHeight;

    /// <summary>Where the player looks: the main camera's forward axis, else the body's.</summary>
    public Vector3 LookDirection => Scene.MainCamera?.Transform.Forward ?? Transform.Forward;

    private void ApplyShape()
    {
        if (Body == null) return;
        float h = State.BodyHeight;
        Body.Height = h;
        Body.Center = new Vector3(0f, h * 0.5f, 0f);
        Body.Radius = MathF.Min(0.35f, h * 0.5f);
    }

    bool IWalkerWorld.Move(Vector3 displacement)
    {
        if (Mover == null || !Mover.IsActiveAndEnabled)
        {
            Transform.Position += displacement;
            return true;
        }
        Mover.Move(displacement);
        return Mover.IsGrounded;
    }

    bool IWalkerWorld.HasHeadroom(float height)
    {
        if (Body == null) return true;
        float r = Body.Radius;
        var from = Transform.Position + Mathx.Up * (BodyHeight - r);
        float up = height - BodyHeight;
        if (up <= 0f) return true;
        int n = Scene.Physics.SphereCastAll(from, r * 0.9f, Mathx.Up, hits, up, Body.Object.GetComponent<CharacterBody>()?.CollisionMask ?? Layers.Everything);
        for (int i = 0; i < n; i++)
            if (!hits[i].Collider.Transform.IsWithin(Transform)) return false;
        return true;
    }

    bool IWalkerWorld.CanLean(float offset)
    {
        var eye = Transform.Position + Mathx.Up * State.EyeHeight;
        var side = Transform.Right * MathF.Sign(offset);
        int n = Scene.Physics.SphereCastAll(eye, 0.18f, side, hits, MathF.Abs(offset), KitLayers.World);
        for (int i = 0; i < n; i++)
            if (!hits[i].Collider.Transform.IsWithin(Transform)) return false;
        return true;
    }
}
