namespace Ridgeline.Engine.Ads;

/// <summary>One of the maker's other games, shown as a card over the dimmed window: a title, a line about it, a colour
/// for its art, and the address of its store page (opened by the card's store button, if it is an https address).</summary>
public sealed record HouseAdvert(string Title, string Line, Color Colour, string? Url = null);

/// <summary>What kind of advert a card stands for.</summary>
public enum AdvertKind { Interstitial, Video }
