using System.Numerics;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>The block editor by name, for scripts, until the programming hub leads to it.</summary>
public static class BlockEditorPreviews
{
    /// <summary>Blocks the crowded opener puts into the workspace.</summary>
    public const int CrowdedBlocks = 500;

    /// <summary>Name of the crowded workspace's first grid block, in view, for scripts to drag (every other block keeps its kind's name).</summary>
    public const string CrowdedDragBlock = "CrowdedDragBlock";

    /// <summary>The named openers.</summary>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("block-editor", () => VisualEditorCanvasControl.Instance?.Open()),
        ("block-editor-500", OpenCrowded),
        ("stars-spent-elsewhere", SpendStarsElsewhere),
    };

    /// <summary>The dance <see cref="SpendStarsElsewhere"/> buys.</summary>
    public const string DanceBoughtElsewhere = "Tai Chi";

    /// <summary>Buys a dance for the signed-in user on the server without the editor knowing, as the same account on another device would, behind the waiting cover.</summary>
    /// <remarks>An editor that read the star records before then still shows the stars spent here,
    /// so its next purchase is one the server refuses for want of stars.</remarks>
    private static void SpendStarsElsewhere()
    {
        if (AppHost.Current is not { } host) return;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        HovraneClientNetBase.ConnectAndWait(host.Routines, NetUrls.StarCostURL,
            TransmissionInfo.StarCostTransmissionInfo(DanceBoughtElsewhere, StarLedger.DanceCost), info =>
            {
                Log.Info($"stars spent elsewhere on {DanceBoughtElsewhere}: {info?.code.ToString() ?? "no answer"}");
                ShowMsgCanvasScript.Instance?.CloseWaiting();
            });
    }

    /// <summary>Opens the editor with a Start program of 100 Action blocks and, right of it, 400 free-standing command blocks in a grid, for frame statistics.</summary>
    private static void OpenCrowded()
    {
        if (VisualEditorCanvasControl.Instance is not { } editor) return;
        editor.Open();
        var workspace = editor.Workspace;
        for (var i = 0; i < 100; i++)
            if (workspace.CreatBlockUI(BlockType.ActionBlock, Vector2.Zero) is { } action) workspace.Start.AppendLoaded(action);
        for (var i = 0; i < CrowdedBlocks - 100; i++)
            if (workspace.CreatBlockUI(BlockType.SingleCommand, new Vector2(100 + 380 * (i % 10), 300 - 100 * (i / 10))) is CommandBlockView command)
            {
                command.SetValue(SingleCommandType.前进, useTime: true);
                if (i == 0) command.Name = CrowdedDragBlock;
            }
        workspace.Start.UpDateUI();
        editor.History.Reset(editor.CaptureState());
    }
}
