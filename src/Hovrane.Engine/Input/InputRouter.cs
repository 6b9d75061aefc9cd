using System.Numerics;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Input;

/// <summary>Turns raw pointer, wheel and key input into widget events by hit testing, front-most first.</summary>
/// <remarks>
/// Pointer events go to the front-most visible widget under the pointer that can be hit, then
/// up its ancestors to the first one that handles the event (a label inside a button gives the
/// click to the button). A drag starts once a pointer moves <see cref="DragThreshold"/> units;
/// when the drag goes to another widget than the one pressed (a list that scrolls), the press is
/// no longer a click. While a pointer is down, widgets that ask for it (<see cref="Widget.HandlesPointerOver"/>)
/// are told when it comes over them and leaves them, also while it drags another widget, and its
/// release over one of them counts as leaving it (after the drag ended), as a finger lifted off a
/// touch screen does: so a drop zone sees a block dragged onto it and let go there. Every touch is tracked on its own, so several fingers can drag at once.
/// Events are handled as they come, so a press and a release given in the same frame still click.
/// <para>
/// While a <see cref="Widget.Modal"/> window is shown, the front-most one takes all input: hit
/// testing, Tab, typing and keys stay inside it, and the focus it took from the page behind is
/// given back when it closes (windows stack, each remembering the focus before it). The widget
/// behind is not told it lost the focus while a window is over it, so a waiting cover over a
/// field does not end its editing; it only shows no caret meanwhile. Enter goes
/// to the focused widget first and, when that does not use it, presses the nearest
/// <see cref="Widget.SubmitButton"/> up from the focus (or of the front-most window); Esc presses
/// the front-most window's <see cref="Widget.CancelButton"/>. Tab walks every focusable widget,
/// buttons included, in tree order; focus given by Tab is shown with a ring (<see cref="FocusVisible"/>).
/// </para>
/// </remarks>
public sealed class InputRouter
{
    private readonly Func<IEnumerable<Canvas>> _layersFrontFirst;
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<(Widget window, Widget? focusBefore)> _modals = new();
    private readonly HashSet<Key> _held = new();

    /// <summary>Creates a router over the layers that <paramref name="layersFrontFirst"/> lists, front-most first.</summary>
    public InputRouter(Func<IEnumerable<Canvas>> layersFrontFirst) => _layersFrontFirst = layersFrontFirst;

    /// <summary>Distance in canvas units a pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The widget that receives typed text and keys, or null.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>True when the focus came from the keyboard (Tab), so the focused widget shows a ring.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The pressable widget (button, field) under the mouse, or null.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The pointer's shape for what is under the mouse.</summary>
    public PointerCursor Cursor => Hovered?.Cursor ?? PointerCursor.Arrow;

    /// <summary>Where the mouse (pointer 0) was last seen.</summary>
    public Vector2 PointerPosition { get; private set; } = new(float.NaN);

    /// <summary>Positions of the pointers that are down now, by id.</summary>
    public IReadOnlyDictionary<int, Vector2> ActivePointers => _pointers.ToDictionary(p => p.Key, p => p.Value.Position);

    /// <summary>The left stick of the first gamepad, x rightward and y upward, each −1..1; zero when there is none or it rests.</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>Whether a key is held down now.</summary>
    /// <remarks>Held state is fed apart from <see cref="KeyDown"/>: presses there repeat and stand
    /// for typing, while this tells what the keyboard holds at this frame (for walking by keys).</remarks>
    public bool IsKeyHeld(Key key) => _held.Contains(key);

    /// <summary>A key went down (<paramref name="held"/> true) or up.</summary>
    public void SetKeyHeld(Key key, bool held)
    {
        if (held) _held.Add(key); else _held.Remove(key);
    }

    /// <summary>Raised for every key press, after the focused widget saw it.</summary>
    public event Action<Key, KeyModifiers>? KeyPressed;

    /// <summary>The front-most modal window that is shown, or null.</summary>
    public Widget? FrontModal
    {
        get
        {
            foreach (var layer in _layersFrontFirst())
                if (FindModal(layer) is { } modal) return modal;
            return null;
        }
    }

    /// <summary>The front-most widget under a point that can be hit (inside the front-most modal window, when one is shown), or null.</summary>
    public Widget? HitTest(Vector2 p)
    {
        if (FrontModal is { } modal) return HitTest(modal, p);
        foreach (var layer in _layersFrontFirst())
            if (HitTest(layer, p) is { } hit) return hit;
        return null;
    }

    /// <summary>Brings the router up to date with the frame's widgets: windows opened or closed, the widget under a still mouse.</summary>
    public void Update()
    {
        SyncModals();
        DropLostFocus();
        UpdateHover();
    }

    /// <summary>A pointer went down.</summary>
    public void PointerDown(int id, Vector2 p)
    {
        SyncModals();
        if (id == 0) PointerPosition = p;
        var hit = HitTest(p);
        var state = new PointerState { Position = p, PressPosition = p, Hit = hit };
        _pointers[id] = state;
        var focus = FindUp(hit, w => w.Focusable && w.Interactable);
        if (focus is null || focus.FocusOnPress) SetFocusCore(focus, visible: false);
        else if (Focused is not { FocusOnPress: true }) SetFocusCore(null, visible: false);
        else FocusVisible = false;
        state.Press = FindUp(hit, w => w.HandlesClick || w.HandlesDrag);
        if (state.Press is { Interactable: true } press) press.OnPointerDown(Event(id, state, Vector2.Zero));
        UpdateOver(id, state);
    }

    /// <summary>A pointer moved (with or without being down).</summary>
    public void PointerMove(int id, Vector2 p)
    {
        if (id == 0)
        {
            PointerPosition = p;
            UpdateHover();
        }
        if (!_pointers.TryGetValue(id, out var state)) return;
        var delta = p - state.Position;
        state.Position = p;
        if (state.Drag is null && !state.DragRefused && Vector2.Distance(p, state.PressPosition) >= DragThreshold)
        {
            state.Drag = FindUp(state.Hit, w => w.HandlesDrag && w.Interactable);
            state.DragRefused = state.Drag is null;
            if (state.Drag is not null)
            {
                if (state.Drag != state.Press) state.ClickCancelled = true;
                state.Drag.OnDragStart(Event(id, state, p - state.PressPosition));
            }
        }
        if (state.Drag is { IsDestroyed: false } drag && delta != Vector2.Zero) drag.OnDrag(Event(id, state, delta));
        if (delta != Vector2.Zero) UpdateOver(id, state);
    }

    /// <summary>Tells the widget that wants to know when the pointer came over it or left it.</summary>
    private void UpdateOver(int id, PointerState state)
    {
        var over = FindUp(HitTest(state.Position), w => w.HandlesPointerOver && w.Interactable);
        if (over == state.Over) return;
        var old = state.Over;
        state.Over = over;
        if (old is { IsDestroyed: false }) old.OnPointerExit(Event(id, state, Vector2.Zero));
        over?.OnPointerEnter(Event(id, state, Vector2.Zero));
    }

    /// <summary>A pointer went up.</summary>
    public void PointerUp(int id, Vector2 p)
    {
        PointerMove(id, p);
        if (!_pointers.Remove(id, out var state)) return;
        var e = Event(id, state, Vector2.Zero);
        if (state.Press is { IsDestroyed: false, Interactable: true } press)
        {
            press.OnPointerUp(e);
            var over = FindUp(HitTest(p), w => w == press) is not null;
            if (over && !state.ClickCancelled && press.HandlesClick && press.VisibleInTree) press.OnClick(e);
        }
        if (state.Drag is { IsDestroyed: false } drag) drag.OnDragEnd(e);
        if (state.Over is { IsDestroyed: false } left) left.OnPointerExit(e);
    }

    /// <summary>The wheel turned at a point; with <paramref name="zoom"/> it stands for a pinch.</summary>
    public void Wheel(Vector2 p, Vector2 delta, bool zoom = false)
    {
        SyncModals();
        var target = FindUp(HitTest(p), w => w.HandlesScroll && w.Interactable);
        target?.OnScroll(new ScrollEvent { Position = p, Delta = delta, Zoom = zoom });
    }

    /// <summary>Text was typed.</summary>
    public void Text(string text)
    {
        SyncModals();
        DropLostFocus();
        if (Focused is { } f && InScope(f)) f.OnText(text);
    }

    /// <summary>A key was pressed: Tab moves the focus, Enter and Esc reach the form's or window's buttons when the focused widget does not use them.</summary>
    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        SyncModals();
        DropLostFocus();
        var focused = Focused is { } f && InScope(f) ? f : null;
        if (key == Key.Tab) MoveFocus((modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
        else if (focused?.OnKey(key, modifiers) == true) { }
        else if (key == Key.Enter) Press(FindUp(focused ?? FrontModal, w => IsPressable(w.SubmitButton))?.SubmitButton);
        else if (key == Key.Escape) Press(FrontModal?.CancelButton);
        KeyPressed?.Invoke(key, modifiers);
    }

    /// <summary>Gives the keyboard focus to a widget (or to none).</summary>
    /// <remarks>A widget behind the front-most modal window gets the focus only when that window closes.</remarks>
    public void SetFocus(Widget? widget)
    {
        SyncModals();
        if (widget is not null && !InScope(widget) && _modals.Count > 0)
        {
            var (window, before) = _modals[^1];
            if (before == widget) return;
            _modals[^1] = (window, widget);
            before?.OnFocusChanged(false);
            widget.OnFocusChanged(true);
            return;
        }
        SetFocusCore(widget, visible: false);
    }

    /// <summary>Clicks a widget as the keyboard does: at its centre, with no press before it.</summary>
    public static void Press(Widget? w)
    {
        if (!IsPressable(w)) return;
        var centre = w!.CanvasRect.Center;
        w.OnClick(new PointerEvent { Position = centre, PressPosition = centre });
    }

    private static bool IsPressable(Widget? w) => w is { IsDestroyed: false, Interactable: true, HandlesClick: true } && w.VisibleInTree;

    private void SetFocusCore(Widget? widget, bool visible)
    {
        FocusVisible = widget is not null && visible;
        if (widget == Focused) return;
        var old = Focused;
        Focused = widget;
        old?.OnFocusChanged(false);
        widget?.OnFocusChanged(true);
    }

    /// <summary>Gives the focus back to the widget a window took it from; that widget was never told it lost it, so a waiting cover does not end an edit.</summary>
    private void Resume(Widget before)
    {
        if (Focused == before) return;
        Focused?.OnFocusChanged(false);
        Focused = before;
        FocusVisible = false;
    }

    private void DropLostFocus()
    {
        if (Focused is { IsDestroyed: true } || Focused?.VisibleInTree == false) SetFocusCore(null, visible: false);
    }

    /// <summary>Notices modal windows that opened or closed since the last input, moving the focus in and back out.</summary>
    private void SyncModals()
    {
        for (var i = _modals.Count - 1; i >= 0; i--)
        {
            var (window, before) = _modals[i];
            if (IsShown(window)) continue;
            _modals.RemoveAt(i);
            if (i < _modals.Count)
            {
                // A window below the top closed: the one above it gives the focus back to what it had.
                var above = _modals[i];
                if (above.focusBefore is null || IsInside(above.focusBefore, window))
                {
                    _modals[i] = (above.window, before);
                    above.focusBefore?.OnFocusChanged(false);
                }
                else before?.OnFocusChanged(false);
            }
            else if (before is { IsDestroyed: false } && before.VisibleInTree && InScope(before)) Resume(before);
            else
            {
                if (before is { IsDestroyed: false }) before.OnFocusChanged(false);
                if (Focused is { } f && !InScope(f)) SetFocusCore(null, visible: false);
            }
        }
        var front = FrontModal;
        if (front is null || _modals.Any(m => m.window == front)) return;
        var had = Focused is { } focused && !IsInside(focused, front) ? focused : null;
        _modals.Add((front, had));
        if (had is not null) Focused = null;
        FocusVisible = false;
        ReleasePointers();
    }

    /// <summary>Presses that began behind a window that has just opened end without a click.</summary>
    private void ReleasePointers()
    {
        foreach (var s in _pointers.Values) s.ClickCancelled = true;
    }

    private bool InScope(Widget w) => FrontModal is not { } modal || IsInside(w, modal);

    private void UpdateHover()
    {
        var over = float.IsNaN(PointerPosition.X) ? null : FindUp(HitTest(PointerPosition), w => (w.HandlesClick || w.Focusable) && w.Interactable);
        if (over == Hovered) return;
        var old = Hovered;
        Hovered = over;
        if (old is { IsDestroyed: false }) old.OnHoverChanged(false);
        over?.OnHoverChanged(true);
    }

    private void MoveFocus(int step)
    {
        IEnumerable<Widget> roots = FrontModal is { } modal ? new[] { modal } : _layersFrontFirst().Reverse();
        var fields = roots
            .SelectMany(l => l.Descendants())
            .Where(w => w.Focusable && w.Interactable && w.VisibleInTree && w.Alpha > 0)
            .ToList();
        if (fields.Count == 0) return;
        var i = Focused is null ? -1 : fields.IndexOf(Focused);
        if (i < 0) { SetFocusCore(fields[step > 0 ? 0 : ^1], visible: true); return; }
        SetFocusCore(fields[((i + step) % fields.Count + fields.Count) % fields.Count], visible: true);
    }

    private static bool IsShown(Widget w) => w.Modal && w.VisibleInTree && w.Alpha > 0;

    private static bool IsInside(Widget w, Widget ancestor)
    {
        for (Widget? p = w; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static Widget? FindModal(Widget w)
    {
        if (!w.Visible || w.Alpha <= 0) return null;
        for (var i = w.Children.Count - 1; i >= 0; i--)
            if (FindModal(w.Children[i]) is { } inner) return inner;
        return w.Modal ? w : null;
    }

    private static Widget? HitTest(Widget w, Vector2 p)
    {
        if (!w.Visible || w.Alpha <= 0) return null;
        var rect = w.CanvasRect;
        if ((w.ClipChildren || w.ContentInside) && !rect.Contains(p)) return null;
        for (var i = w.Children.Count - 1; i >= 0; i--)
            if (HitTest(w.Children[i], p) is { } hit) return hit;
        var hittable = w.BlocksPointer || w.HandlesClick || w.HandlesDrag || w.HandlesScroll || w.Focusable || w.HandlesPointerOver;
        return hittable && rect.Contains(p) ? w : null;
    }

    private static Widget? FindUp(Widget? w, Func<Widget, bool> test)
    {
        for (; w is not null; w = w.Parent)
            if (test(w)) return w;
        return null;
    }

    private static PointerEvent Event(int id, PointerState s, Vector2 delta) =>
        new() { PointerId = id, Position = s.Position, PressPosition = s.PressPosition, Delta = delta };

    private sealed class PointerState
    {
        public Vector2 Position;
        public Vector2 PressPosition;
        public Widget? Hit;
        public Widget? Press;
        public Widget? Drag;
        public Widget? Over;
        public bool DragRefused;
        public bool ClickCancelled;
    }
}
