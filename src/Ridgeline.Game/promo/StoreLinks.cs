using Ridgeline.Engine;

namespace Ridgeline.Game.Promo;

/// <summary>Opens store pages: every store button of the game goes through here, so each is checked the same way
/// (by the host: https, the settings' store host, no user name or password) and an unset address is one log line.</summary>
public static class StoreLinks
{
    public static bool Open(Host host, string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            host.Log.Write("store link: no address is set for this button; nothing is opened");
            return false;
        }
        return host.OpenUrl(address);
    }

    /// <summary>Promotion <paramref name="number"/> (1 to 22) of the settings' list.</summary>
    public static bool OpenPromotion(Host host, int number) => Open(host, GameSettings.Apply(host).Promotion(number));
}
