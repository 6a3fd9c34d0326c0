using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Draws the advert service's card over the whole window while one is up: the game's title and line on its colour, a
/// close button, and a store button that opens the card's store page. The card closes at once: a click anywhere on it
/// but the store button, its close button, Escape or gamepad B. It is modal: it holds the pointer, and nothing behind
/// it sees the back or pause keys until it is gone. The card is gone by itself after 5 s.
/// </summary>
public sealed class HouseAdvertOverlay : Component
{
    public SceneObject? Card;
    public UiImage? Backdrop;
    public UiText? Title;
    public UiText? Line;
    public UiText? Kind;
    public UiButton? CloseButton;
    public UiText? CloseLabel;

    /// <summary>Builds the overlay on its own top-most canvas.</summary>
    public static HouseAdvertOverlay Build(UiBuilder ui)
    {
        var canvas = ui.Canvas("AdvertCanvas", sortingOrder: 100);
        var overlay = canvas.Object.AddComponent<HouseAdvertOverlay>();
        var card = ui.Image(canvas.Object, "Card", UiPlace.Fill(), Color.FromHex("#3d4a2a"));
        overlay.Backdrop = card;
        overlay.Card = card.Object;
        var anywhere = card.Object.AddComponent<UiButton>();
        anywhere.Focusable = false;
        anywhere.HoverTint = anywhere.PressedTint = Color.White;
        anywhere.Bind(overlay, nameof(CloseCard));
        overlay.Kind = ui.Text(card.Object, "Kind", UiPlace.At(UiAnchor.TopLeft, 40f, 30f, 400f, 30f), "FROM THE MAKERS OF RIDGELINE", 18f, color: ui.Theme.DimText);
        overlay.Title = ui.Text(card.Object, "Title", UiPlace.At(UiAnchor.Center, 0f, -40f, 1000f, 110f), "", 84f, TextAlign.Center, bold: true);
        overlay.Title.Shadow = true;
        overlay.Line = ui.Text(card.Object, "Line", UiPlace.At(UiAnchor.Center, 0f, 50f, 900f, 50f), "", 30f, TextAlign.Center);
        ui.Button(card.Object, "Store", UiPlace.At(UiAnchor.Center, 0f, 140f, 300f, 56f), "See it in the store", overlay, nameof(OpenPage));
        ui.Text(card.Object, "Hint", UiPlace.At(UiAnchor.Bottom, 0f, -60f, 700f, 30f), "Click, Esc or gamepad B to close", 20f, TextAlign.Center, ui.Theme.DimText);
        overlay.CloseButton = ui.Button(card.Object, "Close", UiPlace.At(UiAnchor.TopRight, -30f, 30f, 150f, 48f), "Close", overlay, nameof(CloseCard));
        overlay.CloseLabel = overlay.CloseButton.Object.Find("Label")?.GetComponent<UiText>();
        var modal = card.Object.AddComponent<PointerPanel>();
        modal.Modal = true;
        modal.BackControl = overlay.CloseButton;
        card.Object.SetActive(false);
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
            return;
        }
        if (!Card.ActiveSelf || Title?.Text != showing.Title)
        {
            Card.SetActive(true);
            if (Title != null) Title.Text = showing.Title;
            if (Line != null) Line.Text = showing.Line;
            if (Backdrop != null) Backdrop.Color = showing.Colour;
            if (Kind != null) Kind.Text = ads.ShowingKind == Engine.Ads.AdvertKind.Video ? "SPONSORED VIDEO" : "FROM THE MAKERS OF RIDGELINE";
        }
    }

    public void CloseCard()
    {
        if (Host.Ads.Close()) Card?.SetActive(false);
    }

    public void OpenPage()
    {
        if (Host.Ads.Showing?.Url is string url) Host.OpenUrl(url);
    }
}
