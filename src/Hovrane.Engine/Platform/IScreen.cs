using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Platform;

/// <summary>Which way up the screen is held.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known yet, or left to the device's sensor.</summary>
    AutoRotation,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>The screen (or window) the app is shown in: its size in pixels, the part of it that is safe to draw controls in, and its orientation.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }

    /// <summary>The part free of notches and rounded corners, in pixels from the bottom-left corner, y upward.</summary>
    RectF SafeArea { get; }

    ScreenOrientation Orientation { get; }
}
