using Ridgeline.Engine.Ads;

namespace Ridgeline.Engine;

public sealed partial class Host
{
    private AdService? ads;

    /// <summary>The advert service (house adverts; counted headless).</summary>
    public AdService Ads => ads ??= new AdService(Clock, Log);
}
