using System.Runtime.InteropServices;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Raylib_cs;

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
/// </remarks>
public sealed class WindowPresenter : IDisposable
{
    /// <summary>Seconds after which an unchanged picture is presented again anyway.</summary>
    public const double RefreshSeconds = 1;

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private readonly FrameDamage _damage = new();
    private RenderTexture2D _canvas;
    private bool _hasCanvas;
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
        var damage = _damage.Update(list.Commands, renderer.ToWindow, new RectF(0, 0, w, h));
        if (!full && damage is null && now - _presentedAt < RefreshSeconds)
        {
            Raylib.PollInputEvents();
            return false;
        }
        if (full || damage is not null)
        {
            renderer.Prepare(list, text);
            Raylib.BeginTextureMode(_canvas);
            renderer.Draw(list, full ? null : damage);
            Raylib.EndTextureMode();
        }
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _canvas.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // A framebuffer copy of the same size and format; where the window keeps its last picture,
        // only the changed part is copied.
        var copy = !full && damage is { } d && KeepsLastPicture ? d.Intersect(new RectF(0, 0, w, h)) : new RectF(0, 0, w, h);
        int x0 = (int)copy.X, y0 = h - (int)copy.Bottom, x1 = (int)copy.Right, y1 = h - (int)copy.Y;
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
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
    }
}
