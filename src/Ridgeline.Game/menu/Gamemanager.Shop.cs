using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Menu;

/// <summary>The weapon shop: six guns shown one at a time with a name picture, a price, the cash and five bars; buying
/// for cash; the one-time start reward and the first-purchase hint.</summary>
public sealed partial class Gamemanager
{
    public const int GunCount = Mission.GameController.GunCount;

    /// <summary>Seconds the not-enough-cash message stays up.</summary>
    public const float MessageSeconds = 6f;

    /// <summary>The cash the start reward sets.</summary>
    public const int RewardCash = 25;

    public int currentGun;

    public SceneObject?[] Guns = new SceneObject?[GunCount];
    public SceneObject?[] gunsBuybutton = new SceneObject?[GunCount];
    public SceneObject?[] buyButton = new SceneObject?[GunCount];

    /// <summary>Each gun's price as a decimal integer, shown as written.</summary>
    public string[] vehiclePrices = new string[GunCount];

    public Texture?[] vehicleNames = new Texture?[GunCount];
    public UiImage? vehicleNameText;
    public UiText? vehiclePricePlaceHolder;
    public UiText? cashPlaceHolder;
    public SceneObject? displayMessageText;

    /// <summary>The five statistics of each gun, fill fractions 0 to 1.</summary>
    public float[] Aiming = new float[GunCount];
    public float[] Damage = new float[GunCount];
    public float[] Range = new float[GunCount];
    public float[] wheight = new float[GunCount];
    public float[] firerate = new float[GunCount];

    public UiImage? Accuracy_bar;
    public UiImage? Damage_bar;
    public UiImage? Range_bar;
    public UiImage? Wheight_bar;
    public UiImage? FireRate_bar;

    /// <summary>The display stand the gun on show turns on (null headless-only scenes may leave it out).</summary>
    public SceneObject? Stand;

    /// <summary>Degrees a second the gun on the stand turns.</summary>
    public float StandTurnRate = 24f;

    /// <summary>The owned value of each gun's purchase key: gun g is owned when its key holds exactly g + 1.</summary>
    public static int OwnedValue(int gun) => gun + 1;

    public void Shop()
    {
        GunSelectionPanel?.SetActive(true);
        gunsobject?.SetActive(true);
        MainMenu?.SetActive(false);
        updateVehicleName(currentGun);
        updateCashOptions(currentGun);
        updateCarStats(currentGun);
        At(Guns, currentGun)?.SetActive(true);
        At(gunsBuybutton, currentGun)?.SetActive(true);
    }

    /// <summary>The shop's buttons: 0 closes, 1 only clicks, 2 and 3 browse back and forth, 4 clicks twice.</summary>
    public void carSelectionOptions(int option)
    {
        Click();
        switch (option)
        {
            case 0:
                gunsobject?.SetActive(false);
                GunSelectionPanel?.SetActive(false);
                MainMenu?.SetActive(true);
                break;
            case 1:
                break;
            case 2:
                displayMessageText?.SetActive(false);
                Browse(currentGun == 0 ? GunCount - 1 : currentGun - 1);
                break;
            case 3:
                displayMessageText?.SetActive(false);
                Browse(currentGun == GunCount - 1 ? 0 : currentGun + 1);
                break;
            case 4:
                Click();
                break;
            default:
                Log.Write("Invalid argument in Play Screen Dialogue");
                break;
        }
    }

    private void Browse(int next)
    {
        int old = currentGun;
        currentGun = next;
        At(Guns, old)?.SetActive(false);
        At(Guns, next)?.SetActive(true);
        At(gunsBuybutton, old)?.SetActive(false);
        At(gunsBuybutton, next)?.SetActive(true);
        updateVehicleName(next);
        updateCashOptions(next);
        updateCarStats(next);
    }

    /// <summary>Buys the gun on display when the cash covers its price.</summary>
    public void buyVehicle(int gunnum)
    {
        if (gunnum < 0 || gunnum >= GunCount) return;
        Click();
        var prefs = Host.Prefs;
        int cash = prefs.GetInt(SaveKeys.Cash);
        if (!TryPrice(currentGun, out int price)) return;
        if (cash < price)
        {
            displayMessageText?.SetActive(true);
            Schedule(nameof(disappearMessage), MessageSeconds);
            return;
        }
        prefs.SetInt(SaveKeys.GunlockKey(gunnum), OwnedValue(gunnum));
        prefs.SetInt(SaveKeys.VehicleKey(currentGun), 1);
        prefs.SetInt(SaveKeys.Cash, prefs.GetInt(SaveKeys.Cash) - price);
        updateCashOptions(currentGun);
        buy_Button();
        if (gunnum == 0)
        {
            prefs.SetInt(SaveKeys.ImgShow, 1);
            if (Transparent_img != null) Transparent_img.Enabled = false;
            arrow?.SetActive(false);
        }
    }

    /// <summary>Hides the buy button of every gun the store says is owned (and the pointer at the first gun's).</summary>
    public void buy_Button()
    {
        for (int k = 0; k < GunCount; k++)
        {
            if (!SaveKeys.IsGunBought(Host.Prefs, k)) continue;
            if (k == 0) buyArrow_image?.SetActive(false);
            At(buyButton, k)?.SetActive(false);
        }
    }

    public void updateVehicleName(int veh)
    {
        if (vehicleNameText != null && veh >= 0 && veh < vehicleNames.Length) vehicleNameText.Picture = vehicleNames[veh];
    }

    public void updateCashOptions(int veh)
    {
        if (vehiclePricePlaceHolder != null && veh >= 0 && veh < vehiclePrices.Length) vehiclePricePlaceHolder.Text = vehiclePrices[veh] ?? "";
        if (cashPlaceHolder != null) cashPlaceHolder.Text = Host.Prefs.GetInt(SaveKeys.Cash).ToString(CultureInfo.InvariantCulture);
    }

    public void updateCarStats(int veh)
    {
        Fill(Accuracy_bar, Aiming, veh);
        Fill(Damage_bar, Damage, veh);
        Fill(Range_bar, Range, veh);
        Fill(Wheight_bar, wheight, veh);
        Fill(FireRate_bar, firerate, veh);
    }

    private static void Fill(UiImage? bar, float[] values, int veh)
    {
        if (bar != null && veh >= 0 && veh < values.Length) bar.FillAmount = values[veh];
    }

    public void disappearMessage() => displayMessageText?.SetActive(false);

    /// <summary>The start reward: 25 cash (replacing the balance), once.</summary>
    public void Claim()
    {
        Host.Prefs.SetInt(SaveKeys.FirstTime, 1);
        Host.Prefs.SetInt(SaveKeys.Cash, RewardCash);
        PlaySound(claim_sound);
        ClaimButton?.SetActive(false);
        Close_claim();
    }

    public void Close_claim()
    {
        Claimpanel?.SetActive(false);
        if (Transparent_img != null) Transparent_img.Enabled = true;
        arrow?.SetActive(true);
    }

    /// <summary>The price of a gun as written; false (nothing bought) when it is not a decimal integer.</summary>
    private bool TryPrice(int gun, out int price)
    {
        price = 0;
        var text = gun >= 0 && gun < vehiclePrices.Length ? vehiclePrices[gun] : null;
        return text != null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out price);
    }

    private static SceneObject? At(SceneObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    // The gun on show turns slowly on its stand while the shop is open.
    private void TurnStand()
    {
        if (Stand == null || !Stand.ActiveInHierarchy) return;
        var e = Stand.Transform.LocalEulerAngles;
        Stand.Transform.LocalEulerAngles = e with { Y = (e.Y + StandTurnRate * Clock.UnscaledDeltaTime) % 360f };
    }
}
