using System.Numerics;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>Marks a panel that stays inside the screen's safe area: its anchors follow the area that <see cref="SafeAreaManager"/> applies.</summary>
/// <remarks>Put it on a panel that fills its parent (stretched, no offsets), such as a full-screen
/// page's content; its anchors are then the safe area's share of the screen. With
/// <see cref="ConformX"/> or <see cref="ConformY"/> off the panel keeps the whole width or height.</remarks>
public sealed class SafeAreaPlaneScript : Behaviour
{
    /// <summary>The panel whose anchors are set.</summary>
    public Widget Panel => Widget;

    /// <summary>Follow the safe area sideways.</summary>
    public bool ConformX { get; set; } = true;

    /// <summary>Follow the safe area up and down.</summary>
    public bool ConformY { get; set; } = true;

    /// <summary>Write a log line at every change.</summary>
    public bool Logging { get; set; }

    /// <summary>The area last applied to this panel; all zero before the first.</summary>
    public RectF LastSafeArea { get; private set; }

    public Vector2 anchorMin => Panel.AnchorMin;
    public Vector2 anchorMax => Panel.AnchorMax;

    protected override void Start()
    {
        SafeAreaManager.SafeAreaRects.Add(this);
        if (SafeAreaManager.LastSafeArea != default)
            ApplySafeArea(SafeAreaManager.LastSafeArea, SafeAreaManager.LastScreenSize.Width, SafeAreaManager.LastScreenSize.Height);
    }

    protected override void OnDestroy() => SafeAreaManager.SafeAreaRects.Remove(this);

    /// <summary>Sets the panel's anchors to a safe area (pixels, y upward) of a screen of the given size.</summary>
    /// <remarks>The manager calls it only for a screen of some width and height.</remarks>
    public void ApplySafeArea(RectF area, int screenWidth, int screenHeight)
    {
        LastSafeArea = area;
        if (!ConformX) area = area with { X = 0, Width = screenWidth };
        if (!ConformY) area = area with { Y = 0, Height = screenHeight };
        Panel.AnchorMin = new Vector2(area.X / screenWidth, area.Y / screenHeight);
        Panel.AnchorMax = new Vector2((area.X + area.Width) / screenWidth, (area.Y + area.Height) / screenHeight);
        if (Logging)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                Panel.Name, area.X, area.Y, area.Width, area.Height, screenWidth, screenHeight));
    }
}
