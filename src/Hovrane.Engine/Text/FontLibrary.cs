using Hovrane.Engine.Logging;

namespace Hovrane.Engine.Text;

/// <summary>A glyph chosen for a character: the face that draws it and the glyph's index in that face.</summary>
/// <remarks><see cref="Face"/> is null only when the library has no face at all.</remarks>
public readonly record struct ResolvedGlyph(FontFace? Face, int GlyphId);

/// <summary>The app's fonts: a fallback chain of faces, where each character uses the first face that has its glyph.</summary>
/// <remarks>
/// The system chain is a Latin face (Noto Sans or DejaVu Sans) followed by a CJK face (Noto Sans CJK SC),
/// found through fontconfig or, without it, in /usr/share/fonts. With no face at all the library still
/// measures text with fixed advances, so layout never fails; nothing is drawn then.
/// Not thread-safe: use it from the main thread.
/// </remarks>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Folders searched when fontconfig cannot be run.</summary>
    public static readonly string[] DefaultFontFolders = ["/usr/share/fonts", "/usr/local/share/fonts"];

    private readonly List<FontFace> _faces;
    private readonly Dictionary<int, ResolvedGlyph> _resolved = new();

    private FontLibrary(List<FontFace> faces)
    {
        _faces = faces;
        if (faces.Count == 0)
            Log.Info("No font found: text is measured with fixed advances and not drawn");
        else
            Log.Info("Fonts: " + string.Join(", ", faces));
    }

    /// <summary>The fallback chain, in the order characters look for their glyph.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Whether any face was loaded; without one, text is measured with fixed advances.</summary>
    public bool HasFonts => _faces.Count > 0;

    /// <summary>The system's Latin and CJK faces, after any faces given first (for example from a <c>--font</c> option).</summary>
    public static FontLibrary FromSystem(params FontSource[] first) =>
        FromSystem("fc-match", "fc-list", DefaultFontFolders, first);

    /// <summary>Like <see cref="FromSystem(FontSource[])"/> with the fontconfig commands and fallback folders given.</summary>
    internal static FontLibrary FromSystem(string fcMatch, string fcList, IEnumerable<string> fontFolders, params FontSource[] first) =>
        FromFiles(first.Concat(FontDiscovery.Find(fcMatch, fcList, fontFolders)).ToArray());

    /// <summary>Exactly the faces given, in this order; unreadable ones are logged and left out.</summary>
    public static FontLibrary FromFiles(params FontSource[] sources)
    {
        var faces = new List<FontFace>();
        foreach (var source in sources.Distinct())
        {
            var face = FontFace.Load(source);
            if (face != null) faces.Add(face);
        }
        return new FontLibrary(faces);
    }

    /// <summary>The glyph that draws a code point: from the first face that has it, else the first face's "missing" glyph.</summary>
    public ResolvedGlyph Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var found)) return found;
        found = _faces.Count > 0 ? new ResolvedGlyph(_faces[0], 0) : new ResolvedGlyph(null, 0);
        foreach (var face in _faces)
        {
            int glyph = face.FindGlyph(codepoint);
            if (glyph == 0) continue;
            found = new ResolvedGlyph(face, glyph);
            break;
        }
        _resolved[codepoint] = found;
        return found;
    }

    public void Dispose()
    {
        foreach (var face in _faces) face.Dispose();
        _faces.Clear();
        _resolved.Clear();
    }
}
