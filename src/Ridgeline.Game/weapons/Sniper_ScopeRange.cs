using Ridgeline.Engine;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Weapons;

/// <summary>
/// On the sniper rifle's object, which is active exactly while the rifle is the weapon in hand: its flag tells the
/// rest of the game (the zoom bar, auto-fire) that the sniper rifle is in hand.
/// </summary>
public sealed class Sniper_ScopeRange : Component
{
    /// <summary>The scene's scope range component, set when it is created.</summary>
    public static Sniper_ScopeRange? instance { get => GameSession.Current.Instance<Sniper_ScopeRange>(); set => GameSession.Current.SetInstance(value); }

    /// <summary>True while the component is enabled: the sniper rifle is in hand.</summary>
    public bool issniper;

    protected override void WhenCreated() => GameSession.Of(Host).SetInstance(this);

    protected override void WhenEnabled() => issniper = true;

    protected override void WhenDisabled() => issniper = false;

    protected override void WhenRemoved()
    {
        issniper = false;
        var session = GameSession.Of(Host);
        if (ReferenceEquals(session.Instance<Sniper_ScopeRange>(), this)) session.SetInstance<Sniper_ScopeRange>(null);
    }

    /// <summary>Whether the sniper rifle of <paramref name="scene"/> is in hand.</summary>
    public static bool InHand(Scene scene) =>
        GameSession.Of(scene.Host).Instance<Sniper_ScopeRange>() is { } s && ReferenceEquals(s.Scene, scene) && s.issniper;
}
