namespace Ridgeline.Engine.UI;

/// <summary>
/// Marks a panel that takes clicks (a briefing, a pause panel, an end-of-mission dialog, an advert card). While it is
/// shown the pointer belongs to the interface: it is released and shown, and play reads no fire, zoom, look or
/// movement. A modal panel also takes the back key (Escape, gamepad B) for itself, pressing its
/// <see cref="BackControl"/> when that can be used, and nothing behind it sees the back or pause keys until it is gone.
/// </summary>
public sealed class PointerPanel : Component
{
    /// <summary>Whether the panel holds the back and pause keys and the keyboard focus while it is up.</summary>
    public bool Modal { get; set; }

    /// <summary>The control the back key presses while this modal panel is on top (a close button), or null.</summary>
    public UiControl? BackControl { get; set; }

    /// <summary>Whether Escape, alone of the back keys, leaves this modal panel as it is (the gamepad's B still presses
    /// <see cref="BackControl"/>). Escape is still kept from everything behind the panel.</summary>
    public bool IgnoresEscape { get; set; }

    protected internal override void WhenEnabled() => Host.Ui.AddPanel(this);

    protected internal override void WhenDisabled() => Host.Ui.RemovePanel(this);

    /// <summary>Sorting order of the canvas the panel is drawn on (higher is on top).</summary>
    internal int Order => Object.GetComponentInParent<Canvas>()?.SortingOrder ?? 0;
}
