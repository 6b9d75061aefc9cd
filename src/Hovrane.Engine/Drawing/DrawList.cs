using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Drawing;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A rectangle of colour, or of a texture tinted by the colour.</summary>
    Quad,

    /// <summary>A rectangle outline <see cref="DrawCommand.Thickness"/> wide.</summary>
    Frame,

    /// <summary>Laid-out glyphs.</summary>
    Text,

    /// <summary>A 3D view drawn into the rectangle.</summary>
    Viewport3D,
}

/// <summary>One thing to draw, in canvas units; the renderer scales it to the window.</summary>
public sealed class DrawCommand
{
    public DrawKind Kind { get; init; }
    public RectF Rect { get; init; }

    /// <summary>Parts outside this rectangle are not drawn.</summary>
    public RectF Clip { get; init; }
    public Color Color { get; init; }
    public Texture? Texture { get; init; }

    /// <summary>Part of the texture to show, normalised (0..1, y downward).</summary>
    public RectF Source { get; init; } = new(0, 0, 1, 1);

    /// <summary>Degrees counter-clockwise about the rectangle's centre.</summary>
    public float Rotation { get; init; }

    /// <summary>Share of a radial fill shown, clockwise from the top (1 = all).</summary>
    public float RadialFill { get; init; } = 1;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; init; }

    public float Thickness { get; init; }
    public TextBlock? Glyphs { get; init; }
    public Viewport3DContent? Scene3D { get; init; }
}

/// <summary>The frame's draw commands in back-to-front order, rebuilt every frame.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The text engine widgets measure with while the list is built.</summary>
    public ITextEngine Text { get; private set; } = NullTextEngine.Instance;

    /// <summary>Adds a command.</summary>
    public void Add(DrawCommand command) => _commands.Add(command);

    /// <summary>Rebuilds the list from layers given back to front.</summary>
    public void Build(IEnumerable<Canvas> layersBackFirst, ITextEngine text)
    {
        _commands.Clear();
        Text = text;
        var full = new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        foreach (var layer in layersBackFirst) Emit(layer, 1, full);
    }

    private void Emit(Widget w, float alpha, RectF clip)
    {
        if (!w.Visible) return;
        var a = alpha * w.Alpha;
        if (a <= 0.001f) return;
        var rect = w.CanvasRect;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        if (w.ContentInside && !rect.Grown(Widget.OutOfViewMargin).Overlaps(clip)) return;
        w.EmitDraw(this, rect, a, clip);
        var childClip = w.ClipChildren ? clip.Intersect(rect) : clip;
        foreach (var c in w.Children) Emit(c, a, childClip);
    }
}
