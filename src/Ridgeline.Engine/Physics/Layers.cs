namespace Ridgeline.Engine.Physics;

/// <summary>The engine's own physics layers and layer masks (bit n stands for layer n). Game layers are named by the game.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects on this layer are left out of rays cast with the default mask.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: what rays hit by default.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public const int Everything = -1;

    public const int Nothing = 0;

    /// <summary>The mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"layer {layer} is outside 0 to 31");
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Whether a mask includes a layer.</summary>
    public static bool Includes(int mask, int layer) => (mask & (1 << layer)) != 0;
}
