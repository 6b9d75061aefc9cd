using System.Numerics;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Input;

/// <summary>Turns raw pointer, wheel and key input into widget events by hit testing, front-most first.</summary>
/// <remarks>
/// Pointer events go to the front-most visible widget under the pointer that can be hit, then
/// up its ancestors to the first one that handles the event (a label inside a button gives the
/// click to the button). A drag starts once a pointer moves <see cref="DragThreshold"/> units;
/// when the drag goes to another widget than the one pressed (a list that scrolls), the press is
/// no longer a click. Every touch is tracked on its own, so several fingers can drag at once.
/// </remarks>
public sealed class InputRouter
{
    private readonly Func<IEnumerable<Canvas>> _layersFrontFirst;
    private readonly Dictionary<int, PointerState> _pointers = new();

    /// <summary>Creates a router over the layers that <paramref name="layersFrontFirst"/> lists, front-most first.</summary>
    public InputRouter(Func<IEnumerable<Canvas>> layersFrontFirst) => _layersFrontFirst = layersFrontFirst;

    /// <summary>Distance in canvas units a pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The widget that receives typed text and keys, or null.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>Where the mouse (pointer 0) was last seen.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Positions of the pointers that are down now, by id.</summary>
    public IReadOnlyDictionary<int, Vector2> ActivePointers => _pointers.ToDictionary(p => p.Key, p => p.Value.Position);

    /// <summary>Raised for every key press, after the focused widget saw it.</summary>
    public event Action<Key, KeyModifiers>? KeyPressed;

    /// <summary>The front-most widget under a point that can be hit, or null.</summary>
    public Widget? HitTest(Vector2 p)
    {
        foreach (var layer in _layersFrontFirst())
            if (HitTest(layer, p) is { } hit) return hit;
        return null;
    }

    /// <summary>A pointer went down.</summary>
    public void PointerDown(int id, Vector2 p)
    {
        if (id == 0) PointerPosition = p;
        var hit = HitTest(p);
        var state = new PointerState { Position = p, PressPosition = p, Hit = hit };
        _pointers[id] = state;
        SetFocus(FindUp(hit, w => w.Focusable && w.Interactable));
        state.Press = FindUp(hit, w => w.HandlesClick || w.HandlesDrag);
        if (state.Press is { Interactable: true } press) press.OnPointerDown(Event(id, state, Vector2.Zero));
    }

    /// <summary>A pointer moved (with or without being down).</summary>
    public void PointerMove(int id, Vector2 p)
    {
        if (id == 0) PointerPosition = p;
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
    }

    /// <summary>The wheel turned at a point; with <paramref name="zoom"/> it stands for a pinch.</summary>
    public void Wheel(Vector2 p, Vector2 delta, bool zoom = false)
    {
        var target = FindUp(HitTest(p), w => w.HandlesScroll && w.Interactable);
        target?.OnScroll(new ScrollEvent { Position = p, Delta = delta, Zoom = zoom });
    }

    /// <summary>Text was typed.</summary>
    public void Text(string text)
    {
        if (Focused is { IsDestroyed: false } f && f.VisibleInTree) f.OnText(text);
    }

    /// <summary>A key was pressed; Tab moves the focus to the next field.</summary>
    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (Focused is { IsDestroyed: true } || Focused?.VisibleInTree == false) SetFocus(null);
        if (key == Key.Tab) MoveFocus((modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
        else Focused?.OnKey(key, modifiers);
        KeyPressed?.Invoke(key, modifiers);
    }

    /// <summary>Gives the keyboard focus to a widget (or to none).</summary>
    public void SetFocus(Widget? widget)
    {
        if (widget == Focused) return;
        var old = Focused;
        Focused = widget;
        old?.OnFocusChanged(false);
        widget?.OnFocusChanged(true);
    }

    private void MoveFocus(int step)
    {
        var fields = _layersFrontFirst().Reverse()
            .SelectMany(l => l.Descendants())
            .Where(w => w.Focusable && w.Interactable && w.VisibleInTree)
            .ToList();
        if (fields.Count == 0) return;
        var i = Focused is null ? -1 : fields.IndexOf(Focused);
        if (i < 0) { SetFocus(fields[step > 0 ? 0 : ^1]); return; }
        SetFocus(fields[((i + step) % fields.Count + fields.Count) % fields.Count]);
    }

    private static Widget? HitTest(Widget w, Vector2 p)
    {
        if (!w.Visible || w.Alpha <= 0) return null;
        var rect = w.CanvasRect;
        if (w.ClipChildren && !rect.Contains(p)) return null;
        for (var i = w.Children.Count - 1; i >= 0; i--)
            if (HitTest(w.Children[i], p) is { } hit) return hit;
        var hittable = w.BlocksPointer || w.HandlesClick || w.HandlesDrag || w.HandlesScroll || w.Focusable;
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
        public bool DragRefused;
        public bool ClickCancelled;
    }
}
