/*
 * Checks how scaling a widget affects its children's rectangles, hit testing, label sizes and
 * drawing, and how a widget learns that another is dragged over it. Two coordinate systems meet
 * here: placement is measured from the parent's centre with y pointing up, while canvas rectangles
 * and pointer positions start at the top left with y pointing down. The canvas is 1920 × 1080, so
 * its centre is (960, 540), and most expected numbers are offsets from that point.
 */
using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Engine.Tests.Hosting;

namespace Hovrane.Engine.Tests.Widgets;

public class ScaleAndDropZoneTests
{
    /// <summary>A 1000 × 600 surface at the canvas centre holding a 100 × 50 block 200 right and 100 up of its centre.</summary>
    private static (Panel surface, Panel block) Surface(Widget parent)
    {
        var surface = parent.Add(new Panel("Surface"));
        surface.Place(0, 0, 1000, 600);
        var block = surface.Add(new Panel("Block") { BlocksPointer = true });
        block.Place(200, 100, 100, 50);
        return (surface, block);
    }

    /// <summary>
    /// The block's left edge is 200 - 50 = 150 right of the centre and its top 100 + 25 = 125 above
    /// it. Scale 2 doubles both offsets as well as the size, because the surface grows about its
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(1f, 960 + 150, 540 - 125, 100, 50)]
    [InlineData(2f, 960 + 300, 540 - 250, 200, 100)]
    public void A_scaled_surface_grows_its_children_about_its_pivot(float scale, float x, float y, float w, float h)
    {
        var (surface, block) = Surface(new Canvas("Layer"));
        surface.Scale = scale;
        Assert.Equal(new RectF(x, y, w, h), block.CanvasRect);
        Assert.Equal(new RectF(960 - 500 * scale, 540 - 300 * scale, 1000 * scale, 600 * scale), surface.CanvasRect);
    }

    [Fact]
    public void Canvas_and_surface_points_convert_both_ways_at_any_scale_and_pan()
    {
        var (surface, block) = Surface(new Canvas("Layer"));
        surface.AnchoredPosition = new Vector2(-120, 40);
        surface.Scale = 1.7f;
        var centre = block.CanvasRect.Center;
        var local = surface.CanvasToLocal(centre);
        // Local coordinates do not feel the surface's own pan or scale, so the block's centre is
        // still at its placed position.
        Assert.Equal(200, local.X, 3);
        Assert.Equal(100, local.Y, 3);
        var back = surface.LocalToCanvas(new Vector2(-33, 12));
        var again = surface.CanvasToLocal(back);
        Assert.Equal(-33, again.X, 3);
        Assert.Equal(12, again.Y, 3);
    }

    [Fact]
    public void Hit_testing_and_text_follow_the_scale()
    {
        // Assigned inside the callback that fills the canvas, and used after the host has been
        // built.
        Panel block = null!, surface = null!;
        Label label = null!;
        var host = TestHosts.With(c =>
        {
            (surface, block) = Surface(c);
            label = block.Add(new Label("Caption", "Go", 20));
            label.Stretch();
        });
        surface.Scale = 2;
        // (960 + 420, 540 − 200) is outside the unscaled block (its right edge is at 1210) and inside the doubled one.
        Assert.Same(block, host.Input.HitTest(new Vector2(1380, 340)));
        Assert.Equal(40, label.ShownFontSize);
        surface.Scale = 1.23f;
        // 20 * 1.23 is 24.6, and the shown size is rounded to a whole number.
        Assert.Equal(25, label.ShownFontSize);
        surface.Scale = 1;
        Assert.Equal(20, label.ShownFontSize);
        // The unscaled surface still covers this point, but it does not block the pointer, so
        // nothing is hit.
        Assert.Null(host.Input.HitTest(new Vector2(1380, 340)));
    }

    [Fact]
    public void A_zone_is_told_when_a_dragged_widget_comes_over_it_leaves_it_and_is_let_go_over_it()
    {
        var log = new List<string>();
        Panel dragged = null!, zone = null!;
        var host = TestHosts.With(c =>
        {
            dragged = c.Add(new Panel("Dragged"));
            dragged.Place(-400, 0, 100, 100);
            // Pointer movement counts y downwards and AnchoredPosition upwards, hence the minus
            // sign.
            dragged.Dragged += e => dragged.AnchoredPosition += new Vector2(e.Delta.X, -e.Delta.Y);
            dragged.DragEnded += _ => log.Add("drag end");
            zone = c.Add(new Panel("Zone"));
            zone.Place(400, 0, 200, 200);
            zone.PointerEntered += e => log.Add($"enter {e.Position.X}");
            zone.PointerExited += e => log.Add($"exit {e.Position.X}");
        });
        // The drag starts at x 560 and the zone spans 1260 to 1460, so offset 400 lands short of
        // it, 800 on its centre at 1360 and 1100 past it at 1660.
        var start = dragged.CanvasRect.Center;
        host.Input.PointerDown(0, start);
        host.Input.PointerMove(0, start + new Vector2(400, 0));
        host.Input.PointerMove(0, start + new Vector2(800, 0));
        host.Input.PointerMove(0, start + new Vector2(1100, 0));
        host.Input.PointerMove(0, start + new Vector2(800, 0));
        host.Input.PointerUp(0, start + new Vector2(800, 0));
        // A mouse that only moves over the zone, with no button down, tells it nothing.
        host.Input.PointerMove(0, start + new Vector2(820, 0));
        // On release the dragged widget hears of the end first and the zone's exit follows, so a
        // drop can be handled while the zone still counts as entered.
        Assert.Equal(new[] { "enter 1360", "exit 1660", "enter 1360", "drag end", "exit 1360" }, log);
    }

    [Fact]
    public void Unscaled_drawing_is_unchanged_and_a_scale_grows_corners_and_outlines()
    {
        var list = new DrawList();
        var layer = new Canvas("Layer");
        var (surface, block) = Surface(layer);
        block.CornerRadius = 10;
        block.OutlineWidth = 3;
        list.Build(new[] { layer }, NullTextEngine.Instance);
        // Single also demands that the block is the one widget drawing a frame and, after the
        // second Build, that the commands of the first are gone.
        var plain = list.Commands.Single(c => c.Kind == DrawKind.Frame);
        Assert.Equal((10f, 3f, new RectF(1110, 415, 100, 50)), (plain.CornerRadius, plain.Thickness, plain.Rect));
        surface.Scale = 1.5f;
        list.Build(new[] { layer }, NullTextEngine.Instance);
        var scaled = list.Commands.Single(c => c.Kind == DrawKind.Frame);
        // Corner radius and outline grow with the rectangle: 10 * 1.5 = 15 and 3 * 1.5 = 4.5.
        Assert.Equal((15f, 4.5f), (scaled.CornerRadius, scaled.Thickness));
    }
}
