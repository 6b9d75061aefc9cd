using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Tests.Hosting;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Widgets;

/// <summary>Whole subtrees skipped while out of view, and behaviours found wherever their widgets are moved.</summary>
public class SubtreeTests
{
    /// <summary>A clipping area over the canvas's left half with a pannable surface, holding an item with a caption, a marker line reaching 4 units below it and a button on it.</summary>
    private static (Canvas layer, Widget surface, Panel item) Items()
    {
        var layer = new Canvas("Layer");
        var area = layer.Add(new Widget("Area") { ClipChildren = true });
        area.Anchor(0, 0.5f, 0, 0, 960, 1080, 0, 0.5f);
        var surface = area.Add(new Widget("Surface"));
        surface.Place(0, 0, 4000, 4000);
        var item = surface.Add(new Panel("Item") { ContentInside = true, BlocksPointer = true });
        item.Place(0, 0, 200, 80);
        item.Add(new Label("Caption", "Walk", 30)).Stretch();
        item.Add(new Panel("Marker")).Anchor(0.5f, 0, 0, 0, 200, 8);
        item.Add(new Button("Press")).Anchor(0.5f, 0.5f, 60, 0, 40, 40);
        return (layer, surface, item);
    }

    private static string[] Drawn(Canvas layer)
    {
        var list = new DrawList();
        list.Build([layer], NullTextEngine.Instance);
        return list.Commands.Select(c => c.Kind == DrawKind.Text ? "text" : $"{c.Rect.Height}").ToArray();
    }

    [Fact]
    public void An_item_out_of_view_draws_nothing_and_one_in_view_draws_whole_even_past_its_edge()
    {
        var (layer, surface, item) = Items();
        Assert.Equal(["80", "text", "8", "40"], Drawn(layer));
        // Panned so that the item lies right of the area: its caption, marker and button go too.
        surface.AnchoredPosition = new Vector2(480 + 100 + Widget.OutOfViewMargin + 1, 0);
        Assert.Empty(Drawn(layer));
        // The marker reaching below the item while the item is in view, its lower edge at the area's top.
        surface.AnchoredPosition = new Vector2(0, 540 + 40 + 3);
        Assert.Equal(["80", "text", "8", "40"], Drawn(layer));
        Assert.True(item.CanvasRect.Bottom < 0);
    }

    [Fact]
    public void Hit_testing_reaches_into_an_item_only_inside_its_rectangle()
    {
        Panel item = null!;
        var host = TestHosts.With(layer =>
        {
            (_, _, item) = Items();
            layer.Add(item.Parent!.Parent!);
        });
        var button = item.Find("Press")!;
        Assert.Same(button, host.Input.HitTest(button.CanvasRect.Center));
        Assert.Same(item, host.Input.HitTest(item.CanvasRect.Center - new Vector2(60, 0)));
        // The button moved half off the item: its outer half is no longer reached.
        button.AnchoredPosition = new Vector2(100, 0);
        Assert.Same(button, host.Input.HitTest(button.CanvasRect.Center - new Vector2(10, 0)));
        Assert.Null(host.Input.HitTest(button.CanvasRect.Center + new Vector2(10, 0)));
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Behaviours_run_wherever_their_widgets_are_moved_and_stop_with_them()
    {
        Widget left = null!, right = null!;
        var host = TestHosts.With(layer =>
        {
            left = layer.Add(new Widget("Left"));
            right = layer.Add(new Widget("Right"));
        });
        var holder = left.Add(new Widget("Holder"));
        var deep = holder.Add(new Widget("Deep")).Add(new Widget("Deeper"));
        var counter = deep.AddBehaviour(new Counter());
        var other = right.AddBehaviour(new Counter());
        host.RunFrames(2);
        right.Add(holder);
        host.RunFrames(2);
        Assert.Equal((4, 4), (counter.Updates, other.Updates));
        // Moved out of the scene's tree into a widget of none, then back under a live one.
        var loose = new Widget("Loose");
        loose.Add(holder);
        host.RunFrames(2);
        left.Add(loose);
        host.RunFrames(1);
        Assert.Equal((5, 7), (counter.Updates, other.Updates));
        holder.Destroy();
        right.Destroy();
        host.RunFrames(1);
        Assert.Equal((5, 7), (counter.Updates, other.Updates));
    }
}
