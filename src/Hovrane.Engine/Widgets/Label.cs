using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Widgets;

/// <summary>A text widget: size, colour, alignment, wrapping and colour tags.</summary>
/// <remarks>Pages name localized labels by their text key. Layout is cached until the text,
/// the format or the width changes.</remarks>
public class Label : Widget
{
    private TextBlock? _block;
    private (string text, TextFormat format, float width, ITextEngine engine, int generation) _blockKey;

    public Label(string name = "", string text = "", float size = 36) : base(name)
    {
        Text = text;
        FontSize = size;
    }

    public string Text { get; set; }
    public float FontSize { get; set; }
    public Color Color { get; set; } = Color.White;
    public HorizontalAlign Align { get; set; } = HorizontalAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; } = true;

    /// <summary>Whether colour tags are read; user text must be escaped before it is put inside tags.</summary>
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1;

    public override string? ShownText => Text;

    /// <summary>The text engine of the running host (the stand-in without one).</summary>
    protected ITextEngine Engine => Host?.Text ?? NullTextEngine.Instance;

    /// <summary>Width the text needs on one line (explicit line breaks kept).</summary>
    public float PreferredWidth => Engine.Layout(Text, Format with { Wrap = false }, float.PositiveInfinity).Width;

    /// <summary>Height the text needs at the widget's current width.</summary>
    public float PreferredHeight => Layout(CanvasRect.Width).Height;

    /// <summary>How many characters fit in the widget as it is sized now.</summary>
    public int VisibleCharacterCount
    {
        get
        {
            var r = CanvasRect;
            var block = Layout(r.Width);
            return block.VisibleCharacterCount(r.Height);
        }
    }

    /// <summary>Visible characters in the text (tags excluded).</summary>
    public int CharacterCount => Layout(CanvasRect.Width).CharacterCount;

    private TextFormat Format => new(ShownFontSize, Align, Wrap, RichText, LineSpacing);

    /// <summary>The font size on the canvas: <see cref="FontSize"/> grown by the scale of the widgets above.</summary>
    /// <remarks>Scaled sizes are rounded to whole units, so zooming through many scales rasterises
    /// each glyph at a few dozen sizes rather than one per step.</remarks>
    public float ShownFontSize => CanvasScale is var s && s == 1 ? FontSize : MathF.Max(1, MathF.Round(FontSize * s));

    /// <summary>The layout at a box width, from the cache when nothing changed.</summary>
    public TextBlock Layout(float width)
    {
        var key = (Text, Format, width, Engine, Engine.Generation);
        if (_block is null || _blockKey != key)
        {
            _block = Engine.Layout(Text, Format, width);
            _blockKey = key;
        }
        return _block;
    }

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var block = Layout(rect.Width);
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - block.Height,
            _ => rect.Y + (rect.Height - block.Height) / 2,
        };
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Rect = new RectF(rect.X, y, rect.Width, block.Height),
            Clip = clip,
            Color = Color.WithAlpha(alpha),
            Glyphs = block,
        });
    }
}
