using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// The host's user-interface service: which control has keyboard/gamepad focus, what the mouse is over, and the
/// window size the canvases are laid out for. Once a frame, before the components' frame steps, it decides who owns
/// the pointer (a shown <see cref="PointerPanel"/> takes it from play) and turns the input of the frame into hover,
/// press, drag, click, focus moves and submits, the same headless and in a window. A mouse press over the interface
/// is the interface's: play never sees it.
/// </summary>
public sealed class UiSystem
{
    private readonly Host host;
    private readonly List<UiElement> elements = new();
    private readonly List<UiControl> candidates = new();
    private readonly List<PointerPanel> panels = new();
    private long lastFrame = -1;
    private UiControl? pressed;
    private UiControl? hovered;
    private UiControl? focused;

    internal UiSystem(Host host) => this.host = host;

    /// <summary>Window size in pixels that the canvases are laid out for (set by the front end; 1280x720 headless).</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether a mouse pointer is on the interface (the front end clears it while the cursor is locked for play).</summary>
    public bool PointerEnabled { get; set; } = true;

    /// <summary>The control that keyboard and gamepad act on, or null.</summary>
    public UiControl? Focused
    {
        get => focused != null && focused.Object != null && !focused.Object.IsDestroyed && focused.CanUse ? focused : null;
        set => focused = value;
    }

    /// <summary>The control under the mouse, or null.</summary>
    public UiControl? Hovered => hovered;

    /// <summary>The device's back key (Escape, gamepad B) was pressed this frame.</summary>
    public bool BackPressed => host.Input.ButtonPressed("Back");

    /// <summary>A component that takes the keys and the mouse for itself (a binding waiting for the next key): while it
    /// is set and live, the interface neither clicks, submits nor moves the focus.</summary>
    public Component? Capture
    {
        get => capture is { IsActiveAndEnabled: true } c && c.Scene == host.Scene ? c : null;
        set => capture = value;
    }

    private Component? capture;

    /// <summary>The top-most modal panel shown this frame (it holds the back key and the focus), or null.</summary>
    public PointerPanel? Modal { get; private set; }

    /// <summary>Handles this frame's input once; later calls in the same frame do nothing.</summary>
    public void RunFrame(Scene scene)
    {
        if (host.Clock.FrameCount == lastFrame) return;
        lastFrame = host.Clock.FrameCount;
        FindPanels(scene);
        if (Capture != null)
        {
            ClearPointer();
            return;
        }
        if (PointerEnabled && !host.Input.PointerCaptured) RunPointer(scene);
        else ClearPointer();
        RunModalKeys();
        RunKeys(scene);
    }

    internal void AddPanel(PointerPanel panel)
    {
        if (!panels.Contains(panel)) panels.Add(panel);
    }

    internal void RemovePanel(PointerPanel panel) => panels.Remove(panel);

    // Which panels of this scene are up: any of them takes the pointer from play; the top-most modal one holds the keys.
    private void FindPanels(Scene scene)
    {
        bool open = false;
        PointerPanel? modal = null;
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            var p = panels[i];
            if (p.Object == null || p.Object.IsDestroyed) { panels.RemoveAt(i); continue; }
            if (p.Scene != scene || !p.IsActiveAndEnabled) continue;
            open = true;
            if (p.Modal && (modal == null || p.Order > modal.Order)) modal = p;
        }
        host.Input.PanelOpen = open;
        Modal = modal;
    }

    // A modal panel answers the back key itself (its close control, once that can be used) and keeps the back and
    // pause keys from everything behind it until it is gone.
    private void RunModalKeys()
    {
        if (Modal == null) return;
        var input = host.Input;
        if (ModalBackPressed(input, Modal.IgnoresEscape) && Modal.BackControl is { CanUse: true } back && back is IClickable c) c.Click();
        input.ConsumeButton("Back");
        input.ConsumeButton("Pause");
    }

    private static bool ModalBackPressed(InputState input, bool ignoreEscape)
    {
        if (!ignoreEscape) return input.ButtonPressed("Back");
        var keys = input.Bindings.KeysOf("Back");
        if (keys == null) return false;
        foreach (var k in keys)
            if (k != "Escape" && input.WasPressed(k)) return true;
        return false;
    }

    /// <summary>The placed elements of the last frame's pointer pass (or a fresh layout); for drawing use <see cref="UiLayout.Arrange(Scene,int,int,List{UiElement})"/>.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    // ---- mouse ----

    private void RunPointer(Scene scene)
    {
        var input = host.Input;
        var p = input.MousePosition;
        UiLayout.Arrange(scene, ScreenWidth, ScreenHeight, elements);
        var hit = HitTest(p, out var hitBox, out bool overInterface);
        if (hovered != hit)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = hit;
        }
        if (hit != null) hit.IsHovered = true;

        if (input.WasPressed("MouseLeft") && hit != null && hit.CanUse)
        {
            pressed = hit;
            hit.IsPressed = true;
            focused = null;
        }
        if (pressed != null && input.IsKeyDown("MouseLeft") && pressed.CanUse)
        {
            var box = BoxOf(pressed) ?? hitBox;
            switch (pressed)
            {
                case UiSlider s when box.Width > 0f: s.NormalizedValue = (p.X - box.X) / box.Width; break;
                case UiScrollbar b: b.Value = b.ValueAt(box, p.X); break;
            }
        }
        if (pressed != null && !input.IsKeyDown("MouseLeft"))
        {
            var released = pressed;
            pressed = null;
            released.IsPressed = false;
            if (released == hit && released is IClickable c) c.Click();
        }
        if (input.Wheel != 0f && hit != null) Scroll(hit, input.Wheel);
        // A press on a button or a panel belongs to the interface, for as long as it is held.
        if (overInterface || pressed != null)
        {
            input.Consume("MouseLeft");
            input.Consume("MouseRight");
            input.Consume("MouseMiddle");
        }
    }

    private static void Scroll(UiControl hit, float wheel)
    {
        var bar = hit as UiScrollbar;
        if (bar == null)
            for (var o = hit.Object; o != null && bar == null; o = o.Parent)
                bar = o.GetComponent<UiScrollStrip>()?.Scrollbar;
        bar?.Step(wheel > 0 ? -1 : 1);
    }

    /// <summary>The usable control under a window point: the topmost element hit, or the control it belongs to.</summary>
    public UiControl? HitTest(Vector2 p) => HitTest(p, out _, out _);

    private UiControl? HitTest(Vector2 p, out UiBox box, out bool overInterface)
    {
        box = default;
        overInterface = false;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!UiLayout.Hits(e, p) || e.Object.GetComponent<Canvas>() != null) continue;
            var control = e.Object.GetComponent<UiControl>();
            if (control != null && control.IsActiveAndEnabled)
            {
                box = e.Box;
                overInterface = true;
                return control.CanUse ? control : null;
            }
            var graphic = e.Object.GetComponent<UiGraphic>();
            if (graphic == null || !graphic.IsShown || !graphic.BlocksPointer) continue;
            overInterface = true;
            // An image on a control (a button's icon) belongs to that control; any other blocks what is under it.
            var owner = e.Object.Parent?.GetComponentInParent<UiControl>();
            if (owner != null && owner.IsActiveAndEnabled && BoxOf(owner) is { } ob && ob.Contains(p))
            {
                box = ob;
                return owner.CanUse ? owner : null;
            }
            return null;
        }
        return null;
    }

    private UiBox? BoxOf(UiControl c)
    {
        foreach (var e in elements)
            if (e.Object == c.Object) return e.Box;
        return null;
    }

    private void ClearPointer()
    {
        if (hovered != null) hovered.IsHovered = false;
        if (pressed != null) pressed.IsPressed = false;
        hovered = pressed = null;
    }

    // ---- keyboard and gamepad ----

    /// <summary>The gamepad's left stick was pushed past half way this frame, as a d-pad press: -1 left or up, 1
    /// right or down (screen directions), 0 when it was not.</summary>
    public int StickStepX { get; private set; }

    public int StickStepY { get; private set; }

    private int stickX, stickY;

    private void RunKeys(Scene scene)
    {
        var input = host.Input;
        // The left stick steps the focus like the d-pad: once each time it is pushed past half way.
        int sx = Direction(input.DeviceAxis("PadLeftX")), sy = -Direction(input.DeviceAxis("PadLeftY"));
        StickStepX = sx != stickX ? sx : 0;
        StickStepY = sy != stickY ? sy : 0;
        (stickX, stickY) = (sx, sy);
        if (input.WasPressed("Tab")) MoveFocus(scene, input.IsHeld("LeftShift") || input.IsHeld("RightShift") ? -1 : 1);
        if (input.WasPressed("Up") || input.WasPressed("PadUp") || StickStepY < 0) Navigate(scene, new Vector2(0f, -1f));
        if (input.WasPressed("Down") || input.WasPressed("PadDown") || StickStepY > 0) Navigate(scene, new Vector2(0f, 1f));
        if (input.WasPressed("Left") || input.WasPressed("PadLeft") || StickStepX < 0)
            if (Focused?.Step(-1) != true) Navigate(scene, new Vector2(-1f, 0f));
        if (input.WasPressed("Right") || input.WasPressed("PadRight") || StickStepX > 0)
            if (Focused?.Step(1) != true) Navigate(scene, new Vector2(1f, 0f));
        if (input.ButtonPressed("Submit") && Focused is { } f) f.Submit();
    }

    private static int Direction(float axis) => axis > 0.5f ? 1 : axis < -0.5f ? -1 : 0;

    /// <summary>The controls focus can stop on, topmost canvas first, scene order within a canvas.</summary>
    public IReadOnlyList<UiControl> FocusOrder(Scene scene)
    {
        candidates.Clear();
        var canvases = scene.Canvases;
        var list = new List<(Canvas C, int I)>();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) list.Add((canvases[i], i));
        list.Sort((a, b) => a.C.SortingOrder != b.C.SortingOrder ? b.C.SortingOrder.CompareTo(a.C.SortingOrder) : a.I.CompareTo(b.I));
        var found = new List<UiControl>();
        foreach (var (c, _) in list)
        {
            found.Clear();
            c.Object.GetComponentsInChildren(found);
            foreach (var control in found)
                if (control.Focusable && control.CanUse && !candidates.Contains(control) && InsideModal(control)) candidates.Add(control);
        }
        return candidates;
    }

    /// <summary>Moves focus to the next (+1) or previous (-1) control in focus order, wrapping round.</summary>
    public void MoveFocus(Scene scene, int direction)
    {
        var order = FocusOrder(scene);
        if (order.Count == 0) { focused = null; return; }
        var at = Focused == null ? -1 : IndexOf(order, Focused);
        if (at < 0) { focused = direction >= 0 ? order[0] : order[^1]; return; }
        focused = order[((at + direction) % order.Count + order.Count) % order.Count];
    }

    /// <summary>Moves focus to the nearest control in a screen direction (x right, y down); the first control when nothing has focus.</summary>
    public void Navigate(Scene scene, Vector2 direction)
    {
        var order = FocusOrder(scene);
        if (order.Count == 0) { focused = null; return; }
        var from = Focused;
        if (from == null) { focused = order[0]; return; }
        UiLayout.Arrange(scene, ScreenWidth, ScreenHeight, elements);
        var origin = CentreOf(from);
        if (origin == null) return;
        UiControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in order)
        {
            if (c == from || CentreOf(c) is not { } centre) continue;
            var d = centre - origin.Value;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) focused = best;
    }

    // While a modal panel is up, focus stays on its own controls.
    private bool InsideModal(UiControl c)
    {
        if (Modal == null) return true;
        for (var o = c.Object; o != null; o = o.Parent)
            if (o == Modal.Object) return true;
        return false;
    }

    private Vector2? CentreOf(UiControl c)
    {
        foreach (var e in elements)
            if (e.Object == c.Object) return e.Box.Center;
        return null;
    }

    private static int IndexOf(IReadOnlyList<UiControl> list, UiControl c)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == c) return i;
        return -1;
    }
}
