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

    private Weapon? shownWeapon, namedWeapon;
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
        if (w.IsReloading) Count.Text = "RELOADING";
        else
        {
            // Written as characters: the count changes with every shot and makes no garbage.
            Span<char> count = stackalloc char[24];
            Count.SetText(count[..Format(count, w.Ammo, w.ReserveAmmo)]);
        }
        if (WeaponName != null && w != namedWeapon)
        {
            namedWeapon = w;
            WeaponName.Text = UpperName(w);
        }
    }

    // Each weapon's name in capitals, made once: switching weapons back and forth makes no garbage.
    private readonly Dictionary<Weapon, (string Name, string Upper)> upperNames = new();

    private string UpperName(Weapon w)
    {
        var name = w.DisplayName;
        if (upperNames.TryGetValue(w, out var known) && ReferenceEquals(known.Name, name)) return known.Upper;
        var upper = name.ToUpperInvariant();
        upperNames[w] = (name, upper);
        return upper;
    }

    /// <summary>"rounds / reserve" into <paramref name="into"/>; the number of characters written.</summary>
    private static int Format(Span<char> into, int ammo, int reserve)
    {
        ammo.TryFormat(into, out int a, provider: CultureInfo.InvariantCulture);
        " / ".AsSpan().CopyTo(into[a..]);
        reserve.TryFormat(into[(a + 3)..], out int r, provider: CultureInfo.InvariantCulture);
        return a + 3 + r;
    }
}
