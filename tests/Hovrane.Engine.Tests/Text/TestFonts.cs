using Hovrane.Engine.Text;

namespace Hovrane.Engine.Tests.Text;

/// <summary>The system's fonts, loaded once for every text test (which run one after another: the library is main-thread only).</summary>
public sealed class TestFonts : IDisposable
{
    public FontLibrary Library { get; } = FontLibrary.FromSystem();

    public FontFace Latin => Library.Faces[0];

    public FontFace Cjk => Library.Faces.Single(f => f.FamilyName == "Noto Sans CJK SC");

    public void Dispose() => Library.Dispose();
}

[CollectionDefinition(Name)]
public sealed class TextCollection : ICollectionFixture<TestFonts>
{
    public const string Name = "Text";
}
