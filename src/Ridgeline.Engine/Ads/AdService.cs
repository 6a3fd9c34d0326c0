using Ridgeline.Engine.Scripting;

namespace Ridgeline.Engine.Ads;

/// <summary>
/// The game's adverts: an interstitial mediation (initialise, show an interstitial) and one video network (is it
/// supported, initialise with the game identifier, is an advert ready, show one). There is no network: every advert is
/// one of the maker's own games, a card that the front end draws over the dimmed game. The game asks for adverts
/// where it wants them; the service chooses whether a card actually shows: never while the game holds them back
/// (<see cref="HoldBack"/>), and at most one card in <see cref="MinimumGap"/> seconds. Which game a card shows is drawn
/// from the catalogue (fixed by the run's seed), never the one shown last while there is another. A card can be closed
/// at once and is gone after 5 s, counted in real (unscaled) time, so it also runs out while the game is paused, and
/// it goes with the scene it was shown over: a card asked for on the way to another scene covers the load, not what
/// comes after it. The game never waits for it. Headless, cards are counted and not drawn.
/// </summary>
public sealed class AdService
{
    /// <summary>Seconds before a card may be closed: none, a card never stands between the player and his game.</summary>
    public const float CloseAfter = 0f;

    /// <summary>Real seconds that must pass after a card before the next one shows (three minutes).</summary>
    public const float MinimumGap = 180f;

    /// <summary>Seconds after which a card is gone by itself.</summary>
    public const float GoneAfter = 5f;

    /// <summary>Seconds after the video network is initialised (or has shown one) before its next advert is ready.</summary>
    public const float VideoLoadSeconds = 1f;

    private readonly Clock clock;
    private readonly DebugLog log;
    private IReadOnlyList<HouseAdvert> catalogue = DefaultCatalogue;
    private readonly Rng choice;
    private string? lastTitle;
    private float shownAt = float.NegativeInfinity;
    private float videoLoadedAt = float.PositiveInfinity;
    private bool? videoReadyOverride;

    internal AdService(Clock clock, DebugLog log, int? seed)
    {
        this.clock = clock;
        this.log = log;
        // A draw of its own, so a card shown or not never changes what the rest of the game draws.
        choice = new Rng(seed is int s ? unchecked(s * 31 + 0x0AD5) : null);
    }

    /// <summary>All adverts on; off, nothing is shown or counted and the video network is unsupported.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The player asked for no offers from the makers: nothing is shown or counted, as with <see cref="Enabled"/> off.</summary>
    public bool OffersDeclined { get; set; }

    /// <summary>Whether the video network may run at all (the game turns it off when its identifier is bad).</summary>
    public bool VideoAllowed { get; set; } = true;

    /// <summary>While this answers true no card is shown (asked-for adverts are still counted). The game sets it.</summary>
    public Func<bool>? HoldBack { get; set; }

    /// <summary>Cards that actually went on screen.</summary>
    public int CardsShown { get; private set; }

    /// <summary>Whether a card asked for now would show: not held back, and the last one was long enough ago.</summary>
    public bool CardAllowed => HoldBack?.Invoke() != true && clock.UnscaledTime - shownAt >= MinimumGap;

    /// <summary>The maker's games the cards show, in turn. An empty list keeps the built-in one.</summary>
    public IReadOnlyList<HouseAdvert> Catalogue
    {
        get => catalogue;
        set => catalogue = value is { Count: > 0 } ? value : DefaultCatalogue;
    }

    // ---- interstitial mediation ----

    public bool MediationInitialised { get; private set; }

    public void InitialiseMediation() => MediationInitialised = true;

    /// <summary>Shows an interstitial card now (the mediation needs no initialise call for its first one).</summary>
    public void ShowInterstitial()
    {
        if (!Enabled || OffersDeclined) return;
        MediationInitialised = true;
        InterstitialsShown++;
        ShowCard(AdvertKind.Interstitial);
    }

    /// <summary>Interstitials the game asked the mediation for (whether a card showed is <see cref="CardAllowed"/>'s call).</summary>
    public int InterstitialsShown { get; private set; }

    // ---- video network ----

    /// <summary>Whether the video network works here.</summary>
    public bool IsVideoSupported => Enabled && !OffersDeclined && VideoAllowed;

    /// <summary>The identifier the video network was initialised with, or null.</summary>
    public string? VideoGameId { get; private set; }

    public bool VideoInitialised => VideoGameId != null;

    /// <summary>Initialises the video network; its first advert is ready a second later.</summary>
    public void InitialiseVideo(string gameId)
    {
        if (!IsVideoSupported) return;
        VideoGameId = gameId;
        videoLoadedAt = clock.UnscaledTime + VideoLoadSeconds;
    }

    /// <summary>Whether a video advert is ready. Setting it (scripts do) fixes the answer until set again.</summary>
    public bool VideoReady
    {
        get => IsVideoSupported && VideoInitialised && (videoReadyOverride ?? clock.UnscaledTime >= videoLoadedAt);
        set => videoReadyOverride = value;
    }

    /// <summary>Shows a video advert if one is ready; the next is ready a second later. Returns whether one was shown.</summary>
    public bool ShowVideo()
    {
        if (!VideoReady) return false;
        VideosShown++;
        videoLoadedAt = clock.UnscaledTime + VideoLoadSeconds;
        ShowCard(AdvertKind.Video);
        return true;
    }

    /// <summary>Video adverts the game played from the network (whether a card showed is <see cref="CardAllowed"/>'s call).</summary>
    public int VideosShown { get; private set; }

    // ---- the card on screen ----

    /// <summary>The card on screen, or null.</summary>
    public HouseAdvert? Showing => showing != null && clock.UnscaledTime - shownAt < GoneAfter ? showing : null;

    private HouseAdvert? showing;

    public AdvertKind ShowingKind { get; private set; }

    /// <summary>Seconds the card on screen has been up.</summary>
    public float ShowingSeconds => Showing == null ? 0f : clock.UnscaledTime - shownAt;

    /// <summary>Whether the card on screen may be closed now.</summary>
    public bool CanClose => Showing != null && ShowingSeconds >= CloseAfter;

    /// <summary>The scene the card was shown over is going: the card goes with it.</summary>
    internal void SceneEnding() => showing = null;

    /// <summary>Closes the card on screen if it may be closed yet; returns whether it was.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        showing = null;
        return true;
    }

    private void ShowCard(AdvertKind kind)
    {
        if (!CardAllowed)
        {
            log.Write($"advert: {(kind == AdvertKind.Video ? "video" : "interstitial")} held back");
            return;
        }
        CardsShown++;
        showing = NextCard();
        lastTitle = showing.Title;
        ShowingKind = kind;
        shownAt = clock.UnscaledTime;
        log.Write($"advert: {(kind == AdvertKind.Video ? "video" : "interstitial")} \"{showing.Title}\"");
    }

    /// <summary>Any game of the catalogue but the one shown last (by its name, which two entries may share), unless
    /// there is no other.</summary>
    private HouseAdvert NextCard()
    {
        int others = 0;
        for (int i = 0; i < catalogue.Count; i++)
            if (catalogue[i].Title != lastTitle) others++;
        if (others == 0) return catalogue[choice.Range(0, catalogue.Count)];
        int pick = choice.Range(0, others);
        for (int i = 0; i < catalogue.Count; i++)
            if (catalogue[i].Title != lastTitle && pick-- == 0) return catalogue[i];
        return catalogue[0];
    }

    /// <summary>The cards shown while the game has set none.</summary>
    public static readonly IReadOnlyList<HouseAdvert> DefaultCatalogue =
    [
        new("Ridgeline", "Eight missions. One rifle. No way back.", Color.FromHex("#4b5a33")),
    ];

    [ConsoleRoot("Ads")]
    internal static object? ConsoleRoot(Host host) => host.Ads;
}
