using System.Numerics;
using Hovrane.Engine.Input;

namespace Hovrane.Engine.Widgets;

/// <summary>A clipped viewport whose <see cref="Content"/> is dragged or wheeled to scroll.</summary>
/// <remarks>The content hangs from the viewport's top-left (pivot top-left), so scrolling down
/// means a positive <see cref="Widget.AnchoredPosition"/> y, and (0, 0) is the top. The content
/// cannot be scrolled past its edges.</remarks>
public class ScrollView : Widget
{
    public ScrollView(string name = "") : base(name)
    {
        ClipChildren = true;
        BlocksPointer = true;
        Content = Add(new Widget(name + "Content"));
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0, 1);
        Content.SizeDelta = new Vector2(0, 0);
    }

    /// <summary>The widget that holds the scrolled items.</summary>
    public Widget Content { get; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 120;

    public override bool HandlesDrag => true;
    public override bool HandlesScroll => true;

    /// <summary>Scrolls back to the top-left.</summary>
    public void ScrollToTop() => Content.AnchoredPosition = Vector2.Zero;

    /// <summary>Scrolls by a distance (positive y moves the content up, showing what is below).</summary>
    public void ScrollBy(Vector2 delta) => Content.AnchoredPosition = Clamp(Content.AnchoredPosition + delta);

    protected internal override void OnDrag(PointerEvent e)
    {
        ScrollBy(new Vector2(Horizontal ? e.Delta.X : 0, Vertical ? -e.Delta.Y : 0));
        base.OnDrag(e);
    }

    protected internal override void OnScroll(ScrollEvent e)
    {
        if (e.Zoom) { base.OnScroll(e); return; }
        ScrollBy(new Vector2(Horizontal ? -e.Delta.X * WheelStep : 0, Vertical ? -e.Delta.Y * WheelStep : 0));
        base.OnScroll(e);
    }

    private Vector2 Clamp(Vector2 p)
    {
        var view = CanvasRect;
        var content = Content.CanvasRect;
        var maxY = Math.Max(0, content.Height - view.Height);
        var maxX = Math.Max(0, content.Width - view.Width);
        return new Vector2(Math.Clamp(p.X, -maxX, 0), Math.Clamp(p.Y, 0, maxY));
    }
}
