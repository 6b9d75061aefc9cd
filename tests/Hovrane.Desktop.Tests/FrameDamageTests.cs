using Hovrane.Desktop.Rendering;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Desktop.Tests;

/// <summary>Which part of the window a new frame's draw list changes.</summary>
public class FrameDamageTests
{
    private static readonly RectF Canvas = new(0, 0, 1920, 1080);
    private static readonly RectF Window = new(0, 0, 960, 540);
    // One picture per test (xUnit makes an instance per test): a test that marks it changed must
    // not change the frames of another test running at the same time.
    private readonly Texture Picture = new(4, 4);

    // Half scale, no letterbox: canvas (x, y) lands on window (x/2, y/2).
    private static RectF ToWindow(RectF r) => new(r.X / 2, r.Y / 2, r.Width / 2, r.Height / 2);

    private static DrawCommand Quad(float x, float y, Color? color = null, Texture? texture = null, float fill = 1) => new()
    {
        Kind = DrawKind.Quad, Rect = new RectF(x, y, 100, 100), Clip = Canvas, Color = color ?? Color.White, Texture = texture, RadialFill = fill,
    };

    private List<DrawCommand> Page() =>
    [
        new DrawCommand { Kind = DrawKind.Quad, Rect = Canvas, Clip = Canvas, Color = Color.Black },
        Quad(100, 100),
        Quad(400, 100, texture: Picture),
        Quad(800, 600, fill: 0.25f),
    ];

    private RectF? Damage(Func<List<DrawCommand>, List<DrawCommand>> change)
    {
        var damage = new FrameDamage();
        Assert.Equal(Window, damage.Update(Page(), ToWindow, Window));
        return damage.Update(change(Page()), ToWindow, Window);
    }

    [Fact]
    public void The_same_picture_again_changes_nothing_even_from_new_command_objects() =>
        Assert.Null(Damage(page => page));

    [Fact]
    public void A_changed_command_damages_its_old_and_new_place_only()
    {
        // The spinner's fill moved on: just its box, widened by a pixel or two for smoothed edges.
        var spinner = Damage(page => { page[3] = Quad(800, 600, fill: 0.5f); return page; })!.Value;
        Assert.InRange(spinner.X, 397, 400);
        Assert.InRange(spinner.Right, 450, 453);
        Assert.InRange(spinner.Height, 50, 54);

        // A button moved right: from its old to its new place.
        var moved = Damage(page => { page[1] = Quad(300, 100); return page; })!.Value;
        Assert.InRange(moved.X, 47, 50);
        Assert.InRange(moved.Right, 200, 203);
    }

    [Fact]
    public void New_pixels_in_the_same_texture_count_as_a_change()
    {
        var damage = new FrameDamage();
        damage.Update(Page(), ToWindow, Window);
        Picture.MarkChanged();
        var changed = damage.Update(Page(), ToWindow, Window)!.Value;
        Assert.InRange(changed.X, 197, 200);
        Assert.InRange(changed.Right, 250, 253);
    }

    [Fact]
    public void An_added_dimming_layer_covers_the_whole_window_bars_included()
    {
        var dim = new DrawCommand { Kind = DrawKind.Quad, Rect = Canvas, Clip = Canvas, Color = new Color(0, 0, 0, 150) };
        Assert.Equal(Window, Damage(page => { page.Add(dim); return page; }));
    }

    [Fact]
    public void An_added_command_in_the_middle_damages_from_there_to_the_common_end()
    {
        var added = Damage(page => { page.Insert(2, Quad(1000, 900)); return page; })!.Value;
        Assert.InRange(added.X, 497, 500);
        Assert.InRange(added.Bottom, 500, 503);
        Assert.True(added.Y > 40, "the commands before the insertion are not damaged");
    }

    [Fact]
    public void A_moving_shape_in_a_3D_view_damages_around_its_old_and_new_place_only()
    {
        var view = new Viewport3DContent { CameraPosition = new(0, 0, 10), CameraTarget = System.Numerics.Vector3.Zero, FieldOfView = 45 };
        var box = new Shape3D { Kind = Shape3DKind.Box, Size = System.Numerics.Vector3.One };
        view.Shapes.Add(box);
        List<DrawCommand> Frame() => [new DrawCommand { Kind = DrawKind.Viewport3D, Rect = new RectF(0, 0, 1000, 1000), Clip = Canvas, Color = Color.White, Scene3D = view }];
        var damage = new FrameDamage();
        damage.Update(Frame(), ToWindow, Window);
        box.Transform = System.Numerics.Matrix4x4.CreateTranslation(1, 0, 0);
        var moved = damage.Update(Frame(), ToWindow, Window)!.Value;
        // The view is 500 window pixels wide; at 10 units and 45° a unit is about 60 of them, so the
        // box at rest and one unit to the right span from about 220 to 310, centred on 250 then 310.
        Assert.InRange(moved.X, 205, 225);
        Assert.InRange(moved.Right, 335, 355);
        Assert.InRange(moved.Y, 205, 225);
        Assert.InRange(moved.Bottom, 275, 295);
    }
}
