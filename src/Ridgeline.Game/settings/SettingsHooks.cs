using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.State;
using Ridgeline.Kit;

namespace Ridgeline.Game.Settings;

/// <summary>
/// The settings' steps inside the kit in a mission. When the player's look starts it takes the stored look sensitivity
/// (a change made later reaches the look at the next mission start); when the weapon set starts it takes the stored
/// weapon in hand in place of its configured first weapon; every frame the weapon in hand fires by itself at a soldier
/// under the crosshair while auto-fire is on and the scope is not in use. The desktop options (field of view, scoped
/// sensitivity, inverted look, crosshair colour and size) apply at once, every frame. Listens while enabled.
/// </summary>
public sealed class SettingsHooks : Component
{
    /// <summary>The crosshair over a soldier, with auto-fire on.</summary>
    public static readonly Color OnTarget = Color.Red;

    private KitEvents? events;
    private Color? shownCrosshair;
    private LookControl? look;
    private WeaponSet? weapons;
    private KitHud? hud;
    private bool hudFound;

    protected override void WhenEnabled()
    {
        if (events != null) return;
        // The kit raises its events for this scene only.
        events = KitEvents.Of(Scene);
        events.LookStarting += LookStarting;
        events.AimingStarting += AimingStarting;
        events.StartPosition += StartPosition;
        events.InHandUpdate += InHandUpdate;
    }

    protected override void WhenDisabled() => StopListening();

    protected override void WhenRemoved() => StopListening();

    private void StopListening()
    {
        if (events == null) return;
        events.LookStarting -= LookStarting;
        events.AimingStarting -= AimingStarting;
        events.StartPosition -= StartPosition;
        events.InHandUpdate -= InHandUpdate;
        events = null;
    }

    /// <summary>The look's class-wide sensitivity and its own amount take the stored sensitivity.</summary>
    internal void LookStarting(LookControl look)
    {
        this.look = look;
        float stored = Host.Prefs.GetFloat(SaveKeys.Sensitivity, SaveKeys.SensitivityDefault);
        if (!float.IsFinite(stored)) stored = SaveKeys.SensitivityDefault;
        KitSession.Of(Host).LookSensitivity = stored;
        look.SensitivityAmount = stored;
        ApplyLook(look);
    }

    /// <summary>The view opens at the chosen field of view from the first frame.</summary>
    internal void AimingStarting(Aiming aiming)
    {
        float fov = Options.Float(Host.Prefs, Options.FieldOfView);
        aiming.NormalFov = fov;
        aiming.TargetFov = fov;
        if (aiming.Camera != null) aiming.Camera.FieldOfView = fov;
    }

    /// <summary>The weapon to hold at the start: the stored weapon-order index (absent reads 0).</summary>
    internal int? StartPosition(WeaponSet set)
    {
        weapons = set;
        return Host.Prefs.GetInt(SaveKeys.CurrentWeapon);
    }

    /// <summary>
    /// Auto-fire, after the kit's barrel smoke: a ray from one unit in front of the camera along its view. A soldier
    /// ("Flesh") turns the crosshair red and pulls the trigger (the weapon's own rate, ammunition and reload rules
    /// apply); nothing at all turns it back to the player's crosshair colour; anything else leaves it as it is.
    /// </summary>
    internal void InHandUpdate(Weapon weapon)
    {
        if (ScopeState.InUse(Scene) || Host.Prefs.GetInt(SaveKeys.AutoFire) != 1) return;
        // A stopped game or a panel over play (pause, game over) holds the trigger, as it holds the player's own.
        if (Clock.TimeScale == 0f || Host.Input.PanelOpen) return;
        var set = weapon.Set;
        if (set != null && set.Current != weapon) return;
        // The weapon set looks along the main camera; a bare weapon asks the scene for its camera.
        var eye = set?.Eye ?? Scene.MainCamera?.Transform;
        if (eye == null) return;
        var forward = eye.Forward;
        var reticle = set?.Reticle;
        if (!Scene.Physics.Raycast(eye.Position + forward, forward, out var hit, float.PositiveInfinity, Layers.Everything))
        {
            if (reticle != null)
            {
                reticle.Color = Options.CrosshairColour(Host.Prefs);
                reticle.Refresh();
            }
            return;
        }
        if (hit.Collider.Object.Tag != KitTags.Flesh) return;
        if (reticle != null)
        {
            reticle.Color = OnTarget;
            reticle.Refresh();
        }
        weapon.Fire();
    }

    protected override void EveryFrame()
    {
        var prefs = Host.Prefs;
        if (look != null) ApplyLook(look);
        var set = weapons;
        if (set?.Aiming is { } aiming) aiming.NormalFov = Options.Float(prefs, Options.FieldOfView);
        // The crosshair colour is the player's from the start and whenever the choice changes; auto-fire's red in
        // between is left alone.
        var colour = Options.CrosshairColour(prefs);
        if (set?.Reticle is { } reticle && shownCrosshair != colour)
        {
            shownCrosshair = colour;
            reticle.Color = colour;
            reticle.Refresh();
        }
        if (!hudFound && set != null)
        {
            hudFound = true;
            hud = Scene.FindComponent<KitHud>();
        }
        if (hud != null) hud.CrosshairScale = Options.Float(prefs, Options.CrosshairSize);
    }

    private void ApplyLook(LookControl look)
    {
        look.InvertY = Options.IsOn(Host.Prefs, Options.InvertLook);
        look.ZoomedMultiplier = Options.Float(Host.Prefs, Options.ScopedSensitivity);
    }
}
