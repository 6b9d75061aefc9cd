using System.Runtime.InteropServices;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Raylib_cs;
using EColor = Hovrane.Engine.Drawing.Color;

namespace Hovrane.Desktop.Rendering;

/// <summary>Keeps the window's picture in an off-screen canvas, redraws only the part that changed, and presents only when something did.</summary>
/// <remarks>
/// Software GL spends nearly all of a frame filling pixels, so a page that stands still should cost
/// nothing but polling: when the draw list gives the same picture as the last one (see
/// <see cref="FrameDamage"/>) and the window kept its size, nothing is drawn or presented. When
/// part of it changed (a spinner turning), only that part of the canvas is drawn again, and the
/// canvas is copied to the window. The window's contents can still be lost without the draw list
/// changing (uncovered after another window, restored from a minimised state, a compositor dropping
/// its copy), and the window library tells the app nothing about that; so an unchanged canvas is
/// presented again every <see cref="RefreshSeconds"/> as a safety net, which costs one copy a second.
/// A dialog over the last 3D view (the robot picker over the main page's robot) is kept as a layer
/// of its own (see <see cref="TopLayerStart"/>), so a moving view under a still dialog redraws only
/// the view and puts the layer down over it, where the dialog's opaque panels leave it visible.
/// </remarks>
public sealed class WindowPresenter : IDisposable
{
    /// <summary>Seconds after which an unchanged picture is presented again anyway.</summary>
    public const double RefreshSeconds = 1;

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private readonly FrameDamage _baseDamage = new(), _topDamage = new();
    private RenderTexture2D _canvas, _top;
    private bool _hasCanvas, _hasTop;
    private int _split = -1;
    private long _pages = -1;
    private double _presentedAt = double.NegativeInfinity;

    /// <summary>Brings the window up to date with the draw list at time <paramref name="now"/> (seconds); false when nothing needed drawing.</summary>
    /// <remarks>Either way the window's events are polled once, as presenting does it.</remarks>
    public bool Present(DrawList list, ITextEngine text, RaylibRenderer renderer, double now)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var full = false;
        if (!_hasCanvas || _canvas.Texture.Width != w || _canvas.Texture.Height != h)
        {
            if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
            _canvas = Raylib.LoadRenderTexture(w, h);
            _hasCanvas = true;
            full = true;
        }
        var pages = PageSignature(text);
        if (pages != _pages) full = true;
        _pages = pages;
        var commands = list.Commands;
        var split = TopLayerStart(commands);
        if (split != _split) full = true;
        _split = split;
        var window = new RectF(0, 0, w, h);
        var below = Slice(commands, 0, split);
        var top = Slice(commands, split, commands.Count - split);
        var baseDamage = _baseDamage.Update(below, renderer.ToWindow, window);
        var topDamage = _topDamage.Update(top, renderer.ToWindow, window);
        // What changed below the top layer needs drawing only where the layer does not hide it.
        var regions = baseDamage is { } changed
            ? CoveredDamage.Visible(changed, top.Count > 0 ? CoveredDamage.Covers(top, renderer.ToWindow) : [])
            : [];
        if (topDamage is { } layerChanged) regions.Add(layerChanged);
        if (!full && regions.Count == 0 && now - _presentedAt < RefreshSeconds)
        {
            Raylib.PollInputEvents();
            return false;
        }
        if (full || regions.Count > 0)
        {
            renderer.Prepare(list, text, full ? null : regions);
            if (top.Count > 0 && (full || topDamage is not null))
            {
                if (!_hasTop || _top.Texture.Width != w || _top.Texture.Height != h)
                {
                    if (_hasTop) Raylib.UnloadRenderTexture(_top);
                    _top = Raylib.LoadRenderTexture(w, h);
                    _hasTop = true;
                }
                Raylib.BeginTextureMode(_top);
                renderer.Draw(top, full ? null : topDamage, EColor.Transparent);
                Raylib.EndTextureMode();
            }
            Raylib.BeginTextureMode(_canvas);
            foreach (var region in full ? [(RectF?)null] : regions.Select(r => (RectF?)r))
            {
                renderer.Draw(below, region, RaylibRenderer.PageColour);
                if (top.Count > 0) renderer.DrawLayer(_top, region);
            }
            Raylib.EndTextureMode();
        }
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _canvas.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // A framebuffer copy of the same size and format; where the window keeps its last picture,
        // only the changed parts are copied.
        foreach (var copy in !full && regions.Count > 0 && KeepsLastPicture ? regions : [window])
        {
            var c = copy.Intersect(window);
            int x0 = (int)c.X, y0 = h - (int)c.Bottom, x1 = (int)c.Right, y1 = h - (int)c.Y;
            BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
        }
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Raylib.EndDrawing();
        _presentedAt = now;
        return true;
    }

    /// <summary>True when presenting leaves the window's back buffer as it was, so a frame need only replace what changed.</summary>
    /// <remarks>Mesa's software rasterisers (llvmpipe, softpipe) present by copying the back buffer to
    /// the window and keep it; hardware drivers may hand back any older buffer, so with them the whole
    /// canvas is copied, which a GPU does for next to nothing.</remarks>
    private bool KeepsLastPicture => _keepsLastPicture ??= IsSoftwareRasteriser();
    private bool? _keepsLastPicture;

    private static bool IsSoftwareRasteriser()
    {
        try
        {
            var renderer = Marshal.PtrToStringAnsi(GetString(GlRenderer)) ?? "";
            return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    /// <summary>Copies the pixels of one corner-to-corner rectangle (GL coordinates, y upward) from the bound read framebuffer to the bound draw framebuffer.</summary>
    /// <remarks>Declared here because the binding's own declaration of this function lacks its
    /// parameters. Raylib names them widths and heights, but hands them to glBlitFramebuffer
    /// unchanged, which takes the far corner: passing a width there copies the wrong rectangle.</remarks>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Where the top layer begins: after the last 3D view when a full-canvas colour (a dialog's dimming) lies over it, else at the end (no top layer).</summary>
    /// <remarks>A moving 3D view (the main menu's robot) changes its part of the window every frame,
    /// and a dialog over it would be drawn again there each time, command by command, dimming,
    /// panel, texts and all. Kept in a picture of their own that changes only when they do, they
    /// are put down in one go instead. Without a full-canvas colour the commands over the view
    /// cover only parts of it (the menu's tiles), and drawing those few is cheaper than putting
    /// down a layer over the whole changed part.</remarks>
    private static int TopLayerStart(IReadOnlyList<DrawCommand> commands)
    {
        var coversCanvas = false;
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            if (commands[i].Kind == DrawKind.Viewport3D) return coversCanvas ? i + 1 : commands.Count;
            coversCanvas |= RaylibRenderer.IsBackdrop(commands[i]);
        }
        return commands.Count;
    }

    private static IReadOnlyList<DrawCommand> Slice(IReadOnlyList<DrawCommand> commands, int start, int count)
    {
        var part = new DrawCommand[count];
        for (var i = 0; i < count; i++) part[i] = commands[start + i];
        return part;
    }

    /// <summary>Changes whenever a glyph page was added or redrawn; the whole canvas is then drawn again.</summary>
    private static long PageSignature(ITextEngine text)
    {
        long signature = text.Pages.Count;
        foreach (var page in text.Pages) signature = signature * 31 + page.Version;
        return signature;
    }

    public void Dispose()
    {
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        if (_hasTop) Raylib.UnloadRenderTexture(_top);
    }
}
