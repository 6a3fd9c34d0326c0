using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Props;

/// <summary>Keeps a medical box spinning: a fixed turn about its own X axis on every physics step, so its spin
/// follows game time and not the frame rate.</summary>
public sealed class Medi_box_Ro : Component
{
    /// <summary>Degrees turned per physics step (backwards about the box's own X axis for positive values).</summary>
    public float speed;

    protected override void EveryPhysicsStep() => Transform.Rotate(new Vector3(-speed, 0f, 0f));
}
