using System.Runtime.InteropServices;

namespace Hovrane.Desktop.Rendering;

/// <summary>Reads the pixels the X server shows for a part of the screen, as a person looking at the window sees them.</summary>
/// <remarks>
/// The app's own screenshots draw the last frame again off-screen, so they cannot show a fault in
/// presenting (a changed part copied to the wrong place, a stale picture left on screen). This reads
/// the screen itself. The root window is read rather than the app's window: with the GL drivers'
/// direct rendering, the window's own contents read back black, while the screen holds what is shown.
/// </remarks>
public static unsafe class WindowCapture
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    /// <summary>The screen's pixels in a rectangle as RGBA rows from the top, or null with the reason when the X server cannot be read.</summary>
    public static (byte[]? rgba, string? error) Read(int x, int y, int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (null, "no X display");
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (null, e.Message); }
        if (display == IntPtr.Zero) return (null, "cannot connect to the X display");
        try
        {
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image is null) return (null, "the X server gave no picture of the window");
            try
            {
                if (image->BitsPerPixel != 32) return (null, $"unsupported screen format: {image->BitsPerPixel} bits a pixel");
                var rgba = new byte[width * height * 4];
                for (var row = 0; row < height; row++)
                {
                    var src = image->Data + row * image->BytesPerLine;
                    for (var col = 0; col < width; col++)
                    {
                        // 24-bit visuals keep each pixel as blue, green, red and a pad byte.
                        var p = src + col * 4;
                        var i = (row * width + col) * 4;
                        rgba[i] = p[2];
                        rgba[i + 1] = p[1];
                        rgba[i + 2] = p[0];
                        rgba[i + 3] = 255;
                    }
                }
                return (rgba, null);
            }
            finally
            {
                XFree((IntPtr)image->Data);
                XFree((IntPtr)image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>The leading fields of Xlib's XImage (64-bit layout), as far as reading pixels needs them.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern XImage* XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
}
