using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>One block on the workspace: its record, its place in the block tree, and how it is dragged, dropped and laid out.</summary>
/// <remarks>
/// <para>Every block is a direct child of the workspace surface; containment is kept in
/// <see cref="ParentBlock"/> and <see cref="ChildBlocks"/>, not by nesting widgets. A block's
/// <see cref="Position"/> is its centre in the surface's units, y upward, so its top edge is at
/// y + h/2. Among the surface's children the later-drawn block lies on top.</para>
/// <para>While a block is dragged it follows the pointer and joins, moves within or leaves
/// stacks as the pointer goes; the stacks around it make room live, and it snaps into its place
/// when it is let go.</para>
/// </remarks>
public abstract class BlockView : Panel
{
    /// <summary>How much consecutive stacked blocks overlap.</summary>
    public const float OverlapHeight = 6;

    private readonly List<BlockView> _children = new();
    private readonly Color _bodyColor;
    private readonly List<Label> _captions = new();

    protected BlockView(BlockWorkspaceView workspace, BlockModelBase model, string name, Color color, float width, float height) : base(name, color)
    {
        Workspace = workspace;
        Model = model;
        _bodyColor = color;
        CornerRadius = 14;
        BlocksPointer = true;
        // Captions, fields and marker lines lie on the block, and its slider panel and dance list
        // open elsewhere, so a block out of view is skipped whole when drawing and hit testing.
        ContentInside = true;
        SizeDelta = new Vector2(width, height);
        ChildLine = Add(new Panel(name + "ChildLine", Theme.Accent) { Visible = false });
        NextLine = Add(new Panel(name + "NextLine", Theme.Accent) { Visible = false });
        PointerDown += _ => HandleDown();
        PointerUp += _ => HandleUp();
        Dragged += Drag;
        DragEnded += _ => { if (IsDragging) HandleUp(); };
    }

    /// <summary>The workspace the block lives on.</summary>
    public BlockWorkspaceView Workspace { get; }

    /// <summary>The block's record; its values are copied in by <see cref="SaveDataToModel"/>.</summary>
    public BlockModelBase Model { get; private set; }

    /// <summary>The kind of block.</summary>
    public BlockType Type => Model.Type;

    /// <summary>The container holding this block, or null for a root (the Start block or a free-standing block).</summary>
    public BlockView? ParentBlock { get; private set; }

    /// <summary>What the block holds, in order: the program, the loop body or the joint rows.</summary>
    public IReadOnlyList<BlockView> ChildBlocks => _children;

    /// <summary>True from the block's first drag event until it is let go.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Shown while a dragged block would become this block's first child; hidden by every layout pass.</summary>
    public Panel ChildLine { get; }

    /// <summary>Shown while a dragged block would go right after this one; hidden by every layout pass.</summary>
    public Panel NextLine { get; }

    /// <summary>The centre in surface units, y upward.</summary>
    public Vector2 Position
    {
        get => AnchoredPosition;
        set => AnchoredPosition = value;
    }

    public float Width => SizeDelta.X;
    public float Height => SizeDelta.Y;
    public float Top => AnchoredPosition.Y + SizeDelta.Y / 2;
    public float Bottom => AnchoredPosition.Y - SizeDelta.Y / 2;
    public float Left => AnchoredPosition.X - SizeDelta.X / 2;

    /// <summary>The block at the top of this block's tree (this one when it has no parent).</summary>
    public BlockView RootBlock
    {
        get
        {
            var b = this;
            while (b.ParentBlock is not null) b = b.ParentBlock;
            return b;
        }
    }

    /// <summary>The kinds of container this block may be placed in.</summary>
    public abstract IReadOnlyList<BlockType> ParentTypes { get; }

    /// <summary>Whether a container of this kind may hold this block.</summary>
    public bool CanParent(BlockType type) => ParentTypes.Contains(type);

    /// <summary>Whether a surface point lies in the region where a dragged block is dropped on this one; the block's own rectangle, edges included.</summary>
    public virtual bool InSelfRect(Vector2 p) =>
        Math.Abs(p.X - AnchoredPosition.X) <= SizeDelta.X / 2 && Math.Abs(p.Y - AnchoredPosition.Y) <= SizeDelta.Y / 2;

    /// <summary>Takes a dragged block as a child at a surface point, if this kind of block holds any.</summary>
    public virtual void AddChild(BlockView block, Vector2 point) { }

    /// <summary>Lays this block and what it holds out again, then hides the indicator lines.</summary>
    public virtual void UpDateUI() => HideLines();

    /// <summary>Shows the record's values on the block.</summary>
    protected virtual void ShowModel() { }

    /// <summary>Copies the values the block shows into its record, with its position.</summary>
    public virtual void SaveDataToModel() => Model.SaveLocalPos(Position.X, Position.Y, 0);

    /// <summary>Takes a record (loaded or made anew): the block moves to its position and shows its values.</summary>
    public void SetMSaveDataModel(BlockModelBase model)
    {
        if (model.Type != Type) throw new ArgumentException($"a {Type} block cannot show a {model.Type} record", nameof(model));
        Model = model;
        Position = new Vector2(model.LocalPosX, model.LocalPosY);
        ShowModel();
    }

    /// <summary>Moves the block by an offset; a container carries what it holds along, except a block being dragged, which stays under the pointer.</summary>
    public void MoveTranform(Vector2 offset)
    {
        Position += offset;
        foreach (var child in _children)
            if (!child.IsDragging) child.MoveTranform(offset);
    }

    /// <summary>Moves the block's top-left corner to (left, top), with everything it holds.</summary>
    protected void PlaceTopLeft(float left, float top) =>
        MoveTranform(new Vector2(left + Width / 2, top - Height / 2) - Position);

    /// <summary>Whether a value panel of the block is open (drags are ignored meanwhile).</summary>
    protected virtual bool ValuePanelOpen => false;

    /// <summary>Closes the block's value panel, if it has one.</summary>
    protected virtual void CloseValuePanel() { }

    /// <summary>A caption localized by its key, placed at (x, y) from the block's centre.</summary>
    protected Label Caption(string key, float x, float y, float width, float size = 30, HorizontalAlign align = HorizontalAlign.Left)
    {
        var label = Add(new Label(key, I18nTextDatas.GetTextStr(key), size) { Align = align, Wrap = false });
        label.Anchor(0.5f, 1, x, y, width, 44);
        _captions.Add(label);
        return label;
    }

    /// <summary>Sets the captions again from the current language.</summary>
    public void RefreshShowText()
    {
        foreach (var label in _captions) label.Text = I18nTextDatas.GetTextStr(label.Name);
    }

    /// <summary>Selects the block: the previous selection goes back to normal, this one is highlighted and drawn on top.</summary>
    public void HandleDown()
    {
        if (Workspace.Selected == this) return;
        Workspace.Selected?.SetNormalImg();
        SetDownImg();
        BringSubtreeToFront();
        UpDateUI();
    }

    /// <summary>The end of a press or a drag: the block's whole tree takes its places.</summary>
    public void HandleUp()
    {
        IsDragging = false;
        RootBlock.UpDateUI();
    }

    /// <summary>Shows the block as selected.</summary>
    internal void SetDownImg()
    {
        Color = _bodyColor.WithAlpha(0.5f);
        Workspace.Selected = this;
    }

    /// <summary>Shows the block as not selected, its value panel closed.</summary>
    internal void SetNormalImg()
    {
        Color = _bodyColor;
        CloseValuePanel();
        if (Workspace.Selected == this) Workspace.Selected = null;
    }

    /// <summary>Follows one drag event: moves with the pointer, then joins the container under it or leaves its own.</summary>
    public void Drag(PointerEvent e)
    {
        if (ValuePanelOpen) return;
        if (Workspace.Selected != this) HandleDown();
        IsDragging = true;
        var now = Workspace.ToWorkspacePoint(e.Position);
        MoveTranform(now - Workspace.ToWorkspacePoint(e.Position - e.Delta));
        if (Type == BlockType.StartBlock) return;
        if (Workspace.DropTarget(this, now) is { } target) target.AddChild(this, now);
        else ParentBlock?.RemoveChild(this);
        // The stack it joined was laid out with its blocks raised in stack order; while the block is
        // held it stays above them, and letting it go lays the stack out again in that order.
        BringSubtreeToFront();
    }

    /// <summary>Takes a block out of this container: it stands free, drawn on top, and this tree closes the gap.</summary>
    public void RemoveChild(BlockView block)
    {
        if (!_children.Remove(block)) return;
        block.ParentBlock = null;
        RootBlock.UpDateUI();
        block.BringSubtreeToFront();
    }

    /// <summary>Puts a block into this container at an index, taking it out of where it was, and lays the tree out around it.</summary>
    protected void InsertChild(int index, BlockView block)
    {
        block.ParentBlock?.RemoveChild(block);
        _children.Insert(Math.Clamp(index, 0, _children.Count), block);
        block.ParentBlock = this;
        RootBlock.UpDateUI();
    }

    /// <summary>Puts a loaded or made block at the end of this container without a layout pass.</summary>
    internal void AppendLoaded(BlockView block)
    {
        _children.Add(block);
        block.ParentBlock = this;
    }

    /// <summary>Empties the child list (the blocks themselves are deleted by the workspace).</summary>
    internal void ClearChildren()
    {
        foreach (var child in _children) child.ParentBlock = null;
        _children.Clear();
    }

    /// <summary>Detaches the block from its container without laying anything out.</summary>
    internal void Detach()
    {
        ParentBlock?._children.Remove(this);
        ParentBlock = null;
    }

    /// <summary>The child under a point that is drawn highest; null when the point is on none (or only on <paramref name="except"/>).</summary>
    protected BlockView? TargetRow(BlockView except, Vector2 point)
    {
        BlockView? best = null;
        var bestOrder = -1;
        foreach (var child in _children)
        {
            if (child == except || !child.InSelfRect(point)) continue;
            var order = Workspace.DrawOrder(child);
            if (order > bestOrder) (best, bestOrder) = (child, order);
        }
        return best;
    }

    /// <summary>Whether the block is in this container right after <paramref name="target"/> (first when the target is this container).</summary>
    protected bool SitsRightAfter(BlockView block, BlockView target)
    {
        if (block.ParentBlock != this) return false;
        var index = _children.IndexOf(block);
        return target == this ? index == 0 : index > 0 && _children[index - 1] == target;
    }

    /// <summary>Puts a dropped block in place and shows where it went: right after a target child, or, when the target is this container, first (<paramref name="first"/>) or last.</summary>
    protected void PlaceDropped(BlockView block, BlockView target, bool first)
    {
        if (target != this)
        {
            InsertChild(_children.IndexOf(target) + 1, block);
            target.NextLine.Visible = true;
        }
        else if (first)
        {
            InsertChild(0, block);
            ChildLine.Visible = true;
        }
        else
        {
            InsertChild(_children.Count, block);
            if (_children.Count > 1) _children[^2].NextLine.Visible = true;
            else ChildLine.Visible = true;
        }
    }

    /// <summary>Lays a child out and raises it in the drawing order, before the container measures it.</summary>
    protected static void LayOutChild(BlockView child)
    {
        child.BringToFront();
        child.UpDateUI();
    }

    /// <summary>Places a child by its top-left corner, unless it is being dragged: then it stays under the pointer and only its room is kept.</summary>
    protected static void PlaceChild(BlockView child, float left, float top)
    {
        if (!child.IsDragging) child.PlaceTopLeft(left, top);
    }

    /// <summary>Raises the block and then everything it holds to the top of the drawing order.</summary>
    internal void BringSubtreeToFront()
    {
        BringToFront();
        foreach (var child in _children) child.BringSubtreeToFront();
    }

    /// <summary>How many levels of blocks this one holds (0 for none).</summary>
    internal int TreeHeight() => _children.Count == 0 ? 0 : 1 + _children.Max(c => c.TreeHeight());

    /// <summary>How many containers hold this block.</summary>
    internal int Depth()
    {
        var depth = 0;
        for (var p = ParentBlock; p is not null; p = p.ParentBlock) depth++;
        return depth;
    }

    /// <summary>Whether this block is <paramref name="other"/> or holds it somewhere below.</summary>
    internal bool IsOrHolds(BlockView other)
    {
        for (var p = other; p is not null; p = p.ParentBlock)
            if (p == this) return true;
        return false;
    }

    private void HideLines()
    {
        ChildLine.Visible = false;
        NextLine.Visible = false;
    }

    /// <summary>Places the two indicator lines: the child line under the head band, the next line along the bottom edge.</summary>
    protected void PlaceLines(float childLineFromTop)
    {
        ChildLine.Anchor(0, 1, 17, -childLineFromTop, Width - 34, 8, 0, 0.5f);
        NextLine.Anchor(0, 0, 0, 0, Width, 8, 0, 0.5f);
    }

    protected override void OnDestroyed()
    {
        CloseValuePanel();
        if (Workspace.Selected == this) Workspace.Selected = null;
    }
}
