namespace Ridgeline.Kit;

/// <summary>Physics layers and tags the kit and the game agree on.</summary>
public static class KitLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>The player's body and lean colliders.</summary>
    public const int Player = 8;
    /// <summary>Soldiers' hit colliders.</summary>
    public const int Npc = 9;
    /// <summary>The ground: terrain and roads.</summary>
    public const int Terrain = 10;
    /// <summary>Static and loose world props: walls, crates, vehicles, sandbags.</summary>
    public const int Props = 11;
    /// <summary>The weapon held in view; never hit by rays.</summary>
    public const int ViewModel = 12;
    /// <summary>Explosives (fuel drums).</summary>
    public const int Explosives = 13;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>What blocks sight and bullets: the ground and props.</summary>
    public static readonly int World = Mask(Terrain, Props, Default);
}

public static class KitTags
{
    public const string Player = "Player";
    /// <summary>The object that carries the player's weapon set.</summary>
    public const string Gun = "gun";
    /// <summary>Colliders of living bodies: soldiers' hit boxes.</summary>
    public const string Flesh = "Flesh";
    public const string MainCamera = "MainCamera";
}
