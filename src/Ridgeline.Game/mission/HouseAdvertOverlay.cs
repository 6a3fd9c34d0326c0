using Ridgeline.Engine;
using Ridgeline.Engine.Ads;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Draws the advert service's card while one is up: the window dimmed, and over it a framed card with the game's
/// painted art, its name and line, a close button at the card's corner and a store button that opens the card's
/// store page (shown only when the card has one). The card closes at once: its close button, a click outside it,
/// Escape or gamepad B. It is modal: it holds the pointer, and nothing behind it sees the back or pause keys until it
/// is gone. The card is gone by itself after 5 s, and with the scene it was shown over.
/// </summary>
public sealed class HouseAdvertOverlay : Component
{
    /// <summary>The card's painted art, in pixels (the art's place on the card has the same shape).</summary>
    public const int ArtWidth = 592, ArtHeight = 200;

    private const float FrameWidth = 760f, FrameHeight = 480f, ArtInset = 10f;

    public SceneObject? Card;
    public UiImage? Art;
    public UiText? Title;
    public UiText? Line;
    public UiText? Kind;
    public UiButton? CloseButton;
    public UiText? CloseLabel;
    public UiButton? StoreButton;

    /// <summary>The card whose name and art are on screen, so they are set once per card and not every frame.</summary>
    private HouseAdvert? shown;

    /// <summary>Builds the overlay on its own top-most canvas.</summary>
    public static HouseAdvertOverlay Build(UiBuilder ui)
    {
        var theme = ui.Theme;
        var canvas = ui.Canvas("AdvertCanvas", sortingOrder: 100);
        var overlay = canvas.Object.AddComponent<HouseAdvertOverlay>();
        // The dimmed window: a click on it, outside the card, closes the card.
        var dim = ui.Image(canvas.Object, "Card", UiPlace.Fill(), new Color(0.02f, 0.03f, 0.02f, 0.78f));
        overlay.Card = dim.Object;
        var outside = dim.Object.AddComponent<UiButton>();
        outside.Focusable = false;
        outside.HoverTint = outside.PressedTint = Color.White;
        outside.Bind(overlay, nameof(CloseCard));

        var frame = ui.Image(dim.Object, "Frame", UiPlace.At(UiAnchor.Center, 0f, -10f, FrameWidth, FrameHeight), Color.FromHex("#171C13FA"));
        frame.CornerRadius = 10f;
        frame.Outline = theme.Accent;
        var artPlace = UiPlace.Band(ArtInset, (FrameWidth - 2f * ArtInset) * ArtHeight / ArtWidth, ArtInset);
        overlay.Art = ui.Image(frame.Object, "Art", artPlace, Color.White, new Texture(ArtWidth, ArtHeight, "advert art"));
        var badge = ui.Image(frame.Object, "Badge", UiPlace.At(UiAnchor.TopLeft, 24f, 24f, 300f, 30f), Color.FromHex("#0B0E09C8"));
        badge.CornerRadius = 4f;
        overlay.Kind = ui.Text(badge.Object, "Kind", UiPlace.Fill(), "FROM THE MAKERS OF RIDGELINE", 14f, TextAlign.Center, theme.Accent, bold: true);
        float below = ArtInset + (FrameWidth - 2f * ArtInset) * ArtHeight / ArtWidth;
        overlay.Title = ui.Text(frame.Object, "Title", UiPlace.At(UiAnchor.TopLeft, 32f, below + 22f, FrameWidth - 64f, 56f), "", 44f, TextAlign.Left, theme.Text, bold: true);
        overlay.Line = ui.Text(frame.Object, "Line", UiPlace.At(UiAnchor.TopLeft, 32f, below + 80f, FrameWidth - 64f, 40f), "", 21f, TextAlign.Left, theme.DimText);
        overlay.StoreButton = ui.Button(frame.Object, "Store", UiPlace.At(UiAnchor.BottomRight, -28f, -24f, 300f, 56f), "SEE IT IN THE STORE", 20f);
        overlay.StoreButton.Bind(overlay, nameof(OpenPage));
        if (overlay.StoreButton.GetComponent<UiImage>() is { } store)
        {
            store.Color = theme.Accent;
            store.Outline = Color.FromHex("#F2D27A");
        }
        if (overlay.StoreButton.Object.Find("Label")?.GetComponent<UiText>() is { } storeLabel) storeLabel.Color = Color.FromHex("#1A1F14");
        ui.Text(frame.Object, "Hint", UiPlace.At(UiAnchor.BottomLeft, 32f, -24f, 380f, 56f), "Esc or gamepad B closes this card", 16f, TextAlign.Left, theme.DimText);

        // The close button sits on the card's top right corner, over the art.
        overlay.CloseButton = ui.Button(dim.Object, "Close", UiPlace.At(UiAnchor.Center, FrameWidth * 0.5f - 84f, -10f - FrameHeight * 0.5f + 38f, 120f, 40f), "× CLOSE", 17f);
        overlay.CloseButton.Bind(overlay, nameof(CloseCard));
        if (overlay.CloseButton.GetComponent<UiImage>() is { } close)
        {
            close.Color = Color.FromHex("#0B0E09D8");
            close.CornerRadius = 20f;
        }
        overlay.CloseLabel = overlay.CloseButton.Object.Find("Label")?.GetComponent<UiText>();
        var modal = dim.Object.AddComponent<PointerPanel>();
        modal.Modal = true;
        modal.BackControl = overlay.CloseButton;
        dim.Object.SetActive(false);
        return overlay;
    }

    protected override void EveryFrame()
    {
        var ads = Host.Ads;
        var showing = ads.Showing;
        if (Card == null) return;
        if (showing == null)
        {
            if (Card.ActiveSelf) Card.SetActive(false);
            shown = null;
            return;
        }
        if (Card.ActiveSelf && ReferenceEquals(showing, shown)) return;
        shown = showing;
        Card.SetActive(true);
        if (Title != null) Title.Text = showing.Title;
        if (Line != null) Line.Text = showing.Line;
        if (Kind != null) Kind.Text = ads.ShowingKind == AdvertKind.Video ? "SPONSORED VIDEO" : "FROM THE MAKERS OF RIDGELINE";
        StoreButton?.Object.SetActive(showing.Url != null);
        if (Art?.Picture is { } art) PaintArt(art, showing);
    }

    public void CloseCard()
    {
        if (Host.Ads.Close()) Card?.SetActive(false);
    }

    public void OpenPage()
    {
        if (Host.Ads.Showing?.Url is string url) Host.OpenUrl(url);
    }

    /// <summary>
    /// Paints a card's art: a dusk over ridge after ridge, hazier with distance, a low sun (under a dark colour, a
    /// moon among stars) and a line of pines on the nearest ridge, all in the card's colour. The shapes follow from the game's name, so each game keeps its own
    /// picture from one showing to the next.
    /// </summary>
    public static void PaintArt(Texture into, HouseAdvert advert)
    {
        uint seed = 2166136261;
        foreach (var c in advert.Title) seed = (seed ^ c) * 16777619;
        float Next()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return (seed & 0xFFFFFF) / (float)0x1000000;
        }
        var colour = advert.Colour;
        var skyTop = Color.Lerp(colour, new Color(0.05f, 0.06f, 0.09f), 0.55f);
        var glow = Color.Lerp(colour, new Color(0.98f, 0.82f, 0.55f), 0.65f);
        var shadow = Color.Lerp(colour, new Color(0.03f, 0.04f, 0.03f), 0.8f);
        float sunX = 0.2f + 0.6f * Next(), sunY = 0.36f + 0.12f * Next();
        bool night = colour.R * 0.3f + colour.G * 0.59f + colour.B * 0.11f < 0.2f;
        if (night)
        {
            glow = Color.Lerp(colour, new Color(0.55f, 0.62f, 0.72f), 0.45f);
            sunY -= 0.16f;
        }
        uint stars = seed;
        const int ridges = 4;
        Span<float> phase = stackalloc float[ridges * 3];
        Span<float> wave = stackalloc float[ridges * 3];
        for (int i = 0; i < phase.Length; i++)
        {
            phase[i] = Next() * MathF.Tau;
            wave[i] = 1.5f + Next() * 4f;
        }
        int w = into.Width, h = into.Height;
        float aspect = (float)w / h;
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w;
            for (int y = 0; y < h; y++)
            {
                float v = (y + 0.5f) / h;
                var px = Color.Lerp(skyTop, glow, MathF.Pow(v, 1.6f));
                if (night && v < 0.4f)
                {
                    // A star where a pixel's own draw comes up high enough, fewer toward the horizon.
                    uint hash = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ stars;
                    hash = (hash ^ (hash >> 15)) * 2246822519u;
                    if ((hash >> 8) % 1000 < 4 * (1f - v / 0.4f)) px = Color.Lerp(px, Color.White, 0.8f);
                }
                // The sun and the glow round it.
                float dx = (u - sunX) * aspect, dy = v - sunY;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                px = Color.Lerp(px, new Color(1f, 0.93f, 0.75f), Math.Clamp((0.32f - d) / 0.32f, 0f, 1f) * 0.35f);
                if (d < 0.075f) px = Color.Lerp(new Color(1f, 0.95f, 0.82f), px, d / 0.075f * 0.25f);
                // Ridges from the farthest to the nearest: each a little lower and darker, the far ones lost in haze.
                for (int r = 0; r < ridges; r++)
                {
                    float top = 0.42f + r * 0.13f;
                    float height = 0.05f + 0.03f * r;
                    float line = top - height * (MathF.Sin(u * wave[r * 3] + phase[r * 3]) * 0.5f
                        + MathF.Sin(u * wave[r * 3 + 1] * 2.3f + phase[r * 3 + 1]) * 0.3f
                        + MathF.Sin(u * wave[r * 3 + 2] * 5.1f + phase[r * 3 + 2]) * 0.2f);
                    if (r == ridges - 1)
                    {
                        // Pines along the nearest ridge: narrow teeth of seeded heights.
                        float slot = u * 64f, inSlot = slot - MathF.Floor(slot);
                        float tall = 0.04f + 0.05f * MathF.Abs(MathF.Sin(MathF.Floor(slot) * 12.9898f + phase[0]));
                        line -= tall * MathF.Max(0f, 1f - MathF.Abs(inSlot - 0.5f) * 2.4f);
                    }
                    if (v < line) continue;
                    float near = (r + 1f) / ridges;
                    px = Color.Lerp(Color.Lerp(glow, colour, 0.5f), shadow, near * near);
                    // A lit rim along each crest toward the sun.
                    if (v - line < 0.012f) px = Color.Lerp(px, glow, 0.35f * (1f - near * 0.5f));
                }
                // A soft darkening toward the corners frames the picture.
                float ex = u - 0.5f, ey = v - 0.5f;
                px *= 1f - 0.35f * (ex * ex + ey * ey) * 2f;
                into[x, y] = Rgba32.From(px with { A = 1f });
            }
        }
        into.MarkChanged();
    }
}
