using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Props;

/// <summary>Keeps a prop spinning about its own vertical axis at a rate that does not depend on the frame rate.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed;

    protected override void EveryFrame() => Transform.Rotate(new Vector3(0f, speed * Clock.DeltaTime, 0f));
}
