using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>
/// Fits the kit's display into the mission's interface: its ammunition count and weapon name stay hidden (the
/// mission's weapon panel shows them beside the weapon's icon), and its crosshair, hit marker and damage edges show
/// only while the head-up display does, so they never float over the intro, the pause or the end panels. The scope
/// ring and the death fade are left to the kit.
/// </summary>
public sealed class KitHudInPlay : Component
{
    public KitHud? Hud;

    /// <summary>The mission's head-up display (Game_Play).</summary>
    public SceneObject? Play;

    private bool? shown;

    protected override void WhenStarted()
    {
        if (Hud != null) Hud.ShowAmmo = false;
    }

    protected override void EveryFrame()
    {
        if (Hud == null || Play == null) return;
        bool show = Play.ActiveInHierarchy;
        if (shown == show) return;
        shown = show;
        Hud.ShowCrosshair = show;
        foreach (var corner in Hud.HitMarker) corner.Object.SetActive(show);
        foreach (var edge in Hud.DamageEdges) edge.Object.SetActive(show);
    }
}
