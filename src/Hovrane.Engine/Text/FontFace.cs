using Hovrane.Engine.Logging;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Hovrane.Engine.Text;

/// <summary>One loaded TrueType or OpenType face, with its metrics and a cache of glyph advances.</summary>
/// <remarks>
/// Metrics are kept in ems (font units divided by units per em), so a value in layout units is
/// simply the em value times the font size, and one cache serves every size.
/// Not thread-safe: use it from the main thread.
/// </remarks>
public sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly float _unitsPerEm;
    private readonly float[] _advanceEm;
    private readonly FontFile? _ownedFile;
    private bool _disposed;

    private FontFace(StbTrueType.stbtt_fontinfo info, FontSource source, FontFile? ownedFile)
    {
        _info = info;
        _ownedFile = ownedFile;
        Source = source;
        _unitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent / _unitsPerEm;
        Descent = descent / _unitsPerEm;
        LineGap = lineGap / _unitsPerEm;
        FamilyName = ReadFamilyName(info);
        _advanceEm = new float[Math.Max(info.numGlyphs, 1)];
        Array.Fill(_advanceEm, -1f);
    }

    /// <summary>The file and collection index this face was read from.</summary>
    public FontSource Source { get; }

    /// <summary>The face's family name from its name table ("DejaVu Sans", "Noto Sans CJK SC"), or "" when it has none.</summary>
    public string FamilyName { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float Descent { get; }

    /// <summary>Extra gap between lines, in ems.</summary>
    public float LineGap { get; }

    /// <summary>The natural distance between two baselines, in ems.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    internal StbTrueType.stbtt_fontinfo Info => _info;

    /// <summary>Reads one face from a font file; null (and a log line) when the file cannot be read or is not a font.</summary>
    /// <remarks>The face maps the file itself and releases it when disposed.</remarks>
    public static FontFace? Load(FontSource source)
    {
        var file = Open(source.Path);
        if (file == null) return null;
        var face = FromFile(file, source, ownsFile: true);
        if (face == null) file.Dispose();
        return face;
    }

    /// <summary>Maps a font file; null (and a log line) when it cannot be read.</summary>
    internal static FontFile? Open(string path)
    {
        var file = FontFile.Map(path, out var error);
        if (file == null) Log.Error($"Font file could not be read: {path}", error!);
        return file;
    }

    /// <summary>The names of every face in a font file, in collection order (one entry for a plain font file).</summary>
    internal static List<string> ReadFamilyNames(FontFile file)
    {
        var names = new List<string>();
        byte* p = file.Data;
        int count = file.Length >= 12 ? stbtt_GetNumberOfFonts(p) : 0;
        for (int i = 0; i < count; i++)
        {
            int offset = stbtt_GetFontOffsetForIndex(p, i);
            var info = new StbTrueType.stbtt_fontinfo();
            names.Add(offset >= 0 && stbtt_InitFont(info, p, offset) != 0 ? ReadFamilyName(info) : "");
        }
        return names;
    }

    /// <summary>Makes a face that reads a mapped file in place; null (and a log line) when the file holds no such face.</summary>
    /// <param name="ownsFile">Whether disposing the face releases the file; otherwise its owner (the library) does, after the face.</param>
    internal static FontFace? FromFile(FontFile file, FontSource source, bool ownsFile)
    {
        StbTrueType.stbtt_fontinfo? info = null;
        if (file.Length >= 12 && source.Index >= 0 && source.Index < stbtt_GetNumberOfFonts(file.Data))
        {
            int offset = stbtt_GetFontOffsetForIndex(file.Data, source.Index);
            info = new StbTrueType.stbtt_fontinfo();
            if (offset < 0 || stbtt_InitFont(info, file.Data, offset) == 0) info = null;
        }
        if (info == null)
        {
            Log.Info($"Not a usable font face: {source}");
            return null;
        }
        return new FontFace(info, source, ownsFile ? file : null);
    }

    /// <summary>The face's glyph for a Unicode code point; 0 when it has none.</summary>
    internal int FindGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint);

    /// <summary>The glyph's horizontal advance in ems, read once and then cached.</summary>
    internal float AdvanceEm(int glyph)
    {
        if ((uint)glyph >= (uint)_advanceEm.Length) return 0;
        float cached = _advanceEm[glyph];
        if (cached >= 0) return cached;
        int advance, leftBearing;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &leftBearing);
        return _advanceEm[glyph] = advance / _unitsPerEm;
    }

    private static string ReadFamilyName(StbTrueType.stbtt_fontinfo info)
    {
        // Windows platform, Unicode BMP encoding, US English: the name every common font carries, in UTF-16BE.
        int length;
        sbyte* name = stbtt_GetFontNameString(info, &length, 3, 1, 0x409, 1);
        return name == null ? "" : System.Text.Encoding.BigEndianUnicode.GetString((byte*)name, length);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The info reads the mapped bytes in place and holds no copy of its own to free.
        _info.Dispose();
        _ownedFile?.Dispose();
    }

    public override string ToString() => $"{FamilyName} ({Source})";
}
