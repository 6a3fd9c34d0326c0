using Ridgeline.Engine;

namespace Ridgeline.Game.Settings;

/// <summary>Which device a binding slot takes: the keyboard and mouse, or the gamepad.</summary>
public enum BindingSlot { Keyboard, Gamepad }

/// <summary>One action the player can rebind: a named button, or one side of a movement axis.</summary>
public sealed record BoundAction(string Label, string Name, bool IsAxis = false, bool Positive = false)
{
    /// <summary>Where the action is read: in play, in the menus, or both (only actions that meet can conflict).</summary>
    public bool InPlay { get; init; } = true;
    public bool InMenus { get; init; }

    /// <summary>Read only while the sniper scope's range marks show, where it comes before the weapon keys: the weapon
    /// keys step aside for it there, so sharing a key with next or previous weapon is no conflict.</summary>
    public bool WhileScoped { get; init; }

    /// <summary>A movement axis takes its gamepad side from a stick, which is not rebound here.</summary>
    public bool HasPadSlot => !IsAxis;
}

/// <summary>
/// The rebinding rules of the settings panel over the game's bindings (input.json): every action's keyboard-or-mouse
/// key and gamepad button, the conflicts between actions that are read at the same time, and the key names as the
/// player reads them.
/// </summary>
public static class KeyBindings
{
    /// <summary>Every action of the bindings file, in the order the panel lists them.</summary>
    public static readonly IReadOnlyList<BoundAction> Actions = BuildActions();

    private static List<BoundAction> BuildActions()
    {
        var list = new List<BoundAction>
        {
            new("Move forward", "MoveY", IsAxis: true, Positive: true),
            new("Move back", "MoveY", IsAxis: true, Positive: false),
            new("Strafe left", "MoveX", IsAxis: true, Positive: false),
            new("Strafe right", "MoveX", IsAxis: true, Positive: true),
            new("Fire", "Fire1"),
            new("Zoom / scope", "Zoom"),
            new("Reload", "Reload"),
            new("Sprint", "Sprint"),
            new("Jump", "Jump"),
            new("Crouch", "Crouch"),
            new("Prone", "Prone"),
            new("Lean left", "LeanLeft"),
            new("Lean right", "LeanRight"),
            new("Pick up / drop", "Use"),
            new("Next weapon", "NextWeapon"),
            new("Previous weapon", "PrevWeapon"),
            new("Scope range up", "RangeUp") { WhileScoped = true },
            new("Scope range down", "RangeDown") { WhileScoped = true },
        };
        for (int i = 1; i <= 9; i++) list.Add(new($"Weapon {i}", "Weapon" + i));
        list.Add(new("Pause", "Pause"));
        list.Add(new("Back", "Back") { InMenus = true });
        list.Add(new("Confirm (menus)", "Submit") { InPlay = false, InMenus = true });
        return list;
    }

    public static bool IsPadKey(string key) => key.StartsWith("Pad", StringComparison.OrdinalIgnoreCase);

    public static bool Fits(BindingSlot slot, string key) => IsPadKey(key) == (slot == BindingSlot.Gamepad);

    /// <summary>All keys of an action.</summary>
    public static IReadOnlyList<string> KeysOf(InputBindings b, BoundAction a)
    {
        if (!a.IsAxis) return b.KeysOf(a.Name) ?? [];
        var axis = b.AxisOf(a.Name);
        return axis == null ? [] : a.Positive ? axis.Positive : axis.Negative;
    }

    /// <summary>The action's first key for a slot, or null.</summary>
    public static string? KeyOf(InputBindings b, BoundAction a, BindingSlot slot)
    {
        foreach (var k in KeysOf(b, a))
            if (Fits(slot, k)) return k;
        return null;
    }

    /// <summary>Puts <paramref name="key"/> in the action's slot: it replaces the slot's first key, or joins the keys.
    /// Returns false for a key that does not fit the slot.</summary>
    public static bool Assign(InputBindings b, BoundAction a, BindingSlot slot, string key)
    {
        if (!InputKeys.IsKey(key) || !Fits(slot, key) || (slot == BindingSlot.Gamepad && !a.HasPadSlot)) return false;
        var keys = KeysOf(b, a).ToList();
        int at = keys.FindIndex(k => Fits(slot, k));
        if (at >= 0) keys[at] = key;
        else keys.Add(key);
        // A key listed twice (the new one was already there after the slot's first) is kept once.
        keys = keys.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        if (a.IsAxis) b.SetAxisKeys(a.Name, a.Positive, keys.ToArray());
        else b.SetButton(a.Name, keys.ToArray());
        return true;
    }

    /// <summary>The other actions read at the same time as <paramref name="a"/> that share its key in this slot.</summary>
    public static List<BoundAction> Conflicts(InputBindings b, BoundAction a, BindingSlot slot)
    {
        var found = new List<BoundAction>();
        var key = KeyOf(b, a, slot);
        if (key == null) return found;
        foreach (var other in Actions)
        {
            if (ReferenceEquals(other, a) || !((a.InPlay && other.InPlay) || (a.InMenus && other.InMenus))) continue;
            if ((a.WhileScoped && IsWeaponStep(other)) || (other.WhileScoped && IsWeaponStep(a))) continue;
            foreach (var k in KeysOf(b, other))
                if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) { found.Add(other); break; }
        }
        return found;
    }

    private static bool IsWeaponStep(BoundAction a) => a.Name is "NextWeapon" or "PrevWeapon";

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["MouseLeft"] = "Left mouse",
        ["MouseRight"] = "Right mouse",
        ["MouseMiddle"] = "Middle mouse",
        ["WheelUp"] = "Wheel up",
        ["WheelDown"] = "Wheel down",
        ["LeftShift"] = "Left Shift",
        ["RightShift"] = "Right Shift",
        ["LeftControl"] = "Left Ctrl",
        ["RightControl"] = "Right Ctrl",
        ["LeftAlt"] = "Left Alt",
        ["RightAlt"] = "Right Alt",
        ["PageUp"] = "Page Up",
        ["PageDown"] = "Page Down",
        ["LeftBracket"] = "[",
        ["RightBracket"] = "]",
        ["Backslash"] = "\\",
        ["Grave"] = "`",
        ["Minus"] = "-",
        ["Equal"] = "=",
        ["Comma"] = ",",
        ["Period"] = ".",
        ["Slash"] = "/",
        ["Semicolon"] = ";",
        ["Apostrophe"] = "'",
        ["Escape"] = "Esc",
        ["PadA"] = "A",
        ["PadB"] = "B",
        ["PadX"] = "X",
        ["PadY"] = "Y",
        ["PadLB"] = "LB",
        ["PadRB"] = "RB",
        ["PadLT"] = "LT",
        ["PadRT"] = "RT",
        ["PadStart"] = "Start",
        ["PadBack"] = "Back",
        ["PadUp"] = "D-pad up",
        ["PadDown"] = "D-pad down",
        ["PadLeft"] = "D-pad left",
        ["PadRight"] = "D-pad right",
        ["PadLeftStick"] = "Left stick press",
        ["PadRightStick"] = "Right stick press",
    };

    /// <summary>A key as the player reads it ("Left mouse", "RT", "Left Shift"), or "-" for none.</summary>
    public static string Display(string? key) => key == null ? "-" : Names.TryGetValue(key, out var n) ? n : key;
}
