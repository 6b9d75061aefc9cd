using Hovrane.Engine.Drawing;
using StbImageWriteSharp;

namespace Hovrane.Engine.Platform;

/// <summary>The capture of a host with no GPU: a plain picture of the requested size in the view's background colour (grey when it has none).</summary>
/// <remarks>Tests and headless runs get a real PNG of the right size, so everything that stores or
/// shows the pictures works the same without a window.</remarks>
public sealed class PlaceholderViewCapture : IViewCapture
{
    public byte[]? CapturePng(Viewport3DContent view, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var fill = view.Background.A == 0 ? new Color(200, 204, 210) : view.Background;
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (fill.R, fill.G, fill.B, (byte)255);
        var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
