using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.BlockProgramming;

/// <summary>The program's root: the blocks stacked under it are the program, in order.</summary>
/// <remarks>Its size never changes. Its drop region reaches over the whole stack below it, 40
/// units in from its left edge and 160 past its right edge, so a block let go anywhere along the
/// program joins it.</remarks>
public sealed class StartBlockView : BlockView
{
    public StartBlockView(BlockWorkspaceView workspace) : base(workspace, new StartBlockModel(), "StartBlock", new Color(240, 170, 40), 260, 90)
    {
        Caption("BlockStart", 0, -23, 220, 36, HorizontalAlign.Center);
        PlaceLines(Height);
    }

    public override IReadOnlyList<BlockType> ParentTypes => [];

    public override bool InSelfRect(Vector2 p)
    {
        var height = Height + 40;
        foreach (var child in ChildBlocks) height += child.Height - OverlapHeight;
        var centreX = Position.X + 100;
        var halfWidth = (Width + 120) / 2;
        return p.X >= centreX - halfWidth && p.X <= centreX + halfWidth && p.Y <= Top && p.Y >= Top - height;
    }

    public override void AddChild(BlockView block, Vector2 point)
    {
        if (!block.CanParent(Type)) return;
        var target = TargetRow(block, point) ?? (BlockView)this;
        if (SitsRightAfter(block, target)) return;
        PlaceDropped(block, target, first: Math.Abs(point.Y - Position.Y) <= Height / 2);
    }

    public override void UpDateUI()
    {
        foreach (var child in ChildBlocks) LayOutChild(child);
        var top = Bottom + OverlapHeight;
        foreach (var child in ChildBlocks)
        {
            PlaceChild(child, Left, top);
            top = child.Bottom + OverlapHeight;
        }
        base.UpDateUI();
    }
}

/// <summary>Repeats the blocks stacked inside it: a head band with the count, the body, a foot band.</summary>
public sealed class LoopBlockView : BlockView
{
    public const float MinHeight = 120;
    public const float SelfMinHeight = 101;
    public const float LeftSideSize = 17;
    public const float TopSideSize = 53;
    public const float DownSideSize = 47;

    public LoopBlockView(BlockWorkspaceView workspace) : base(workspace, new LoopBlockModel(), "LoopBlock", new Color(230, 120, 60), 340, MinHeight)
    {
        Caption("BlockLoop", -110, -4, 100);
        Times = new ValueField(this, "LoopTimesText", 10, -4, 90, ValueRules.LoopTimes);
        Caption("BlockLoopTimes", 110, -4, 90);
        PlaceLines(TopSideSize - OverlapHeight);
        ShowModel();
    }

    /// <summary>The repeat count the block shows.</summary>
    public ValueField Times { get; }

    public override IReadOnlyList<BlockType> ParentTypes => BlockTypes.Steps;

    protected override bool ValuePanelOpen => Times.PanelOpen;
    protected override void CloseValuePanel() => Times.ClosePanel();

    public override void AddChild(BlockView block, Vector2 point)
    {
        if (!block.CanParent(Type)) return;
        // No block goes into its own descendant, and nesting stops at the depth every file keeps.
        if (block.IsOrHolds(this) || Depth() + 1 + block.TreeHeight() > BlockWorkspace.MaxDepth) return;
        var a = point.Y - Position.Y;
        if (Math.Abs(a + Height / 2) <= DownSideSize)
        {
            // The foot band belongs to the container the Loop stands in.
            if (ParentBlock is { } parent && block.CanParent(parent.Type)) parent.AddChild(block, point);
            return;
        }
        var target = TargetRow(block, point) ?? (BlockView)this;
        if (SitsRightAfter(block, target)) return;
        PlaceDropped(block, target, first: Math.Abs(a - Height / 2) <= TopSideSize);
    }

    public override void UpDateUI()
    {
        var height = SelfMinHeight;
        foreach (var child in ChildBlocks)
        {
            LayOutChild(child);
            height += child.Height - OverlapHeight;
        }
        SizeDelta = new Vector2(Width, Math.Max(MinHeight, height));
        var top = Top - TopSideSize + OverlapHeight;
        foreach (var child in ChildBlocks)
        {
            PlaceChild(child, Left + LeftSideSize, top);
            top = child.Bottom + OverlapHeight;
        }
        base.UpDateUI();
    }

    protected override void ShowModel() => Times.Text = ((LoopBlockModel)Model).LoopTimes;

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        ((LoopBlockModel)Model).LoopTimes = Times.Text;
    }
}

/// <summary>A pose step: speed and delay in its head band, joint rows below, touching.</summary>
public sealed class ActionBlockView : BlockView
{
    public const float MainHeight = 120;
    public const float SelfMinHeight = 101;
    public const float LeftSideSize = 17;
    public const float TopSideSize = 54;

    public ActionBlockView(BlockWorkspaceView workspace) : base(workspace, new ActionBlockModel(), "ActionBlock", new Color(70, 150, 230), 400, MainHeight)
    {
        Caption("BlockSpeed", -150, -4, 80);
        Speed = new ValueField(this, "SpeedValueText", -60, -4, 80, ValueRules.Speed);
        Caption("BlockDelay", 40, -4, 80);
        Delay = new ValueField(this, "DelayValueText", 130, -4, 80, ValueRules.Delay);
        PlaceLines(TopSideSize);
        ShowModel();
    }

    public ValueField Speed { get; }
    public ValueField Delay { get; }

    public override IReadOnlyList<BlockType> ParentTypes => BlockTypes.Steps;

    protected override bool ValuePanelOpen => Speed.PanelOpen || Delay.PanelOpen;

    protected override void CloseValuePanel()
    {
        Speed.ClosePanel();
        Delay.ClosePanel();
    }

    public override void AddChild(BlockView block, Vector2 point)
    {
        if (block is not JointRowView row) return;
        var target = TargetRow(block, point) ?? (BlockView)this;
        if (SitsRightAfter(block, target)) return;
        if (row.ParentBlock is not null) row.ParentBlock.RemoveChild(row);
        // One row per joint: a second row of a joint stays free-standing.
        if (ChildBlocks.Any(c => c is JointRowView other && other.Joint == row.Joint)) return;
        PlaceDropped(block, target, first: Math.Abs(point.Y - Position.Y - Height / 2) <= TopSideSize);
    }

    public override void UpDateUI()
    {
        var height = SelfMinHeight;
        foreach (var child in ChildBlocks)
        {
            LayOutChild(child);
            height += child.Height;
        }
        SizeDelta = new Vector2(Width, Math.Max(MainHeight, height));
        var top = Top - TopSideSize;
        foreach (var child in ChildBlocks)
        {
            PlaceChild(child, Left + LeftSideSize, top);
            top = child.Bottom;
        }
        base.UpDateUI();
    }

    protected override void ShowModel()
    {
        var model = (ActionBlockModel)Model;
        Speed.Text = model.Speed;
        Delay.Text = model.Delay;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        var model = (ActionBlockModel)Model;
        model.Speed = Speed.Text;
        model.Delay = Delay.Text;
    }
}

/// <summary>Which containers each kind of block may stand in.</summary>
internal static class BlockTypes
{
    /// <summary>Program steps (Action, Loop, Dance, command) stand in the program, a loop body or an If lane.</summary>
    public static readonly BlockType[] Steps = [BlockType.StartBlock, BlockType.LoopBlock, BlockType.IfBlock];

    /// <summary>Joint rows stand only in Action blocks.</summary>
    public static readonly BlockType[] Rows = [BlockType.ActionBlock];
}
