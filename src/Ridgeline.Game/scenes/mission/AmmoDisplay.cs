using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>The head-up display's ammunition count ("rounds / reserve") and weapon name for the weapon in hand;
/// rewritten only when they change.</summary>
public sealed class AmmoDisplay : Component
{
    public WeaponSet? Weapons;
    public UiText? Count;
    public UiText? WeaponName;

    private Weapon? shownWeapon;
    private int shownAmmo = -1, shownReserve = -1;
    private bool shownReloading;
    private float countSize = -1f;

    /// <summary>The word takes the room of a count, so it is drawn smaller and stays clear of the weapon icon.</summary>
    public const float ReloadingSize = 18f;

    protected override void EveryFrame()
    {
        var w = Weapons?.Current;
        if (w == null || Count == null) return;
        if (w == shownWeapon && w.Ammo == shownAmmo && w.ReserveAmmo == shownReserve && w.IsReloading == shownReloading) return;
        shownWeapon = w;
        shownAmmo = w.Ammo;
        shownReserve = w.ReserveAmmo;
        shownReloading = w.IsReloading;
        if (countSize < 0f) countSize = Count.FontSize;
        Count.FontSize = w.IsReloading ? ReloadingSize : countSize;
        Count.Text = w.IsReloading
            ? "RELOADING"
            : string.Create(CultureInfo.InvariantCulture, $"{w.Ammo} / {w.ReserveAmmo}");
        if (WeaponName != null) WeaponName.Text = w.DisplayName.ToUpperInvariant();
    }
}
