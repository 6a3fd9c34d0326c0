using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// What the player is pressing this frame: device keys (set by the front end or the console) and the named
/// buttons bound to them. (Minimal for now; the binding table replaces the body of this class.)
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> pressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> released = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Mouse wheel movement since the last frame.</summary>
    public float Wheel { get; set; }

    /// <summary>Sets a key or button down or up; edges are seen by the next frame.</summary>
    public void SetKey(string name, bool down)
    {
        if (down && held.Add(name)) pressed.Add(name);
        else if (!down && held.Remove(name)) released.Add(name);
    }

    public bool IsHeld(string name) => held.Contains(name);

    public bool WasPressed(string name) => pressed.Contains(name);

    public bool WasReleased(string name) => released.Contains(name);

    internal void BeginFrame(float unscaledDelta) { }

    /// <summary>Clears the edges of this frame; the front end calls it after the frame ran.</summary>
    public void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }
}
