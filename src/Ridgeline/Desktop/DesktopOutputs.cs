using System.Runtime.CompilerServices;

namespace Ridgeline.App.Desktop;

/// <summary>Connects the window loop to the device input, the interface drawing and the sound output. Headless runs never open a window, so none of these run there.</summary>
internal static class DesktopOutputs
{
    [ModuleInitializer]
    internal static void Install()
    {
        FrontEndHooks.DrawUi ??= UiRenderer.Draw;
        FrontEndHooks.AudioFrame ??= AudioOutput.Frame;
        var opened = FrontEndHooks.WindowOpened;
        FrontEndHooks.WindowOpened = () =>
        {
            opened?.Invoke();
            UiRenderer.Open();
        };
        var closing = FrontEndHooks.WindowClosing;
        FrontEndHooks.WindowClosing = () =>
        {
            closing?.Invoke();
            UiRenderer.Close();
            AudioOutput.Close();
        };
    }
}
