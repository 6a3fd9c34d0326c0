using System.Numerics;
using Ridgeline.Engine;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// Reads the keyboard, mouse and first gamepad into the host's input before each frame, and captures the pointer while
/// play holds it and no panel or console needs it. Presses count as events: a key or button pressed and let go
/// between two frames reaches the game as one press in the next frame (the key queue for the keyboard, the X
/// server's button events for the mouse), so quick taps and clicks are never lost.
/// </summary>
internal sealed class InputReader : IDisposable
{
    private const float StickDeadZone = 0.15f;

    private static readonly (string Name, RL.KeyboardKey Key)[] Keys = BuildKeys();

    private static readonly (string Name, RL.GamepadButton Button)[] PadButtons =
    [
        ("PadA", RL.GamepadButton.RightFaceDown), ("PadB", RL.GamepadButton.RightFaceRight),
        ("PadX", RL.GamepadButton.RightFaceLeft), ("PadY", RL.GamepadButton.RightFaceUp),
        ("PadUp", RL.GamepadButton.LeftFaceUp), ("PadDown", RL.GamepadButton.LeftFaceDown),
        ("PadLeft", RL.GamepadButton.LeftFaceLeft), ("PadRight", RL.GamepadButton.LeftFaceRight),
        ("PadLB", RL.GamepadButton.LeftTrigger1), ("PadRB", RL.GamepadButton.RightTrigger1),
        ("PadStart", RL.GamepadButton.MiddleRight), ("PadBack", RL.GamepadButton.MiddleLeft),
        ("PadLeftStick", RL.GamepadButton.LeftThumb), ("PadRightStick", RL.GamepadButton.RightThumb),
    ];

    private static readonly (string Name, RL.MouseButton Button, int X)[] MouseButtons =
    [
        ("MouseLeft", RL.MouseButton.Left, 1), ("MouseMiddle", RL.MouseButton.Middle, 2), ("MouseRight", RL.MouseButton.Right, 3),
    ];

    private readonly HashSet<string> physical = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<RL.KeyboardKey> queued = new();
    private readonly X11RawButtons? raw;
    private readonly int[] unseen = new int[MouseButtons.Length];
    private bool cursorLocked;
    private bool hadFocus = true;
    // The first frames' mouse movement is the pointer arriving in the new window, not the player's hand.
    private int skipDelta = 2;

    public InputReader(DebugLog log)
    {
        raw = X11RawButtons.TryOpen();
        if (raw == null && OperatingSystem.IsLinux()) log.Write("mouse buttons are read once a frame: the X input extension is not there to count quick clicks");
    }

    /// <summary>Takes what the devices reported since the last frame; call once before each frame, before anything
    /// asks <see cref="KeyPressed"/>.</summary>
    public void Poll()
    {
        queued.Clear();
        for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed()) queued.Add((RL.KeyboardKey)k);
        raw?.Poll();
    }

    /// <summary>Whether the key went down since the last frame, even if it is up again already.</summary>
    public bool KeyPressed(RL.KeyboardKey key) => queued.Contains(key) || RL.Raylib.IsKeyPressed(key);

    /// <summary>Passes the devices to the game (skipped while the console has the keys), then captures or frees the
    /// pointer for the frame to come.</summary>
    public void Read(Host host, bool consoleOpen)
    {
        var input = host.Input;
        host.Ui.ScreenWidth = RL.Raylib.GetScreenWidth();
        host.Ui.ScreenHeight = RL.Raylib.GetScreenHeight();
        bool focus = RL.Raylib.IsWindowFocused();
        input.HasFocus = focus;
        if (!focus)
        {
            // Nothing stays held while the player is in another window.
            if (hadFocus)
            {
                input.ReleaseAll();
                physical.Clear();
                Array.Clear(unseen);
            }
            hadFocus = false;
            ApplyCursor(false);
            return;
        }
        hadFocus = true;
        if (!consoleOpen) ReadDevices(input);
        ApplyCursor(input.PointerCaptured && !consoleOpen);
    }

    private void ReadDevices(InputState input)
    {
        foreach (var (name, key) in Keys) Set(input, name, RL.Raylib.IsKeyDown(key), queued.Contains(key));
        // The keypad's Enter submits too.
        Set(input, "Enter", RL.Raylib.IsKeyDown(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyDown(RL.KeyboardKey.KpEnter),
            queued.Contains(RL.KeyboardKey.Enter) || queued.Contains(RL.KeyboardKey.KpEnter));
        for (int i = 0; i < MouseButtons.Length; i++)
        {
            var (name, button, x) = MouseButtons[i];
            // The server's presses less the ones the window saw: more means a click came and went between frames. The
            // two arrive on separate connections, so either may be a frame late; the balance evens that out.
            bool down = RL.Raylib.IsMouseButtonDown(button);
            unseen[i] += raw?.Presses(x) ?? 0;
            if (down && !physical.Contains(name)) unseen[i]--;
            bool tap = !down && !physical.Contains(name) && unseen[i] > 0;
            if (tap) unseen[i]--;
            unseen[i] = Math.Clamp(unseen[i], -4, 4);
            Set(input, name, down, tap);
        }
        var delta = RL.Raylib.GetMouseDelta();
        // Capturing or freeing the pointer moves it; that jump is not the player's hand.
        if (skipDelta > 0) skipDelta--;
        else input.MouseDelta += delta;
        input.MousePosition = RL.Raylib.GetMousePosition();
        input.Wheel += RL.Raylib.GetMouseWheelMove();

        if (RL.Raylib.IsGamepadAvailable(0))
        {
            foreach (var (name, button) in PadButtons) Set(input, name, RL.Raylib.IsGamepadButtonDown(0, button), RL.Raylib.IsGamepadButtonPressed(0, button));
            // Sticks: up and right positive; triggers rest at -1 and are taken to 0..1.
            input.SetAxis("PadLeftX", Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX)));
            input.SetAxis("PadLeftY", -Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY)));
            input.SetAxis("PadRightX", Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightX)));
            input.SetAxis("PadRightY", -Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightY)));
            input.SetAxis("PadLT", (RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetAxis("PadRT", (RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
    }

    private void ApplyCursor(bool locked)
    {
        if (locked == cursorLocked) return;
        cursorLocked = locked;
        if (locked) RL.Raylib.DisableCursor();
        else RL.Raylib.EnableCursor();
        skipDelta = 2;
    }

    /// <summary>Passes on a device key only when the device changed it, so keys the console holds are not let go by an
    /// idle keyboard. A key that went down and up again between two frames is passed on as a press and a release.</summary>
    private void Set(InputState input, string name, bool down, bool wentDown)
    {
        if (down != physical.Contains(name))
        {
            if (down) physical.Add(name);
            else physical.Remove(name);
            input.SetKey(name, down);
        }
        else if (!down && wentDown)
        {
            input.SetKey(name, true);
            input.SetKey(name, false);
        }
    }

    public void Dispose() => raw?.Dispose();

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;

    private static (string, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(string, RL.KeyboardKey)>();
        for (char c = 'A'; c <= 'Z'; c++) list.Add((c.ToString(), RL.KeyboardKey.A + (c - 'A')));
        for (char c = '0'; c <= '9'; c++) list.Add((c.ToString(), RL.KeyboardKey.Zero + (c - '0')));
        for (int i = 1; i <= 12; i++) list.Add(("F" + i, RL.KeyboardKey.F1 + (i - 1)));
        list.AddRange(
        [
            ("Escape", RL.KeyboardKey.Escape), ("Tab", RL.KeyboardKey.Tab),
            ("Space", RL.KeyboardKey.Space), ("Backspace", RL.KeyboardKey.Backspace), ("Delete", RL.KeyboardKey.Delete),
            ("Insert", RL.KeyboardKey.Insert), ("Home", RL.KeyboardKey.Home), ("End", RL.KeyboardKey.End),
            ("PageUp", RL.KeyboardKey.PageUp), ("PageDown", RL.KeyboardKey.PageDown),
            ("LeftShift", RL.KeyboardKey.LeftShift), ("RightShift", RL.KeyboardKey.RightShift),
            ("LeftControl", RL.KeyboardKey.LeftControl), ("RightControl", RL.KeyboardKey.RightControl),
            ("LeftAlt", RL.KeyboardKey.LeftAlt), ("RightAlt", RL.KeyboardKey.RightAlt),
            ("Up", RL.KeyboardKey.Up), ("Down", RL.KeyboardKey.Down), ("Left", RL.KeyboardKey.Left), ("Right", RL.KeyboardKey.Right),
            ("Minus", RL.KeyboardKey.Minus), ("Equal", RL.KeyboardKey.Equal), ("Comma", RL.KeyboardKey.Comma),
            ("Period", RL.KeyboardKey.Period), ("Slash", RL.KeyboardKey.Slash), ("Semicolon", RL.KeyboardKey.Semicolon),
            ("Apostrophe", RL.KeyboardKey.Apostrophe), ("LeftBracket", RL.KeyboardKey.LeftBracket),
            ("RightBracket", RL.KeyboardKey.RightBracket), ("Backslash", RL.KeyboardKey.Backslash), ("Grave", RL.KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }
}
