using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>On the player: the zoom bar that holds the scope's range slider, hidden except while zoomed with the
/// sniper rifle.</summary>
public sealed class PlayerZoomBar : Component
{
    public SceneObject? zoombar;
}

/// <summary>
/// The sniper scope's adjustable range, as steps inside the kit's zoom: zooming in with the sniper rifle shows the zoom
/// bar and every zoom-off hides it; the slider starts at 0 when the aiming starts; and every zoomed frame, while the
/// slider shows, its position picks the rifle's zoomed field of view from <see cref="Rows"/>. The kit takes the
/// weapon's field of view as the frame's target before this step, so a move of the slider shows from the next frame.
/// While the bar shows, the mouse wheel, + and - and the shoulder buttons step the slider from one range mark to the
/// next. Listens while enabled.
/// </summary>
public sealed class ScopeRange : Component
{
    /// <summary>Slider value above (or, for the first row, at or above) which each field of view holds; tested top to
    /// bottom, the last row that holds wins. Values above 0.7 up to 0.9 keep 5.7.</summary>
    public static readonly IReadOnlyList<(float Above, float Fov)> Rows =
    [
        (0f, 9.0f), (0.2f, 8.2f), (0.3f, 7.7f), (0.4f, 7.2f), (0.5f, 6.7f), (0.6f, 6.2f), (0.7f, 5.7f), (0.9f, 5.2f),
    ];

    /// <summary>The slider value each range mark stands for: one inside each row's band, so a step always changes the
    /// view, from the widest (0) to the narrowest (1).</summary>
    public static readonly IReadOnlyList<float> Marks = [0f, 0.25f, 0.35f, 0.45f, 0.55f, 0.65f, 0.8f, 1f];

    /// <summary>The zoomed field of view for slider value <paramref name="v"/>.</summary>
    public static float FovFor(float v)
    {
        float fov = Rows[0].Fov;
        for (int i = 0; i < Rows.Count; i++)
        {
            var (above, f) = Rows[i];
            if (i == 0 ? v >= above : v > above) fov = f;
        }
        return fov;
    }

    /// <summary>The range mark (0 to 7) a slider value falls in.</summary>
    public static int MarkFor(float v)
    {
        int mark = 0;
        for (int i = 1; i < Rows.Count; i++)
            if (v > Rows[i].Above) mark = i;
        return mark;
    }

    /// <summary>The player's zoom bar and the aiming component whose slider it holds.</summary>
    public PlayerZoomBar? Bar;
    public Aiming? Aiming;

    private KitEvents? events;

    protected override void WhenEnabled()
    {
        if (events != null) return;
        events = KitEvents.Of(Scene);
        events.ZoomTurnedOn += ZoomOn;
        events.ZoomTurnedOff += ZoomOff;
        events.AimingStarting += AimingStarting;
        events.ZoomedPlacement += ZoomedPlacement;
    }

    protected override void WhenDisabled() => StopListening();

    protected override void WhenRemoved() => StopListening();

    private void StopListening()
    {
        if (events == null) return;
        events.ZoomTurnedOn -= ZoomOn;
        events.ZoomTurnedOff -= ZoomOff;
        events.AimingStarting -= AimingStarting;
        events.ZoomedPlacement -= ZoomedPlacement;
        events = null;
    }

    /// <summary>Zooming in with the sniper rifle in hand shows the bar; with any other weapon it stays hidden.</summary>
    internal void ZoomOn(Aiming _)
    {
        if (Sniper_ScopeRange.InHand(Scene)) Bar?.zoombar?.SetActive(true);
    }

    /// <summary>Every zoom-off hides the bar: the zoom button, moving while prone, sprinting, switching, reloading, a
    /// hit, or the player's actions being cancelled.</summary>
    internal void ZoomOff(Aiming _) => Bar?.zoombar?.SetActive(false);

    internal void AimingStarting(Aiming aiming)
    {
        if (aiming.ZoomSlider != null) aiming.ZoomSlider.Value = 0f;
    }

    /// <summary>After the kit took the weapon's field of view as this frame's target: while the slider shows, the
    /// weapon in hand takes the field of view of the slider's row.</summary>
    internal void ZoomedPlacement(Aiming aiming)
    {
        var slider = aiming.ZoomSlider;
        var weapon = aiming.Weapon;
        if (slider == null || weapon == null || !slider.IsActiveAndEnabled) return;
        ReadRangeKeys(aiming);
        weapon.ZoomFov = FovFor(slider.Value);
    }

    /// <summary>The wheel, + and - and the shoulder buttons step the slider by one mark while it is in use, read just
    /// before the slider is, so a step shows in the view from the next frame.</summary>
    private void ReadRangeKeys(Aiming aiming)
    {
        if (!aiming.ReadsInput || !aiming.RangeInUse || (Aiming != null && !ReferenceEquals(aiming, Aiming))) return;
        var input = Host.Input;
        int step = (KitInput.Pressed(input, KitInput.RangeUp) ? 1 : 0) - (KitInput.Pressed(input, KitInput.RangeDown) ? 1 : 0);
        if (step != 0) Step(step, aiming);
    }

    /// <summary>Moves the slider to the next range mark up (a positive step) or down.</summary>
    public void Step(int step) => Step(step, Aiming);

    private static void Step(int step, Aiming? aiming)
    {
        var slider = aiming?.ZoomSlider;
        if (slider == null || step == 0) return;
        int mark = Math.Clamp(MarkFor(slider.Value) + Math.Sign(step), 0, Marks.Count - 1);
        slider.Value = Marks[mark];
    }
}
