/*
 * Checks how text is measured, broken into lines and aligned in a box. Expected widths are mostly
 * measured first with the same layouter, so the tests hold for whichever Latin font the system
 * has. A layout's lines cover ranges of the shown text, each including the spaces or newline that
 * end it, while widths leave trailing spaces out. PreferredWidth describes the text as if it never
 * wrapped; Width and PreferredHeight follow the actual lines.
 */
using Hovrane.Engine.Text;

namespace Hovrane.Engine.Tests.Text;

[Collection(TextCollection.Name)]
public class TextLayoutTests(TestFonts fonts)
{
    /// <summary>
    /// The two samples need different breaking rules: this one can break at spaces, the Chinese one
    /// has none and must break between characters.
    /// </summary>
    private const string Sentence = "The robot raises its left arm, turns around twice and waves to the camera before it sits down";
    private const string Chinese = "机器人举起左臂，转了两圈，然后向镜头挥手，最后慢慢地坐了下来。";

    /// <summary>
    /// xUnit creates the class anew for each test case, so no layouter is shared between tests.
    /// </summary>
    private readonly TextLayouter _layouter = new(fonts.Library);
    private readonly TextStyle _style = new() { FontSize = 30 };

    /// <summary>The characters of every line, as shown (without the spaces or '\n' that end it).</summary>
    private static string[] LineTexts(TextLayout layout) =>
        layout.Lines.Select(l => layout.Text[l.Start..l.End].TrimEnd(' ', '\n')).ToArray();

    [Fact]
    public void WidthGrowsWithTheText()
    {
        float previous = 0;
        foreach (var text in new[] { "H", "Hello", "Hello world", "Hello world 你好" })
        {
            float width = _layouter.Layout(_style, text).PreferredWidth;
            Assert.True(width > previous, $"\"{text}\" is {width} wide, not wider than {previous}");
            previous = width;
        }
        // Width is proportional to the font size; other tests rely on this to reach a wanted
        // width.
        Assert.Equal(2 * _layouter.Layout(_style, "ab").PreferredWidth, _layouter.Layout(_style with { FontSize = 60 }, "ab").PreferredWidth, 3);
    }

    [Fact]
    public void MixedTextTakesLatinAndCjkGlyphsFromTheirFaces()
    {
        // Spaces take up width but give no glyph, so nine characters yield seven glyphs and index
        // 2 is the first Chinese one.
        var layout = _layouter.Layout(_style, "Q7 机器人 ok");
        var faces = layout.Glyphs.Select(g => g.Face.FamilyName).ToArray();
        Assert.Equal([fonts.Latin.FamilyName, fonts.Latin.FamilyName, "Noto Sans CJK SC", "Noto Sans CJK SC", "Noto Sans CJK SC",
            fonts.Latin.FamilyName, fonts.Latin.FamilyName], faces);
        // A CJK character is about one em wide.
        Assert.InRange(layout.Glyphs[2].Advance, 27, 33);
    }

    [Theory]
    [InlineData(Sentence)]
    [InlineData(Chinese)]
    public void TextWiderThanTheBoxWrapsIntoLinesThatFit(string text)
    {
        // Sized so the text needs about 1,200 units, laid out at 880 like a tip's text.
        float size = 30 * 1200 / _layouter.Layout(_style, text).PreferredWidth;
        // Width grows linearly with size, so a text 1500 wide at size 30 is set at 30 * 1200 /
        // 1500 = 24 to be 1200 wide. That is more than one line of 880 and less than two.
        var style = _style with { FontSize = size };
        var layout = _layouter.Layout(style, text, maxWidth: 880);

        Assert.InRange(layout.PreferredWidth, 1199, 1201);
        Assert.Equal(2, layout.Lines.Count);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 880, $"line is {l.Width} wide"));
        // The lines must cover the text without gap or overlap: the second starts where the first
        // ends, and the last ends with the text.
        Assert.Equal(0, layout.Lines[0].Start);
        Assert.Equal(layout.Lines[0].End, layout.Lines[1].Start);
        Assert.Equal(text.Length, layout.Lines[1].End);
        Assert.Equal(2 * _layouter.Layout(style, text).PreferredHeight, layout.PreferredHeight, 2);
        Assert.Equal(text.Length - text.Count(c => c == ' '), layout.Glyphs.Count);
    }

    [Fact]
    public void LatinTextBreaksAtTheLastSpaceThatFits()
    {
        float twoWords = _layouter.Layout(_style, "abc abc").PreferredWidth;
        // The three spaces after the second word would pass the edge, but they hang there without
        // forcing an earlier break. They are characters 7 to 9, so the next line starts at 10.
        var layout = _layouter.Layout(_style, "abc abc   abc", maxWidth: twoWords + 1);
        Assert.Equal(["abc abc", "abc"], LineTexts(layout));
        // The spaces a line ends with belong to it but do not count in its width.
        Assert.Equal(10, layout.Lines[1].Start);
        Assert.Equal(twoWords, layout.Lines[0].Width, 3);
    }

    [Theory]
    // Closing punctuation stays with the character before it, opening punctuation with the one after it.
    [InlineData("中文中文，好", new[] { "中文中", "文，好" })]
    [InlineData("中文中「文好", new[] { "中文中", "「文好" })]
    // Between CJK and Latin text a line may break without a space.
    [InlineData("中文中文ab", new[] { "中文中文", "ab" })]
    public void CjkTextBreaksBetweenCharactersButNotBeforeClosingPunctuation(string text, string[] expected)
    {
        // The box holds four characters. In the first case the fifth is a comma that may not start
        // a line, so the character before it moves down as well; in the second the fourth is an
        // opening bracket that may not end one.
        float fourChars = _layouter.Layout(_style, "中文中文").PreferredWidth;
        Assert.Equal(expected, LineTexts(_layouter.Layout(_style, text, maxWidth: fourChars + 1)));
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksByCharacter()
    {
        float threeChars = _layouter.Layout(_style, "mmm").PreferredWidth;
        var layout = _layouter.Layout(_style, "ab mmmmmmmm cd", maxWidth: threeChars + 1);
        // The long word starts on a new line after "ab" and its eight letters split 3, 3 and 2.
        // Normal breaking at spaces resumes after it.
        Assert.Equal(["ab", "mmm", "mmm", "mm", "cd"], LineTexts(layout));

        // A box narrower than one character still shows every character, one per line.
        Assert.Equal(["m", "m"], LineTexts(_layouter.Layout(_style, "mm", maxWidth: 1)));
    }

    [Fact]
    public void NewlinesBreakLinesWithOrWithoutWrapping()
    {
        // Two newlines in a row give an empty line, and a newline at the very end opens one more.
        // Empty text, in contrast, has no line at all.
        Assert.Equal(["a", "b", "", "c", ""], LineTexts(_layouter.Layout(_style, "a\nb\n\nc\n", maxWidth: 880)));
        var unwrapped = _layouter.Layout(_style with { Wrap = false }, Sentence + "\n" + Sentence, maxWidth: 100);
        Assert.Equal([Sentence, Sentence], LineTexts(unwrapped));
        Assert.Equal(unwrapped.PreferredWidth, unwrapped.Width);
        Assert.Empty(_layouter.Layout(_style, "").Lines);
    }

    [Fact]
    public void PreferredWidthIgnoresWrappingAndTrailingSpaces()
    {
        // A box of 20 at size 30 splits the words themselves, yet the preferred width is still
        // that of "abcdef", the widest part between newlines, without its trailing spaces.
        var wrapped = _layouter.Layout(_style, "abc\nabcdef   \nab", maxWidth: 20);
        Assert.Equal(_layouter.Layout(_style, "abcdef").PreferredWidth, wrapped.PreferredWidth, 3);
        Assert.True(wrapped.Width < wrapped.PreferredWidth);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0, 0)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 0.5, 0.5)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 1, 1)]
    public void AlignmentPlacesLinesInTheBox(HorizontalAlignment h, VerticalAlignment v, float across, float down)
    {
        var style = _style with { Horizontal = h, Vertical = v };
        var layout = _layouter.Layout(style, "wide line\nab", maxWidth: 500, boxHeight: 300);
        foreach (var line in layout.Lines)
            Assert.Equal((500 - line.Width) * across, line.X, 3);
        // Vertical alignment moves the lines as one block, so checking the top of the first is
        // enough.
        Assert.Equal((300 - layout.PreferredHeight) * down, layout.Lines[0].Top, 3);
        var first = layout.Glyphs[0];
        Assert.Equal(layout.Lines[0].X, first.PenX, 3);
        Assert.Equal(layout.Lines[0].Baseline, first.Baseline, 3);
        Assert.InRange(first.Baseline - layout.Lines[0].Top, 1, layout.Lines[0].Height);

        // Without a box width, lines align to the widest one.
        var free = _layouter.Layout(style, "wide line\nab");
        Assert.Equal((free.Width - free.Lines[1].Width) * across, free.Lines[1].X, 3);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        // A CJK line among Latin ones does not make the spacing uneven.
        var single = _layouter.Layout(_style, "a\n中\nc");
        var doubled = _layouter.Layout(_style with { LineSpacing = 2 }, "a\n中\nc");
        float height = single.Lines[0].Height;
        Assert.Equal(height, single.Lines[1].Top, 3);
        Assert.Equal(2 * height, single.Lines[2].Top, 3);
        Assert.Equal(2 * height, doubled.Lines[1].Top, 3);
        Assert.Equal(3 * height, single.PreferredHeight, 3);
        // Spacing stretches the distance between line tops, not the last line: tops at 0, 2 and 4
        // heights plus one height make 5, not 6.
        Assert.Equal(5 * height, doubled.PreferredHeight, 3);
    }

    [Fact]
    public void VisibleCharacterCountCountsTheLinesThatFitTheBox()
    {
        var oneLine = _layouter.Layout(_style, "abc").PreferredHeight;
        float fourChars = _layouter.Layout(_style, "abcd").PreferredWidth + 1;
        // Wrapped lines start at 0, 5 and 10, each space belonging to the line it ends. One line
        // therefore counts 5 characters, two count 10 and all three 14.
        const string text = "abcd abcd abcd";

        Assert.Equal(text.Length, _layouter.Layout(_style, text, fourChars).VisibleCharacterCount);
        Assert.Equal(5, _layouter.Layout(_style, text, fourChars, oneLine).VisibleCharacterCount);
        // The third line fits by half, so it is left out whole.
        Assert.Equal(10, _layouter.Layout(_style, text, fourChars, oneLine * 2.5f).VisibleCharacterCount);
        Assert.Equal(0, _layouter.Layout(_style, text, fourChars, oneLine / 2).VisibleCharacterCount);
        Assert.Equal(text.Length, _layouter.Layout(_style, text, fourChars, oneLine * 3).VisibleCharacterCount);

        // Without wrapping, the count stops at the first character past the right edge.
        Assert.Equal(4, _layouter.Layout(_style with { Wrap = false }, text, fourChars, oneLine).VisibleCharacterCount);
        // Colour tags are not characters.
        Assert.Equal(5, _layouter.Layout(_style, "<color=#ff0000>abcd</color> abcd", fourChars, oneLine).VisibleCharacterCount);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a check for "zero or less" alone would let NaN through
    /// into the measuring.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void ASizeThatIsNotPositiveLaysOutNothing(float size)
    {
        var layout = _layouter.Layout(_style with { FontSize = size }, "abc");
        Assert.Empty(layout.Lines);
        Assert.Equal(0, layout.PreferredHeight);
    }

    [Fact]
    public void SurrogatePairsAndInvisibleCharactersDrawNothingExtra()
    {
        var layout = _layouter.Layout(_style, "a\u200Bb\r\n😀");
        Assert.Equal(["a\u200Bb\r", "😀"], LineTexts(layout));
        // The emoji is two UTF-16 units, at 5 and 6, but gives one glyph with the index of the
        // first. The zero-width space at 1 and the carriage return at 3 stay in the text and give
        // none.
        Assert.Equal([0, 2, 5], layout.Glyphs.Select(g => g.CharIndex));
    }
}
