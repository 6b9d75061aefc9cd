using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hovrane.BlockProgramming;
using Hovrane.Engine.Input;
using Hovrane.Engine.Widgets;

namespace Hovrane.Benchmarks;

/// <summary>One drag event in a workspace of 1000 blocks: the drop-target search and the live layout it causes (goal ≤ 1 ms).</summary>
/// <remarks>The program holds 100 Action blocks of two rows and 100 Loops of one command; 499 free
/// Dance blocks lie beside it. Each event moves a dragged Dance block between a point inside the
/// program (it joins the second block, a Loop: the whole program is laid out again) and a point beside it (it leaves: again),
/// so every event changes the tree, the costliest kind.</remarks>
[MemoryDiagnoser]
public class BlockDragBenchmarks
{
    private BlockWorkspaceView _workspace = null!;
    private BlockView _dragged = null!;
    private Vector2 _inside, _outside, _at;

    [GlobalSetup]
    public void Setup()
    {
        var area = new Canvas("Layer").Add(new Panel("Area"));
        area.Stretch();
        _workspace = new BlockWorkspaceView(area, new Vector2(-400, 400));
        var start = _workspace.Start;
        for (var i = 0; i < 100; i++)
        {
            var action = _workspace.CreatBlockUI(BlockType.ActionBlock, Vector2.Zero)!;
            start.AddChild(action, EndOf(start));
            foreach (var joint in new[] { 0, 1 })
            {
                var row = _workspace.CreatBlockUI(BlockType.ActionBlockChild, Vector2.Zero)!;
                row.SetMSaveDataModel(new ActionBlockChildModel { jointNum = joint });
                action.AddChild(row, new Vector2(action.Position.X + 10, action.Bottom + 10));
            }
            var loop = _workspace.CreatBlockUI(BlockType.LoopBlock, Vector2.Zero)!;
            start.AddChild(loop, EndOf(start));
            loop.AddChild(_workspace.CreatBlockUI(BlockType.SingleCommand, Vector2.Zero)!, new Vector2(loop.Position.X + 10, loop.Top - 60));
        }
        for (var i = 0; i < 498; i++) _workspace.CreatBlockUI(BlockType.DanceBlock, new Vector2(2000 + i % 20 * 400, -i / 20 * 120));
        _dragged = _workspace.CreatBlockUI(BlockType.DanceBlock, new Vector2(1500, 0))!;
        if (_workspace.AllBlocks.Count != 1000) throw new InvalidOperationException($"{_workspace.AllBlocks.Count} blocks");
        var second = start.ChildBlocks[1];
        _inside = _workspace.Surface.LocalToCanvas(new Vector2(second.Position.X, second.Top - 10));
        _outside = _workspace.Surface.LocalToCanvas(new Vector2(1500, 0));
        _at = _outside;
        if (DragEvent() is null || DragEvent() is not null) throw new InvalidOperationException("the dragged block does not join and leave the program");
    }

    private static Vector2 EndOf(StartBlockView start) =>
        new(start.Position.X, (start.ChildBlocks.Count > 0 ? start.ChildBlocks[^1].Bottom : start.Bottom) - 20);

    [Benchmark(Description = "one drag event, 1000 blocks (joins or leaves the program)")]
    public BlockView? DragEvent()
    {
        var to = _at == _outside ? _inside : _outside;
        _dragged.Drag(new PointerEvent { Position = to, Delta = to - _at });
        _at = to;
        return _dragged.ParentBlock;
    }
}
