namespace Ridgeline.Engine;

/// <summary>
/// The device key and axis names the game knows: keyboard keys ("W", "1", "Escape", "LeftShift"), mouse buttons and
/// wheel ("MouseLeft", "WheelUp") and gamepad buttons, d-pad, triggers and sticks ("PadA", "PadUp", "PadRT", "PadLeftX").
/// </summary>
public static class InputKeys
{
    /// <summary>Keys that can be held: keyboard, mouse, wheel steps, gamepad buttons and triggers.</summary>
    public static readonly IReadOnlySet<string> Keys = BuildKeys();

    /// <summary>Analog inputs: sticks and triggers -1..1 / 0..1, mouse movement.</summary>
    public static readonly IReadOnlySet<string> Axes = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "MouseX", "MouseY", "PadLeftX", "PadLeftY", "PadRightX", "PadRightY", "PadLT", "PadRT",
    };

    /// <summary>Gamepad triggers count as held past this much travel.</summary>
    public const float TriggerThreshold = 0.5f;

    public static bool IsKey(string name) => Keys.Contains(name);

    public static bool IsAxis(string name) => Axes.Contains(name);

    private static HashSet<string> BuildKeys()
    {
        var s = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (char c = 'A'; c <= 'Z'; c++) s.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) s.Add(c.ToString());
        for (int i = 1; i <= 12; i++) s.Add("F" + i);
        foreach (var k in new[]
        {
            "Escape", "Enter", "Tab", "Space", "Backspace", "Delete", "Insert", "Home", "End", "PageUp", "PageDown",
            "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
            "Up", "Down", "Left", "Right", "Minus", "Equal", "Comma", "Period", "Slash", "Semicolon", "Apostrophe",
            "LeftBracket", "RightBracket", "Backslash", "Grave",
            "MouseLeft", "MouseRight", "MouseMiddle", "WheelUp", "WheelDown",
            "PadA", "PadB", "PadX", "PadY", "PadLB", "PadRB", "PadLT", "PadRT", "PadStart", "PadBack",
            "PadUp", "PadDown", "PadLeft", "PadRight", "PadLeftStick", "PadRightStick",
        })
            s.Add(k);
        return s;
    }
}
