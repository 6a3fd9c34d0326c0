using Ridgeline.Engine;

namespace Ridgeline.Game.Props;

/// <summary>A marker on props that scene content looks up by type; it has no data and does nothing.</summary>
public sealed class Checking : Component
{
}
