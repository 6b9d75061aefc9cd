namespace Hovrane.BlockProgramming;

/// <summary>One block in the workspace: its record and its place in the block tree.</summary>
public sealed class BlockNode
{
    private readonly List<BlockNode> _children = new();

    internal BlockNode(BlockModelBase model) => Model = model;

    /// <summary>The block's record.</summary>
    public BlockModelBase Model { get; internal set; }

    /// <summary>The kind of block.</summary>
    public BlockType Type => Model.Type;

    /// <summary>The container that holds this block; null for the Start block and free-standing blocks.</summary>
    public BlockNode? Parent { get; private set; }

    /// <summary>The blocks this one holds, in order: the program, a loop body or joint rows.</summary>
    public IReadOnlyList<BlockNode> Children => _children;

    /// <summary>How many containers hold this block, counted up to its root (0 for a root).</summary>
    public int Depth
    {
        get
        {
            var depth = 0;
            for (var p = Parent; p is not null; p = p.Parent) depth++;
            return depth;
        }
    }

    internal void Append(BlockNode child)
    {
        _children.Add(child);
        child.Parent = this;
    }

    internal void RemoveChildren()
    {
        foreach (var child in _children) child.Parent = null;
        _children.Clear();
    }

    /// <summary>Writes the block's place in the tree into its record: the parent's id and the children's ids, in order.</summary>
    /// <remarks>The ids must be numbered first; every other value the block's view copies in itself.</remarks>
    public void SaveTreeToModel()
    {
        Model.ParentBlockId = Parent?.Model.Id ?? -1;
        if (ChildIdsOf(Model) is not { } ids) return;
        ids.Clear();
        ids.AddRange(_children.Select(c => c.Model.Id));
    }

    /// <summary>The child-id list of a container's record; null for a record that holds no blocks (or an If block's two lanes).</summary>
    internal static List<int>? ChildIdsOf(BlockModelBase model) => model switch
    {
        StartBlockModel start => start.childIds,
        ActionBlockModel action => action.childIds,
        LoopBlockModel loop => loop.childIds,
        _ => null,
    };

    /// <summary>The height of the tree below this block: 0 when it holds nothing.</summary>
    internal int Height() => _children.Count == 0 ? 0 : 1 + _children.Max(c => c.Height());
}

/// <summary>The blocks of one workspace: the Start block first, then every other block, attached or free-standing.</summary>
/// <remarks>
/// <para>The workspace keeps the tree rules whatever asks: a block is attached only while it is
/// free, to a container that may hold its kind (<see cref="MayHold"/>), never inside itself or its
/// own descendant, with at most one row per joint in an Action block, and no deeper than
/// <see cref="MaxDepth"/>. So every tree in it is finite and acyclic, and walking it (laying out,
/// running, saving) always ends.</para>
/// <para>The list order is the order of a saved file's ids; the block views own the blocks' look
/// and copy their state into the records before a save.</para>
/// </remarks>
public sealed class BlockWorkspace
{
    /// <summary>The deepest a block may sit below its root; deeper programs are not made by hand, and walks stay shallow.</summary>
    public const int MaxDepth = 64;

    private readonly List<BlockNode> _blocks = new();
    private readonly float _homeX, _homeY;

    /// <summary>A workspace holding only a new Start block at its home position.</summary>
    public BlockWorkspace(float homeX = 0, float homeY = 0)
    {
        _homeX = homeX;
        _homeY = homeY;
        Start = new BlockNode(new StartBlockModel());
        Clear();
    }

    /// <summary>The program's Start block; always the first block.</summary>
    public BlockNode Start { get; }

    /// <summary>Every block, the Start block first.</summary>
    public IReadOnlyList<BlockNode> AllBlocks => _blocks;

    /// <summary>Empties the workspace: only the Start block stays, with a new record at its home position.</summary>
    public void Clear()
    {
        _blocks.Clear();
        Start.Model = Home(new StartBlockModel());
        Start.RemoveChildren();
        _blocks.Add(Start);
    }

    /// <summary>The Start block takes a loaded record as its own; its children are linked afterwards.</summary>
    public void AdoptStart(StartBlockModel model) => Start.Model = model;

    /// <summary>Adds a free-standing block with this record (not a Start record: there is one Start block).</summary>
    public BlockNode Add(BlockModelBase model)
    {
        if (model is StartBlockModel) throw new ArgumentException("the workspace has its one Start block", nameof(model));
        var node = new BlockNode(model);
        _blocks.Add(node);
        return node;
    }

    /// <summary>Whether a container of one kind may hold a block of another.</summary>
    public static bool MayHold(BlockType container, BlockType child) => child switch
    {
        BlockType.ActionBlock or BlockType.LoopBlock or BlockType.DanceBlock or BlockType.SingleCommand or BlockType.IfBlock
            => container is BlockType.StartBlock or BlockType.LoopBlock or BlockType.IfBlock,
        BlockType.ActionBlockChild => container == BlockType.ActionBlock,
        _ => false,
    };

    /// <summary>Whether <paramref name="child"/> may be appended to <paramref name="container"/> now.</summary>
    public bool CanAttach(BlockNode child, BlockNode container)
    {
        if (child.Parent is not null || child == Start || !MayHold(container.Type, child.Type)) return false;
        if (child.Model is ActionBlockChildModel row
            && container.Children.Any(c => c.Model is ActionBlockChildModel other && other.jointNum == row.jointNum))
            return false;
        // Walking up from the container finds the child when the container is inside it; the walk is
        // at most MaxDepth long because no deeper tree is ever made.
        var depth = 0;
        for (var p = container; p is not null; p = p.Parent, depth++)
            if (p == child) return false;
        return depth + child.Height() <= MaxDepth;
    }

    /// <summary>Appends a free block to a container's children; false (nothing changed) when the tree rules forbid it.</summary>
    public bool Attach(BlockNode child, BlockNode container)
    {
        if (!CanAttach(child, container)) return false;
        container.Append(child);
        return true;
    }

    private BlockModelBase Home(BlockModelBase model)
    {
        model.SaveLocalPos(_homeX, _homeY, 0);
        return model;
    }
}
