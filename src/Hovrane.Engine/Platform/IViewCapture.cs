using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Platform;

/// <summary>Takes pictures of 3D views, such as the robot model in its current pose for a pose slot.</summary>
public interface IViewCapture
{
    /// <summary>The view drawn at this size, as PNG bytes; null when it could not be drawn.</summary>
    byte[]? CapturePng(Viewport3DContent view, int width, int height);
}
