/*
 * Creates the host's advert service on first use and ends its card whenever a scene unloads.
 */
using Ridgeline.Engine.Ads;

namespace Ridgeline.Engine;

public sealed partial class Host
{
    private AdService? ads;

    /// <summary>The advert service (house adverts; counted headless).</summary>
    public AdService Ads => ads ??= MakeAds();

    private AdService MakeAds()
    {
        var service = new AdService(Clock, Log, Options.Seed);
        // Clears only the card, not when it was shown, so the minimum gap carries over into the
        // next scene.
        Scenes.SceneUnloading += _ => service.SceneEnding();
        return service;
    }
}
