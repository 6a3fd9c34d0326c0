namespace Ridgeline.Engine.Navigation;

/// <summary>What a soldier can walk: the body it must fit and the ground it can climb. Part of the bake cache key.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Clearance kept from every obstacle, metres.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Headroom needed above the ground, metres.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope { get; init; } = 40f;

    /// <summary>Highest ledge stepped onto without climbing, metres.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Side of one walkable-grid cell, metres.</summary>
    public float CellSize { get; init; } = 0.5f;

    public static NavBakeSettings Default { get; } = new();

    /// <summary>Throws on settings that cannot make a grid.</summary>
    public void Validate()
    {
        if (!(CellSize >= 0.05f && CellSize <= 10f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "cell size must lie between 0.05 and 10 m");
        if (!(AgentRadius >= 0f && AgentRadius < 50f)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "agent radius must lie between 0 and 50 m");
        if (!(AgentHeight > 0f)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "agent height must be above 0");
        if (!(MaxSlope >= 0f && MaxSlope <= 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "max slope must lie between 0 and 90 degrees");
        if (!(StepHeight >= 0f)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "step height must not be negative");
    }
}
