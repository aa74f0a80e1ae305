using System.Numerics;

namespace Dicewood.Engine.Ui;

public enum Key : byte
{
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
}

/// <summary>What a queued pointer event does (<see cref="InputRouter.Queue"/>).</summary>
public enum PointerAction : byte
{
    Move,
    Down,
    Up,
}

/// <summary>
/// Routes pointer, wheel, key and text input into the screen tree. A press goes to the topmost node
/// under the pointer in draw order (later siblings and children first), skipping inactive nodes,
/// subtrees with input disabled and controls that are not interactable; nodes that block the pointer
/// (panels, images) stop it. A press inside a control's child (its icon) bubbles up to the control.
/// Release over the pressed control activates it. Escape is the back key. Tests drive the same paths
/// through <see cref="Click"/>.
/// </summary>
public sealed class InputRouter
{
    private const float DragThreshold = 8;

    private readonly Device _device;
    private readonly List<(PointerAction Action, Vector2 At)> _queued = new();
    private ControlNode? _pressed;
    private ControlNode? _hovered;
    private ScrollViewNode? _dragView;
    private Vector2 _pressAt;
    private Vector2 _dragStartOffset;
    private bool _dragging;

    internal InputRouter(Device device) => _device = device;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerIsDown { get; private set; }
    public InputFieldNode? Focused { get; private set; }
    public ControlNode? Pressed => _pressed;
    public ControlNode? Hovered => _hovered;

    /// <summary>The back key (Escape, Android back) was pressed.</summary>
    public event Action? BackPressed;

    /// <summary>
    /// The back key was pressed and no <see cref="BackPressed"/> handler said it acted: the app-level back
    /// behaviour (leave the app, its exit page) belongs here, so it never runs on top of a closing window.
    /// </summary>
    public event Action? BackUnhandled;

    /// <summary>Set by a <see cref="BackPressed"/> handler that acted on this press (cleared before each press).</summary>
    public bool BackHandled { get; set; }

    public int BackCount { get; private set; }

    // ---- pointer -------------------------------------------------------------------------------

    /// <summary>
    /// Hands over a pointer event as the window reported it; queued events are routed in their order at the
    /// start of the device's next frame. A window reports events while it polls, which may be in the middle
    /// of drawing, and a quick tap brings its press and its release in the same poll: queued, both count.
    /// Call on the device's thread.
    /// </summary>
    public void Queue(PointerAction action, Vector2 canvasPoint) => _queued.Add((action, canvasPoint));

    /// <summary>Whether pointer events wait for the next frame.</summary>
    public bool HasQueued => _queued.Count > 0;

    internal void RouteQueued()
    {
        if (_queued.Count == 0) return;
        // Handlers may queue more (a test's click inside a click): those wait for the frame after.
        var events = _queued.ToArray();
        _queued.Clear();
        foreach (var (action, at) in events)
        {
            switch (action)
            {
                case PointerAction.Move: PointerMove(at); break;
                case PointerAction.Down: PointerDown(at); break;
                case PointerAction.Up: PointerUp(at); break;
            }
        }
    }

    public void PointerDown(Vector2 canvasPoint)
    {
        using var scope = _device.Enter();
        PointerPosition = canvasPoint;
        PointerIsDown = true;
        Node.LayoutTree(_device.Screen);
        ClearPress();

        if (CloseDropdownsOutside(canvasPoint)) return;

        var hit = HitTest(canvasPoint);
        var control = ControlFor(hit);
        _dragView = ScrollViewFor(hit);
        _dragging = false;
        _pressAt = canvasPoint;
        if (_dragView != null) _dragStartOffset = _dragView.Offset;

        if (control is InputFieldNode field) Focus(field);
        else Focus(null);

        if (control != null)
        {
            _pressed = control;
            control.IsPressed = true;
        }
    }

    public void PointerMove(Vector2 canvasPoint)
    {
        using var scope = _device.Enter();
        PointerPosition = canvasPoint;
        var hover = ControlFor(HitTest(canvasPoint));
        if (!ReferenceEquals(hover, _hovered))
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hover;
            if (hover != null) hover.IsHovered = true;
        }
        if (!PointerIsDown || _dragView == null) return;
        var moved = canvasPoint - _pressAt;
        if (!_dragging && moved.Length() < DragThreshold) return;
        if (!_dragging)
        {
            _dragging = true;
            ClearPress(); // a drag is a scroll, not a click
        }
        var delta = new Vector2(_dragView.Horizontal ? moved.X : 0, _dragView.Vertical ? moved.Y : 0);
        _dragView.Offset = _dragStartOffset - delta;
    }

    public void PointerUp(Vector2 canvasPoint)
    {
        using var scope = _device.Enter();
        PointerPosition = canvasPoint;
        PointerIsDown = false;
        _dragView = null;
        _dragging = false;
        var pressed = _pressed;
        ClearPress();
        if (pressed == null || !pressed.Interactable || !pressed.ActiveInHierarchy) return;
        if (!ReferenceEquals(ControlFor(HitTest(canvasPoint)), pressed)) return;
        if (!pressed.TryCanvasToLocal(canvasPoint, out var local)) return;
        if (pressed.ClickSound != null) _device.Audio.Play(pressed.ClickSound);
        LastActivated = pressed;
        try { pressed.Activate(local); }
        catch (Exception ex) { _device.Log.Error($"Click handler of {pressed.Name} failed: {ex}"); }
    }

    /// <summary>The control the last completed click activated.</summary>
    public ControlNode? LastActivated { get; private set; }

    /// <summary>Scrolls the scroll view under the pointer (positive Y = wheel turned away from the user).</summary>
    public void Wheel(Vector2 delta)
    {
        using var scope = _device.Enter();
        Node.LayoutTree(_device.Screen);
        ScrollViewFor(HitTest(PointerPosition))?.ScrollBy(delta);
    }

    /// <summary>
    /// Presses and releases at the centre of a node, as a mouse would. True when that node (or the
    /// control it belongs to) was activated; false when something covered it or it could not act.
    /// </summary>
    public bool Click(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Node.LayoutTree(_device.Screen);
        var at = node.CanvasCenter;
        LastActivated = null;
        PointerDown(at);
        PointerUp(at);
        return LastActivated != null && (ReferenceEquals(LastActivated, node) || ReferenceEquals(LastActivated, ControlFor(node)));
    }

    /// <summary>Presses and releases at a canvas point; returns the control that was activated, if any.</summary>
    public ControlNode? ClickAt(Vector2 canvasPoint)
    {
        LastActivated = null;
        PointerDown(canvasPoint);
        PointerUp(canvasPoint);
        return LastActivated;
    }

    // ---- keys and text -------------------------------------------------------------------------

    public void KeyDown(Key key)
    {
        using var scope = _device.Enter();
        if (key == Key.Escape)
        {
            // Escape first leaves what is open on top (a focused field, a pick list), then goes back.
            if (Focused != null) { Focus(null); return; }
            if (CloseOpenDropdowns()) return;
            Back();
            return;
        }
        var f = Focused;
        if (f == null || !f.Interactable || !f.ActiveInHierarchy) return;
        try
        {
            switch (key)
            {
                case Key.Backspace: f.Backspace(); break;
                case Key.Delete: f.DeleteForward(); break;
                case Key.Left: f.MoveCaret(-1); break;
                case Key.Right: f.MoveCaret(1); break;
                case Key.Home: f.CaretIndex = 0; break;
                case Key.End: f.CaretIndex = f.Text.Length; break;
                case Key.Tab: FocusNext(f); break;
                case Key.Enter:
                    Focused = null;
                    f.IsFocused = false;
                    f.Submit();
                    break;
            }
        }
        catch (Exception ex) { _device.Log.Error($"Input handler of {f.Name} failed: {ex}"); }
    }

    /// <summary>Typed characters for the focused field.</summary>
    public void TextInput(string text) => ToFocused(f => f.Insert(text));

    /// <summary>Clipboard text pasted into the focused field (line breaks dropped, length limit kept).</summary>
    public void Paste(string? text) => ToFocused(f => f.Insert(text ?? ""));

    /// <summary>The back key: raises <see cref="BackPressed"/>.</summary>
    public void Back()
    {
        using var scope = _device.Enter();
        BackCount++;
        BackHandled = false;
        Raise(BackPressed);
        if (!BackHandled) Raise(BackUnhandled);
    }

    private void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { _device.Log.Error("Back handler failed: " + ex); }
        }
    }

    public void Focus(InputFieldNode? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (field != null)
        {
            field.IsFocused = true;
            field.CaretIndex = field.Text.Length;
        }
        if (old != null)
        {
            old.IsFocused = false;
            try { old.OnEndEdit.Invoke(old.Text); }
            catch (Exception ex) { _device.Log.Error($"Input handler of {old.Name} failed: {ex}"); }
        }
    }

    /// <summary>Tab: the next live field in tree order takes the focus (after the last, the first).</summary>
    private void FocusNext(InputFieldNode current)
    {
        var fields = _device.Screen.Descendants<InputFieldNode>().Where(IsLive).ToList();
        var at = fields.IndexOf(current);
        if (fields.Count > 1) Focus(fields[(at + 1) % fields.Count]);
    }

    private static bool IsLive(Node node)
    {
        if (node is ControlNode { Interactable: false }) return false;
        for (var n = node; n != null; n = n.Parent)
            if (!n.Active || !n.InputEnabled) return false;
        return true;
    }

    private void ToFocused(Action<InputFieldNode> act)
    {
        using var scope = _device.Enter();
        var f = Focused;
        if (f == null || !f.Interactable || !f.ActiveInHierarchy) return;
        try { act(f); }
        catch (Exception ex) { _device.Log.Error($"Input handler of {f.Name} failed: {ex}"); }
    }

    // ---- hit testing ---------------------------------------------------------------------------

    /// <summary>The topmost node under a canvas point that takes or blocks the pointer, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        var open = OpenDropdownAt(_device.Screen, canvasPoint);
        return open ?? Hit(_device.Screen, canvasPoint);
    }

    private static Node? Hit(Node node, Vector2 p)
    {
        if (!node.Active || !node.InputEnabled) return null;
        if (node is ScrollViewNode { Clip: true } clip && !clip.ContainsCanvasPoint(p)) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(children[i], p);
            if (hit != null) return hit;
        }
        var takes = node is ControlNode control ? control.Interactable : node.BlocksPointer;
        return takes && node.ContainsCanvasPoint(p) ? node : null;
    }

    private static DropdownNode? OpenDropdownAt(Node node, Vector2 p)
    {
        if (!node.Active || !node.InputEnabled) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var d = OpenDropdownAt(children[i], p);
            if (d != null) return d;
        }
        return node is DropdownNode { IsOpen: true, Interactable: true } dd && dd.ContainsCanvasPoint(p) ? dd : null;
    }

    private bool CloseOpenDropdowns()
    {
        var closed = false;
        foreach (var d in _device.Screen.Descendants<DropdownNode>())
        {
            if (!d.IsOpen) continue;
            d.IsOpen = false;
            closed = true;
        }
        return closed;
    }

    private bool CloseDropdownsOutside(Vector2 p)
    {
        var closed = false;
        foreach (var d in _device.Screen.Descendants<DropdownNode>())
        {
            if (!d.IsOpen || (d.ActiveInHierarchy && d.ContainsCanvasPoint(p))) continue;
            d.IsOpen = false;
            closed = true;
        }
        return closed;
    }

    /// <summary>The interactable control a hit node belongs to: itself or its nearest control ancestor.</summary>
    private static ControlNode? ControlFor(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n is ControlNode c) return c.Interactable ? c : null;
        return null;
    }

    private static ScrollViewNode? ScrollViewFor(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n is ScrollViewNode s) return s;
        return null;
    }

    private void ClearPress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
    }

    /// <summary>Drops references to nodes that die (scene unload).</summary>
    internal void Forget(Func<object, bool> dies)
    {
        if (_pressed != null && dies(_pressed)) ClearPress();
        if (_hovered != null && dies(_hovered)) _hovered = null;
        if (_dragView != null && dies(_dragView)) _dragView = null;
        if (Focused != null && dies(Focused)) { Focused.IsFocused = false; Focused = null; }
    }
}
