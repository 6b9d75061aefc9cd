/*
 * Checks the colour tags of rich text: which ones count as tags, what text remains and which
 * colour each glyph gets. A tag works only as a well-formed pair of opening and closing parts;
 * anything else is shown as typed. Strip gives the shown text, the layouter applies the same rules
 * while colouring, and Escape turns a user's text into rich text that shows exactly that text.
 */
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Text;

namespace Hovrane.Engine.Tests.Text;

[Collection(TextCollection.Name)]
public class RichTextTests(TestFonts fonts)
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color HalfGreen = new(0, 255, 0, 0x80);

    /// <summary>
    /// A colour is # with six or eight hex digits in either case. With two openings and one
    /// closing, the closing pairs with the inner opening, so the outer one stays as text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#ff0000>red</color>", "red")]
    [InlineData("a<color=#FF0000>b<color=#00ff0080>c</color>d</color>e", "abcde")]
    [InlineData("<color=#ff0000>never closed", "<color=#ff0000>never closed")]
    [InlineData("closed </color>never opened", "closed </color>never opened")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>", "<color=#ff0000>ab")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>")]
    [InlineData("<color=#ff0000 x</color>", "<color=#ff0000 x</color>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("", "")]
    public void StripKeepsWhatIsShown(string rich, string shown)
    {
        Assert.Equal(shown, RichText.Strip(rich));
    }

    [Fact]
    public void NestedTagsColourTheirCharactersAndRestoreTheOuterColour()
    {
        var layout = new TextLayouter(fonts.Library).Layout(new TextStyle(), "a<color=#ff0000>b<color=#00ff0080>c</color>d</color>e");
        Assert.Equal([Color.White, Red, HalfGreen, Red, Color.White], layout.Glyphs.Select(g => g.Color));
        // Indexes count the shown characters, not the tagged source: "b" is 1 although a
        // 15-character tag stands before it.
        Assert.Equal([0, 1, 2, 3, 4], layout.Glyphs.Select(g => g.CharIndex));
    }

    [Fact]
    public void AnUnclosedTagIsShownInTheStyleColour()
    {
        var style = new TextStyle { Color = new Color(1, 2, 3) };
        var layout = new TextLayouter(fonts.Library).Layout(style, "<color=#ff0000>ab");
        // The text has no spaces, so each of its 17 characters, those of the tag included, must
        // give a glyph.
        Assert.Equal("<color=#ff0000>ab".Length, layout.Glyphs.Count);
        Assert.All(layout.Glyphs, g => Assert.Equal(style.Color, g.Color));
    }

    /// <summary>
    /// A zero-width space the user typed after "&lt;" must survive the round trip too.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>not a tag</color>")]
    [InlineData("</color>")]
    [InlineData("a<b")]
    [InlineData("<<<")]
    [InlineData("<\u200B already marked")]
    [InlineData("trailing <")]
    [InlineData("")]
    public void EscapedTextIsShownExactly(string user)
    {
        Assert.Equal(user, RichText.Strip(RichText.Escape(user)));
        // Inside a pair, an escaped closing tag must not end the colour early, and a trailing "<"
        // stands right against the real closing tag.
        Assert.Equal(user, RichText.Strip("<color=#00ff00>" + RichText.Escape(user) + "</color>"));
    }

    [Fact]
    public void EscapedTextInsideATagTakesTheTagsColour()
    {
        var rich = "<color=#ff0000>" + RichText.Escape("</color>x") + "</color>";
        var layout = new TextLayouter(fonts.Library).Layout(new TextStyle(), rich);
        Assert.Equal("</color>x", layout.Text);
        Assert.All(layout.Glyphs, g => Assert.Equal(Red, g.Color));
    }
}
