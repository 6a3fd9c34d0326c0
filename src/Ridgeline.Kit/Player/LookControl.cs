using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>Mouse and gamepad look. The look speed follows this component's own <see cref="SensitivityAmount"/>, which
/// takes the host's <see cref="KitSession.LookSensitivity"/> when the component starts. Turns the body left and right; the
/// camera control tips the view up and down with <see cref="Pitch"/>.</summary>
public sealed class LookControl : Component
{
    /// <summary>The look sensitivity every look component takes when it starts (kept by the host, across scenes).</summary>
    public static float LookSensitivity { get => KitSession.Current.LookSensitivity; set => KitSession.Current.LookSensitivity = value; }

    /// <summary>This look component's own sensitivity amount.</summary>
    public float SensitivityAmount = 3f;

    /// <summary>Yaw of the body and pitch of the camera, degrees (positive pitch looks down).</summary>
    public float Yaw;
    public float Pitch;
    public float MinPitch = -85f;
    public float MaxPitch = 85f;

    /// <summary>Degrees turned per look unit at sensitivity 1 (a mouse pixel is a tenth of a unit).</summary>
    public float DegreesPerUnit = 0.2f;

    /// <summary>Pushing the mouse or stick forward looks down instead of up.</summary>
    public bool InvertY;

    /// <summary>Look speed while zoomed in, as a multiplier of the zoomed view's own slowdown.</summary>
    public float ZoomedMultiplier = 1f;

    /// <summary>Reads the mouse each frame; off for a view driven by code.</summary>
    public bool ReadsInput = true;

    /// <summary>Weapon kick still to recover, degrees up (pitch) and sideways (yaw).</summary>
    public float RecoilPitch;
    public float RecoilYaw;

    /// <summary>How fast the kick recovers, per second.</summary>
    public float RecoilRecovery = 9f;

    private bool wasLocked;
    private int settleFrames;

    /// <summary>Pitch as seen, with the recoil kick.</summary>
    public float ViewPitch => Math.Clamp(Pitch - RecoilPitch, MinPitch, MaxPitch);

    /// <summary>Yaw as seen, with the recoil kick.</summary>
    public float ViewYaw => Yaw + RecoilYaw;

    protected override void WhenCreated() => Yaw = Transform.EulerAngles.Y;

    protected override void WhenStarted()
    {
        // The scene's hook runs first, so the game can set the sensitivity this component then takes.
        KitEvents.Of(Scene).RaiseLookStarting(this);
        SensitivityAmount = KitSession.Of(Host).LookSensitivity;
        // The mouse only looks around while the player plays: the pointer is captured.
        if (ReadsInput) Host.Input.CursorLocked = true;
    }

    protected override void WhenDisabled()
    {
        if (ReadsInput) Host.Input.CursorLocked = false;
    }

    protected override void EveryFrame()
    {
        // Capturing the pointer jumps it to the middle of the window; that jump is not the player looking.
        bool locked = Host.Input.PointerCaptured;
        if (locked && !wasLocked) settleFrames = 3;
        wasLocked = locked;
        if (settleFrames > 0) settleFrames--;
        else if (ReadsInput)
        {
            var d = KitInput.Look(Host.Input);
            float k = DegreesPerUnit * MathF.Max(0f, SensitivityAmount);
            // Zoomed views turn slower in step with their narrower field, so aim stays steady through a scope.
            var cam = Scene.MainCamera;
            if (cam != null && cam.FieldOfView < 59f) k *= cam.FieldOfView / 60f * MathF.Max(0f, ZoomedMultiplier);
            Turn(d.X * k, (InvertY ? d.Y : -d.Y) * k);
        }
        float rec = MathF.Exp(-RecoilRecovery * Clock.DeltaTime);
        RecoilPitch *= rec;
        RecoilYaw *= rec;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, ViewYaw, 0f);
    }

    /// <summary>Turns the view by degrees (yaw right, pitch down).</summary>
    public void Turn(float yaw, float pitch)
    {
        Yaw = Mathx.Wrap360(Yaw + yaw);
        Pitch = Math.Clamp(Pitch + pitch, MinPitch, MaxPitch);
    }

    /// <summary>A shot's kick: the view jumps up (and a little sideways) and eases back.</summary>
    public void Kick(float up, float side)
    {
        RecoilPitch = MathF.Min(RecoilPitch + up, 12f);
        RecoilYaw = Math.Clamp(RecoilYaw + side, -4f, 4f);
    }
}
