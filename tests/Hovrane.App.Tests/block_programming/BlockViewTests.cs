/*
 * Checks the block editor's workspace by direct calls on its views, by pointer drags through a
 * headless host, and by two-touch zooming. The first class builds a bare workspace in each test
 * and calls AddChild, zoom, typing, deletion and file loading itself, stepping a scheduler by hand
 * where a routine has to run. The other two classes build the workspace inside a registered scene,
 * which must be loaded and run for a frame before input is sent. Workspace y grows upward and
 * canvas y grows downward, so "below" is a subtraction in one and an addition in the other.
 */
using System.Numerics;
using Hovrane.BlockProgramming;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using static Hovrane.App.Tests.BlockProgramming.BlockFileSupport;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>The stacking layout, the drop rules, the zoom and the delete path of the block workspace.</summary>
public sealed class BlockViewTests
{
    /// <summary>
    /// Without a layer the workspace gets a canvas of its own, so two workspaces in one test share
    /// no widgets. The area is stretched before the view is built on it.
    /// </summary>
    private static BlockWorkspaceView Workspace(Widget? layer = null)
    {
        var area = (layer ?? new Canvas("Layer")).Add(new Panel("Area"));
        area.Stretch();
        return new BlockWorkspaceView(area, new Vector2(-400, 300));
    }

    /// <summary>
    /// The height is forced after creation so that expected edges can be worked out by hand,
    /// whatever height the block type starts with; the width is kept. The block is free at the
    /// origin until the caller adds it to a container.
    /// </summary>
    private static BlockView Leaf(BlockWorkspaceView ws, float height, BlockType type = BlockType.DanceBlock)
    {
        var view = ws.CreatBlockUI(type, Vector2.Zero)!;
        view.SizeDelta = new Vector2(view.Width, height);
        return view;
    }

    /// <summary>A point where a dropped block goes to the end of a container: below the Start block's stack, in a loop's body, low on an Action block.</summary>
    private static Vector2 EndOf(BlockView container) => container switch
    {
        StartBlockView start => new Vector2(start.Position.X, (start.ChildBlocks.Count > 0 ? start.ChildBlocks[^1].Bottom : start.Bottom) - 20),
        LoopBlockView loop => new Vector2(loop.Position.X + 10, loop.Top - 60),
        _ => new Vector2(container.Position.X + 10, container.Bottom + 10),
    };

    /// <summary>
    /// In a loop the first child begins 47 below the top and the next at 47 + 60 - 6 = 101, since
    /// neighbours overlap by 6; 229 - 101 - 80 = 48 remain under the last. Rows of an Action block
    /// do not overlap: 54, 54 + 40 = 94, 94 + 40 = 134. The Start block keeps its height of 90 and
    /// stacks its children outside itself, the first at 90 - 6 = 84 and the next at 84 + 90 - 6 =
    /// 168.
    /// </summary>
    public static TheoryData<BlockType, float[], float, float[], float> Layouts => new()
    {
        // container, child heights, container height, each child's top edge below the container's top edge, left inset
        { BlockType.LoopBlock, [], 120, [], 17 },
        { BlockType.LoopBlock, [60, 80], 229, [47, 101], 17 },
        { BlockType.ActionBlock, [], 120, [], 17 },
        { BlockType.ActionBlock, [40, 40, 40], 221, [54, 94, 134], 17 },
        { BlockType.StartBlock, [90, 120], 90, [84, 168], 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Containers_size_themselves_from_their_children_and_stack_them(BlockType kind, float[] heights, float height, float[] tops, float inset)
    {
        // A workspace comes with its Start block, so that case uses the existing one; the other
        // kinds are created free and are therefore their own root when the layout runs.
        var ws = Workspace();
        var container = kind == BlockType.StartBlock ? ws.Start : ws.CreatBlockUI(kind, new Vector2(200, 100))!;
        var rowKind = kind == BlockType.ActionBlock ? BlockType.ActionBlockChild : BlockType.DanceBlock;
        var children = heights.Select((h, i) =>
        {
            var child = Leaf(ws, h, rowKind);
            // An Action block turns away a second row for the same joint, so each row gets its own
            // number. With equal numbers the rows after the first would stay free.
            if (child is JointRowView row) ((ActionBlockChildModel)row.Model).jointNum = i;
            return child;
        }).ToArray();
        // The drop point is worked out anew for each child: the stack has grown with the one
        // before, and the earlier point may no longer be at its end.
        foreach (var child in children) container.AddChild(child, EndOf(container));
        container.RootBlock.UpDateUI();
        Assert.Equal(children, container.ChildBlocks);
        Assert.Equal(height, container.Height);
        // Since y grows upward, container top minus child top is a positive distance downward,
        // which is how the table gives it.
        Assert.Equal(tops, children.Select(c => container.Top - c.Top));
        Assert.All(children, c => Assert.Equal(container.Left + inset, c.Left));
    }

    /// <summary>
    /// The same drop point, 20 above the loop's foot, has two outcomes. A loop in the program lets
    /// its parent take the block, which lands right after the loop; a free loop has no parent, so
    /// the block stays free. The last drop, 20 below the top edge, shows that the free loop does
    /// take the block when the point is in its body.
    /// </summary>
    [Fact]
    public void The_foot_band_of_a_loop_in_the_program_drops_after_the_loop_and_of_a_free_loop_nowhere()
    {
        var ws = Workspace();
        var loop = ws.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!;
        ws.Start.AddChild(loop, ws.Start.Position);
        var dance = Leaf(ws, 90);
        loop.AddChild(dance, new Vector2(loop.Position.X, loop.Bottom + 20));
        Assert.Equal(new[] { loop, dance }, ws.Start.ChildBlocks);

        var free = ws.CreatBlockUI(BlockType.LoopBlock, new Vector2(900, -600))!;
        var other = Leaf(ws, 90);
        free.AddChild(other, new Vector2(free.Position.X, free.Bottom + 20));
        Assert.Null(other.ParentBlock);
        free.AddChild(other, new Vector2(free.Position.X, free.Top - 20));
        Assert.Same(free, other.ParentBlock);
    }

    [Fact]
    public void A_drop_on_the_start_block_goes_first_and_one_below_the_stack_goes_last()
    {
        var ws = Workspace();
        var a = Leaf(ws, 90);
        var b = Leaf(ws, 90);
        var c = Leaf(ws, 90);
        // Both blocks are dropped on the Start block itself, which inserts in front, so the later
        // one comes first: a, then b, gives b, a.
        ws.Start.AddChild(a, ws.Start.Position);
        ws.Start.AddChild(b, ws.Start.Position);
        Assert.Equal(new[] { b, a }, ws.Start.ChildBlocks);
        Assert.True(ws.Start.ChildLine.Visible);
        // At this point a is last in the stack, so 20 under its foot is below the whole stack. The
        // point is fixed before c joins and serves both the target lookup and the drop, so the two
        // are checked for the same place.
        var belowLast = new Vector2(ws.Start.Position.X, a.Bottom - 20);
        Assert.Same(ws.Start, ws.DropTarget(c, belowLast));
        ws.Start.AddChild(c, belowLast);
        Assert.Equal(new[] { b, a, c }, ws.Start.ChildBlocks);
        Assert.True(a.NextLine.Visible);
        // Outside the region: 40 units in from the left edge is the limit, 160 past the right edge.
        Assert.False(ws.Start.InSelfRect(new Vector2(ws.Start.Left + 39, ws.Start.Position.Y)));
        Assert.True(ws.Start.InSelfRect(new Vector2(ws.Start.Left + ws.Start.Width + 160, ws.Start.Position.Y)));
    }

    [Fact]
    public void A_second_row_of_a_joint_stays_free_even_when_it_comes_from_another_action_block()
    {
        var ws = Workspace();
        var first = ws.CreatBlockUI(BlockType.ActionBlock, new Vector2(0, 0))!;
        var second = ws.CreatBlockUI(BlockType.ActionBlock, new Vector2(800, 0))!;
        var row = (JointRowView)ws.CreatBlockUI(BlockType.ActionBlockChild, Vector2.Zero)!;
        var twin = (JointRowView)ws.CreatBlockUI(BlockType.ActionBlockChild, Vector2.Zero)!;
        first.AddChild(row, first.Position);
        second.AddChild(twin, second.Position);
        Assert.Same(second, twin.ParentBlock);
        // Neither row was given a joint number, so both stand for the same default joint and first
        // turns twin away. The refusal does not put twin back: it has left second as well and ends
        // up free.
        first.AddChild(twin, first.Position);
        Assert.Null(twin.ParentBlock);
        Assert.Empty(second.ChildBlocks);
        Assert.Equal(new[] { row }, first.ChildBlocks);
        // Other kinds never go into an Action block.
        var dance = Leaf(ws, 90);
        first.AddChild(dance, first.Position);
        Assert.Null(dance.ParentBlock);
    }

    [Fact]
    public void A_loop_dragged_over_its_own_nested_loop_does_not_enter_it()
    {
        var ws = Workspace();
        var outer = ws.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!;
        var inner = ws.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!;
        outer.AddChild(inner, new Vector2(outer.Position.X, outer.Top - 10));
        Assert.Same(outer, inner.ParentBlock);
        // DropTarget does name the inner loop here, so the refusal has to come from AddChild. If
        // it were accepted, each loop would be the other's parent, and a walk up to the root would
        // never end.
        Assert.Same(inner, ws.DropTarget(outer, inner.Position));
        inner.AddChild(outer, new Vector2(inner.Position.X, inner.Top - 10));
        Assert.Null(outer.ParentBlock);
        Assert.Empty(inner.ChildBlocks);
    }

    [Fact]
    public void Zoom_steps_stay_within_one_and_two_point_two()
    {
        var ws = Workspace();
        // One call moves the scale by a single step of 0.02, however far the argument is from 1:
        // 1.5 gives 1.02, not 1.5.
        ws.SetWorkSpaceScale(1.5f);
        Assert.Equal(1.02f, ws.Scale, 4);
        ws.SetWorkSpaceScale(1);
        ws.SetWorkSpaceScale(0.5f);
        Assert.Equal(1, ws.Scale, 4);
        // The ceiling is (2.2 - 1) / 0.02 = 60 steps from 1, so 100 calls run well past it and
        // show the clamp. Comparing to four decimals absorbs the rounding of repeated float
        // additions.
        for (var i = 0; i < 100; i++) ws.SetWorkSpaceScale(2);
        Assert.Equal(2.2f, ws.Scale, 4);
        // Ctrl+wheel zooms about the pointer: the surface point under it stays under it.
        var ws2 = Workspace();
        var pointer = new Vector2(1300, 200);
        // Read before the zoom, because afterwards the same pointer has to map to this point
        // again. Three notches take the scale from 1 to 1.3, so a notch is worth 0.1, or five
        // steps of 0.02.
        var under = ws2.ToWorkspacePoint(pointer);
        ws2.ZoomAt(pointer, 3 * BlockWorkspaceView.StepsPerNotch);
        Assert.Equal(1.3f, ws2.Scale, 4);
        Assert.Equal(under.X, ws2.ToWorkspacePoint(pointer).X, 2);
        Assert.Equal(under.Y, ws2.ToWorkspacePoint(pointer).Y, 2);
    }

    [Fact]
    public void Following_a_block_puts_it_at_the_centre_at_the_current_zoom()
    {
        var layer = new Canvas("Layer");
        var ws = Workspace(layer);
        var dance = ws.CreatBlockUI(BlockType.DanceBlock, new Vector2(700, -450))!;
        // Zooming about a point away from the centre changes both the scale and the place of the
        // surface, so the follow call has to allow for the two together. The expected point below
        // is the middle of a 1920 by 1080 canvas.
        ws.ZoomAt(new Vector2(100, 100), 40);
        ws.MoveWorkSpaceForOneBlockToCenter(dance);
        Assert.Equal(new Vector2(960, 540), dance.CanvasRect.Center);
    }

    [Fact]
    public void Deleting_the_start_block_empties_the_program_and_sends_it_home()
    {
        var ws = Workspace();
        var loop = ws.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!;
        ws.Start.AddChild(loop, ws.Start.Position);
        loop.AddChild(Leaf(ws, 90), new Vector2(loop.Position.X, loop.Top - 10));
        var free = Leaf(ws, 90);
        // The Start block and the surface are both moved off first. Otherwise the checks for their
        // return could pass without anything having been reset.
        ws.Start.MoveTranform(new Vector2(300, 300));
        ws.Surface.AnchoredPosition = new Vector2(50, 50);
        ws.WorkSpaceDeleteBlock(ws.Start);
        // The leaf inside the loop is missing from the list too, so the deletion goes down through
        // the tree. The free block is not part of the program and stays, and the Start block
        // itself survives its own deletion.
        Assert.Equal(new BlockView[] { ws.Start, free }, ws.AllBlocks);
        Assert.Empty(ws.Start.ChildBlocks);
        Assert.Equal(ws.StartHome, ws.Start.Position);
        Assert.Equal(Vector2.Zero, ws.Surface.AnchoredPosition);
        Assert.True(loop.IsDestroyed);
    }

    /// <summary>
    /// A number out of range goes to the nearest limit: for joint 12, -500 becomes -200 and +40,
    /// sign accepted, becomes 0; a loop count of 1 becomes 2, a speed of 0 becomes 1 and a delay of
    /// 250 becomes 100. Text that is no integer, such as abc or x, brings back the value from
    /// before. 15 is in range and stays as typed.
    /// </summary>
    public static TheoryData<string, string, string, string> TypedValues => new()
    {
        // field, typed, before, kept
        { "joint 12", "-500", "0", "-200" },
        { "joint 12", "+40", "-3", "0" },
        { "joint 12", "abc", "-3", "-3" },
        { "loop", "1", "5", "2" },
        { "loop", "15", "5", "15" },
        { "loop", "x", "5", "5" },
        { "speed", "0", "30", "1" },
        { "delay", "250", "0", "100" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void Typed_values_are_kept_as_integers_in_their_range(string field, string typed, string before, string kept)
    {
        var ws = Workspace();
        ValueField value;
        if (field == "joint 12")
        {
            // The row takes its joint from the model, and the limits depend on the joint, so the
            // model is loaded before the Move field is used.
            var row = ws.CreatBlockUI(BlockType.ActionBlockChild, Vector2.Zero)!;
            row.SetMSaveDataModel(new ActionBlockChildModel { jointNum = 12, moveNum = before });
            value = ((JointRowView)row).Move;
        }
        else if (field == "loop") value = ((LoopBlockView)ws.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!).Times;
        else
        {
            var action = (ActionBlockView)ws.CreatBlockUI(BlockType.ActionBlock, Vector2.Zero)!;
            value = field == "speed" ? action.Speed : action.Delay;
        }
        // Setting Text gives the field the value it has to fall back on; Type then plays the
        // user's entry, which is checked and clamped.
        value.Text = before;
        value.Type(typed);
        Assert.Equal(kept, value.Text);
    }

    [Fact]
    public void A_dance_name_from_a_file_is_shown_escaped()
    {
        var ws = Workspace();
        // The list is set before the block is made, and the index used further down counts in it:
        // 0 is Bow, 1 is Wave. The name from the file is not in the list and must still be shown.
        ws.DanceChoices = ["Bow", "Wave"];
        var dance = (DanceBlockView)ws.CreatBlockUI(BlockType.DanceBlock, Vector2.Zero)!;
        dance.SetMSaveDataModel(new DanceBlockModel { ActionKey = "<color=#ff0000>Boo" });
        Assert.Equal(Engine.Text.RichText.Escape("<color=#ff0000>Boo"), dance.Choice.Caption.Text);
        // Backs up the check above: if Escape returned its input unchanged, that check would pass
        // with the raw tag on screen.
        Assert.NotEqual("<color=#ff0000>Boo", dance.Choice.Caption.Text);
        dance.Choice.Value = 1;
        Assert.Equal("Wave", dance.ActionKey);
    }

    [Fact]
    public void A_saved_workspace_loads_back_as_the_same_laid_out_trees()
    {
        var ws = Workspace();
        var action = ws.CreatBlockUI(BlockType.ActionBlock, Vector2.Zero)!;
        ws.Start.AddChild(action, ws.Start.Position);
        foreach (var joint in new[] { 3, 12 })
        {
            var row = ws.CreatBlockUI(BlockType.ActionBlockChild, Vector2.Zero)!;
            // The joint is set before the row is added. Left at their default, both rows would
            // have the same joint and the second would be refused.
            row.SetMSaveDataModel(new ActionBlockChildModel { jointNum = joint, moveNum = "-25" });
            action.AddChild(row, EndOf(action));
        }
        var loop = ws.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!;
        // The end point is read after the Action block has taken its rows, so it lies under the
        // grown block and the loop goes behind it.
        ws.Start.AddChild(loop, EndOf(ws.Start));
        ((LoopBlockView)loop).Times.Type("3");
        var command = (CommandBlockView)ws.CreatBlockUI(BlockType.SingleCommand, Vector2.Zero)!;
        command.SetValue(SingleCommandType.前进, true);
        loop.AddChild(command, EndOf(loop));
        // Never added to a container, so the file also holds a block outside the program; it is
        // the part after the bar in the expected text.
        ws.CreatBlockUI(BlockType.DanceBlock, new Vector2(900, 0));

        // A fresh name for each run keeps parallel runs from overwriting or deleting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"blockviews-{Guid.NewGuid():N}.vad");
        File.WriteAllText(path, BlockProgramFiles.CreatSaveBlockModleStr(ws.ToWorkspace(), null, ""));
        try
        {
            var loaded = Workspace();
            var scheduler = new RoutineScheduler();
            // Load is a routine that advances with the scheduler's frames, so the test steps it by
            // hand. The cap of 100 frames turns a load that never ends into a failed comparison
            // instead of a hang.
            var handle = new RoutineOwner(scheduler).Start(loaded.Load(path));
            for (var i = 0; i < 100 && handle.IsRunning; i++) scheduler.StepFrame();
            var tree = loaded.ToWorkspace();
            Assert.Equal("Start(Action 30/0(Row 3:-25, Row 12:-25), Loop 3(Command 0 timed 2)) | Dance ", Describe(tree));
            // The text above covers nesting and values; this adds the positions, the heights and
            // the order of AllBlocks.
            Assert.Equal(ws.AllBlocks.Select(b => (b.Type, b.Position, b.Height)), loaded.AllBlocks.Select(b => (b.Type, b.Position, b.Height)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>Blocks dragged by the pointer through the input router, on a zoomed workspace with its delete zone.</summary>
public sealed class BlockDragTests
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled by the scene builder in the constructor, so this field and the zone are null until
    /// the scene has been loaded.
    /// </summary>
    private BlockWorkspaceView _ws = null!;
    private DeleteZone _zone = null!;

    public BlockDragTests()
    {
        _host.Scenes.Register("Blocks", s =>
        {
            var layer = s.AddRoot(new Canvas("Layer"));
            var area = layer.Add(new Panel("Area"));
            area.Stretch();
            _ws = new BlockWorkspaceView(area, new Vector2(-400, 300));
            _zone = layer.Add(new DeleteZone(_ws));
            _zone.Anchor(1, 0, -40, 40, 160, 160, 1, 0);
        });
        _host.Scenes.Load("Blocks", SceneLoadMode.Replace);
        _host.RunFrames(1);
    }

    /// <summary>Presses on a block's centre and moves the pointer to a canvas point in steps, one frame each, then lets go.</summary>
    private void Drag(BlockView block, Vector2 to, int steps = 6)
    {
        // Read before the press, because the block moves with the pointer from then on.
        var from = block.CanvasRect.Center;
        _host.Input.PointerDown(0, from);
        for (var i = 1; i <= steps; i++)
        {
            // The cast keeps the division in floats; with integers the pointer would stay at the
            // start until the last step. Six steps go 1/6, 2/6 and so on, and the last one lands
            // on the target, so the release happens where the pointer already is.
            _host.Input.PointerMove(0, Vector2.Lerp(from, to, (float)i / steps));
            _host.RunFrames(1);
        }
        _host.Input.PointerUp(0, to);
        _host.RunFrames(1);
    }

    [Fact]
    public void A_block_dragged_under_the_zoomed_start_block_joins_and_snaps_and_one_dragged_out_leaves()
    {
        _ws.ZoomAt(new Vector2(700, 300), 25);
        // The canvas point is converted after the zoom. Converted before it, the block would no
        // longer lie at (1300, 800) on screen.
        var dance = _ws.CreatBlockUI(BlockType.DanceBlock, _ws.ToWorkspacePoint(new Vector2(1300, 800)))!;
        var start = _ws.Start;
        // Below the Start block by 0.9 of its height: in its drop region, whose foot is 40 units under it.
        Drag(dance, start.CanvasRect.Center + new Vector2(0, start.CanvasRect.Height * 0.9f));
        Assert.Same(start, dance.ParentBlock);
        // The drop point was 0.9 * 90 = 81 units below the Start block's centre, so 81 - 45 = 36
        // under its foot and within the 40. The block then leaves the pointer and snaps to the
        // stack: left edges in line, its top raised over the Start block's foot by the overlap.
        Assert.Equal((start.Left, start.Bottom + BlockView.OverlapHeight), (dance.Left, dance.Top));
        Drag(dance, new Vector2(1400, 700));
        Assert.Null(dance.ParentBlock);
        Assert.Equal(new Vector2(1400, 700).X, dance.CanvasRect.Center.X, 1);
    }

    [Fact]
    public void A_held_row_is_drawn_above_the_program_blocks_it_overlaps_and_in_the_program_order_once_let_go()
    {
        var first = _ws.CreatBlockUI(BlockType.ActionBlock, Vector2.Zero)!;
        var second = _ws.CreatBlockUI(BlockType.ActionBlock, Vector2.Zero)!;
        _ws.Start.AddChild(first, _ws.Start.Position);
        _ws.Start.AddChild(second, new Vector2(_ws.Start.Position.X, first.Bottom - 20));
        var row = _ws.CreatBlockUI(BlockType.ActionBlockChild, new Vector2(600, -300))!;
        // Held by its upper part and brought low onto the first Action block: it joins it and hangs
        // over the second, which the first block's growth has pushed down.
        var press = row.CanvasRect.Center - new Vector2(0, 25);
        var onFirst = new Vector2(first.CanvasRect.Center.X, first.CanvasRect.Bottom - 10);
        // One jump instead of Drag, because the checks that follow need the row while it is still
        // held.
        _host.Input.PointerDown(0, press);
        _host.Input.PointerMove(0, onFirst);
        _host.RunFrames(1);
        // The row has its parent before the pointer goes up, so joining happens during the drag;
        // the snap into place comes with the release.
        Assert.Same(first, row.ParentBlock);
        // Makes the next check meaningful: the draw order can be seen just where the two blocks
        // overlap.
        Assert.True(row.CanvasRect.Intersect(second.CanvasRect).Height > 0);
        Assert.True(_ws.DrawOrder(row) > _ws.DrawOrder(second), "the held row is drawn under the next block of the program");

        _host.Input.PointerUp(0, onFirst);
        _host.RunFrames(1);
        // Sorting by draw order has to leave the sequence as it is: the block, its own row above
        // it, then the next block of the program.
        Assert.Equal(new[] { first, row, second }, new[] { first, row, second }.OrderBy(_ws.DrawOrder));
        Assert.Equal(0, row.CanvasRect.Intersect(second.CanvasRect).Height);
    }

    [Fact]
    public void The_delete_zone_deletes_a_free_block_let_go_over_it_but_never_one_in_a_stack()
    {
        var dance = _ws.CreatBlockUI(BlockType.DanceBlock, new Vector2(300, -100))!;
        Drag(dance, _zone.CanvasRect.Center);
        Assert.True(dance.IsDestroyed);
        Assert.Equal(new BlockView[] { _ws.Start }, _ws.AllBlocks);
        // Lets the fade run out, with one frame to spare, so the fills are read at rest: blue
        // full, red empty.
        _host.RunFrames(DeleteZone.FadeFrames + 1);
        Assert.Equal((1f, 0f), (_zone.BlueImg.FillAmount, _zone.RedImg.FillAmount));

        // A block in the program, selected, lying under the zone, with the pointer let go there.
        var kept = _ws.CreatBlockUI(BlockType.DanceBlock, Vector2.Zero)!;
        _ws.Start.AddChild(kept, _ws.Start.Position);
        // MoveTranform takes an offset and carries the stack along with the Start block. The
        // zone's centre minus kept.Position is the distance that brings kept, not the Start block,
        // under the zone.
        _ws.Start.MoveTranform(_ws.ToWorkspacePoint(_zone.CanvasRect.Center) - kept.Position);
        kept.HandleDown();
        // Confirms the set-up: if kept were not under the pointer, its survival below would prove
        // nothing about stacked blocks.
        Assert.True(kept.InSelfRect(_ws.ToWorkspacePoint(_zone.CanvasRect.Center)));
        _host.Input.PointerDown(0, _zone.CanvasRect.Center);
        _host.RunFrames(3);
        _host.Input.PointerUp(0, _zone.CanvasRect.Center);
        _host.RunFrames(1);
        Assert.False(kept.IsDestroyed);
        Assert.Same(_ws.Start, kept.ParentBlock);
    }
}

/// <summary>Two touches on the workspace zoom it by one step per fixed step in which a touch moved.</summary>
public sealed class PinchZoomTests
{
    [Fact]
    public void Spreading_fingers_zoom_in_step_by_step_and_closing_them_zooms_out_never_past_the_limits()
    {
        var host = new HeadlessHost();
        BlockWorkspaceView ws = null!;
        host.Scenes.Register("Blocks", s =>
        {
            var area = s.AddRoot(new Canvas("Layer")).Add(new Panel("Area"));
            area.Stretch();
            ws = new BlockWorkspaceView(area, new Vector2(-400, 300));
        });
        host.Scenes.Load("Blocks", SceneLoadMode.Replace);
        host.RunFrames(1);
        host.Input.PointerDown(0, new Vector2(900, 700));
        host.Input.PointerDown(1, new Vector2(1100, 700));
        // Two resting touches must not zoom, so the scale is still exactly 1 after this wait.
        host.RunFor(0.1);
        Assert.Equal(1, ws.Scale);
        // Five moves, each followed by 0.02 seconds, give five steps: 1 + 5 * 0.02 = 1.1.
        for (var i = 1; i <= 5; i++)
        {
            host.Input.PointerMove(1, new Vector2(1100 + 20 * i, 700));
            host.RunFor(0.02);
        }
        Assert.Equal(1.1f, ws.Scale, 3);
        // The fingers rest while still spread. A zoom driven by their distance instead of their
        // movement would go on growing here.
        host.RunFor(0.2);
        Assert.Equal(1.1f, ws.Scale, 3);
        // The second touch goes from 1200 back to 1000, still right of the first at 900, so the
        // gap shrinks with each move. Five steps are enough to return to 1; the other 15 push
        // against the lower limit.
        for (var i = 1; i <= 20; i++)
        {
            host.Input.PointerMove(1, new Vector2(1200 - 10 * i, 700));
            host.RunFor(0.02);
        }
        Assert.Equal(1, ws.Scale);
        // Zooming in and back out must leave no drift, so at scale 1 the surface is at its origin
        // again.
        Assert.Equal(Vector2.Zero, ws.Surface.AnchoredPosition);
    }
}
