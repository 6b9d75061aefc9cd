using System.Drawing;
using Color = Hovrane.Engine.Drawing.Color;

namespace Hovrane.Engine.Text;

/// <summary>Lays out rich text in a box: measures it, wraps it into lines, aligns them and places the glyphs.</summary>
/// <remarks>
/// Works without a window. With an atlas, every placed glyph also gets its bitmap (rasterised on
/// demand); without one, layouts only measure. Advances come from the faces' caches, so a layout
/// reads each glyph's metrics once per face. Kerning is not applied. Not thread-safe: one layouter
/// belongs to the main thread, and it reuses its scratch buffers between calls.
/// </remarks>
public sealed class TextLayouter
{
    /// <summary>Tolerance for "fits", so rounding in sums of advances never drops a line or character that fits exactly.</summary>
    private const float Epsilon = 0.01f;

    /// <summary>Metrics used when no font is loaded, in ems: half an em per character, a full em for CJK.</summary>
    private const float FixedAdvance = 0.5f, FixedAscent = 0.9f, FixedDescent = -0.3f;

    private const int TabSpaces = 4;

    private readonly FontLibrary _fonts;
    private readonly GlyphAtlas? _atlas;
    private Item[] _items = new Item[256];
    private readonly List<RawLine> _rawLines = new();

    /// <param name="fonts">The faces to measure and draw with.</param>
    /// <param name="atlas">Where glyph bitmaps go; null to measure only.</param>
    public TextLayouter(FontLibrary fonts, GlyphAtlas? atlas = null)
    {
        _fonts = fonts;
        _atlas = atlas;
    }

    public FontLibrary Fonts => _fonts;

    public GlyphAtlas? Atlas => _atlas;

    /// <summary>Lays out <paramref name="richText"/> in a box <paramref name="maxWidth"/> wide and <paramref name="boxHeight"/> high.</summary>
    /// <remarks>
    /// An infinite width never wraps and aligns lines to the widest one; an infinite height aligns to
    /// the top and shows every line. A box smaller than one character still shows one character per line.
    /// </remarks>
    public TextLayout Layout(TextStyle style, string? richText, float maxWidth = float.PositiveInfinity,
        float boxHeight = float.PositiveInfinity)
    {
        var styled = RichText.Parse(richText);
        string text = styled.Text;
        float size = style.FontSize;
        int generation = _atlas?.Generation ?? -1;
        if (text.Length == 0 || !(size > 0) || float.IsInfinity(size))
            return new TextLayout(text, [], [], 0, 0, 0, 0, generation);
        if (float.IsNaN(maxWidth)) maxWidth = float.PositiveInfinity;
        if (float.IsNaN(boxHeight)) boxHeight = float.PositiveInfinity;

        float preferredWidth = ReadItems(styled, style, size);
        bool wrap = style.Wrap && !float.IsPositiveInfinity(maxWidth);
        BreakLines(text.Length, wrap, maxWidth);

        var lines = new TextLine[_rawLines.Count];
        var glyphs = new List<GlyphPlacement>(text.Length);
        float top = 0, width = 0, contentHeight = 0;
        int visible = 0;
        bool counting = true;
        // Every line takes the metrics of all the faces the text uses, so lines are evenly spaced.
        var metrics = Measure(text.Length);
        float height = metrics.Height * size;
        for (int k = 0; k < lines.Length; k++)
        {
            var raw = _rawLines[k];
            contentHeight = top + height;
            width = Math.Max(width, raw.Width);
            if (counting)
            {
                if (top + height > boxHeight + Epsilon) counting = false;
                else if (!wrap && raw.Width > maxWidth + Epsilon)
                {
                    visible = raw.Start + CharactersWithin(raw, maxWidth);
                    counting = false;
                }
                else visible = raw.End;
            }
            lines[k] = new TextLine(raw.Start, raw.End, 0, top, 0, raw.Width, height, 0, 0);
            top += height * style.LineSpacing;
        }

        float boxWidth = float.IsPositiveInfinity(maxWidth) ? width : maxWidth;
        float boxTall = float.IsPositiveInfinity(boxHeight) ? contentHeight : boxHeight;
        float offsetY = style.Vertical switch
        {
            VerticalAlignment.Middle => (boxTall - contentHeight) / 2,
            VerticalAlignment.Bottom => boxTall - contentHeight,
            _ => 0,
        };
        for (int k = 0; k < lines.Length; k++)
        {
            var line = lines[k];
            float x = style.Horizontal switch
            {
                HorizontalAlignment.Center => (boxWidth - line.Width) / 2,
                HorizontalAlignment.Right => boxWidth - line.Width,
                _ => 0,
            };
            float lineTop = line.Top + offsetY;
            float baseline = lineTop + metrics.Ascent * size;
            int first = glyphs.Count;
            PlaceGlyphs(_rawLines[k], x, baseline, size, glyphs);
            lines[k] = line with { X = x, Top = lineTop, Baseline = baseline, FirstGlyph = first, GlyphCount = glyphs.Count - first };
        }
        return new TextLayout(text, lines, glyphs, preferredWidth, contentHeight, width, visible, generation);
    }

    /// <summary>Fills the item buffer with each character's kind, glyph, advance and colour; returns the widest line between '\n's.</summary>
    private float ReadItems(StyledText styled, TextStyle style, float size)
    {
        string text = styled.Text;
        int n = text.Length;
        if (_items.Length < n) _items = new Item[Math.Max(n, _items.Length * 2)];
        var colour = style.Color;
        int run = 0;
        float x = 0, lineWidth = 0, widest = 0;
        for (int i = 0; i < n; i++)
        {
            while (run < styled.Runs.Length && styled.Runs[run].Start <= i)
                colour = styled.Runs[run++].Color ?? style.Color;
            char c = text[i];
            int cp = c;
            bool pair = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]);
            if (pair) cp = char.ConvertToUtf32(c, text[i + 1]);

            var kind = c switch
            {
                '\n' => ItemKind.Newline,
                ' ' or '\t' or '\u3000' => ItemKind.Space,
                _ when c < ' ' || c == LineBreaking.ZeroWidthSpace || c is >= '\u200C' and <= '\u200F' || c == '\uFEFF' => ItemKind.Invisible,
                _ => ItemKind.Glyph,
            };
            var glyph = default(ResolvedGlyph);
            float advance = 0;
            if (kind is ItemKind.Glyph or ItemKind.Space)
            {
                glyph = _fonts.Resolve(c == '\t' ? ' ' : cp);
                advance = (glyph.Face != null
                    ? glyph.Face.AdvanceEm(glyph.GlyphId)
                    : LineBreaking.IsCjk(cp) ? 1 : FixedAdvance) * size;
                if (c == '\t') advance *= TabSpaces;
            }
            _items[i] = new Item(kind, cp, glyph, advance, colour);

            if (kind == ItemKind.Newline)
            {
                widest = Math.Max(widest, lineWidth);
                x = lineWidth = 0;
            }
            else
            {
                x += advance;
                if (kind == ItemKind.Glyph) lineWidth = x;
            }
            if (pair)
            {
                _items[++i] = new Item(ItemKind.Invisible, 0, default, 0, colour);
            }
        }
        return Math.Max(widest, lineWidth);
    }

    /// <summary>Cuts the items into lines: at '\n', and when wrapping at the last space or CJK break before the edge, else before the character that passes it.</summary>
    private void BreakLines(int n, bool wrap, float maxWidth)
    {
        _rawLines.Clear();
        int lineStart = 0;
        while (true)
        {
            float x = 0, contentWidth = 0;
            int contentEnd = lineStart;
            // The last place the line may end: characters before breakEnd are shown, the next line starts at breakNext.
            int breakEnd = -1, breakNext = -1;
            float breakWidth = 0;
            int previous = -1;
            bool ended = false;
            for (int i = lineStart; i < n; i++)
            {
                var item = _items[i];
                if (item.Kind == ItemKind.Newline)
                {
                    _rawLines.Add(new RawLine(lineStart, i + 1, contentEnd, contentWidth));
                    lineStart = i + 1;
                    ended = true;
                    break;
                }
                if (item.Kind == ItemKind.Space)
                {
                    x += item.Advance;
                    (breakEnd, breakNext, breakWidth) = (contentEnd, i + 1, contentWidth);
                    previous = -1;
                    continue;
                }
                if (item.Kind == ItemKind.Invisible)
                {
                    contentEnd = i + 1;
                    if (item.Codepoint != 0) previous = item.Codepoint;
                    continue;
                }
                if (previous >= 0 && LineBreaking.CanBreakBetween(previous, item.Codepoint))
                    (breakEnd, breakNext, breakWidth) = (i, i, x);
                if (wrap && i > lineStart && x + item.Advance > maxWidth + Epsilon)
                {
                    if (breakNext > lineStart)
                    {
                        _rawLines.Add(new RawLine(lineStart, breakNext, breakEnd, breakWidth));
                        lineStart = breakNext;
                    }
                    else
                    {
                        // A word longer than the line: break it before the character that passes the edge.
                        _rawLines.Add(new RawLine(lineStart, i, i, x));
                        lineStart = i;
                    }
                    ended = true;
                    break;
                }
                x += item.Advance;
                contentEnd = i + 1;
                contentWidth = x;
                previous = item.Codepoint;
            }
            if (!ended)
            {
                _rawLines.Add(new RawLine(lineStart, n, contentEnd, contentWidth));
                return;
            }
        }
    }

    /// <summary>The largest ascent, deepest descent and largest gap of the faces the text uses, in ems.</summary>
    private LineMetrics Measure(int n)
    {
        float ascent = float.MinValue, descent = float.MaxValue, gap = 0;
        FontFace? last = null;
        for (int i = 0; i < n; i++)
        {
            var face = _items[i].Glyph.Face;
            if (face == null || face == last) continue;
            last = face;
            ascent = Math.Max(ascent, face.Ascent);
            descent = Math.Min(descent, face.Descent);
            gap = Math.Max(gap, face.LineGap);
        }
        if (last != null) return new LineMetrics(ascent, ascent - descent + gap);
        // Text without glyphs (only newlines, or no font at all) takes the first face's metrics.
        if (_fonts.Faces.Count > 0)
        {
            var primary = _fonts.Faces[0];
            return new LineMetrics(primary.Ascent, primary.LineHeight);
        }
        return new LineMetrics(FixedAscent, FixedAscent - FixedDescent);
    }

    /// <summary>How many characters from the start of a line end within <paramref name="maxWidth"/>.</summary>
    private int CharactersWithin(RawLine line, float maxWidth)
    {
        float x = 0;
        for (int i = line.Start; i < line.End; i++)
        {
            x += _items[i].Advance;
            if (x > maxWidth + Epsilon) return i - line.Start;
        }
        return line.End - line.Start;
    }

    private void PlaceGlyphs(RawLine line, float lineX, float baseline, float size, List<GlyphPlacement> glyphs)
    {
        float penX = lineX;
        float scale = _atlas?.UiScale ?? 1;
        for (int i = line.Start; i < line.ContentEnd; i++)
        {
            var item = _items[i];
            if (item.Kind == ItemKind.Glyph && item.Glyph.Face is { } face)
            {
                var atlasGlyph = AtlasGlyph.None;
                var quad = RectangleF.Empty;
                if (_atlas != null)
                {
                    atlasGlyph = _atlas.GetGlyph(face, item.Glyph.GlyphId, size);
                    if (!atlasGlyph.IsEmpty)
                        quad = new RectangleF(penX + atlasGlyph.OffsetX / scale, baseline + atlasGlyph.OffsetY / scale,
                            atlasGlyph.Width / scale, atlasGlyph.Height / scale);
                }
                glyphs.Add(new GlyphPlacement(i, face, item.Glyph.GlyphId, penX, baseline, item.Advance, quad, atlasGlyph, item.Color));
            }
            penX += item.Advance;
        }
    }

    private enum ItemKind : byte { Glyph, Space, Newline, Invisible }

    /// <summary>One UTF-16 unit of the visible text; the second unit of a surrogate pair is an invisible item with code point 0.</summary>
    private readonly record struct Item(ItemKind Kind, int Codepoint, ResolvedGlyph Glyph, float Advance, Color Color);

    /// <summary>A line before alignment: characters [Start, End), of which [Start, ContentEnd) are drawn, <see cref="Width"/> wide.</summary>
    private readonly record struct RawLine(int Start, int End, int ContentEnd, float Width);

    private readonly record struct LineMetrics(float Ascent, float Height);
}
