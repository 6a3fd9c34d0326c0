using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// While the scope fills the view the mission's head-up display steps aside: every drawing and button of it (health,
/// kills, timer, pause button, weapon panel, the briefing) is switched off except the ammunition count, which stays
/// beside the scope's range marks; the kit's red damage edges and hit marks step aside with it, so nothing is drawn
/// over the lens. Objects keep their shown or hidden state, so whoever shows or hides a panel in the
/// meantime is obeyed once the scope is lowered.
/// </summary>
public sealed class ScopeStepAside : Component
{
    public Aiming? Aiming;

    /// <summary>The mission's head-up display (Game_Play).</summary>
    public SceneObject? Play;

    /// <summary>What stays in view (the ammunition count).</summary>
    public SceneObject? Keep;

    /// <summary>The kit's head-up display, whose damage edges and hit marks step aside too.</summary>
    public KitHud? KitHud;

    private readonly List<Component> aside = new();
    private readonly List<Component> switchedOff = new();
    private bool collected;
    private bool steppedAside;

    public bool SteppedAside => steppedAside;

    protected override void EveryFrame()
    {
        bool scoped = Aiming != null && Aiming.ScopeOverlay;
        if (scoped == steppedAside) return;
        if (!collected) Collect();
        steppedAside = scoped;
        if (scoped)
        {
            switchedOff.Clear();
            foreach (var c in aside)
            {
                if (!c.Enabled) continue;
                c.Enabled = false;
                switchedOff.Add(c);
            }
        }
        else
        {
            foreach (var c in switchedOff) c.Enabled = true;
            switchedOff.Clear();
        }
    }

    private void Collect()
    {
        collected = true;
        if (KitHud != null)
        {
            aside.AddRange(KitHud.DamageEdges);
            aside.AddRange(KitHud.HitMarker);
        }
        if (Play == null) return;
        var graphics = new List<UiGraphic>();
        var controls = new List<UiControl>();
        Play.GetComponentsInChildren(graphics, includeInactive: true);
        Play.GetComponentsInChildren(controls, includeInactive: true);
        foreach (var g in graphics)
            if (!Kept(g.Object)) aside.Add(g);
        foreach (var c in controls)
            if (!Kept(c.Object)) aside.Add(c);
    }

    private bool Kept(SceneObject o) => Keep != null && o.Transform.IsWithin(Keep.Transform);

    protected override void WhenDisabled()
    {
        foreach (var c in switchedOff) c.Enabled = true;
        switchedOff.Clear();
        steppedAside = false;
    }
}
