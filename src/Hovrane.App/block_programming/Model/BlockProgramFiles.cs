using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;

namespace Hovrane.BlockProgramming;

/// <summary>Turns a workspace into a block program file's text and a file back into a workspace.</summary>
/// <remarks>
/// <para>Writing numbers the blocks by their place in the workspace (the Start block is 0) and
/// writes each into the list of its kind, in workspace order. The text goes to disk through the
/// action library (<see cref="ActionLibrary.ActionCanvasScript.SaveAndAddOneVisualAction"/> and
/// <see cref="ActionLibrary.ActionCanvasScript.AutoSaveOneVisualAction"/>), which cleans the name,
/// never overwrites on a save, and lists the new file.</para>
/// <para>Reading trusts nothing in the file. Joint rows of no joint and commands of no known kind
/// are left out; offsets are clamped into their joint's range. The child lists decide the tree,
/// each through <see cref="BlockWorkspace.Attach"/>: a block is attached only while it is still free, to
/// a container that may hold it, never inside itself or its own descendant, one row per joint,
/// within the depth limit. Whatever the lists name beyond that (a cycle, a block listed twice,
/// the Start block, an id of no block) stays free-standing or is skipped. The parent ids are
/// brought in line with the tree, not read: they only repeat the lists. Music bytes that are not
/// a 16-bit PCM WAV file mean no music. If blocks are not shown: no palette makes one and nothing
/// runs one, so their records are dropped and the blocks they held stay free-standing.</para>
/// </remarks>
public static class BlockProgramFiles
{
    /// <summary>The JSON text of the workspace, with the music bytes (none for a built-in music) and the music's key.</summary>
    /// <remarks>Music over <see cref="VisualProgramFile.MaxEmbeddedAudioBytes"/> is left out with its key, so the file can be read back.</remarks>
    public static string CreatSaveBlockModleStr(BlockWorkspace workspace, byte[]? audioFiledata, string? audioKey)
    {
        var blocks = workspace.AllBlocks;
        for (var i = 0; i < blocks.Count; i++) blocks[i].Model.Id = i;
        var file = new SaveVisualEditorDatas { BgAudioData = audioFiledata ?? [], BgAudioKey = audioKey ?? "" };
        if (file.BgAudioData.Length > VisualProgramFile.MaxEmbeddedAudioBytes)
        {
            Log.Info($"music of {file.BgAudioData.Length} bytes is too long to keep in a block program, saved without it");
            file.BgAudioData = [];
            file.BgAudioKey = "";
        }
        foreach (var block in blocks)
        {
            block.SaveTreeToModel();
            switch (block.Model)
            {
                case StartBlockModel m: file.startBmSaveData.Add(m); break;
                case ActionBlockModel m: file.ActionBmSaveData.Add(m); break;
                case ActionBlockChildModel m: file.ActionChildBmSaveData.Add(m); break;
                case LoopBlockModel m: file.LoopBmSaveData.Add(m); break;
                case DanceBlockModel m: file.DanceBmSaveData.Add(m); break;
                case SingleCommandModel m: file.CommandBmSaveData.Add(m); break;
                case IfBlockModel m: file.IfBmSaveData.Add(m); break;
            }
        }
        return VisualProgramFile.Serialize(file);
    }

    /// <summary>The routine that clears the workspace as it starts and then rebuilds it from a file, one step a frame.</summary>
    /// <param name="filePath">The block program file; a missing or broken one leaves the workspace cleared.</param>
    /// <param name="workspace">The workspace to fill; it is cleared when the routine starts.</param>
    /// <param name="loadMusic">Gets (file path, music bytes, music key) once the file is read; bytes that are no WAV come as none and "".</param>
    /// <param name="layout">Lays out each block that has no parent (the Start block and the free-standing ones) at the end.</param>
    public static IEnumerator<Wait> LoadAndShowBlockFromFile(string filePath, BlockWorkspace workspace,
        Action<string, byte[], string>? loadMusic = null, Action<BlockNode>? layout = null)
    {
        workspace.Clear();
        yield return Wait.NextFrame;

        if (VisualProgramFile.Read(filePath) is not { } file) yield break;
        var music = file.BgAudioData.Length == 0 || EmbeddedMusic.IsPcm16Wave(file.BgAudioData);
        if (!music) Log.Info($"the music in {filePath} is not a 16-bit PCM WAV file, left out");
        loadMusic?.Invoke(filePath, music ? file.BgAudioData : [], music ? file.BgAudioKey : "");
        yield return Wait.NextFrame;

        for (var step = Fill(file, workspace); step.MoveNext();) yield return step.Current;

        foreach (var root in workspace.AllBlocks.Where(b => b.Parent is null).ToList()) layout?.Invoke(root);
        yield return Wait.NextFrame;
    }

    /// <summary>Builds a parsed file's blocks into a workspace at once: the same steps as a load, without waiting between them.</summary>
    /// <remarks>For the editor's own snapshots (undo and redo), which must be back on screen in the frame they are asked for.</remarks>
    public static void Rebuild(SaveVisualEditorDatas file, BlockWorkspace workspace)
    {
        workspace.Clear();
        for (var step = Fill(file, workspace); step.MoveNext();) { }
    }

    // The file's records into the workspace, one kind a step, then the tree linked.
    private static IEnumerator<Wait> Fill(SaveVisualEditorDatas file, BlockWorkspace workspace)
    {
        // With several Start records the last one is the Start block's.
        foreach (var start in file.startBmSaveData) workspace.AdoptStart(start);
        yield return Wait.NextFrame;

        foreach (var action in file.ActionBmSaveData) workspace.Add(action);
        yield return Wait.NextFrame;

        foreach (var row in file.ActionChildBmSaveData.Where(r => AllJointRange.IsJoint(r.jointNum)))
        {
            row.moveNum = AllJointRange.MoveText(row.jointNum, row.moveNum, "0");
            workspace.Add(row);
        }
        yield return Wait.NextFrame;

        foreach (var loop in file.LoopBmSaveData) workspace.Add(loop);
        yield return Wait.NextFrame;

        foreach (var dance in file.DanceBmSaveData) workspace.Add(dance);
        yield return Wait.NextFrame;

        foreach (var command in file.CommandBmSaveData.Where(c => Enum.IsDefined((SingleCommandType)c.CommandType)))
            workspace.Add(command);
        yield return Wait.NextFrame;

        // If blocks are not shown (see the remarks): step 9 adds nothing.
        yield return Wait.NextFrame;

        Link(workspace);
        yield return Wait.NextFrame;
    }

    /// <summary>Builds the tree from the records' child lists, in workspace order, through the workspace's rules.</summary>
    private static void Link(BlockWorkspace workspace)
    {
        var firstById = new Dictionary<int, BlockNode>();
        foreach (var block in workspace.AllBlocks) firstById.TryAdd(block.Model.Id, block);
        foreach (var container in workspace.AllBlocks.ToList())
        {
            if (BlockNode.ChildIdsOf(container.Model) is not { } ids) continue;
            foreach (var id in ids)
                if (firstById.TryGetValue(id, out var child)) workspace.Attach(child, container);
        }
        foreach (var block in workspace.AllBlocks) block.SaveTreeToModel();
    }
}
