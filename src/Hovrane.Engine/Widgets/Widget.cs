using System.Numerics;
using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;

namespace Hovrane.Engine.Widgets;

/// <summary>One node of the retained widget tree: a named rectangle with children.</summary>
/// <remarks>
/// Placement follows the anchor model that the pages' layout numbers are written in: the
/// rectangle is placed relative to an anchor box inside the parent (<see cref="AnchorMin"/>,
/// <see cref="AnchorMax"/>, normalised, origin bottom-left), its <see cref="Pivot"/> sits at
/// <see cref="AnchoredPosition"/> from the anchor point, y growing upward, and its size is the
/// anchor box's size plus <see cref="SizeDelta"/>. Computed rectangles (<see cref="CanvasRect"/>)
/// are in canvas units with y growing downward, which is what drawing and hit testing use.
/// </remarks>
public class Widget
{
    private readonly List<Widget> _children = new();
    private readonly List<Behaviour> _behaviours = new();

    /// <summary>Behaviours on this widget and below it; the frame loop walks only into subtrees that have some.</summary>
    private int _behavioursInSubtree;

    /// <summary>Creates a widget named <paramref name="name"/>, centred in its parent.</summary>
    public Widget(string name = "")
    {
        Name = name;
    }

    /// <summary>The object name: pages find buttons by it; text widgets carry their text key.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for a root.</summary>
    public Widget? Parent { get; private set; }

    /// <summary>The scene this widget belongs to, through its root.</summary>
    public Scene? Scene => Root.OwnerScene;

    internal Scene? OwnerScene { get; set; }

    /// <summary>The host running this widget's scene (the current host for a widget in no scene).</summary>
    public Hosting.AppHost? Host => Scene?.Host ?? Hosting.AppHost.Current;

    /// <summary>Children in drawing order: later children draw on top.</summary>
    public IReadOnlyList<Widget> Children => _children;

    /// <summary>Behaviours attached to this widget.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Rotation about the pivot in degrees, counter-clockwise; drawing only.</summary>
    public float Rotation { get; set; }

    /// <summary>Uniform scale of this widget and everything below it, about its pivot; 1 leaves the layout as written.</summary>
    /// <remarks>Rectangles, hit testing and text follow it: a zoomed surface keeps its children's
    /// layout numbers in its own units while they draw larger on the canvas.</remarks>
    public float Scale { get; set; } = 1;

    /// <summary>Canvas units per unit of this widget's children: the product of its own and its ancestors' scales.</summary>
    public float CanvasScale
    {
        get
        {
            var s = 1f;
            for (var w = this; w is not null; w = w.Parent) s *= w.Scale;
            return s;
        }
    }

    /// <summary>Opacity multiplier applied to this widget and its children.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Whether this widget is shown (its own flag; parents may still hide it).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True when this widget and every ancestor are visible and it is in a live tree.</summary>
    public bool VisibleInTree
    {
        get
        {
            for (var w = this; w is not null; w = w.Parent)
                if (!w.Visible || w.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Whether the pointer stops at this widget (it can be hit) rather than passing through.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Children are clipped to this widget's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Whether this widget and everything below it draw and take input only inside its rectangle, so a subtree out of view is skipped whole.</summary>
    /// <remarks>Drawing leaves out such a subtree when its rectangle, widened by <see cref="OutOfViewMargin"/>,
    /// lies outside the area its parent clips to, and hit testing when the point is outside the
    /// rectangle. A surface of hundreds of items of which a few dozen are in view then costs
    /// what the few dozen do. Unlike <see cref="ClipChildren"/> nothing is cut, so a child that
    /// reaches just past the edge (an outline, a marker line) still draws whole while the item is in view.</remarks>
    public bool ContentInside { get; set; }

    /// <summary>Canvas units a <see cref="ContentInside"/> subtree may reach past its rectangle when drawn (outlines, marker lines).</summary>
    public const float OutOfViewMargin = 16;

    /// <summary>Set once <see cref="Destroy"/> ran.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The root of this widget's tree.</summary>
    public Widget Root
    {
        get
        {
            var w = this;
            while (w.Parent is not null) w = w.Parent;
            return w;
        }
    }

    /// <summary>Width and height of the computed rectangle.</summary>
    public Vector2 Size => new(CanvasRect.Width, CanvasRect.Height);

    /// <summary>The rectangle in canvas units, y downward; a root fills the reference canvas.</summary>
    public RectF CanvasRect
    {
        get
        {
            var up = RectUp();
            return new RectF(up.X, Canvas.ReferenceHeight - up.Y - up.Height, up.Width, up.Height);
        }
    }

    /// <summary>A canvas point (y downward) in this widget's own frame: from its pivot, in its children's units, y upward.</summary>
    /// <remarks>For a child anchored at this widget's pivot point, the answer is what its
    /// <see cref="AnchoredPosition"/> would be to put its pivot under the point.</remarks>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var (origin, scale) = LocalFrame();
        return new Vector2((canvasPoint.X - origin.X) / scale, (origin.Y - canvasPoint.Y) / scale);
    }

    /// <summary>A point of this widget's own frame (see <see cref="CanvasToLocal"/>) on the canvas, y downward.</summary>
    public Vector2 LocalToCanvas(Vector2 localPoint)
    {
        var (origin, scale) = LocalFrame();
        return new Vector2(origin.X + localPoint.X * scale, origin.Y - localPoint.Y * scale);
    }

    private (Vector2 origin, float scale) LocalFrame()
    {
        var r = CanvasRect;
        return (new Vector2(r.X + Pivot.X * r.Width, r.Y + (1 - Pivot.Y) * r.Height), CanvasScale);
    }

    /// <summary>Places the widget at a fixed size with its centre at (x, y) from the parent's centre, y up.</summary>
    public Widget Place(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Makes the widget fill its parent, inset by <paramref name="inset"/> on every side.</summary>
    public Widget Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors the widget's pivot to a point of the parent (normalised, y up) and offsets it.</summary>
    public Widget Anchor(float ax, float ay, float x, float y, float width, float height, float px = 0.5f, float py = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Pivot = new Vector2(px, py);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Adds a child at the end (drawn on top) and returns it.</summary>
    public T Add<T>(T child) where T : Widget
    {
        if (child.Parent is { } old)
        {
            old._children.Remove(child);
            old.CountBehavioursBelow(-child._behavioursInSubtree);
        }
        child.Parent = this;
        _children.Add(child);
        CountBehavioursBelow(child._behavioursInSubtree);
        if (Scene is { IsLive: true })
            foreach (var b in child.Descendants().SelectMany(w => w.Behaviours).ToArray()) b.RunAwake();
        return child;
    }

    /// <summary>Moves this widget to the end of its parent's children, so it draws on top.</summary>
    public void BringToFront()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Attaches a behaviour; the scene starts it at the next frame.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        CountBehavioursBelow(1);
        return behaviour;
    }

    /// <summary>The first behaviour of a type on this widget, or null.</summary>
    public T? GetBehaviour<T>() where T : Behaviour => _behaviours.OfType<T>().FirstOrDefault();

    /// <summary>The first widget of this name in this subtree (depth first, this one included).</summary>
    public Widget? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.Find(name) is { } hit) return hit;
        return null;
    }

    /// <summary>The first widget of this name and type in the subtree, or null.</summary>
    public T? Find<T>(string name) where T : Widget => Descendants().OfType<T>().FirstOrDefault(w => w.Name == name);

    /// <summary>This widget and all below it, depth first in drawing order, as the tree stands at the call.</summary>
    /// <remarks>Taken as one list in a single walk: pages and the frame loop look through trees of
    /// thousands of widgets every frame, and nested iterators cost a step per level for each widget.</remarks>
    public IReadOnlyList<Widget> Descendants()
    {
        var all = new List<Widget>();
        AddSubtree(all);
        return all;
    }

    private void AddSubtree(List<Widget> into)
    {
        into.Add(this);
        foreach (var c in _children) c.AddSubtree(into);
    }

    /// <summary>Adds the behaviours of this widget and all below it, in the order of <see cref="Descendants"/>.</summary>
    internal void AddSubtreeBehaviours(List<Behaviour> into)
    {
        into.AddRange(_behaviours);
        foreach (var c in _children)
            if (c._behavioursInSubtree > 0) c.AddSubtreeBehaviours(into);
    }

    private void CountBehavioursBelow(int change)
    {
        for (var w = this; w is not null; w = w.Parent) w._behavioursInSubtree += change;
    }

    /// <summary>Removes the widget from its tree; its behaviours and their routines end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.Destroy();
        IsDestroyed = true;
        foreach (var b in _behaviours) b.Detach();
        if (Parent is { } parent)
        {
            parent._children.Remove(this);
            parent.CountBehavioursBelow(-_behavioursInSubtree);
        }
        Parent = null;
        OnDestroyed();
    }

    /// <summary>Called once when the widget is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Adds what this widget itself draws (not its children) to the frame's list.</summary>
    protected internal virtual void EmitDraw(Drawing.DrawList list, RectF rect, float alpha, RectF clip) { }

    /// <summary>The text this widget shows, if any; used by searches and automation.</summary>
    public virtual string? ShownText => null;

    /// <summary>Whether a click on this widget does something.</summary>
    public virtual bool HandlesClick => Clicked is not null;

    /// <summary>Whether this widget follows drags.</summary>
    public virtual bool HandlesDrag => DragStarted is not null || Dragged is not null || DragEnded is not null;

    /// <summary>Whether this widget takes wheel (and pinch) input.</summary>
    public virtual bool HandlesScroll => Scrolled is not null;

    /// <summary>Whether the widget reacts to input at all (false greys buttons out).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether this widget is told when a pressed pointer comes over it or leaves it (a drop zone).</summary>
    public virtual bool HandlesPointerOver => PointerEntered is not null || PointerExited is not null;

    /// <summary>A pressed pointer came over this widget, also while it drags another.</summary>
    public event Action<PointerEvent>? PointerEntered;

    /// <summary>A pressed pointer left this widget, or was released over it.</summary>
    public event Action<PointerEvent>? PointerExited;

    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerUp;
    public event Action<PointerEvent>? Clicked;
    public event Action<PointerEvent>? DragStarted;
    public event Action<PointerEvent>? Dragged;
    public event Action<PointerEvent>? DragEnded;
    public event Action<ScrollEvent>? Scrolled;

    protected internal virtual void OnPointerEnter(PointerEvent e) => PointerEntered?.Invoke(e);
    protected internal virtual void OnPointerExit(PointerEvent e) => PointerExited?.Invoke(e);
    protected internal virtual void OnPointerDown(PointerEvent e) => PointerDown?.Invoke(e);
    protected internal virtual void OnPointerUp(PointerEvent e) => PointerUp?.Invoke(e);
    protected internal virtual void OnClick(PointerEvent e) => Clicked?.Invoke(e);
    protected internal virtual void OnDragStart(PointerEvent e) => DragStarted?.Invoke(e);
    protected internal virtual void OnDrag(PointerEvent e) => Dragged?.Invoke(e);
    protected internal virtual void OnDragEnd(PointerEvent e) => DragEnded?.Invoke(e);
    protected internal virtual void OnScroll(ScrollEvent e) => Scrolled?.Invoke(e);

    /// <summary>Called with typed text while this widget has the keyboard focus.</summary>
    protected internal virtual void OnText(string text) { }

    /// <summary>Called with a key press while this widget has the keyboard focus; true when the widget used the key.</summary>
    /// <remarks>A key the focused widget leaves goes on to the form: Enter presses the nearest <see cref="SubmitButton"/>.</remarks>
    protected internal virtual bool OnKey(Key key, KeyModifiers modifiers) => false;

    /// <summary>Whether this widget can take the keyboard focus.</summary>
    public virtual bool Focusable => false;

    /// <summary>Whether a pointer press moves the keyboard focus here; buttons take it only from Tab, so clicking one leaves a field's focus in place.</summary>
    public virtual bool FocusOnPress => Focusable;

    /// <summary>The pointer's shape while it is over this widget.</summary>
    public virtual PointerCursor Cursor => PointerCursor.Arrow;

    /// <summary>Called when the mouse comes over this widget or leaves it.</summary>
    protected internal virtual void OnHoverChanged(bool hovered) { }

    /// <summary>A window that takes all keyboard and pointer input while it is shown; the focus returns where it was when it closes.</summary>
    public bool Modal { get; set; }

    /// <summary>The button Enter presses when the focus is inside this widget (or this is the front-most modal window and nothing has the focus).</summary>
    public Widget? SubmitButton { get; set; }

    /// <summary>The button Esc presses while this widget is the front-most modal window.</summary>
    public Widget? CancelButton { get; set; }

    /// <summary>Called when the widget gains or loses the keyboard focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>The rectangle with y upward, origin at the canvas's bottom-left.</summary>
    private RectF RectUp() => Placement().rect;

    /// <summary>The rectangle with y upward and the canvas units per unit of this widget's children.</summary>
    /// <remarks>A parent's scale stretches the offsets and sizes of its children (the anchor box is
    /// already in its scaled rectangle); the widget's own scale then grows its rectangle about its pivot.</remarks>
    private (RectF rect, float scale) Placement()
    {
        RectF p;
        float ps;
        if (Parent is null)
        {
            p = this is Canvas ? new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight) : default;
            ps = 1;
            if (this is Canvas) return (Scaled(p, p.X + p.Width * Pivot.X, p.Y + p.Height * Pivot.Y), Scale);
        }
        else (p, ps) = Parent.Placement();
        var aMinX = p.X + p.Width * AnchorMin.X;
        var aMinY = p.Y + p.Height * AnchorMin.Y;
        var aW = p.Width * (AnchorMax.X - AnchorMin.X);
        var aH = p.Height * (AnchorMax.Y - AnchorMin.Y);
        var w = aW + SizeDelta.X * ps;
        var h = aH + SizeDelta.Y * ps;
        var pivotX = aMinX + aW * Pivot.X + AnchoredPosition.X * ps;
        var pivotY = aMinY + aH * Pivot.Y + AnchoredPosition.Y * ps;
        var rect = new RectF(pivotX - Pivot.X * w, pivotY - Pivot.Y * h, w, h);
        return (Scaled(rect, pivotX, pivotY), ps * Scale);
    }

    private RectF Scaled(RectF r, float pivotX, float pivotY) => Scale == 1
        ? r
        : new RectF(pivotX - (pivotX - r.X) * Scale, pivotY - (pivotY - r.Y) * Scale, r.Width * Scale, r.Height * Scale);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
