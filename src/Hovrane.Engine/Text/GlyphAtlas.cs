using Hovrane.Engine.Logging;
using static StbTrueTypeSharp.StbTrueType;

namespace Hovrane.Engine.Text;

/// <summary>A glyph's bitmap in the atlas.</summary>
/// <param name="Page">Index of its page in <see cref="GlyphAtlas.Pages"/>; -1 when it has none.</param>
/// <param name="X">Left edge in page pixels.</param>
/// <param name="Y">Top edge in page pixels.</param>
/// <param name="Width">Width in pixels (0 for a glyph without ink).</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="OffsetX">Pixels from the pen position to the bitmap's left edge.</param>
/// <param name="OffsetY">Pixels from the baseline to the bitmap's top edge (negative above it).</param>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    /// <summary>No bitmap: nothing to draw.</summary>
    public static readonly AtlasGlyph None = new(-1, 0, 0, 0, 0, 0, 0);

    public bool IsEmpty => Page < 0 || Width == 0 || Height == 0;
}

/// <summary>One square 8-bit alpha texture of the atlas.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int size)
    {
        Size = size;
        Pixels = new byte[size * size];
    }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>Coverage, one byte per pixel, row after row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Goes up whenever the pixels change; the renderer uploads the page again when it differs from what it uploaded.</summary>
    public int Version { get; internal set; }
}

/// <summary>Glyph bitmaps rasterised on demand and packed into alpha pages that the renderer uploads as textures.</summary>
/// <remarks>
/// Glyphs are rasterised at font size × <see cref="UiScale"/> pixels, so text is sharp at the window's
/// real size. Changing the scale empties the pages (their versions go up) and moves
/// <see cref="Generation"/> on: layouts made before hold stale rects and must be made again.
/// Pages are packed in shelves (rows of glyphs of similar height) with one pixel of space around each
/// glyph so filtering never picks up a neighbour; a full atlas adds a page. Not thread-safe.
/// </remarks>
public sealed unsafe class GlyphAtlas
{
    /// <summary>Pixels of space kept around every glyph.</summary>
    private const int Padding = 1;

    private readonly List<AtlasPage> _pages = new();
    private readonly List<List<Shelf>> _shelves = new();
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private float _uiScale = 1;
    private bool _loggedTooLarge;

    /// <param name="pageSize">Width and height of each page in pixels, kept within 16..8192.</param>
    public GlyphAtlas(int pageSize = 1024) => PageSize = Math.Clamp(pageSize, 16, 8192);

    public int PageSize { get; }

    /// <summary>The pages in use; their number only grows.</summary>
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Goes up each time the atlas is emptied, which makes earlier glyph rects invalid.</summary>
    public int Generation { get; private set; }

    /// <summary>Device pixels per layout unit; set by the renderer when the window's scale changes.</summary>
    /// <remarks>Values that are not positive and finite are ignored. A change empties the atlas.</remarks>
    public float UiScale
    {
        get => _uiScale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value) || value == _uiScale) return;
            _uiScale = value;
            Clear();
        }
    }

    /// <summary>The bitmap of a glyph at a font size in layout units, rasterised now when it is not in the atlas yet.</summary>
    public AtlasGlyph GetGlyph(FontFace face, int glyphId, float fontSize)
    {
        var key = new GlyphKey(face, glyphId, fontSize);
        if (_glyphs.TryGetValue(key, out var found)) return found;
        found = Rasterise(face, glyphId, fontSize * _uiScale);
        _glyphs[key] = found;
        return found;
    }

    private AtlasGlyph Rasterise(FontFace face, int glyphId, float pixelSize)
    {
        var info = face.Info;
        float scale = stbtt_ScaleForMappingEmToPixels(info, pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, glyphId, scale, scale, &x0, &y0, &x1, &y1);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0) return new AtlasGlyph(-1, 0, 0, 0, 0, x0, y0);
        if (!TryPlace(width, height, out int page, out int x, out int y))
        {
            if (!_loggedTooLarge) Log.Info($"Glyph of {width}x{height} pixels is larger than an atlas page and is not drawn");
            _loggedTooLarge = true;
            return new AtlasGlyph(-1, 0, 0, 0, 0, x0, y0);
        }
        var target = _pages[page];
        fixed (byte* pixels = target.Pixels)
            stbtt_MakeGlyphBitmap(info, pixels + y * PageSize + x, width, height, PageSize, scale, scale, glyphId);
        target.Version++;
        return new AtlasGlyph(page, x, y, width, height, x0, y0);
    }

    /// <summary>Finds room for a bitmap: on a shelf of a similar height, on a new shelf, or on a new page.</summary>
    private bool TryPlace(int width, int height, out int page, out int x, out int y)
    {
        page = x = y = 0;
        int w = width + Padding * 2, h = height + Padding * 2;
        if (w > PageSize || h > PageSize) return false;
        for (int p = 0; p <= _pages.Count; p++)
        {
            if (p == _pages.Count)
            {
                _pages.Add(new AtlasPage(PageSize));
                _shelves.Add(new List<Shelf>());
            }
            var shelves = _shelves[p];
            foreach (var shelf in shelves)
            {
                // A shelf takes glyphs up to its height that do not waste more than a quarter of it.
                if (h > shelf.Height || h * 4 < shelf.Height * 3 || shelf.NextX + w > PageSize) continue;
                (page, x, y) = (p, shelf.NextX + Padding, shelf.Y + Padding);
                shelf.NextX += w;
                return true;
            }
            int top = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
            if (top + h > PageSize) continue;
            shelves.Add(new Shelf { Y = top, Height = h, NextX = w });
            (page, x, y) = (p, Padding, top + Padding);
            return true;
        }
        return false;
    }

    /// <summary>Empties every page, keeping the pages so the renderer's textures stay where they are.</summary>
    private void Clear()
    {
        _glyphs.Clear();
        for (int p = 0; p < _pages.Count; p++)
        {
            Array.Clear(_pages[p].Pixels);
            _pages[p].Version++;
            _shelves[p].Clear();
        }
        Generation++;
    }

    private readonly record struct GlyphKey(FontFace Face, int GlyphId, float FontSize);

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int NextX;
    }
}
