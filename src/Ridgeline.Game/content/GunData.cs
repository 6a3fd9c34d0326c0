using Ridgeline.Kit;

namespace Ridgeline.Game.Content;

/// <summary>One weapon of the kit's weapon order: the kit's settings (with the model it is built as and its shot
/// sound), its head-up display silhouette, and for the six shop guns their shop place and listing.</summary>
public sealed class GunData
{
    /// <summary>Index in the weapon order (what "currentWeapon" stores).</summary>
    public int WeaponIndex { get; set; }

    public required WeaponSettings Settings { get; init; }

    /// <summary>The silhouette the head-up display shows while it is in hand.</summary>
    public required IReadOnlyList<IconPart> Icon { get; init; }

    /// <summary>Shop order (0 to 5) for a shop gun; null for a starting weapon.</summary>
    public int? ShopIndex { get; init; }

    /// <summary>Price and weight of a shop gun.</summary>
    public ShopListing? Shop { get; init; }
}

/// <summary>What the shop knows of a gun beyond its weapon settings: its price, and its weight, which the weight bar
/// shows (the other four bars come from the weapon settings themselves).</summary>
public sealed class ShopListing
{
    public int Price { get; set; }

    /// <summary>Kilograms.</summary>
    public float Weight { get; set; }
}

/// <summary>One rectangle of a weapon's head-up display silhouette, as fractions of the picture from its top left.</summary>
public readonly record struct IconPart(float X0, float Y0, float X1, float Y1);

/// <summary>The rounds of the battlefield's scene guns, the same wherever a mission places them: the mounted
/// launcher's blast, and the radius of the tracked carrier's blast (its damage is each mission's own).</summary>
public sealed class SceneGunRounds
{
    public required LauncherRound Launcher;
    public required CarrierRound Carrier;
}

/// <summary>The mounted launcher's round: the damage at the blast's centre and how far the blast reaches, metres.</summary>
public sealed class LauncherRound
{
    public required float Damage;
    public required float BlastRadius;
}

/// <summary>The tracked carrier's round: how far its blast reaches, metres.</summary>
public sealed class CarrierRound
{
    public required float BlastRadius;
}
