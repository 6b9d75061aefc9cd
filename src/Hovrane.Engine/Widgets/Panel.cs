using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Widgets;

/// <summary>A rectangle of colour or picture: backgrounds, icons, progress rings.</summary>
public class Panel : Widget
{
    public Panel(string name = "", Color? color = null) : base(name)
    {
        Color = color ?? Color.White;
    }

    /// <summary>The colour, or the tint of the picture.</summary>
    public Color Color { get; set; }

    /// <summary>The picture, or null for a plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Part of the picture shown, normalised, y downward.</summary>
    public RectF Source { get; set; } = new(0, 0, 1, 1);

    /// <summary>Share shown of a radial fill, clockwise from the top; 1 shows everything.</summary>
    public float FillAmount { get; set; } = 1;

    /// <summary>Whether <see cref="FillAmount"/> applies (a radially filled image).</summary>
    public bool RadialFill { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>An outline of this width instead of a filled rectangle, when above 0.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of the ring around a widget that has the focus from the keyboard.</summary>
    public static readonly Color FocusRingColor = new(255, 210, 80);

    /// <summary>Adds a ring just outside the rectangle while this widget has the focus from Tab.</summary>
    protected void EmitFocusRing(DrawList list, RectF rect, float alpha, RectF clip)
    {
        if (Host?.Input is not { Focused: var f, FocusVisible: true } || f != this) return;
        const float gap = 6;
        var ring = new RectF(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
        list.Add(new DrawCommand { Kind = DrawKind.Frame, Rect = ring, Clip = clip, Color = FocusRingColor.WithAlpha(alpha), Thickness = 4, CornerRadius = CornerRadius > 0 ? CornerRadius + gap : 0 });
    }

    /// <summary>The colour actually drawn; buttons shade it while pressed or disabled.</summary>
    protected virtual Color DrawColor => Color;

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        var color = DrawColor.WithAlpha(alpha);
        if (color.A == 0) return;
        var scale = CanvasScale;
        list.Add(new DrawCommand
        {
            Kind = OutlineWidth > 0 ? DrawKind.Frame : DrawKind.Quad,
            Rect = rect,
            Clip = clip,
            Color = color,
            Texture = Texture,
            Source = Source,
            Rotation = Rotation,
            RadialFill = RadialFill ? Math.Clamp(FillAmount, 0, 1) : 1,
            CornerRadius = CornerRadius * scale,
            Thickness = OutlineWidth * scale,
        });
    }
}

/// <summary>A panel that shows a picture fed from outside: video frames, the camera.</summary>
public sealed class RawImage : Panel
{
    public RawImage(string name = "") : base(name) { }
}
