using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Drawing;

/// <summary>Measures and lays out text, and keeps the glyph pictures the renderer draws from.</summary>
/// <remarks>Works without a window, so layout that depends on text size is testable headlessly.</remarks>
public interface ITextEngine
{
    /// <summary>Lays out <paramref name="text"/> for a box <paramref name="boxWidth"/> wide.</summary>
    /// <remarks>With wrapping, lines break to fit the width; without, the width only aligns lines.
    /// Pass <see cref="float.PositiveInfinity"/> to measure the text's natural width.</remarks>
    TextBlock Layout(string text, TextFormat format, float boxWidth);

    /// <summary>Canvas-to-pixel scale glyphs are rasterised at; the renderer sets it from the window size.</summary>
    float PixelScale { get; set; }

    /// <summary>Changes whenever earlier layouts went stale (the atlas was rebuilt for a new scale).</summary>
    int Generation { get; }

    /// <summary>The glyph atlas pages (8-bit coverage), for upload by the renderer.</summary>
    IReadOnlyList<AtlasPage> Pages { get; }
}

/// <summary>Horizontal placement of lines in their box.</summary>
public enum HorizontalAlign { Left, Center, Right }

/// <summary>Vertical placement of the text block in its box.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a text is set: size in canvas units, alignment, wrapping, rich-text tags.</summary>
public readonly record struct TextFormat(
    float Size,
    HorizontalAlign Align = HorizontalAlign.Left,
    bool Wrap = true,
    bool Rich = true,
    float LineSpacing = 1f);

/// <summary>One glyph placed relative to the text box's top-left, in canvas units, y downward.</summary>
/// <param name="Page">Atlas page index, or -1 for a glyph with no picture (space, missing font).</param>
/// <param name="Source">Rectangle in the atlas page, in pixels.</param>
/// <param name="Color">The rich-text colour for this glyph, or null for the widget's colour.</param>
/// <param name="Line">The line the glyph sits on, from 0.</param>
public readonly record struct PlacedGlyph(RectF Dest, int Page, RectF Source, Color? Color, int Line);

/// <summary>A laid-out text.</summary>
public sealed class TextBlock
{
    private readonly IReadOnlyList<(float bottom, int end)> _lines;

    /// <param name="lines">Each line's bottom edge (from the block's top) and the character index just past it.</param>
    public TextBlock(float width, float height, IReadOnlyList<PlacedGlyph> glyphs, IReadOnlyList<(float bottom, int end)> lines, int characterCount)
    {
        Width = width;
        Height = height;
        Glyphs = glyphs;
        _lines = lines;
        CharacterCount = characterCount;
    }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    /// <summary>Number of lines.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Characters of the text (tags excluded).</summary>
    public int CharacterCount { get; }

    /// <summary>How many characters are on lines that fit wholly within a box this tall.</summary>
    public int VisibleCharacterCount(float boxHeight)
    {
        var visible = 0;
        foreach (var (bottom, end) in _lines)
        {
            if (bottom > boxHeight + 0.01f) break;
            visible = end;
        }
        return visible;
    }
}
