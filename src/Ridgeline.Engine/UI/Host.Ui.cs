using Ridgeline.Engine.UI;

namespace Ridgeline.Engine;

public sealed partial class Host
{
    private UiSystem? ui;

    /// <summary>The user-interface service: focus, mouse, window size of the layout.</summary>
    public UiSystem Ui => ui ??= new UiSystem(this);
}
