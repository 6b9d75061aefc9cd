using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>A palette entry: dragging it out makes a new block under the pointer, which the same drag then carries.</summary>
public sealed class PaletteItem : Button
{
    private readonly BlockWorkspaceView _workspace;
    private readonly BlockType _type;
    private readonly Action<BlockView>? _setUp;
    private BlockView? _made;

    /// <param name="setUp">Gives the new block its values (a joint, a command) before it appears.</param>
    public PaletteItem(string name, string captionKey, BlockWorkspaceView workspace, BlockType type, Action<BlockView>? setUp = null)
        : base(name, Theme.SurfaceLight)
    {
        _workspace = workspace;
        _type = type;
        _setUp = setUp;
        CornerRadius = 12;
        Add(new Label(captionKey, I18nTextDatas.GetTextStr(captionKey), 30)).Stretch(6);
        Dragged += e =>
        {
            if (Locked) return;
            // The block appears where the pointer was before this move, so the move itself carries it under the pointer.
            _made ??= Make(e.Position - e.Delta);
            _made?.Drag(e);
        };
        DragEnded += e =>
        {
            if (_made is not null && InCreateBox?.Invoke(e.Position) == true) _workspace.WorkSpaceDeleteBlock(_made);
            else _made?.HandleUp();
            _made = null;
            Released?.Invoke();
        };
    }

    /// <summary>A locked entry (a dance not bought yet) does not drag; a tap still reaches <see cref="Button.Clicked"/>.</summary>
    public bool Locked { get; set; }

    /// <summary>Whether a canvas point lies over the palette: a block let go there is not made (null: anywhere makes one).</summary>
    public Func<Vector2, bool>? InCreateBox { get; set; }

    /// <summary>Raised when a drag out of the entry ends, whether or not it made a block.</summary>
    public event Action? Released;

    public override bool HandlesDrag => true;

    private BlockView? Make(Vector2 canvasPoint)
    {
        var made = _workspace.CreatBlockUI(_type, _workspace.ToWorkspacePoint(canvasPoint));
        if (made is null) return null;
        _setUp?.Invoke(made);
        made.HandleDown();
        return made;
    }
}

/// <summary>A column of palette entries, one per kind of block, for a workspace.</summary>
public static class BlockPalette
{
    /// <summary>Fills <paramref name="column"/> with an entry for each kind of block, top to bottom.</summary>
    /// <remarks>Joint rows come for the joints given (each entry makes a row of its joint); the
    /// command entry makes a timed walk forward.</remarks>
    public static IReadOnlyList<PaletteItem> Fill(Widget column, BlockWorkspaceView workspace, params int[] joints)
    {
        var items = new List<PaletteItem>
        {
            new("PaletteAction", "BlockAction", workspace, BlockType.ActionBlock),
            new("PaletteLoop", "BlockLoop", workspace, BlockType.LoopBlock),
            new("PaletteDance", "BlockDance", workspace, BlockType.DanceBlock, b => ((DanceBlockView)b).SetValue(workspace.DanceChoices.FirstOrDefault() ?? "")),
            new("PaletteCommand", "前进", workspace, BlockType.SingleCommand, b => ((CommandBlockView)b).SetValue(SingleCommandType.前进, useTime: true)),
        };
        foreach (var joint in joints)
            items.Add(new PaletteItem($"PaletteJoint{joint}", JointNames.Key(joint), workspace, BlockType.ActionBlockChild,
                b => b.SetMSaveDataModel(new ActionBlockChildModel { jointNum = joint, LocalPosX = b.Position.X, LocalPosY = b.Position.Y })));
        for (var i = 0; i < items.Count; i++)
        {
            column.Add(items[i]);
            items[i].Anchor(0.5f, 1, 0, -20 - i * 90, column.SizeDelta.X - 30, 76, 0.5f, 1);
        }
        return items;
    }
}
