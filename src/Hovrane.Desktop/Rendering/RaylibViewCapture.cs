using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;

namespace Hovrane.Desktop.Rendering;

/// <summary>Pictures of 3D views drawn by the window's renderer into a target of their own.</summary>
/// <remarks>Called from the app's frame, on the window's thread, outside the frame's drawing.</remarks>
public sealed class RaylibViewCapture(RaylibRenderer renderer) : IViewCapture
{
    public byte[]? CapturePng(Viewport3DContent view, int width, int height) => renderer.CaptureView(view, width, height);
}
