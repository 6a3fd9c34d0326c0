using Ridgeline.Engine;

namespace Ridgeline.Game.Props;

/// <summary>A marker on the fuel tanker props of the depot; it has no data and does nothing.</summary>
public sealed class OilTankerExplosion : Component
{
}
