using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kit;

/// <summary>
/// Aiming and zoom: the zoom button toggles zoom, or holds it while kept down past <see cref="HoldDelay"/>. Zoom is
/// turned off when the player moves while prone, sprints, switches weapons, reloads, is hit while
/// <see cref="ZoomBlocksOnHit"/>, or when the player's actions are cancelled. While zoomed it places the weapon for
/// the zoomed view every frame, taking the weapon's zoom field of view as the frame's target. It also places the
/// weapon in view every frame: sway, bob, kick, the reload dip and the lowering of a switch.
/// </summary>
public sealed class Aiming : Component
{
    public bool Zoomed { get; internal set; }

    public float HoldDelay = 0.3f;

    /// <summary>A hit cancels the zoom.</summary>
    public bool ZoomBlocksOnHit = true;

    /// <summary>The field of view the camera moves toward this frame.</summary>
    public float TargetFov = 60f;

    public float NormalFov = 60f;

    /// <summary>Reads the zoom button; off for zoom driven by code.</summary>
    public bool ReadsInput = true;

    /// <summary>The camera whose field of view zooms.</summary>
    public Camera? Camera;

    /// <summary>The scope's range slider (0 to 1), shown with the zoom bar while scoped with a rifle that has one. While
    /// it is shown the mouse wheel, the + and - keys and the shoulder buttons move it instead of switching weapons.</summary>
    public UiSlider? ZoomSlider;

    /// <summary>True while the zoom bar's slider is shown and in use: zoomed, with the slider active.</summary>
    public bool RangeInUse => Zoomed && ZoomSlider != null && ZoomSlider.IsActiveAndEnabled;

    /// <summary>True while the scope fills the view: zoomed with a scoped weapon and narrowed in. The renderer draws the
    /// scope's black ring and hides the weapon in view while it holds.</summary>
    public bool ScopeOverlay { get; private set; }

    /// <summary>0 at the hip, 1 at the sights.</summary>
    public float AimBlend { get; private set; }

    /// <summary>Where the weapon sits at the hip and at the sights, in the camera's space.</summary>
    public Vector3 HipPosition = new(0.16f, -0.17f, 0.45f);
    public Vector3 SightPosition = new(0f, -0.042f, 0.34f);

    private float pressTime;
    private bool pressTurnedOn;
    private Vector2 sway;
    private float reloadDip;
    private float sprintPose;

    public WeaponSet? Set => GetComponent<WeaponSet>();

    /// <summary>The weapon in hand.</summary>
    public Weapon? Weapon => Set?.Current;

    protected override void WhenEnabled() => KitEvents.Of(Scene).ActionsCancelled += OnActionsCancelled;

    protected override void WhenDisabled()
    {
        KitEvents.Of(Scene).ActionsCancelled -= OnActionsCancelled;
        TurnOff();
    }

    protected override void WhenStarted()
    {
        Camera ??= Object.GetComponentInParent<Camera>();
        if (Camera != null) NormalFov = Camera.FieldOfView;
        TargetFov = NormalFov;
        KitEvents.Of(Scene).RaiseAimingStarting(this);
    }

    private void OnActionsCancelled(PlayerWalker walker)
    {
        var own = Set?.Walker;
        if (own == null || ReferenceEquals(own, walker)) TurnOff();
    }

    /// <summary>Turns zoom on as the zoom button does, unless the player is sprinting, reloading or switching.</summary>
    public bool TurnOn()
    {
        if (Zoomed) return true;
        var set = Set;
        var w = set?.Current;
        if (w == null || set!.Switching || w.IsReloading || (set.Walker?.Sprinting ?? false)) return false;
        Zoomed = true;
        KitEvents.Of(Scene).RaiseZoomOn(this);
        return true;
    }

    /// <summary>Turns zoom off (raising the zoom-off event) if it is on.</summary>
    public void TurnOff()
    {
        if (!Zoomed) return;
        Zoomed = false;
        pressTurnedOn = false;
        KitEvents.Of(Scene).RaiseZoomOff(this);
    }

    protected override void EveryFrame()
    {
        var set = Set;
        var walker = set?.Walker;
        if (ReadsInput) ReadZoomButton();
        // Things the player does that end a zoom.
        if (Zoomed && walker != null && (walker.Sprinting || (walker.Prone && walker.Moving))) TurnOff();

        var weapon = set?.Current;
        float dt = Clock.DeltaTime;
        if (Zoomed && weapon != null)
        {
            TargetFov = weapon.ZoomFov;
            KitEvents.Of(Scene).RaiseZoomedPlacement(this);
            AimBlend = MathF.Min(1f, AimBlend + dt * 7f);
        }
        else
        {
            TargetFov = NormalFov;
            AimBlend = MathF.Max(0f, AimBlend - dt * 7f);
        }
        if (Camera != null)
        {
            float fov = Camera.FieldOfView;
            fov += (TargetFov - fov) * (1f - MathF.Exp(-dt * 14f));
            if (MathF.Abs(fov - TargetFov) < 0.05f) fov = TargetFov;
            Camera.FieldOfView = fov;
        }
        bool overlay = Zoomed && weapon != null && weapon.Scoped && AimBlend > 0.85f;
        if (overlay != ScopeOverlay || !ReferenceEquals(weapon, hiddenWeapon)) ShowWeapon(weapon, !overlay);
        ScopeOverlay = overlay;
        PlaceWeapon(set, weapon, walker, dt);
    }

    private void ReadZoomButton()
    {
        var input = Host.Input;
        if (KitInput.Pressed(input, KitInput.Zoom))
        {
            if (Zoomed) TurnOff();
            else
            {
                pressTurnedOn = TurnOn();
                pressTime = Clock.Time;
            }
        }
        else if (KitInput.Released(input, KitInput.Zoom) && Zoomed && pressTurnedOn && Clock.Time - pressTime >= HoldDelay)
        {
            // Held past the delay: letting go ends the zoom.
            TurnOff();
        }
    }

    /// <summary>The weapon in view: hip or sights, swaying with the look, bobbing with the stride, kicked by shots,
    /// dipped while reloading and lowered during a switch.</summary>
    private void PlaceWeapon(WeaponSet? set, Weapon? weapon, PlayerWalker? walker, float dt)
    {
        var swayTarget = Vector2.Zero;
        if (ReadsInput)
        {
            var look = KitInput.Look(Host.Input);
            swayTarget = new Vector2(-look.X, -look.Y) * 0.009f;
        }
        swayTarget = Vector2.Clamp(swayTarget, new Vector2(-0.05f), new Vector2(0.05f));
        sway += (swayTarget - sway) * (1f - MathF.Exp(-dt * 10f));
        float steady = 1f - AimBlend * 0.85f;

        Vector2 bob = walker != null ? WalkerMotion.Bob(walker.State, walker.Settings) * 0.6f * steady : Vector2.Zero;
        reloadDip = Mathx.MoveTowards(reloadDip, weapon?.IsReloading ?? false ? 1f : 0f, dt * 5f);
        sprintPose = Mathx.MoveTowards(sprintPose, walker?.Sprinting ?? false ? 1f : 0f, dt * 6f);
        float lowered = 1f - (set?.RaiseAmount ?? 1f);
        float kick = weapon?.Kick ?? 0f;
        float recoil = (weapon?.Recoil ?? 1f) * kick;

        var pos = Vector3.Lerp(HipPosition, SightPosition, Smooth(AimBlend));
        pos += new Vector3(sway.X * steady + bob.X, sway.Y * steady + bob.Y, 0f);
        pos += new Vector3(0f, -0.09f, -0.02f) * reloadDip;
        pos += new Vector3(0.05f, -0.06f, -0.05f) * sprintPose;
        pos += new Vector3(0f, -0.32f, -0.1f) * Smooth(lowered);
        pos += new Vector3(0f, 0.004f, -0.045f) * recoil;
        Transform.LocalPosition = pos;
        float pitch = -6f * recoil * steady + 28f * reloadDip + 45f * Smooth(lowered) + 12f * sprintPose;
        float yaw = sway.X * 60f * steady - 28f * sprintPose;
        float roll = -12f * reloadDip + sway.X * 40f * steady + 8f * sprintPose;
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
    }

    private readonly List<MeshRenderer> renderers = new();
    private Weapon? hiddenWeapon;

    /// <summary>Through the scope the weapon in view is not drawn.</summary>
    private void ShowWeapon(Weapon? weapon, bool show)
    {
        if (hiddenWeapon != null && !ReferenceEquals(hiddenWeapon, weapon)) SetDrawn(hiddenWeapon, true);
        hiddenWeapon = weapon;
        if (weapon != null) SetDrawn(weapon, show);
    }

    private void SetDrawn(Weapon weapon, bool drawn)
    {
        renderers.Clear();
        weapon.Object.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++) renderers[i].Visible = drawn;
        renderers.Clear();
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
