/*
 * Turns a string and a format into a TextBlock of placed glyphs whose source rects point into the
 * atlas pages exposed here. Layout builds a style, lets the layouter place the text, then converts
 * its lines and glyphs into flat arrays. The layouter and the public properties share one atlas,
 * so set PixelScale before Layout: a changed scale empties the atlas, raises Generation and leaves
 * earlier blocks with stale rects.
 */
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Text;

/// <summary>The text engine of the app: the system's fonts, laid out and rasterised into the glyph atlas.</summary>
public sealed class FontTextEngine : ITextEngine, IDisposable
{
    // Glyphs keep this colour when no colour tag covers them; it marks "use the widget's colour".
    private static readonly Color WidgetColour = new(1, 2, 3, 4);

    private readonly FontLibrary _fonts;
    private readonly GlyphAtlas _atlas = new();
    private readonly TextLayouter _layouter;

    /// <summary>Uses the given fonts (by default the system's Latin and CJK faces).</summary>
    public FontTextEngine(FontLibrary? fonts = null)
    {
        _fonts = fonts ?? FontLibrary.FromSystem();
        _layouter = new TextLayouter(_fonts, _atlas);
    }

    public float PixelScale
    {
        get => _atlas.UiScale;
        set => _atlas.UiScale = value;
    }

    public int Generation => _atlas.Generation;

    public IReadOnlyList<AtlasPage> Pages => _atlas.Pages;

    public TextBlock Layout(string text, TextFormat format, float boxWidth)
    {
        var style = new TextStyle
        {
            FontSize = format.Size,
            Color = WidgetColour,
            Horizontal = format.Align switch
            {
                HorizontalAlign.Center => HorizontalAlignment.Center,
                HorizontalAlign.Right => HorizontalAlignment.Right,
                _ => HorizontalAlignment.Left,
            },
            Wrap = format.Wrap,
            LineSpacing = format.LineSpacing,
        };
        // Escaping makes each "<" of plain text literal; the marks it adds are dropped again on
        // parsing, so character indexes still match the caller's text.
        var source = format.Rich ? text : RichText.Escape(text);
        var layout = _layouter.Layout(style, source, boxWidth);
        var glyphs = new PlacedGlyph[layout.Glyphs.Count];
        var lineOf = new int[layout.Glyphs.Count];
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            // A line with FirstGlyph 5 and GlyphCount 3 fills entries 5 to 7 with its index.
            for (var g = 0; g < line.GlyphCount; g++) lineOf[line.FirstGlyph + g] = l;
        }
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = layout.Glyphs[i];
            var dest = new RectF(g.Quad.X, g.Quad.Y, g.Quad.Width, g.Quad.Height);
            var src = new RectF(g.Atlas.X, g.Atlas.Y, g.Atlas.Width, g.Atlas.Height);
            // Page -1 marks a glyph without a bitmap, and a null colour one that no colour tag
            // covers.
            glyphs[i] = new PlacedGlyph(dest, g.Atlas.IsEmpty ? -1 : g.Atlas.Page, src, g.Color == WidgetColour ? null : g.Color, lineOf[i]);
        }
        var lines = layout.Lines.Select(l => (l.Top + l.Height, l.End)).ToArray();
        // Subtracting the first line's top cancels any vertical offset: tops 10 and 30 with height
        // 20 give 30 + 20 - 10 = 40.
        var height = layout.Lines.Count == 0 ? 0 : layout.Lines[^1].Top + layout.Lines[^1].Height - layout.Lines[0].Top;
        var widest = layout.Lines.Count == 0 ? 0 : layout.Lines.Max(l => l.Width);
        return new TextBlock(widest, height, glyphs, lines, layout.Text.Length);
    }

    /// <summary>
    /// The engine owns its library, even one passed to the constructor, so a caller must not go on
    /// using it.
    /// </summary>
    public void Dispose() => _fonts.Dispose();
}
