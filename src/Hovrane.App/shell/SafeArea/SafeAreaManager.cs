using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>Keeps the marked panels (<see cref="SafeAreaPlaneScript"/>) inside the screen's safe area, checked every fixed step.</summary>
/// <remarks>
/// <para>Every fixed step the manager compares the platform's safe area, screen size and
/// orientation with the values it last applied; when any differs it keeps the new values and
/// applies them to every registered panel. A window resized on the desktop is so re-applied in
/// the next fixed step.</para>
/// <para>On the desktop the safe area is the whole window. A window of zero width or height (a
/// minimised one) has no safe area to speak of: nothing is applied or kept then, and the panels
/// keep their last layout until the window has a size again. Without a screen service (a host
/// with no window) the manager does nothing.</para>
/// </remarks>
public sealed class SafeAreaManager : Behaviour
{
    /// <summary>The panels that follow the safe area; kept over scene changes.</summary>
    public static List<SafeAreaPlaneScript> SafeAreaRects { get; } = new();

    /// <summary>The safe area last applied, in screen pixels; all zero until the first.</summary>
    public static RectF LastSafeArea { get; private set; }

    /// <summary>The screen size the safe area was last applied for.</summary>
    public static (int Width, int Height) LastScreenSize { get; private set; }

    public ScreenOrientation LastOrientation { get; private set; } = ScreenOrientation.AutoRotation;

    protected override void Awake()
    {
        SafeAreaRects.Clear();
        LastSafeArea = default;
        LastScreenSize = default;
    }

    protected override void FixedUpdate()
    {
        if (Host.Services.Get<IScreen>() is not { } screen) return;
        var size = (screen.Width, screen.Height);
        if (size.Width <= 0 || size.Height <= 0) return;
        var area = screen.SafeArea;
        if (area == LastSafeArea && size == LastScreenSize && screen.Orientation == LastOrientation) return;
        LastSafeArea = area;
        LastScreenSize = size;
        LastOrientation = screen.Orientation;
        foreach (var panel in SafeAreaRects.ToArray()) panel.ApplySafeArea(area, size.Width, size.Height);
    }
}
