using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Control;

/// <summary>An on-screen stick: dragging its knob away from the centre gives two axes in −1..1; letting go returns it to the centre.</summary>
/// <remarks>The axes are the knob's offset over the base's radius, y upward, kept inside the unit
/// circle; a drag that starts anywhere on the base moves the knob.</remarks>
public sealed class JoystickWidget : Panel
{
    private readonly Panel _knob;

    public JoystickWidget(string name, float diameter) : base(name, new Color(40, 46, 64))
    {
        SizeDelta = new Vector2(diameter, diameter);
        CornerRadius = diameter / 2;
        _knob = Add(new Panel("JoystickHandle", new Color(255, 140, 40)) { CornerRadius = diameter / 6 });
        _knob.Anchor(0.5f, 0.5f, 0, 0, diameter / 3, diameter / 3);
        DragStarted += e => MoveTo(e.Position);
        Dragged += e => MoveTo(e.Position);
        DragEnded += _ => Centre();
    }

    /// <summary>Horizontal (right positive) and vertical (up positive) deflection.</summary>
    public Vector2 Axes { get; private set; }

    /// <summary>True while the knob is held away from the centre by a drag.</summary>
    public bool IsDragging { get; private set; }

    private void MoveTo(Vector2 canvasPoint)
    {
        IsDragging = true;
        var radius = CanvasRect.Width / 2;
        if (radius <= 0) return;
        var d = (canvasPoint - CanvasRect.Center) / radius;
        var axes = new Vector2(d.X, -d.Y);
        if (axes.Length() > 1) axes = Vector2.Normalize(axes);
        Axes = axes;
        // The knob (a third of the base) stays inside the base at full deflection.
        _knob.AnchoredPosition = axes * radius * 2 / 3;
    }

    private void Centre()
    {
        IsDragging = false;
        Axes = Vector2.Zero;
        _knob.AnchoredPosition = Vector2.Zero;
    }
}
