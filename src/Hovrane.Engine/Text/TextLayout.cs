using System.Drawing;
using Hovrane.Engine.Drawing;
using Color = Hovrane.Engine.Drawing.Color;

namespace Hovrane.Engine.Text;

/// <summary>One drawn glyph of a layout.</summary>
/// <param name="CharIndex">Index of its character in the visible (stripped) text.</param>
/// <param name="Face">The face it comes from.</param>
/// <param name="GlyphId">The glyph's index in <paramref name="Face"/>.</param>
/// <param name="PenX">The pen position on the baseline, in layout units from the box's left edge.</param>
/// <param name="Baseline">The baseline, in layout units from the box's top edge (y down).</param>
/// <param name="Advance">How far the pen moves after it, in layout units.</param>
/// <param name="Quad">Where its atlas bitmap goes, in layout units relative to the box's top-left; empty without an atlas.</param>
/// <param name="Atlas">Its bitmap in the atlas (page pixels); <see cref="AtlasGlyph.None"/> without an atlas.</param>
/// <param name="Color">Its colour, from the style or the enclosing colour tag.</param>
public readonly record struct GlyphPlacement(
    int CharIndex, FontFace Face, int GlyphId, float PenX, float Baseline, float Advance,
    RectangleF Quad, AtlasGlyph Atlas, Color Color);

/// <summary>One laid-out line.</summary>
/// <param name="Start">Index of its first character in the visible text.</param>
/// <param name="End">Index just past its last character, including the spaces or '\n' it ends with (the next line's start).</param>
/// <param name="X">Its left edge after alignment, in layout units.</param>
/// <param name="Top">Its top edge after alignment, in layout units (y down).</param>
/// <param name="Baseline">Its baseline, in layout units.</param>
/// <param name="Width">Its width without trailing spaces.</param>
/// <param name="Height">Its natural height: ascent + descent + line gap of the faces the text uses (the same for every line).</param>
/// <param name="FirstGlyph">Index of its first glyph in <see cref="TextLayout.Glyphs"/>.</param>
/// <param name="GlyphCount">How many glyphs it draws.</param>
public readonly record struct TextLine(
    int Start, int End, float X, float Top, float Baseline, float Width, float Height, int FirstGlyph, int GlyphCount);

/// <summary>The result of laying out one text in one box: lines, glyphs and sizes, all in layout units.</summary>
public sealed class TextLayout
{
    internal TextLayout(string text, TextLine[] lines, IReadOnlyList<GlyphPlacement> glyphs, float preferredWidth,
        float preferredHeight, float width, int visibleCharacterCount, int atlasGeneration)
    {
        Text = text;
        Lines = lines;
        Glyphs = glyphs;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        Width = width;
        VisibleCharacterCount = visibleCharacterCount;
        AtlasGeneration = atlasGeneration;
    }

    /// <summary>The visible text (tags removed); character indexes refer to it.</summary>
    public string Text { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Every drawn glyph, line after line; spaces and control characters draw nothing.</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs { get; }

    /// <summary>The width the text wants: its widest line when only '\n' breaks lines.</summary>
    public float PreferredWidth { get; }

    /// <summary>The height of the lines as laid out at the given width.</summary>
    public float PreferredHeight { get; }

    /// <summary>The widest line as laid out (at most the box width, unless one character is wider).</summary>
    public float Width { get; }

    /// <summary>How many leading characters of <see cref="Text"/> the box shows when overflow is cut off.</summary>
    /// <remarks>
    /// Lines count from the top while they fit wholly in the box height, each with the spaces or '\n'
    /// that end it; a line that does not wrap stops the count at its first character that passes the
    /// box's right edge. It equals <c>Text.Length</c> when everything fits. Counted in UTF-16 code units.
    /// </remarks>
    public int VisibleCharacterCount { get; }

    /// <summary>The atlas generation the glyph rects belong to; lay out again when the atlas's generation has moved on. -1 without an atlas.</summary>
    public int AtlasGeneration { get; }
}
