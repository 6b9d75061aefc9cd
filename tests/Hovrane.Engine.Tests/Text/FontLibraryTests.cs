/*
 * Checks how a font library collects faces, from fontconfig, from font folders or from given
 * files, and how it picks a face for each character. Face order is the central rule: lookup goes
 * through the faces in order and the first one with the character wins. The shared fixture
 * supplies the system library, so the machine needs a Latin font and the Noto CJK collection;
 * tests that build a library of their own dispose it themselves. Log listeners catch the messages
 * that replace exceptions when a font can't be used.
 */
using Hovrane.Engine.Logging;
using Hovrane.Engine.Text;

namespace Hovrane.Engine.Tests.Text;

[Collection(TextCollection.Name)]
public class FontLibraryTests(TestFonts fonts)
{
    [Fact]
    public void SystemChainIsALatinFaceThenTheSimplifiedChineseFaceOfTheCollection()
    {
        Assert.Contains(fonts.Latin.FamilyName, new[] { "Noto Sans", "DejaVu Sans" });
        var cjk = fonts.Library.Faces[1];
        Assert.Equal("Noto Sans CJK SC", cjk.FamilyName);
        Assert.EndsWith(".ttc", cjk.Source.Path);
        // A .ttc file holds several faces and the Simplified Chinese one is not the first, so the
        // path alone would open the wrong face.
        Assert.NotEqual(0, cjk.Source.Index);
    }

    [Theory]
    [InlineData('A', false)]
    [InlineData('é', false)]
    [InlineData('中', true)]
    [InlineData('机', true)]
    [InlineData('，', true)]
    public void EachCharacterTakesTheFirstFaceThatHasIt(char c, bool fromCjk)
    {
        var glyph = fonts.Library.Resolve(c);
        Assert.Same(fromCjk ? fonts.Cjk : fonts.Latin, glyph.Face);
        // Glyph 0 is a font's missing-glyph shape, so any other id shows that the face really has
        // the character.
        Assert.NotEqual(0, glyph.GlyphId);
    }

    [Fact]
    public void ACharacterNoFaceHasFallsBackToTheFirstFacesMissingGlyph()
    {
        // This value lies beyond 0xFFFF, so Resolve must work on whole code points, not on single
        // UTF-16 units.
        var glyph = fonts.Library.Resolve(0x10FFFD); // a private-use code point
        Assert.Same(fonts.Latin, glyph.Face);
        Assert.Equal(0, glyph.GlyphId);
    }

    [Fact]
    public void WithoutFontconfigTheFontFoldersGiveTheSameFaces()
    {
        var lines = new List<string>();
        // The paths of both fontconfig tools lead nowhere, which forces the search through the
        // folders. Path and collection index must still come out the same.
        using (Log.Listen(lines.Add))
        using (var library = FontLibrary.FromSystem("/nonexistent/fc-match", "/nonexistent/fc-list", FontLibrary.DefaultFontFolders))
        {
            Assert.Equal(fonts.Library.Faces.Select(f => f.FamilyName), library.Faces.Select(f => f.FamilyName));
            Assert.Equal(fonts.Cjk.Source, library.Faces[1].Source);
        }
        Assert.Contains(lines, l => l.Contains("fontconfig is not available"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachFontFileIsOpenedOnceWhetherFontconfigFindsTheFacesOrTheFoldersDo(bool withFontconfig)
    {
        var opened = new List<string>();
        // Stands in for the library's own opener: it notes the path, then opens the file as usual.
        FontFile? Counting(string path)
        {
            opened.Add(path);
            return FontFace.Open(path);
        }
        var (fcMatch, fcList) = withFontconfig ? ("fc-match", "fc-list") : ("/nonexistent/fc-match", "/nonexistent/fc-list");
        using (Log.Listen(_ => { }))
        using (var library = FontLibrary.FromSystem(fcMatch, fcList, FontLibrary.DefaultFontFolders, Counting))
        {
            Assert.Equal(fonts.Cjk.Source, library.Faces[1].Source);
            // Both lists are sorted because the opening order is free. A file opened twice, or
            // opened and then not used, would make the opened list longer than the list of faces.
            Assert.Equal(library.Faces.Select(f => f.Source.Path).Order(), opened.Order());
            Assert.NotEqual(0, library.Resolve('机').GlyphId);
        }
    }

    [Fact]
    public void FacesGivenFirstComeBeforeTheSystemFaces()
    {
        using var library = FontLibrary.FromSystem(fonts.Cjk.Source);
        Assert.Equal("Noto Sans CJK SC", library.Faces[0].FamilyName);
        Assert.Same(library.Faces[0], library.Resolve('A').Face);
        // The system chain has the same CJK face again; it is not added twice, which leaves that
        // face and the Latin one.
        Assert.Equal(2, library.Faces.Count);
    }

    [Fact]
    public void UnreadableFilesAreLoggedAndLeftOut()
    {
        var notAFont = Path.GetTempFileName();
        File.WriteAllText(notAFont, "this is not a font file at all");
        var lines = new List<string>();
        try
        {
            // Of four sources one is usable: the others are a missing file, a file that is no
            // font, and a real collection asked for index 99, which it lacks.
            using (Log.Listen(lines.Add))
            using (var library = FontLibrary.FromFiles(new FontSource("/nonexistent/font.ttf"), new FontSource(notAFont),
                       fonts.Latin.Source, new FontSource(fonts.Cjk.Source.Path, 99)))
            {
                Assert.Equal([fonts.Latin.FamilyName], library.Faces.Select(f => f.FamilyName));
            }
        }
        finally
        {
            File.Delete(notAFont);
        }
        Assert.Contains(lines, l => l.Contains("/nonexistent/font.ttf"));
        Assert.Contains(lines, l => l.Contains(notAFont));
        Assert.Contains(lines, l => l.Contains(":99"));
    }

    [Fact]
    public void WithNoFontAtAllTextIsStillMeasured()
    {
        var lines = new List<string>();
        using (Log.Listen(lines.Add))
        using (var library = FontLibrary.FromFiles())
        {
            Assert.False(library.HasFonts);
            // Without a face, widths and heights have to come from the font size, so wrapping
            // still works: at size 20, "abc abc" needs two lines in a width of 50 although no
            // glyph is produced.
            var layouter = new TextLayouter(library, new GlyphAtlas());
            var style = new TextStyle { FontSize = 20 };
            var shorter = layouter.Layout(style, "abc");
            var longer = layouter.Layout(style, "abc 中文");
            Assert.True(longer.PreferredWidth > shorter.PreferredWidth);
            Assert.True(shorter.PreferredHeight > 0);
            Assert.Empty(longer.Glyphs);
            Assert.Equal(2, layouter.Layout(style, "abc abc", maxWidth: 50).Lines.Count);
        }
        Assert.Contains(lines, l => l.StartsWith("No font found"));
    }

    /// <summary>
    /// A colon may be part of a file name, so ":2" counts as an index just when the part before it
    /// is an existing file. Here it isn't, and the whole text stays the path with index 0.
    /// </summary>
    [Theory]
    [InlineData("/no/such/dir/font.ttc:2", "/no/such/dir/font.ttc:2", 0)]
    [InlineData("plain.ttf", "plain.ttf", 0)]
    public void ParseTakesAnIndexOnlyAfterAnExistingFile(string text, string path, int index)
    {
        Assert.Equal(new FontSource(path, index), FontSource.Parse(text));
    }

    [Fact]
    public void ParseReadsTheIndexOfACollection()
    {
        // ToString and Parse must be inverse to each other; the face's index is not 0, so losing
        // it would show.
        Assert.Equal(fonts.Cjk.Source, FontSource.Parse(fonts.Cjk.Source.ToString()));
    }
}
