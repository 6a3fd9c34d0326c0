using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// What the player is pressing this frame. The front end (or the console) sets device keys, analog axes, the mouse
/// and the wheel before a frame; the game reads named buttons and axes through the <see cref="Bindings"/>, or device
/// keys directly. Edges (pressed, released) last one frame: <see cref="EndFrame"/> clears them after the frame ran.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> pressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> released = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> consumed = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> axes = new(StringComparer.OrdinalIgnoreCase);
    private float lastDelta;

    /// <summary>Look units per pixel of mouse movement.</summary>
    public const float MouseScale = 0.1f;

    /// <summary>Look units per second of a right stick held all the way over.</summary>
    public const float StickLookRate = 150f;

    public InputBindings Bindings { get; set; } = new();

    private Vector2 mouseDelta, mousePosition;
    private float wheel;
    private bool hasFocus = true;

    /// <summary>While set, every change made to the input is told to it as one line (a recording of a run); see
    /// <see cref="Apply"/> for the lines.</summary>
    public Action<string>? Tape { get; set; }

    /// <summary>Mouse movement since the last frame, in pixels (x right, y down).</summary>
    public Vector2 MouseDelta
    {
        get => mouseDelta;
        set
        {
            if (value == mouseDelta) return;
            mouseDelta = value;
            Tape?.Invoke(FormattableString.Invariant($"md {value.X:R} {value.Y:R}"));
        }
    }

    /// <summary>Mouse wheel movement since the last frame (positive away from the player).</summary>
    public float Wheel
    {
        get => wheel;
        set
        {
            if (value == wheel) return;
            wheel = value;
            Tape?.Invoke(FormattableString.Invariant($"w {value:R}"));
        }
    }

    /// <summary>Where the mouse pointer is in the window, in pixels from the top-left corner.</summary>
    public Vector2 MousePosition
    {
        get => mousePosition;
        set
        {
            if (value == mousePosition) return;
            mousePosition = value;
            Tape?.Invoke(FormattableString.Invariant($"mp {value.X:R} {value.Y:R}"));
        }
    }

    /// <summary>Set by play while it wants the pointer: hidden and held, the mouse only looks around. The pointer is
    /// only captured while no panel holds it (<see cref="PointerCaptured"/>).</summary>
    public bool CursorLocked { get; set; }

    /// <summary>A panel that takes clicks is up this frame (the interface decides it at the start of the frame): the
    /// pointer is the interface's, and play reads no fire, zoom, look or movement.</summary>
    public bool PanelOpen { get; internal set; }

    /// <summary>Whether the pointer is captured for play now: play asks for it and no panel holds it.</summary>
    public bool PointerCaptured => CursorLocked && !PanelOpen;

    /// <summary>Whether the game's window has the keyboard focus (the front end keeps it; always true headless).</summary>
    public bool HasFocus
    {
        get => hasFocus;
        set
        {
            if (value == hasFocus) return;
            hasFocus = value;
            Tape?.Invoke(value ? "f 1" : "f 0");
        }
    }

    /// <summary>Makes again a change told to <see cref="Tape"/>: "k+ KEY", "k- KEY", "a AXIS VALUE", "md X Y", "w V",
    /// "mp X Y", "f 1|0" or "r". False (and nothing changed) for a line that is none of those.</summary>
    public bool Apply(string line)
    {
        var p = line.Split(' ');
        static bool F(string s, out float v) =>
            float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        switch (p[0])
        {
            case "k+" or "k-" when p.Length == 2 && InputKeys.IsKey(p[1]): SetKey(p[1], p[0] == "k+"); return true;
            case "a" when p.Length == 3 && InputKeys.IsAxis(p[1]) && F(p[2], out var a): SetAxis(p[1], a); return true;
            case "md" when p.Length == 3 && F(p[1], out var x) && F(p[2], out var y): MouseDelta = new Vector2(x, y); return true;
            case "mp" when p.Length == 3 && F(p[1], out var x) && F(p[2], out var y): MousePosition = new Vector2(x, y); return true;
            case "w" when p.Length == 2 && F(p[1], out var w): Wheel = w; return true;
            case "f" when p.Length == 2 && p[1] is "0" or "1": HasFocus = p[1] == "1"; return true;
            case "r" when p.Length == 1: ReleaseAll(); return true;
            default: return false;
        }
    }

    /// <summary>Sets a key or button down or up; the edge is seen by the next frame (or this one if it has not begun).
    /// A press and its release before the same frame both count: the frame sees a press (and a release) once.</summary>
    public void SetKey(string name, bool down)
    {
        Tape?.Invoke((down ? "k+ " : "k- ") + name);
        if (down && held.Add(name)) pressed.Add(name);
        else if (!down && held.Remove(name))
        {
            released.Add(name);
            consumed.Remove(name);
        }
    }

    /// <summary>Takes a key's press for the interface: this frame's press is gone, and the key reads as up until it
    /// is let go, so a click on a button never reaches the weapon.</summary>
    public void Consume(string name)
    {
        pressed.Remove(name);
        if (held.Contains(name)) consumed.Add(name);
    }

    /// <summary>Takes every key of a named button, as <see cref="Consume"/>.</summary>
    public void ConsumeButton(string button)
    {
        var keys = Bindings.KeysOf(button);
        if (keys == null) return;
        foreach (var k in keys) Consume(k);
    }

    public bool IsHeld(string name) => held.Contains(name) && !consumed.Contains(name);

    /// <summary>Whether the key is down on the device, taken by the interface or not (the interface's own reading).</summary>
    internal bool IsKeyDown(string name) => held.Contains(name);

    public bool WasPressed(string name) => pressed.Contains(name);

    /// <summary>The device keys pressed this frame (the settings panel listens for the next key to bind).</summary>
    public IReadOnlyCollection<string> PressedKeys => pressed;

    public bool WasReleased(string name) => released.Contains(name);

    /// <summary>Sets an analog device axis ("PadLeftX" -1..1 with up and right positive, "PadRT" 0..1).</summary>
    public void SetAxis(string name, float value)
    {
        value = float.IsFinite(value) ? value : 0f;
        if (axes.TryGetValue(name, out var old) && old == value) return;
        axes[name] = value;
        Tape?.Invoke(FormattableString.Invariant($"a {name} {value:R}"));
    }

    /// <summary>The value of a device axis: sticks and triggers as set, "MouseX"/"MouseY" from this frame's mouse movement (up positive).</summary>
    public float DeviceAxis(string name)
    {
        if (name.Equals("MouseX", StringComparison.OrdinalIgnoreCase)) return MouseDelta.X * MouseScale;
        if (name.Equals("MouseY", StringComparison.OrdinalIgnoreCase)) return -MouseDelta.Y * MouseScale;
        return axes.TryGetValue(name, out var v) ? v : 0f;
    }

    // ---- named buttons and axes ----

    /// <summary>Whether any key of the named button is held. An unknown name is never held.</summary>
    public bool IsButtonHeld(string button) => AnyHeld(button);

    public bool ButtonPressed(string button) => Any(button, pressed);

    public bool ButtonReleased(string button) => Any(button, released);

    /// <summary>
    /// The named axis this frame: its keys give -1 or +1, its device axes are added (sticks; the mouse as look units,
    /// the right stick scaled to look units per frame). Movement axes stay within -1..1.
    /// </summary>
    public float Axis(string name)
    {
        var a = Bindings.AxisOf(name);
        if (a == null) return 0f;
        // Read by index: the axis is read several times a frame, and walking its lists by enumerator would make garbage.
        float v = 0f;
        if (AnyHeld(a.Positive)) v += 1f;
        if (AnyHeld(a.Negative)) v -= 1f;
        var device = a.Device;
        for (int i = 0; i < device.Count; i++)
        {
            var d = device[i];
            var raw = DeviceAxis(d);
            if (!a.Clamp && d.StartsWith("Pad", StringComparison.OrdinalIgnoreCase)) raw *= StickLookRate * lastDelta;
            v += raw;
        }
        return a.Clamp ? Math.Clamp(v, -1f, 1f) : v;
    }

    private bool AnyHeld(IReadOnlyList<string> keys)
    {
        for (int i = 0; i < keys.Count; i++)
            if (IsHeld(keys[i])) return true;
        return false;
    }

    private bool AnyHeld(string button)
    {
        var keys = Bindings.KeysOf(button);
        if (keys == null) return false;
        foreach (var k in keys)
            if (IsHeld(k)) return true;
        return false;
    }

    private bool Any(string button, HashSet<string> set)
    {
        var keys = Bindings.KeysOf(button);
        if (keys == null) return false;
        foreach (var k in keys)
            if (set.Contains(k)) return true;
        return false;
    }

    /// <summary>Start of a frame (the host calls it): wheel steps and triggers become key presses.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        lastDelta = unscaledDelta;
        SetKey("WheelUp", Wheel > 0f);
        SetKey("WheelDown", Wheel < 0f);
        SetKey("PadLT", DeviceAxis("PadLT") > InputKeys.TriggerThreshold);
        SetKey("PadRT", DeviceAxis("PadRT") > InputKeys.TriggerThreshold);
    }

    /// <summary>Clears the edges of this frame; the front end calls it after the frame ran.</summary>
    public void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Tape?.Invoke("r");
        foreach (var k in held) released.Add(k);
        held.Clear();
        consumed.Clear();
        axes.Clear();
    }
}
