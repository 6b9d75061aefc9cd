using Hovrane.Desktop.Rendering;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Desktop.Tests;

/// <summary>Which parts of a change below the top layer stay visible through it.</summary>
public class CoveredDamageTests
{
    private static readonly RectF Canvas = new(0, 0, 1920, 1080);

    // A dialog panel of 1000 × 600 canvas units at (200, 100); the window is the canvas at half scale.
    private static DrawCommand Panel(byte alpha = 255, float radius = 0) => new()
    {
        Kind = DrawKind.Quad, Rect = new RectF(200, 100, 1000, 600), Clip = Canvas, Color = new Color(40, 44, 60, alpha), CornerRadius = radius,
    };

    private static RectF ToWindow(RectF r) => new(r.X / 2, r.Y / 2, r.Width / 2, r.Height / 2);

    private static float Area(List<RectF> parts) => parts.Sum(p => p.Width * p.Height);

    public static TheoryData<string, byte, float, float, float, float, float, float> Cases => new()
    {
        // what, panel alpha and corner radius, the changed window area (x, y, w, h), the visible area left
        { "under the panel", 255, 0, 200, 100, 300, 200, 0 },
        { "across its lower edge", 255, 0, 200, 300, 100, 100, 100 * 50 },
        { "around it on every side", 255, 0, 50, 0, 700, 400, 700 * 400 - 500 * 300 },
        { "in a rounded corner", 255, 20, 100, 50, 5, 5, 5 * 5 },
        { "under a translucent panel", 150, 0, 200, 100, 300, 200, 300 * 200 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_the_opaque_parts_of_the_top_layer_leave_is_drawn_again(string what, byte alpha, float radius, float x, float y, float w, float h, float visible)
    {
        var covers = CoveredDamage.Covers([Panel(alpha, radius)], ToWindow);
        var parts = CoveredDamage.Visible(new RectF(x, y, w, h), covers);
        Assert.True(Math.Abs(Area(parts) - visible) < 0.5f, $"{what}: {Area(parts)} pixels left, {visible} expected");
        foreach (var p in parts)
            Assert.True(p.X >= x && p.Y >= y && p.Right <= x + w && p.Bottom <= y + h, $"{what}: {p} lies outside the change");
    }
}
