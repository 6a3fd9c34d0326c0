using Ridgeline.Engine;

namespace Ridgeline.Game.Weapons;

/// <summary>Beside a carrier's gun: keeps its <see cref="TracksControler.Distance"/> at the distance from the gun to its
/// target (the player) every frame, so it engages when the player comes within its shooting range.</summary>
public sealed class TargetDistance : Component
{
    public TracksControler? Gun;

    /// <summary>What the distance is measured to; the gun's own target when not set.</summary>
    public Transform? Target;

    protected override void EveryFrame()
    {
        var gun = Gun;
        var target = Target ?? gun?.target;
        if (gun == null || target == null) return;
        gun.Distance = (target.Position - gun.Transform.Position).Length();
    }
}
