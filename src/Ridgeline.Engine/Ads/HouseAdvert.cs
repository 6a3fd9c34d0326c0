namespace Ridgeline.Engine.Ads;

/// <summary>One of the maker's other games, shown as a full-window card: a title, a line about it, a colour, and the
/// address of its store page (opened when the player presses the card, if it is an https address).</summary>
public sealed record HouseAdvert(string Title, string Line, Color Colour, string? Url = null);

/// <summary>What kind of advert a card stands for.</summary>
public enum AdvertKind { Interstitial, Video }
