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
    private readonly List<FontFile> _files;
    private readonly Dictionary<int, ResolvedGlyph> _resolved = new();

    private FontLibrary(List<FontFace> faces, List<FontFile> files)
    {
        _faces = faces;
        _files = files;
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
        FromSystem(fcMatch, fcList, fontFolders, FontFace.Open, first);

    /// <summary>Like the above, opening font files through <paramref name="open"/>.</summary>
    /// <remarks>Each file is opened at most once, whether the search looks into it (to find a face's
    /// index in a collection) or a face is read from it.</remarks>
    internal static FontLibrary FromSystem(string fcMatch, string fcList, IEnumerable<string> fontFolders,
        Func<string, FontFile?> open, params FontSource[] first)
    {
        var files = new OpenedFiles(open);
        return Build(first.Concat(FontDiscovery.Find(fcMatch, fcList, fontFolders, files.Get)), files);
    }

    /// <summary>Exactly the faces given, in this order; unreadable ones are logged and left out.</summary>
    public static FontLibrary FromFiles(params FontSource[] sources) => Build(sources, new OpenedFiles(FontFace.Open));

    private static FontLibrary Build(IEnumerable<FontSource> sources, OpenedFiles files)
    {
        var faces = new List<FontFace>();
        foreach (var source in sources.Distinct())
            if (files.Get(source.Path) is { } file && FontFace.FromFile(file, source, ownsFile: false) is { } face)
                faces.Add(face);
        return new FontLibrary(faces, files.KeepOnly(faces.Select(f => f.Source.Path)));
    }

    /// <summary>The files opened while a library is made, each once, so a search and the faces share them.</summary>
    private sealed class OpenedFiles(Func<string, FontFile?> open)
    {
        private readonly Dictionary<string, FontFile?> _byPath = new(StringComparer.Ordinal);

        public FontFile? Get(string path)
        {
            if (!_byPath.TryGetValue(path, out var file)) _byPath[path] = file = open(path);
            return file;
        }

        /// <summary>Releases the files no face reads and returns the others.</summary>
        public List<FontFile> KeepOnly(IEnumerable<string> paths)
        {
            var used = paths.ToHashSet(StringComparer.Ordinal);
            var kept = new List<FontFile>();
            foreach (var (path, file) in _byPath)
            {
                if (file is null) continue;
                if (used.Contains(path)) kept.Add(file);
                else file.Dispose();
            }
            return kept;
        }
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
        foreach (var file in _files) file.Dispose();
        _faces.Clear();
        _files.Clear();
        _resolved.Clear();
    }
}
