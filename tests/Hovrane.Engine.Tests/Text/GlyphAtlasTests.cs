/*
 * Lays out text with a glyph atlas and checks the bitmaps, page positions and quads that come
 * back. The layouter asks the atlas for each glyph, which is rasterised once per face, size and
 * scale and then reused. Two counters tell a renderer what to refresh: a page's Version rises when
 * its pixels change, and the atlas's Generation rises when earlier glyph positions become void.
 * Each test makes its own atlas, while the faces come from the shared fixture.
 */
using Hovrane.Engine.Text;

namespace Hovrane.Engine.Tests.Text;

[Collection(TextCollection.Name)]
public class GlyphAtlasTests(TestFonts fonts)
{
    private readonly TextStyle _style = new() { FontSize = 24 };

    [Fact]
    public void LaidOutGlyphsGetInkedDisjointRectsOnAPage()
    {
        var atlas = new GlyphAtlas();
        var layout = new TextLayouter(fonts.Library, atlas).Layout(_style, "Hovrane 机器人 Q7");
        var page = Assert.Single(atlas.Pages);
        // AtlasGlyph compares by value, so Distinct would merge two glyphs that had been given the
        // same place.
        var rects = layout.Glyphs.Select(g => g.Atlas).Distinct().ToArray();
        Assert.Equal(layout.Glyphs.Count, rects.Length); // every character here is different
        foreach (var r in rects)
        {
            Assert.Equal(0, r.Page);
            Assert.InRange(r.X, 0, page.Size - r.Width);
            Assert.InRange(r.Y, 0, page.Size - r.Height);
            Assert.True(Ink(page, r) > 0, $"{r} has no ink");
            // Two rectangles overlap when each starts before the other ends, on both axes. The
            // comparisons are strict, so rectangles that merely touch pass.
            Assert.DoesNotContain(rects, o => o != r && o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height);
        }
        Assert.Equal(atlas.Generation, layout.AtlasGeneration);
    }

    [Fact]
    public void QuadsCoverTheBitmapInLayoutUnitsAroundThePen()
    {
        // At scale 2 a bitmap has two pixels per layout unit, so its size and its offset from the
        // pen are both halved: 44 pixels wide would give a quad of 22 units.
        var atlas = new GlyphAtlas { UiScale = 2 };
        var glyph = new TextLayouter(fonts.Library, atlas).Layout(_style, "中").Glyphs.Single();
        Assert.Equal(glyph.Atlas.Width / 2f, glyph.Quad.Width);
        Assert.Equal(glyph.Atlas.Height / 2f, glyph.Quad.Height);
        Assert.Equal(glyph.PenX + glyph.Atlas.OffsetX / 2f, glyph.Quad.X);
        Assert.True(glyph.Quad.Top < glyph.Baseline && glyph.Quad.Bottom > glyph.Baseline - 2, "a CJK glyph sits on the baseline");
        // Rasterised at font size × scale: about 48 pixels for a 24-unit ideograph.
        Assert.InRange(glyph.Atlas.Height, 36, 50);
    }

    [Fact]
    public void PageVersionsMoveOnlyWhenGlyphsAreAdded()
    {
        var atlas = new GlyphAtlas();
        var layouter = new TextLayouter(fonts.Library, atlas);
        layouter.Layout(_style, "abc");
        int afterFirst = atlas.Pages[0].Version;
        Assert.True(afterFirst > 0);

        // The same three letters in another order are already on the page, so nothing is drawn and
        // the version stays.
        layouter.Layout(_style, "cab bca");
        Assert.Equal(afterFirst, atlas.Pages[0].Version);

        layouter.Layout(_style, "abcd");
        Assert.True(atlas.Pages[0].Version > afterFirst);

        // The same glyph at another size is a new bitmap.
        int beforeSize = atlas.Pages[0].Version;
        // The small "a" is reused from the first layout, so the version moves because of the size
        // 48 one alone.
        var small = layouter.Layout(_style, "a").Glyphs[0].Atlas;
        var big = layouter.Layout(_style with { FontSize = 48 }, "a").Glyphs[0].Atlas;
        Assert.True(atlas.Pages[0].Version > beforeSize);
        // The ratio is near 2, but bitmaps have whole-pixel sizes, so 1.8 leaves room for
        // rounding.
        Assert.True(big.Height > small.Height * 1.8);
    }

    [Fact]
    public void ChangingTheScaleEmptiesTheAtlasAndRasterisesAgainLarger()
    {
        var atlas = new GlyphAtlas();
        var layouter = new TextLayouter(fonts.Library, atlas);
        var before = layouter.Layout(_style, "Wg");
        int version = atlas.Pages[0].Version, generation = atlas.Generation;

        atlas.UiScale = 1; // unchanged: nothing happens
        Assert.Equal(generation, atlas.Generation);
        atlas.UiScale = 1.5f;
        Assert.Equal(generation + 1, atlas.Generation);
        // The page is kept but cleared, and clearing counts as a change; otherwise a copy of its
        // pixels held elsewhere would look current.
        Assert.True(atlas.Pages[0].Version > version);
        Assert.All(atlas.Pages[0].Pixels, p => Assert.Equal(0, p));
        // The older layout keeps the generation it was made in, and this mismatch is how its
        // holder can tell that its atlas rectangles are out of date.
        Assert.NotEqual(atlas.Generation, before.AtlasGeneration);

        var after = layouter.Layout(_style, "Wg");
        Assert.Equal(atlas.Generation, after.AtlasGeneration);
        // Widths should grow by 1.5; the margin takes up the rounding to whole pixels.
        Assert.InRange(after.Glyphs[0].Atlas.Width, before.Glyphs[0].Atlas.Width * 1.3, before.Glyphs[0].Atlas.Width * 1.7);
        // Layout units do not change with the scale.
        Assert.Equal(before.PreferredWidth, after.PreferredWidth);
        Assert.Equal(before.Glyphs[0].Quad.Width, after.Glyphs[0].Quad.Width, 0);

        // A scale that is negative or not a number is ignored and the last good value stays.
        atlas.UiScale = -1;
        atlas.UiScale = float.NaN;
        Assert.Equal(1.5f, atlas.UiScale);
    }

    [Fact]
    public void AFullPageStartsAnotherAndAGlyphTooLargeForAnyPageIsNotDrawn()
    {
        var atlas = new GlyphAtlas(pageSize: 64);
        var layouter = new TextLayouter(fonts.Library, atlas);
        // Ideographs of about 20 pixels fit roughly three across a 64-pixel page, so the 14
        // different ones here need more than one page.
        var layout = layouter.Layout(_style with { FontSize = 20 }, "我们一起玩机器人吧今天天气很好");
        Assert.True(atlas.Pages.Count > 1);
        Assert.All(layout.Glyphs, g => Assert.InRange(g.Atlas.Page, 0, atlas.Pages.Count - 1));
        Assert.All(atlas.Pages, p => Assert.True(p.Version > 0));

        // A bitmap of about 200 pixels can't fit a 64-pixel page. The glyph gets an empty
        // rectangle and quad but keeps its advance, so the text around it would not move.
        var huge = layouter.Layout(_style with { FontSize = 200 }, "中");
        Assert.True(huge.Glyphs[0].Atlas.IsEmpty);
        Assert.True(huge.Glyphs[0].Quad.IsEmpty);
        Assert.True(huge.PreferredWidth > 150);
    }

    /// <summary>
    /// Adds up the coverage inside a glyph's rectangle; 0 means blank. Pixels are stored row by
    /// row, so on a page of size 64 the pixel at x 3, y 2 is element 2 * 64 + 3 = 131.
    /// </summary>
    private static int Ink(AtlasPage page, AtlasGlyph r)
    {
        int sum = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                sum += page.Pixels[y * page.Size + x];
        return sum;
    }
}
