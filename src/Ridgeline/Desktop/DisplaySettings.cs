using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Game.Settings;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// Applies the player's display options to the window as soon as they change: windowed, borderless or full screen,
/// the window size, vertical sync, the frame-rate cap, and the FPS counter drawn in the corner. The size and mode
/// given on the command line hold for the start of that run; changes made in the settings afterwards still apply.
/// </summary>
internal sealed class DisplaySettings
{
    private readonly Host host;
    private readonly (int Width, int Height) started;
    private int mode = -1;
    private (int Width, int Height)? size;
    private bool sizeApplied;
    private bool fullFromCommand;
    private (int Width, int Height)? sizeFromCommand;
    private int vsync = -1;
    private int cap = -1;
    private int shownFps = -1;
    private string fpsText = "";

    /// <summary>Reads the stored options once the window is open; those the command line gave are taken as applied.</summary>
    public DisplaySettings(Host host, AppOptions options)
    {
        this.host = host;
        started = (RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        var prefs = host.Prefs;
        mode = Options.Int(prefs, Options.DisplayMode);
        fullFromCommand = options.Fullscreen;
        if (options.SizeGiven) sizeFromCommand = started;
        size = Options.StoredResolution(prefs);
        // What is stored is applied at the first frame, unless the command line said otherwise.
        sizeApplied = options.SizeGiven && (options.Fullscreen || mode == 0);
        if (!options.Fullscreen && !options.SizeGiven) mode = -1;
        // The window opens with vertical sync on.
        vsync = 1;
    }

    /// <summary>Every frame before drawing: whatever changed in the store is applied to the window.</summary>
    public void Apply()
    {
        var prefs = host.Prefs;
        int wantMode = Options.Int(prefs, Options.DisplayMode);
        var wantSize = Options.StoredResolution(prefs);
        if (wantMode != mode || !sizeApplied || wantSize != size)
        {
            bool modeChanged = wantMode != mode;
            if (modeChanged && mode >= 0) fullFromCommand = false;
            if (wantSize != size) sizeFromCommand = null;
            mode = wantMode;
            size = wantSize;
            sizeApplied = true;
            ApplyWindow(modeChanged);
        }
        int wantVsync = Options.Int(prefs, Options.VSync);
        if (wantVsync != vsync)
        {
            vsync = wantVsync;
            if (vsync != 0) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
        }
        int wantCap = Options.Int(prefs, Options.FrameCap);
        if (wantCap != cap)
        {
            cap = wantCap;
            RL.Raylib.SetTargetFPS(cap);
        }
    }

    private void ApplyWindow(bool modeChanged)
    {
        bool full = RL.Raylib.IsWindowFullscreen();
        bool borderless = RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
        var (w, h) = sizeFromCommand ?? size ?? started;
        switch (fullFromCommand ? 2 : mode)
        {
            case 1:
                if (full) RL.Raylib.ToggleFullscreen();
                if (!borderless) RL.Raylib.ToggleBorderlessWindowed();
                break;
            case 2:
                if (borderless) RL.Raylib.ToggleBorderlessWindowed();
                RL.Raylib.SetWindowSize(w, h);
                if (!full) RL.Raylib.ToggleFullscreen();
                break;
            default:
                if (full) RL.Raylib.ToggleFullscreen();
                if (borderless) RL.Raylib.ToggleBorderlessWindowed();
                RL.Raylib.SetWindowSize(w, h);
                break;
        }
        // A plain window of the size it opened with is how every run starts: only a change is worth a line.
        if (mode == 0 && !fullFromCommand && (w, h) == started && !full && !borderless) return;
        host.Log.Write($"display: {Options.DisplayModeNames[mode].ToLowerInvariant()}, {w}x{h}{(modeChanged ? "" : " (new size)")}");
    }

    /// <summary>The FPS counter in the top-left corner, when the player turned it on.</summary>
    public void DrawFps(UiRenderer ui)
    {
        if (!Options.IsOn(host.Prefs, Options.ShowFps)) return;
        int fps = RL.Raylib.GetFPS();
        if (fps != shownFps)
        {
            shownFps = fps;
            fpsText = fps.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
        ui.DrawCornerLabel(fpsText, 10f, 10f, MathF.Max(16f, RL.Raylib.GetScreenHeight() / 40f));
    }
}
