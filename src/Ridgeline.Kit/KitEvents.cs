using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>
/// The kit's events and hooks for one scene: the kit's components raise them on their own scene's service, and the
/// game subscribes for the scene it builds, so nothing that happens in one scene reaches the listeners of another.
/// Everything subscribed is dropped when the scene unloads.
/// </summary>
public sealed class KitEvents : ISceneService
{
    /// <summary>The kit events of <paramref name="scene"/>.</summary>
    public static KitEvents Of(Scene scene) => scene.GetService<KitEvents>();

    /// <summary>A character's ordinary death: after the death sound, before it leaves the NPC registry.</summary>
    public event Action<CharacterDamage>? OrdinaryDeath;

    /// <summary>Any character's death, on either path, after the character has stopped.</summary>
    public event Action<CharacterDamage>? Died;

    /// <summary>At the end of a blast's pass over its colliders (only when it found at least one).</summary>
    public event Action<Explosive>? BlastPassEnded;

    /// <summary>The player's health: when the player starts, after every damage (twice in a row) and after every heal.</summary>
    public event Action<PlayerHealth>? HealthStep;

    /// <summary>The player is dying: after the death sound, before the fade starts.</summary>
    public event Action<PlayerHealth>? Dying;

    /// <summary>The player is hit, with the point the damage came from when known.</summary>
    public event Action<PlayerHealth, Vector3?>? Hit;

    /// <summary>First step of every weapon selection, with the requested position, before the ownership test.</summary>
    public event Action<WeaponSet, int>? SelectionStarting;

    /// <summary>Every frame of a weapon in hand, after its barrel-smoke step.</summary>
    public event Action<Weapon>? InHandUpdate;

    public event Action<Aiming>? ZoomTurnedOn;
    public event Action<Aiming>? ZoomTurnedOff;

    /// <summary>An aiming component starts, after it took its camera's field of view as the normal one.</summary>
    public event Action<Aiming>? AimingStarting;

    /// <summary>Every zoomed frame, right after the weapon's zoom field of view was taken as the target.</summary>
    public event Action<Aiming>? ZoomedPlacement;

    /// <summary>A look component starts, before it reads the look sensitivity (the game sets it here).</summary>
    public event Action<LookControl>? LookStarting;

    /// <summary>The player's actions were cancelled (zoom, sprint, carrying).</summary>
    public event Action<PlayerWalker>? ActionsCancelled;

    /// <summary>Asked when a weapon set starts: the position to select instead of its first weapon, or null. When
    /// several answer, the last answer that is not null wins.</summary>
    public Func<WeaponSet, int?>? StartPosition;

    internal void RaiseOrdinaryDeath(CharacterDamage c) => OrdinaryDeath?.Invoke(c);
    internal void RaiseDied(CharacterDamage c) => Died?.Invoke(c);
    internal void RaiseBlastPassEnded(Explosive e) => BlastPassEnded?.Invoke(e);
    internal void RaiseHealthStep(PlayerHealth h) => HealthStep?.Invoke(h);
    internal void RaiseDying(PlayerHealth h) => Dying?.Invoke(h);
    internal void RaiseHit(PlayerHealth h, Vector3? from) => Hit?.Invoke(h, from);
    internal void RaiseSelectionStarting(WeaponSet set, int position) => SelectionStarting?.Invoke(set, position);
    internal void RaiseInHandUpdate(Weapon w) => InHandUpdate?.Invoke(w);
    internal void RaiseZoomOn(Aiming a) => ZoomTurnedOn?.Invoke(a);
    internal void RaiseZoomOff(Aiming a) => ZoomTurnedOff?.Invoke(a);
    internal void RaiseAimingStarting(Aiming a) => AimingStarting?.Invoke(a);
    internal void RaiseZoomedPlacement(Aiming a) => ZoomedPlacement?.Invoke(a);
    internal void RaiseLookStarting(LookControl c) => LookStarting?.Invoke(c);
    internal void RaiseActionsCancelled(PlayerWalker w) => ActionsCancelled?.Invoke(w);

    /// <summary>The start position the hooks give for <paramref name="set"/>, or null when none gives one.</summary>
    internal int? AskStartPosition(WeaponSet set)
    {
        if (StartPosition == null) return null;
        int? position = null;
        foreach (Func<WeaponSet, int?> ask in StartPosition.GetInvocationList())
            if (ask(set) is int p) position = p;
        return position;
    }

    void ISceneService.Unload()
    {
        OrdinaryDeath = null;
        Died = null;
        BlastPassEnded = null;
        HealthStep = null;
        Dying = null;
        Hit = null;
        SelectionStarting = null;
        InHandUpdate = null;
        ZoomTurnedOn = null;
        ZoomTurnedOff = null;
        AimingStarting = null;
        ZoomedPlacement = null;
        LookStarting = null;
        ActionsCancelled = null;
        StartPosition = null;
    }
}

/// <summary>The kit's state that outlives a scene, per host: the look sensitivity every look component takes when it starts.</summary>
public sealed class KitSession
{
    /// <summary>The kit session of the host that runs on this flow.</summary>
    public static KitSession Current => Host.Current.Session.Get<KitSession>();

    public static KitSession Of(Host host) => host.Session.Get<KitSession>();

    /// <summary>The look sensitivity a look component takes as its own amount when it starts.</summary>
    public float LookSensitivity = 3f;
}
