using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.BlockProgramming;

/// <summary>The block workspace: a pannable, zoomable surface holding every block view, the Start block first.</summary>
/// <remarks>
/// <para>The surface is a child of a clipping area; its pivot sits at the area's centre, so a
/// surface point is what a block's <see cref="BlockView.Position"/> holds. Dragging the empty
/// surface with one pointer pans it; Ctrl with the wheel zooms by five steps a notch about the
/// pointer (a desktop user expects the point under the mouse to stay put), the wheel alone
/// scrolls up and down, and two touches pinch by one step per fixed step. The zoom stays within
/// <see cref="MinScale"/>..<see cref="MaxScale"/>.</para>
/// <para>The views own the records: saving goes through <see cref="ToWorkspace"/>, loading
/// through <see cref="Load"/>, whose layout pass builds and lays out each loaded tree.</para>
/// </remarks>
public sealed class BlockWorkspaceView
{
    public const float MinScale = 1;
    public const float MaxScale = 2.2f;

    /// <summary>How much one zoom step changes the scale.</summary>
    public const float ScaleStep = 0.02f;

    /// <summary>Zoom steps of one Ctrl+wheel notch.</summary>
    public const int StepsPerNotch = 5;

    /// <summary>Surface units one wheel notch scrolls.</summary>
    public const float ScrollPerNotch = 80;

    private readonly List<BlockView> _blocks = new();

    /// <summary>Builds the workspace inside <paramref name="area"/> (which it clips), with the Start block's home at <paramref name="startHome"/>.</summary>
    public BlockWorkspaceView(Widget area, Vector2 startHome)
    {
        Area = area;
        area.ClipChildren = true;
        StartHome = startHome;
        Surface = area.Add(new Panel("WorkSpaceRect", new Color(30, 34, 48)));
        Surface.Place(0, 0, 16000, 16000);
        Surface.Dragged += e =>
        {
            if (area.Host?.Input.ActivePointers.Count > 1) return;
            Pan(e.Delta);
        };
        Surface.Scrolled += e =>
        {
            if (e.Zoom) ZoomAt(e.Position, (int)MathF.Round(e.Delta.Y) * StepsPerNotch);
            else Pan(new Vector2(0, e.Delta.Y * ScrollPerNotch * Scale));
        };
        area.AddBehaviour(new PinchZoom(this));
        Start = new StartBlockView(this);
        Surface.Add(Start);
        _blocks.Add(Start);
        Start.Position = startHome;
        Start.UpDateUI();
    }

    /// <summary>The clipping area the surface sits in.</summary>
    public Widget Area { get; }

    /// <summary>The surface every block is a child of.</summary>
    public Panel Surface { get; }

    /// <summary>The one Start block.</summary>
    public StartBlockView Start { get; }

    /// <summary>Where the Start block goes when the workspace is emptied.</summary>
    public Vector2 StartHome { get; }

    /// <summary>Every block view, the Start block first.</summary>
    public IReadOnlyList<BlockView> AllBlocks => _blocks;

    /// <summary>The selected block, or null.</summary>
    public BlockView? Selected { get; internal set; }

    /// <summary>The dance keys a Dance block offers (the robot's catalogue, set by the page).</summary>
    public List<string> DanceChoices { get; set; } = new();

    /// <summary>Whether two touches zoom now (the page turns it off while it runs a program).</summary>
    public bool PinchEnabled { get; set; } = true;

    /// <summary>The zoom of the surface.</summary>
    public float Scale => Surface.Scale;

    /// <summary>The surface point under a canvas point.</summary>
    public Vector2 ToWorkspacePoint(Vector2 canvasPoint) => Surface.CanvasToLocal(canvasPoint);

    /// <summary>A new block of a kind at a surface point, on top of the others; null for the Start block, an If block or no block.</summary>
    public BlockView? CreatBlockUI(BlockType type, Vector2 surfacePoint)
    {
        BlockView? view = type switch
        {
            BlockType.ActionBlock => new ActionBlockView(this),
            BlockType.ActionBlockChild => new JointRowView(this),
            BlockType.LoopBlock => new LoopBlockView(this),
            BlockType.DanceBlock => new DanceBlockView(this),
            BlockType.SingleCommand => new CommandBlockView(this),
            _ => null,
        };
        if (view is null) return null;
        Surface.Add(view);
        view.Position = surfacePoint;
        _blocks.Add(view);
        return view;
    }

    /// <summary>The block a dragged block would drop into at a surface point: of those that may hold it and whose drop region has the point, the one drawn highest.</summary>
    public BlockView? DropTarget(BlockView dragged, Vector2 point)
    {
        BlockView? best = null;
        var bestOrder = -1;
        foreach (var candidate in _blocks)
        {
            if (candidate == dragged || !dragged.CanParent(candidate.Type) || !candidate.InSelfRect(point)) continue;
            var order = DrawOrder(candidate);
            if (order > bestOrder) (best, bestOrder) = (candidate, order);
        }
        return best;
    }

    /// <summary>A block's place in the drawing order: higher is drawn later, on top.</summary>
    public int DrawOrder(BlockView block)
    {
        var children = Surface.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i] == block) return i;
        return -1;
    }

    /// <summary>Deletes a block and everything it holds; the Start block only loses its program and goes home with the view.</summary>
    public void WorkSpaceDeleteBlock(BlockView? block)
    {
        if (block is null) return;
        foreach (var child in block.ChildBlocks.ToList()) WorkSpaceDeleteBlock(child);
        block.ClearChildren();
        if (block == Start)
        {
            Start.Position = StartHome;
            Start.UpDateUI();
            Surface.AnchoredPosition = Vector2.Zero;
            return;
        }
        block.Detach();
        _blocks.Remove(block);
        block.Destroy();
    }

    /// <summary>Empties the workspace: the Start block alone, at home, with a new record and the zoom at 1.</summary>
    public void ClearEditorUI()
    {
        WorkSpaceDeleteBlock(Start);
        foreach (var block in _blocks.Skip(1).ToList()) WorkSpaceDeleteBlock(block);
        _blocks.RemoveRange(1, _blocks.Count - 1);
        Start.SetMSaveDataModel(new StartBlockModel { LocalPosX = StartHome.X, LocalPosY = StartHome.Y });
        Start.UpDateUI();
        Start.RefreshShowText();
        Surface.Scale = 1;
    }

    /// <summary>Pans so that a block sits at the area's centre, at the current zoom.</summary>
    public void MoveWorkSpaceForOneBlockToCenter(BlockView block) => Surface.AnchoredPosition = -Scale * block.Position;

    /// <summary>One zoom step: in when <paramref name="ratio"/> (fingers' distance now to before) is above 1, out otherwise.</summary>
    public void SetWorkSpaceScale(float ratio) => SetScale(Scale + (ratio > 1 ? ScaleStep : -ScaleStep));

    /// <summary>Zooms by whole steps keeping the surface point under a canvas point where it is.</summary>
    public void ZoomAt(Vector2 canvasPoint, int steps)
    {
        var under = ToWorkspacePoint(canvasPoint);
        SetScale(Scale + steps * ScaleStep);
        var drift = canvasPoint - Surface.LocalToCanvas(under);
        Pan(drift);
    }

    /// <summary>Moves the surface by a canvas offset (y downward).</summary>
    public void Pan(Vector2 canvasDelta)
    {
        var s = Area.CanvasScale;
        Surface.AnchoredPosition += new Vector2(canvasDelta.X / s, -canvasDelta.Y / s);
    }

    private void SetScale(float scale) => Surface.Scale = Math.Clamp(MathF.Round(scale / ScaleStep) * ScaleStep, MinScale, MaxScale);

    /// <summary>Clears the workspace, then rebuilds it from a block program file over the next frames.</summary>
    /// <param name="loadMusic">Gets (file path, music bytes, music key) once the file is read.</param>
    public IEnumerator<Wait> Load(string filePath, Action<string, byte[], string>? loadMusic = null)
    {
        ClearEditorUI();
        return BlockProgramFiles.LoadAndShowBlockFromFile(filePath, new BlockWorkspace(StartHome.X, StartHome.Y), loadMusic, ShowLoaded);
    }

    /// <summary>Puts back a program saved as text by the editor (an undo or redo step) in this frame, keeping the zoom and the pan.</summary>
    /// <remarks>Text that holds no program leaves the workspace cleared.</remarks>
    public void Restore(string programText)
    {
        var (scale, pan) = (Scale, Surface.AnchoredPosition);
        ClearEditorUI();
        if (VisualProgramFile.Parse(System.Text.Encoding.UTF8.GetBytes(programText)) is { } file)
        {
            var tree = new BlockWorkspace(StartHome.X, StartHome.Y);
            BlockProgramFiles.Rebuild(file, tree);
            foreach (var root in tree.AllBlocks.Where(b => b.Parent is null).ToList()) ShowLoaded(root);
        }
        Surface.Scale = scale;
        Surface.AnchoredPosition = pan;
    }

    /// <summary>Builds the views of one loaded tree (the Start block's or a free-standing one) and lays it out.</summary>
    public void ShowLoaded(BlockNode root)
    {
        BlockView view;
        if (root.Model is StartBlockModel start)
        {
            Start.SetMSaveDataModel(start);
            view = Start;
        }
        else if (CreatBlockUI(root.Type, Vector2.Zero) is { } made)
        {
            made.SetMSaveDataModel(root.Model);
            view = made;
        }
        else return;
        AddLoadedChildren(view, root);
        view.UpDateUI();
    }

    private void AddLoadedChildren(BlockView view, BlockNode node)
    {
        foreach (var child in node.Children)
        {
            if (CreatBlockUI(child.Type, Vector2.Zero) is not { } made) continue;
            made.SetMSaveDataModel(child.Model);
            view.AppendLoaded(made);
            AddLoadedChildren(made, child);
        }
    }

    /// <summary>The workspace's blocks as a block tree with each view's values copied into its record, for saving.</summary>
    public BlockWorkspace ToWorkspace()
    {
        var workspace = new BlockWorkspace(StartHome.X, StartHome.Y);
        var nodes = new Dictionary<BlockView, BlockNode>();
        foreach (var view in _blocks)
        {
            view.SaveDataToModel();
            if (view == Start)
            {
                workspace.AdoptStart((StartBlockModel)view.Model);
                nodes[view] = workspace.Start;
            }
            else nodes[view] = workspace.Add(view.Model);
        }
        foreach (var view in _blocks)
            foreach (var child in view.ChildBlocks)
                workspace.Attach(nodes[child], nodes[view]);
        return workspace;
    }

    /// <summary>Two touches zoom the surface: one step each fixed step in which a touch moved.</summary>
    private sealed class PinchZoom(BlockWorkspaceView workspace) : Behaviour
    {
        private IReadOnlyDictionary<int, Vector2> _last = new Dictionary<int, Vector2>();
        private float _distance;

        protected override void FixedUpdate()
        {
            var touches = Host.Input.ActivePointers;
            if (!workspace.PinchEnabled || touches.Count != 2 || !workspace.Area.VisibleInTree)
            {
                _last = touches;
                return;
            }
            var p = touches.Values.ToArray();
            var distance = Vector2.Distance(p[0], p[1]);
            var begun = touches.Keys.Any(id => !_last.ContainsKey(id));
            if (begun) _distance = distance;
            else if (touches.Any(t => _last[t.Key] != t.Value) && _distance > 0)
            {
                workspace.SetWorkSpaceScale(distance / _distance);
                _distance = distance;
            }
            _last = touches;
        }
    }
}
