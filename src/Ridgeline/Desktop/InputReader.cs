using System.Numerics;
using Ridgeline.Engine;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad into the host's input before each frame, and locks the cursor while the game asks.</summary>
internal static class InputReader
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

    private static bool cursorLocked;
    private static bool hadFocus = true;

    public static void Read(Host host)
    {
        var input = host.Input;
        host.Ui.ScreenWidth = RL.Raylib.GetScreenWidth();
        host.Ui.ScreenHeight = RL.Raylib.GetScreenHeight();
        bool focus = RL.Raylib.IsWindowFocused();
        if (!focus)
        {
            // Nothing stays held while the player is in another window.
            if (hadFocus)
            {
                input.ReleaseAll();
                Physical.Clear();
            }
            hadFocus = false;
            return;
        }
        hadFocus = true;

        foreach (var (name, key) in Keys) Set(input, name, RL.Raylib.IsKeyDown(key));
        // The keypad's Enter submits too.
        Set(input, "Enter", RL.Raylib.IsKeyDown(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyDown(RL.KeyboardKey.KpEnter));
        Set(input, "MouseLeft", RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        Set(input, "MouseRight", RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        Set(input, "MouseMiddle", RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        input.MouseDelta += RL.Raylib.GetMouseDelta();
        input.MousePosition = RL.Raylib.GetMousePosition();
        input.Wheel += RL.Raylib.GetMouseWheelMove();

        if (RL.Raylib.IsGamepadAvailable(0))
        {
            foreach (var (name, button) in PadButtons) Set(input, name, RL.Raylib.IsGamepadButtonDown(0, button));
            // Sticks: up and right positive; triggers rest at -1 and are taken to 0..1.
            input.SetAxis("PadLeftX", Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX)));
            input.SetAxis("PadLeftY", -Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY)));
            input.SetAxis("PadRightX", Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightX)));
            input.SetAxis("PadRightY", -Dead(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightY)));
            input.SetAxis("PadLT", (RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetAxis("PadRT", (RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }

        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) RL.Raylib.DisableCursor();
            else RL.Raylib.EnableCursor();
        }
    }

    /// <summary>Passes on a device key only when the device changed it, so keys the console holds are not let go by an idle keyboard.</summary>
    private static void Set(InputState input, string name, bool down)
    {
        if (down == Physical.Contains(name)) return;
        if (down) Physical.Add(name);
        else Physical.Remove(name);
        input.SetKey(name, down);
    }

    private static readonly HashSet<string> Physical = new(StringComparer.OrdinalIgnoreCase);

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
