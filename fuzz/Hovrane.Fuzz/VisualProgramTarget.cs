using System.Text;
using Hovrane.BlockProgramming;
using Hovrane.Engine.Routines;
using Hovrane.Server.Official;

namespace Hovrane.Fuzz;

/// <summary>The block program loader: the input is a ".vad" file's bytes.</summary>
/// <remarks>
/// Whatever the file holds, the loader ends, and the workspace it builds keeps the tree rules: one
/// Start block, first; every block in at most one container, of a kind the container may hold, no
/// deeper than the limit (so no cycle); one row per joint in an Action block; rows of real joints
/// with offsets inside their range; known commands; records whose parent ids match the tree;
/// music handed on only as a whole 16-bit PCM WAV file. A save of it loads back to the same save.
/// Since most mutated bytes are no JSON, each input is also read as a list of records with small,
/// colliding ids and child lists (<see cref="RecordsFrom"/>), written as a file and loaded.
/// </remarks>
internal sealed class VisualProgramTarget : IFuzzTarget
{
    // The loader reads a file: in memory where the system offers a folder for that.
    private readonly string _path = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
        $"hovrane-fuzz-{Environment.ProcessId}.vad");

    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "\"", "{", "}", "[", "]", ",", ":", "null", "true", "false", "0", "-1", "16", "17", "2147483648", "1e39", "1.5",
                "\"\"", "\\ud800", "\uFEFF", "\"Id\"", "\"ParentBlockId\"", "\"childIds\"", "\"jointNum\"", "\"moveNum\"",
                "\"CommandType\"", "\"LoopBmSaveData\"", "\"ActionBmSaveData\"", "\"startBmSaveData\"", "\"BgAudioData\"",
                "[0,1]", "[1,0]", "[2,2]", "82,73,70,70", "87,65,86,69", "\"-99999999999\"" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds()
    {
        var ws = new BlockWorkspace(-400, 300);
        var action = ws.Add(new ActionBlockModel { Speed = "45", Delay = "5" });
        ws.Attach(action, ws.Start);
        ws.Attach(ws.Add(new ActionBlockChildModel { jointNum = 6, moveNum = "-90" }), action);
        var loop = ws.Add(new LoopBlockModel { LoopTimes = "3" });
        ws.Attach(loop, ws.Start);
        ws.Attach(ws.Add(new SingleCommandModel { CommandType = 3, UseTime = true }), loop);
        ws.Add(new DanceBlockModel { ActionKey = "舞蹈一", LocalPosX = 12.5f });
        byte[] wave = [.. "RIFF"u8, 40, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x80, 0x3E, 0, 0, 0, 0x7D, 0, 0, 2, 0, 16, 0,
            .. "data"u8, 4, 0, 0, 0, 1, 2, 3, 4];
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes(BlockProgramFiles.CreatSaveBlockModleStr(ws, wave, "Song")),
            Encoding.UTF8.GetBytes("""{"startBmSaveData":[{"Id":0,"childIds":[1,2]}],"LoopBmSaveData":[{"Id":1,"childIds":[2,0,1]},{"Id":2,"childIds":[1]}]}"""),
            Encoding.UTF8.GetBytes("""{"ActionBmSaveData":[{"Id":1,"childIds":[2,2,3]}],"ActionChildBmSaveData":[{"Id":2,"jointNum":6},{"Id":3,"jointNum":6,"moveNum":"500"}]}"""),
        };
        seeds.AddRange(OfficialCatalog.Entries.Where(e => e.Type == OfficialType.Visual).Select(OfficialFiles.For));
        return seeds;
    }

    public string? Run(byte[] input, Random random) =>
        Check(input) ?? Check(Encoding.UTF8.GetBytes(VisualProgramFile.Serialize(RecordsFrom(input))));

    /// <summary>Records drawn from the bytes: a kind, an id below 16 and, for containers, ids of children below 16.</summary>
    private static SaveVisualEditorDatas RecordsFrom(byte[] input)
    {
        var file = new SaveVisualEditorDatas();
        for (var at = 0; at + 3 <= input.Length; at += 3)
        {
            var (kind, id, more) = (input[at] % 7, input[at + 1] % 16, input[at + 2]);
            var children = Enumerable.Range(0, more % 5).Select(i => input[(at + 3 + i) % input.Length] % 16 - (i == 3 ? 1 : 0)).ToList();
            switch (kind)
            {
                case 0: file.startBmSaveData.Add(new StartBlockModel { Id = id, childIds = children }); break;
                case 1: file.ActionBmSaveData.Add(new ActionBlockModel { Id = id, childIds = children }); break;
                case 2: file.ActionChildBmSaveData.Add(new ActionBlockChildModel { Id = id, jointNum = more % 20 - 1, moveNum = ((sbyte)more * 2).ToString() }); break;
                case 3: file.LoopBmSaveData.Add(new LoopBlockModel { Id = id, childIds = children, ParentBlockId = more % 16 }); break;
                case 4: file.DanceBmSaveData.Add(new DanceBlockModel { Id = id }); break;
                case 5: file.CommandBmSaveData.Add(new SingleCommandModel { Id = id, CommandType = more % 10 }); break;
                default: file.IfBmSaveData.Add(new IfBlockModel { Id = id, ifChildsId = children }); break;
            }
        }
        return file;
    }

    private string? Check(byte[] input)
    {
        File.WriteAllBytes(_path, input);
        var ws = new BlockWorkspace();
        byte[]? music = null;
        if (!Load(ws, (_, bytes, _) => music = bytes)) return "the loader did not end";
        if (music is { Length: > 0 } && !EmbeddedMusic.IsPcm16Wave(music)) return "handed on music that is no 16-bit PCM WAV file";
        if (ws.AllBlocks[0] != ws.Start || ws.AllBlocks.Count(b => b.Model is StartBlockModel) != 1) return "not one Start block, first";
        foreach (var block in ws.AllBlocks)
        {
            if (block.Depth > BlockWorkspace.MaxDepth) return "a block deeper than the limit";
            if (block.Parent is { } parent && (!BlockWorkspace.MayHold(parent.Type, block.Type) || parent.Children.Count(c => c == block) != 1))
                return $"a {block.Type} held wrongly by a {parent.Type}";
            if (block.Model.ParentBlockId != (block.Parent?.Model.Id ?? -1)) return "a parent id that does not match the tree";
            if (block.Model is ActionBlockChildModel row
                && (!AllJointRange.IsJoint(row.jointNum) || !int.TryParse(row.moveNum, out var move)
                    || move < AllJointRange.Of(row.jointNum).Min || move > AllJointRange.Of(row.jointNum).Max))
                return $"a joint row {row.jointNum}:{row.moveNum}";
            if (block.Model is SingleCommandModel command && !Enum.IsDefined((SingleCommandType)command.CommandType)) return "an unknown command";
            if (block.Type == BlockType.ActionBlock
                && block.Children.GroupBy(c => ((ActionBlockChildModel)c.Model).jointNum).Any(g => g.Count() > 1))
                return "two rows of one joint";
        }
        if (ws.AllBlocks.Sum(b => b.Children.Count) != ws.AllBlocks.Count(b => b.Parent is not null)) return "a block in two containers";

        var saved = BlockProgramFiles.CreatSaveBlockModleStr(ws, music, "k");
        File.WriteAllText(_path, saved);
        var again = new BlockWorkspace();
        if (!Load(again, null)) return "the loader did not end on its own save";
        return BlockProgramFiles.CreatSaveBlockModleStr(again, music, "k") == saved ? null : "a save does not load back to the same save";
    }

    private bool Load(BlockWorkspace ws, Action<string, byte[], string>? music)
    {
        var scheduler = new RoutineScheduler();
        var handle = new RoutineOwner(scheduler).Start(BlockProgramFiles.LoadAndShowBlockFromFile(_path, ws, music));
        for (var frame = 0; frame < 100 && handle.IsRunning; frame++) scheduler.StepFrame();
        return !handle.IsRunning;
    }
}
