using Hovrane.Engine.Platform;
using Hovrane.Engine.Widgets;
using Raylib_cs;

namespace Hovrane.Desktop;

/// <summary>The desktop window as the app's screen: the whole window is safe, and it is landscape unless it is taller than wide.</summary>
/// <remarks>A minimised window may report a size of zero; the safe-area adapter leaves the layout alone then.</remarks>
public sealed class WindowScreen : IScreen
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public RectF SafeArea => new(0, 0, Width, Height);
    public ScreenOrientation Orientation => Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
}
