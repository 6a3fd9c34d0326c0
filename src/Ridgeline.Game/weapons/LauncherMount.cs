using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// A mounted launcher the player takes over with the use key when he stands beside it: its sight camera becomes the
/// view, his weapon is put away, his legs and look stop answering and the look swings the launcher instead; the use
/// key again leaves it, and he is back on his feet with his weapon in hand. The launcher's gun only answers the fire
/// button while it is manned.
/// </summary>
public sealed class LauncherMount : Component
{
    public RayCastShoot? Gun;

    /// <summary>The part that swings (yaw) and tips (pitch) with the look; carries the sight camera.</summary>
    public Transform? Pivot;
    public Camera? SightCamera;

    /// <summary>The player's rig parts the launcher takes over.</summary>
    public PlayerWalker? Walker;
    public LookControl? Look;
    public SceneObject? PlayerWeapons;

    /// <summary>The head-up display's weapon panel (icon and ammunition of the hand weapon), put away with the weapon
    /// while manned; the sight's own panel shows the launcher instead.</summary>
    public SceneObject? WeaponPanel;

    /// <summary>How near the player must stand to take it over, metres.</summary>
    public float Reach = 2.6f;

    /// <summary>Where the player stands while manning it: this far behind it, metres.</summary>
    public float StandBehind = 1.1f;

    /// <summary>How far it swings each way from its resting heading, and how far it tips down and up, degrees.</summary>
    public float YawLimit = 70f;
    public float PitchDown = 25f;
    public float PitchUp = 15f;

    /// <summary>Shown while the player is in reach and not manning it ("F  take the launcher").</summary>
    public SceneObject? Prompt;

    /// <summary>Shown while manned: the launcher's sight and its ready or reloading line.</summary>
    public SceneObject? Sight;
    public UiText? Status;

    public bool Manned { get; private set; }

    /// <summary>Yaw from the resting heading and pitch (down positive), degrees.</summary>
    public float Yaw, Pitch;

    private float restYaw;
    private bool giveBackLegs;
    private bool? shownReady;
    private bool panelPutAway;

    protected override void WhenStarted()
    {
        if (Pivot != null) restYaw = Pivot.EulerAngles.Y;
        if (Gun != null) Gun.Enabled = false;
        if (SightCamera != null) SightCamera.Enabled = false;
        Sight?.SetActive(false);
        Prompt?.SetActive(false);
    }

    protected override void WhenDisabled()
    {
        if (Manned) Leave();
        Prompt?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        // The player gets his legs back the frame after he leaves, so the key that left does not also reach them.
        if (giveBackLegs)
        {
            giveBackLegs = false;
            if (Walker != null) Walker.ReadsInput = true;
        }
        var input = Host.Input;
        bool inReach = InReach();
        if (!Manned)
        {
            Prompt?.SetActive(inReach && Walker != null && Walker.ReadsInput);
            if (inReach && KitInput.Pressed(input, KitInput.Use)) TakeOver();
            return;
        }
        if (KitInput.Pressed(input, KitInput.Use))
        {
            Leave();
            return;
        }
        Swing(KitInput.Look(input));
        bool ready = Gun?.Ready ?? false;
        if (Status != null && shownReady != ready)
        {
            shownReady = ready;
            Status.Text = ready ? "READY" : "RELOADING";
        }
    }

    /// <summary>Whether the player stands within reach of the launcher.</summary>
    public bool InReach() =>
        Walker != null && (Walker.Transform.Position - Transform.Position).LengthSquared() <= Reach * Reach;

    /// <summary>Mans the launcher: its camera becomes the view and the player's weapon is put away.</summary>
    public void TakeOver()
    {
        if (Manned) return;
        Manned = true;
        if (Walker != null)
        {
            Walker.ReadsInput = false;
            // He steps in behind the launcher, clear of its line of fire.
            var back = Transform.Position - Vector3.Transform(Vector3.UnitZ, Mathx.FromEuler(0f, restYaw, 0f)) * StandBehind;
            Walker.Transform.Position = new Vector3(back.X, Walker.Transform.Position.Y, back.Z);
        }
        if (Look != null) Look.ReadsInput = false;
        // The player's crosshair goes with his weapon (it is worked out again when the weapon is back in hand).
        if (PlayerWeapons?.GetComponent<Reticle>() is { } reticle) reticle.Visible = false;
        PlayerWeapons?.SetActive(false);
        // Only a panel that was showing is put away, so one hidden by someone else stays hidden when he leaves.
        panelPutAway = WeaponPanel != null && WeaponPanel.ActiveSelf;
        if (panelPutAway) WeaponPanel!.SetActive(false);
        if (SightCamera != null)
        {
            SightCamera.IsMain = true;
            SightCamera.Depth = 10;
            SightCamera.Enabled = true;
        }
        if (Gun != null) Gun.Enabled = true;
        Prompt?.SetActive(false);
        Sight?.SetActive(true);
        shownReady = null;
    }

    /// <summary>Leaves the launcher: the player's view, weapon and look come back at once, his legs the next frame.</summary>
    public void Leave()
    {
        if (!Manned) return;
        Manned = false;
        if (Gun != null) Gun.Enabled = false;
        if (SightCamera != null) SightCamera.Enabled = false;
        PlayerWeapons?.SetActive(true);
        if (panelPutAway) WeaponPanel?.SetActive(true);
        panelPutAway = false;
        if (Look != null) Look.ReadsInput = true;
        giveBackLegs = true;
        Sight?.SetActive(false);
    }

    /// <summary>The look swings the launcher, within its limits, as fast as the player's own look turns him.</summary>
    public void Swing(Vector2 look)
    {
        float rate = Look != null ? Look.SensitivityAmount * Look.DegreesPerUnit : 0.6f;
        Yaw = Math.Clamp(Yaw + look.X * rate, -YawLimit, YawLimit);
        Pitch = Math.Clamp(Pitch - look.Y * rate, -PitchUp, PitchDown);
        if (Pivot != null) Pivot.EulerAngles = new Vector3(Pitch, restYaw + Yaw, 0f);
    }
}
