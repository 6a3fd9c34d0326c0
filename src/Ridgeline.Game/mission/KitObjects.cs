using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Mission;

/// <summary>On the player: the head-up display's health bar, drawn by its fill amount.</summary>
public sealed class PlayerHealthBar : Component
{
    public UiImage? Health_img;
}

/// <summary>On each explosive: its explosion effect, inactive until it goes off.</summary>
public sealed class ExplosionEffect : Component
{
    public SceneObject? Explosionparticle;
}

/// <summary>On the player's weapon set: the head-up display's weapon icon.</summary>
public sealed class WeaponIconDisplay : Component
{
    public UiImage? weapon_imgg;
}

/// <summary>On each of the player's weapons: the weapon's icon picture.</summary>
public sealed class WeaponIcon : Component
{
    public Texture? weapon_img;
}
