/*
 * Turns parameterless calls into store links: every method passes the component's Host and its own
 * fixed number to StoreLinks.OpenPromotion, which takes the address from the settings and asks the
 * host to open it, with no state kept here between calls.
 */
using Ridgeline.Engine;

namespace Ridgeline.Game.Promo;

/// <summary>The promotion buttons: each opens the store page of one of the maker's apps, numbered 1 to 22 as in the
/// settings' list (number 7 is this game's own page).</summary>
public sealed class AdManager : Component
{
    /// <summary>
    /// The bool that OpenPromotion returns is dropped, so the caller can't tell whether a page
    /// opened; with an empty address, StoreLinks.Open logs a line and opens nothing.
    /// </summary>
    public void OpenStorePage1() => StoreLinks.OpenPromotion(Host, 1);

    public void OpenStorePage2() => StoreLinks.OpenPromotion(Host, 2);

    public void OpenStorePage3() => StoreLinks.OpenPromotion(Host, 3);

    public void OpenStorePage4() => StoreLinks.OpenPromotion(Host, 4);

    public void OpenStorePage5() => StoreLinks.OpenPromotion(Host, 5);

    public void OpenStorePage6() => StoreLinks.OpenPromotion(Host, 6);

    public void OpenStorePage7() => StoreLinks.OpenPromotion(Host, 7);

    public void OpenStorePage8() => StoreLinks.OpenPromotion(Host, 8);

    public void OpenStorePage9() => StoreLinks.OpenPromotion(Host, 9);

    public void OpenStorePage10() => StoreLinks.OpenPromotion(Host, 10);

    public void OpenStorePage11() => StoreLinks.OpenPromotion(Host, 11);

    public void OpenStorePage12() => StoreLinks.OpenPromotion(Host, 12);

    public void OpenStorePage13() => StoreLinks.OpenPromotion(Host, 13);

    public void OpenStorePage14() => StoreLinks.OpenPromotion(Host, 14);

    public void OpenStorePage15() => StoreLinks.OpenPromotion(Host, 15);

    public void OpenStorePage16() => StoreLinks.OpenPromotion(Host, 16);

    public void OpenStorePage17() => StoreLinks.OpenPromotion(Host, 17);

    public void OpenStorePage18() => StoreLinks.OpenPromotion(Host, 18);

    public void OpenStorePage19() => StoreLinks.OpenPromotion(Host, 19);

    public void OpenStorePage20() => StoreLinks.OpenPromotion(Host, 20);

    public void OpenStorePage21() => StoreLinks.OpenPromotion(Host, 21);

    /// <summary>
    /// The top of the range OpenPromotion documents, so a method for 23 would also need a 23rd
    /// entry in the settings' list.
    /// </summary>
    public void OpenStorePage22() => StoreLinks.OpenPromotion(Host, 22);
}
