using System.Numerics;

namespace Ridgeline.Kit;

/// <summary>How the player carries the body: upright, crouched or lying down.</summary>
public enum Stance { Standing, Crouched, Prone }

/// <summary>What the player asks of the walker this frame.</summary>
public struct WalkerInput
{
    /// <summary>x strafe right, y forward; each -1 to 1.</summary>
    public Vector2 Move;
    public bool SprintHeld;
    public bool JumpPressed;
    public bool CrouchPressed;
    public bool PronePressed;
    /// <summary>-1 lean left, 1 lean right, 0 upright.</summary>
    public float Lean;
}

/// <summary>The world as the walker rules see it: moving the body with collisions, and room to stand up.</summary>
public interface IWalkerWorld
{
    /// <summary>Moves the body by a displacement, sliding along what it meets; returns whether it stands on ground afterwards.</summary>
    bool Move(Vector3 displacement);

    /// <summary>Whether the body has room to grow to this height where it stands.</summary>
    bool HasHeadroom(float height);

    /// <summary>Whether the head can lean this far to one side (signed metres) without entering a wall.</summary>
    bool CanLean(float offset);
}

/// <summary>Tunable numbers of the walker.</summary>
public sealed class WalkerSettings
{
    public float WalkSpeed = 4.2f;
    public float SprintSpeed = 7f;
    public float CrouchSpeed = 2f;
    public float ProneSpeed = 0.9f;
    public float JumpSpeed = 5.2f;
    public float Gravity = 16f;
    public float GroundAcceleration = 40f;
    public float GroundDeceleration = 30f;
    public float AirAcceleration = 6f;
    public float StandHeight = 1.8f;
    public float CrouchHeight = 1.2f;
    public float ProneHeight = 0.6f;
    public float StandEye = 1.65f;
    public float CrouchEye = 1.05f;
    public float ProneEye = 0.35f;
    /// <summary>Seconds for the eyes to settle after a change of stance.</summary>
    public float StanceTime = 0.22f;
    /// <summary>Sideways reach of the head at full lean, metres.</summary>
    public float LeanReach = 0.5f;
    /// <summary>Lean amount per second while leaning or returning upright.</summary>
    public float LeanRate = 5f;
    /// <summary>Metres walked per footstep at walking speed.</summary>
    public float StrideLength = 1.6f;
}

/// <summary>The walker's whole moving state, kept by the component and stepped by <see cref="WalkerMotion.Step"/>.</summary>
public struct WalkerState
{
    public Vector3 Velocity;
    public bool Grounded;
    public Stance Stance;
    public bool Sprinting;
    /// <summary>Moving under the player's own input.</summary>
    public bool Moving;
    public float LeanAmount;
    /// <summary>Eye height above the feet, easing toward the stance's eye height.</summary>
    public float EyeHeight;
    /// <summary>Height the body capsule should have now.</summary>
    public float BodyHeight;
    /// <summary>Walked distance, in strides: the head bob and footsteps follow it.</summary>
    public float StridePhase;
    /// <summary>The eyes dip when landing, then spring back; metres down.</summary>
    public float LandingDip;
    public float LandingDipSpeed;
    /// <summary>Set on the frame a footstep falls.</summary>
    public bool Footstep;
    /// <summary>Set on the frame the body lands; the fall speed it landed with.</summary>
    public float LandedSpeed;
}

/// <summary>
/// The walker's movement rules over explicit state, with the world passed in, so they run the same on the player and
/// in a test over a small fake world.
/// </summary>
public static class WalkerMotion
{
    public static float HeightOf(Stance s, WalkerSettings k) => s switch
    {
        Stance.Crouched => k.CrouchHeight,
        Stance.Prone => k.ProneHeight,
        _ => k.StandHeight,
    };

    public static float EyeOf(Stance s, WalkerSettings k) => s switch
    {
        Stance.Crouched => k.CrouchEye,
        Stance.Prone => k.ProneEye,
        _ => k.StandEye,
    };

    public static float SpeedOf(in WalkerState s, WalkerSettings k) => s.Stance switch
    {
        Stance.Crouched => k.CrouchSpeed,
        Stance.Prone => k.ProneSpeed,
        _ => s.Sprinting ? k.SprintSpeed : k.WalkSpeed,
    };

    /// <summary>A fresh standing walker.</summary>
    public static WalkerState Initial(WalkerSettings k) => new()
    {
        Stance = Stance.Standing,
        EyeHeight = k.StandEye,
        BodyHeight = k.StandHeight,
        Grounded = true,
    };

    /// <summary>Advances the walker by <paramref name="dt"/> seconds; <paramref name="yaw"/> is the heading in degrees.</summary>
    public static void Step(ref WalkerState s, in WalkerInput input, float yaw, float dt, IWalkerWorld world, WalkerSettings k)
    {
        s.Footstep = false;
        s.LandedSpeed = 0f;
        if (dt <= 0f) return;

        ChangeStance(ref s, input, world, k);

        var move = input.Move;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        s.Moving = move.LengthSquared() > 0.01f;

        // Sprinting needs the player upright, on the ground and heading forward.
        bool wantsSprint = input.SprintHeld && move.Y > 0.3f;
        if (wantsSprint && s.Stance != Stance.Standing && world.HasHeadroom(k.StandHeight))
        {
            s.Stance = Stance.Standing;
            s.BodyHeight = k.StandHeight;
        }
        s.Sprinting = wantsSprint && s.Stance == Stance.Standing && (s.Grounded || s.Sprinting);

        float rad = yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        var right = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
        var wish = (forward * move.Y + right * move.X) * SpeedOf(s, k);

        var flat = new Vector3(s.Velocity.X, 0f, s.Velocity.Z);
        float rate = s.Grounded ? (s.Moving ? k.GroundAcceleration : k.GroundDeceleration) : k.AirAcceleration;
        flat = MoveTowards(flat, wish, rate * dt);

        float vy = s.Velocity.Y;
        if (s.Grounded && input.JumpPressed && s.Stance == Stance.Standing) vy = k.JumpSpeed;
        else if (s.Grounded) vy = -2f; // keeps the body pressed onto slopes and steps
        vy -= k.Gravity * dt;

        float fallSpeed = -vy;
        bool wasGrounded = s.Grounded;
        s.Grounded = world.Move(new Vector3(flat.X, vy, flat.Z) * dt);
        if (s.Grounded && vy < 0f) vy = 0f;
        s.Velocity = new Vector3(flat.X, vy, flat.Z);

        if (s.Grounded && !wasGrounded)
        {
            s.LandedSpeed = fallSpeed;
            if (fallSpeed > 3f) s.LandingDipSpeed += MathF.Min(1.6f, fallSpeed * 0.12f);
        }

        Lean(ref s, input, world, dt, k);
        Eyes(ref s, dt, k);

        // Strides: one footstep each half cycle while walking on the ground.
        float speed = flat.Length();
        if (s.Grounded && speed > 0.3f)
        {
            float before = s.StridePhase;
            s.StridePhase += speed * dt / k.StrideLength;
            if (MathF.Floor(before * 2f) != MathF.Floor(s.StridePhase * 2f)) s.Footstep = true;
        }
        else
        {
            // Settle the bob back to a rest point between strides.
            float frac = s.StridePhase * 2f - MathF.Floor(s.StridePhase * 2f);
            if (frac > 0.001f) s.StridePhase += MathF.Min(1f - frac, dt * 2f) * 0.5f;
        }
    }

    private static void ChangeStance(ref WalkerState s, in WalkerInput input, IWalkerWorld world, WalkerSettings k)
    {
        var wanted = s.Stance;
        if (input.CrouchPressed) wanted = s.Stance == Stance.Crouched ? Stance.Standing : Stance.Crouched;
        if (input.PronePressed) wanted = s.Stance == Stance.Prone ? Stance.Standing : Stance.Prone;
        if (input.JumpPressed && s.Stance != Stance.Standing) wanted = s.Stance == Stance.Prone ? Stance.Crouched : Stance.Standing;
        if (wanted == s.Stance) return;
        float h = HeightOf(wanted, k);
        // Getting up needs room above; going down always works.
        if (h > s.BodyHeight && !world.HasHeadroom(h))
        {
            if (wanted == Stance.Standing && s.Stance == Stance.Prone && world.HasHeadroom(k.CrouchHeight)) wanted = Stance.Crouched;
            else return;
            h = k.CrouchHeight;
        }
        s.Stance = wanted;
        s.BodyHeight = h;
        if (wanted != Stance.Standing) s.Sprinting = false;
    }

    private static void Lean(ref WalkerState s, in WalkerInput input, IWalkerWorld world, float dt, WalkerSettings k)
    {
        float target = s.Sprinting || s.Stance == Stance.Prone ? 0f : Math.Clamp(input.Lean, -1f, 1f);
        float next = MoveTowards(s.LeanAmount, target, k.LeanRate * dt);
        // Leaning further out stops at a wall.
        if (MathF.Abs(next) > MathF.Abs(s.LeanAmount) && !world.CanLean(next * k.LeanReach)) return;
        s.LeanAmount = next;
    }

    private static void Eyes(ref WalkerState s, float dt, WalkerSettings k)
    {
        float eye = EyeOf(s.Stance, k);
        float ease = 1f - MathF.Exp(-dt * 3f / MathF.Max(0.01f, k.StanceTime));
        s.EyeHeight += (eye - s.EyeHeight) * ease;
        // A damped spring pulls the landing dip back to zero.
        s.LandingDipSpeed += (-s.LandingDip * 180f - s.LandingDipSpeed * 22f) * dt;
        s.LandingDip += s.LandingDipSpeed * dt;
        if (MathF.Abs(s.LandingDip) < 1e-4f && MathF.Abs(s.LandingDipSpeed) < 1e-3f)
        {
            s.LandingDip = 0f;
            s.LandingDipSpeed = 0f;
        }
    }

    /// <summary>Head bob offset (x sideways, y up) for the stride phase and speed.</summary>
    public static Vector2 Bob(in WalkerState s, WalkerSettings k)
    {
        if (!s.Grounded) return Vector2.Zero;
        float speed = new Vector2(s.Velocity.X, s.Velocity.Z).Length();
        float amount = Math.Clamp(speed / k.WalkSpeed, 0f, 1.6f) * (s.Stance == Stance.Prone ? 0.4f : s.Stance == Stance.Crouched ? 0.7f : 1f);
        float a = s.StridePhase * MathF.PI * 2f;
        return new Vector2(MathF.Sin(a) * 0.035f, -MathF.Abs(MathF.Cos(a)) * 0.045f) * amount;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
