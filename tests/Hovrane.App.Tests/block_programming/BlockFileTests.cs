/*
 * Checks the text that CreatSaveBlockModleStr writes, the loader that rebuilds a workspace from
 * it, and the rules for trees, offsets and embedded music. Most tests build a workspace or a JSON
 * text, write it to a temporary folder, run the loader to its end and compare the result as a
 * short tree text from Describe. Files with odd but readable records must load with the forbidden
 * parts left out, while files with a wrongly typed or unreadable value must leave just the Start
 * block. The last tests call the offset parser and the workspace's Attach directly, without a
 * file.
 */
using System.Text;
using System.Text.Json;
using Hovrane.BlockProgramming;
using static Hovrane.App.Tests.BlockProgramming.BlockFileSupport;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>The block program file: its exact layout, the round trip through the loader, and the loader against hostile files.</summary>
public sealed class BlockFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder and fixed names
    /// such as hostile.vad cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hovrane-vad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Writes no byte order mark, whereas the round-trip test adds one by hand; the loader has to
    /// read both kinds.
    /// </summary>
    private string WriteFile(string name, string json) => WriteFile(name, Utf8(json));

    /// <summary>Start → Action(two rows), Loop of 3 → turn right, Dance; a Dance and an Action left lying free.</summary>
    private static BlockWorkspace SampleProgram()
    {
        // Ids follow the order of Add, and the order of children follows Attach: Start is 0, the
        // Action 1, its rows 2 and 3, the Loop 4, the command 5, the attached Dance 6, and the
        // free blocks 7 and 8. Tests below rely on these numbers, so a block added in between
        // shifts them.
        var ws = new BlockWorkspace(-400, 300);
        var action = ws.Add(new ActionBlockModel { Speed = "45", Delay = "5", LocalPosX = -400, LocalPosY = 200 });
        ws.Attach(action, ws.Start);
        ws.Attach(ws.Add(new ActionBlockChildModel { jointNum = 6, moveNum = "-90" }), action);
        ws.Attach(ws.Add(new ActionBlockChildModel { jointNum = 7, moveNum = "90" }), action);
        var loop = ws.Add(new LoopBlockModel { LoopTimes = "3" });
        ws.Attach(loop, ws.Start);
        ws.Attach(ws.Add(new SingleCommandModel { CommandType = (int)SingleCommandType.右转, UseTime = true, Duration = "4" }), loop);
        ws.Attach(ws.Add(new DanceBlockModel { ActionKey = "舞蹈一" }), ws.Start);
        // Both fractions have an exact binary form, so the position can be compared for equality
        // after the trip through JSON text.
        ws.Add(new DanceBlockModel { ActionKey = "Bow", LocalPosX = 512.25f, LocalPosY = -20.5f });
        ws.Add(new ActionBlockModel());
        return ws;
    }

    // Loading lists the blocks by kind, so the free Action block comes before the free Dance block.
    private const string SampleTree =
        "Start(Action 45/5(Row 6:-90, Row 7:90), Loop 3(Command 3 timed 4), Dance 舞蹈一) | Action 30/0 | Dance Bow";

    [Fact]
    public void A_workspace_with_only_the_Start_block_writes_one_record_six_empty_lists_and_no_music()
    {
        // Null bytes and a null key come out as an empty list and an empty text, not as JSON null.
        // The whole text is compared, so a change in key order or number format fails here.
        var text = BlockProgramFiles.CreatSaveBlockModleStr(new BlockWorkspace(-400, 300.5f), null, null);
        Assert.Equal(
            """{"BgAudioData":[],"BgAudioKey":"","startBmSaveData":[{"LocalPosX":-400,"LocalPosY":300.5,"Id":0,"ParentBlockId":-1,"childIds":[]}],"ActionBmSaveData":[],"ActionChildBmSaveData":[],"LoopBmSaveData":[],"DanceBmSaveData":[],"CommandBmSaveData":[],"IfBmSaveData":[]}""",
            text);
    }

    [Fact]
    public void Records_write_the_base_keys_first_then_their_own_and_values_as_the_text_the_block_shows()
    {
        using var doc = JsonDocument.Parse(BlockProgramFiles.CreatSaveBlockModleStr(SampleProgram(), [1, 2, 255], "My song"));
        var root = doc.RootElement;
        // Reads the key names of the first record in a list, in file order; each list asked for
        // needs at least one block in SampleProgram.
        string[] Keys(string list) => root.GetProperty(list)[0].EnumerateObject().Select(p => p.Name).ToArray();
        string[] Base = ["LocalPosX", "LocalPosY", "Id", "ParentBlockId"];
        Assert.Equal([.. Base, "childIds"], Keys("startBmSaveData"));
        Assert.Equal([.. Base, "Speed", "Delay", "childIds"], Keys("ActionBmSaveData"));
        Assert.Equal([.. Base, "jointNum", "moveNum"], Keys("ActionChildBmSaveData"));
        Assert.Equal([.. Base, "LoopTimes", "childIds"], Keys("LoopBmSaveData"));
        Assert.Equal([.. Base, "ActionKey"], Keys("DanceBmSaveData"));
        Assert.Equal([.. Base, "CommandType", "UseTime", "Duration"], Keys("CommandBmSaveData"));

        var action = root.GetProperty("ActionBmSaveData")[0];
        // Speed must be a JSON string although it looks like a number: the loader rejects a whole
        // file whose Speed is a bare 45, as the broken files show.
        Assert.Equal(JsonValueKind.String, action.GetProperty("Speed").ValueKind);
        Assert.Equal("45", action.GetProperty("Speed").GetString());
        Assert.Equal("5", action.GetProperty("Delay").GetString());
        Assert.Equal("[1,2,255]", root.GetProperty("BgAudioData").GetRawText());
        // Ids are workspace positions; each attached block names its container, which lists it.
        Assert.Equal("[1,4,6]", root.GetProperty("startBmSaveData")[0].GetProperty("childIds").GetRawText());
        Assert.Equal("[2,3]", action.GetProperty("childIds").GetRawText());
        // The second row names id 1, the Action block, as its parent; the second Dance record is
        // the free Bow, whose parent is -1.
        Assert.Equal(1, root.GetProperty("ActionChildBmSaveData")[1].GetProperty("ParentBlockId").GetInt32());
        Assert.Equal(-1, root.GetProperty("DanceBmSaveData")[1].GetProperty("ParentBlockId").GetInt32());
    }

    [Fact]
    public void Saving_loading_and_saving_again_keeps_the_program_the_free_blocks_their_positions_and_the_music()
    {
        var wave = Wave();
        var first = BlockProgramFiles.CreatSaveBlockModleStr(SampleProgram(), wave, "My song");
        var path = WriteFile("a.vad", [.. Encoding.UTF8.Preamble, .. Utf8(first)]);

        var loaded = new BlockWorkspace(-400, 300);
        (string, byte[], string)? music = null;
        // Collects the roots handed to the layout callback. Splitting SampleTree at its separators
        // gives three texts, so the callback must come once per root, in workspace order, with the
        // children already attached.
        var laidOut = new List<string>();
        Load(path, loaded, (p, bytes, key) => music = (p, bytes, key), root => laidOut.Add(Describe(root)));

        Assert.Equal(SampleTree, Describe(loaded));
        Assert.Equal(path, music!.Value.Item1);
        Assert.Equal(wave, music.Value.Item2);
        Assert.Equal("My song", music.Value.Item3);
        Assert.Equal(SampleTree.Split(" | "), laidOut);
        var freeDance = loaded.AllBlocks.Single(b => b.Model is DanceBlockModel { ActionKey: "Bow" });
        Assert.Equal((512.25f, -20.5f, -1), (freeDance.Model.LocalPosX, freeDance.Model.LocalPosY, freeDance.Model.ParentBlockId));

        // Loading groups the blocks by kind, so ids change once; from then on a save is stable.
        var second = BlockProgramFiles.CreatSaveBlockModleStr(loaded, wave, "My song");
        var again = new BlockWorkspace(-400, 300);
        Load(WriteFile("b.vad", Utf8(second)), again);
        Assert.Equal(SampleTree, Describe(again));
        // The second text is compared with a third save, not with the first one, whose ids were
        // given out in a different order.
        Assert.Equal(second, BlockProgramFiles.CreatSaveBlockModleStr(again, wave, "My song"));
    }

    [Theory]
    [InlineData("dance-party", "Start(Dance Dance 1, Loop 2(Action 30/0(Row 6:-90, Row 7:90), Action 30/0(Row 6:0, Row 7:0)), Command 7 2)")]
    [InlineData("patrol", "Start(Loop 2(Command 0 timed 3, Command 3 timed 2), Command 7 2)")]
    public void The_servers_official_block_programs_load_and_save_back_byte_for_byte(string slug, string tree)
    {
        // Single makes the test fail if the slug is missing from the catalog or listed twice.
        var entry = Hovrane.Server.Official.OfficialCatalog.Entries.Single(e => e.Slug == slug);
        var bytes = Hovrane.Server.Official.OfficialFiles.For(entry);
        var ws = new BlockWorkspace();
        Load(WriteFile(slug + ".vad", bytes), ws);
        Assert.Equal(tree, Describe(ws));
        // Skips three bytes, the length of a UTF-8 byte order mark, because the text from
        // CreatSaveBlockModleStr starts directly with the opening brace.
        Assert.Equal(Encoding.UTF8.GetString(bytes.AsSpan(3)), BlockProgramFiles.CreatSaveBlockModleStr(ws, null, ""));
    }

    [Fact]
    public void The_loader_clears_the_workspace_at_once_and_builds_it_over_several_frames()
    {
        var path = WriteFile("a.vad", BlockProgramFiles.CreatSaveBlockModleStr(SampleProgram(), null, null));
        // The workspace starts out full, so that clearing it can be seen in the block counts.
        var ws = SampleProgram();
        var seen = new List<int>();
        var frames = Load(path, ws, everyFrame: _ => seen.Add(ws.AllBlocks.Count));
        // The callback runs before the scheduler's first step, so a count of 1 here means that
        // starting the routine has already removed everything but the Start block.
        Assert.Equal(1, seen[0]);
        Assert.True(frames > 5, $"{frames} frames");
        Assert.Equal(SampleTree, Describe(ws));
    }

    // Small files for the loader: each record names only what the case needs.
    private static string Vad(string start = "{\"Id\":0}", string actions = "", string rows = "", string loops = "",
        string dances = "", string commands = "") =>
        $"{{\"startBmSaveData\":[{start}],\"ActionBmSaveData\":[{actions}],\"ActionChildBmSaveData\":[{rows}]," +
        $"\"LoopBmSaveData\":[{loops}],\"DanceBmSaveData\":[{dances}],\"CommandBmSaveData\":[{commands}]}}";

    /// <summary>
    /// Gives neither times nor speed, so the tests also see the defaults: a Loop made from it reads
    /// as Loop 2, an Action as Action 30/0.
    /// </summary>
    private static string Holder(int id, params int[] children) => $"{{\"Id\":{id},\"childIds\":[{string.Join(",", children)}]}}";

    /// <summary>
    /// The offset goes in as text, like the value a block shows, which lets cases pass words or
    /// numbers too long for an integer.
    /// </summary>
    private static string Row(int id, int joint, string move = "0") => $"{{\"Id\":{id},\"jointNum\":{joint},\"moveNum\":\"{move}\"}}";

    /// <summary>
    /// Each entry holds a name, a file and the tree it must give. A refused block stays in the
    /// workspace as a root. With loops 1 and 2 holding each other, 1 takes 2 first; 2 may then not
    /// take 1, its own container, which gives Loop 2(Loop 2). Rows with joint -1 or 17 vanish,
    /// while joint 16 is kept. An offset of 50 on joint 12 becomes 0, and so does the word abc on
    /// joint 0.
    /// </summary>
    public static TheoryData<string, string, string> HostileFiles => new()
    {
        { "two loops holding each other", Vad(loops: Holder(1, 2) + "," + Holder(2, 1)), "Start | Loop 2(Loop 2)" },
        { "a loop holding itself", Vad(loops: Holder(1, 1)), "Start | Loop 2" },
        { "a loop holding its own container", Vad(Holder(0, 1), loops: Holder(1, 2) + "," + Holder(2, 1, 0)), "Start(Loop 2(Loop 2))" },
        { "a block in two lists stays with the first", Vad(Holder(0, 1, 2), loops: Holder(1, 2), dances: "{\"Id\":2,\"ActionKey\":\"Bow\"}"),
            "Start(Loop 2, Dance Bow)" },
        { "the same block twice in one list", Vad(Holder(0, 1, 1)), "Start" },
        { "the Start block as a child", Vad(loops: Holder(1, 0)), "Start | Loop 2" },
        { "containers the table does not allow", Vad(Holder(0, 3), actions: Holder(1, 2), rows: Row(3, 4), loops: Holder(2, 3)),
            "Start | Action 30/0 | Row 4:0 | Loop 2" },
        { "two rows of one joint in an Action block", Vad(Holder(0, 1), actions: Holder(1, 2, 3, 4), rows: Row(2, 6, "-90") + "," + Row(3, 6, "10") + "," + Row(4, 7, "90")),
            "Start(Action 30/0(Row 6:-90, Row 7:90)) | Row 6:10" },
        { "rows of no joint are dropped", Vad(Holder(0, 1), actions: Holder(1, 2, 3, 4), rows: Row(2, 17) + "," + Row(3, -1) + "," + Row(4, 16, "5")),
            "Start(Action 30/0(Row 16:5))" },
        { "offsets are clamped into the joint's range",
            Vad(rows: Row(1, 12, "50") + "," + Row(2, 14, "-5") + "," + Row(3, 0, "abc") + "," + Row(4, 16, "-99999999999999999999999") + "," + Row(5, 1, " +40")),
            "Start | Row 12:0 | Row 14:0 | Row 0:0 | Row 16:-90 | Row 1:40" },
        { "commands of no known kind are dropped", Vad(commands: "{\"CommandType\":8},{\"CommandType\":-1},{\"CommandType\":7}"), "Start | Command 7 2" },
        { "ids that name nothing and parent ids that lie", Vad(Holder(0, 7, 1), loops: "{\"Id\":1,\"ParentBlockId\":5}"), "Start(Loop 2)" },
        { "an id given twice names the first block in workspace order",
            Vad(Holder(0, 1), loops: "{\"Id\":1,\"LoopTimes\":\"3\"}", dances: "{\"Id\":1,\"ActionKey\":\"Bow\"}"), "Start(Loop 3) | Dance Bow" },
        { "nulls read as new values and empty lists",
            """{"BgAudioData":null,"BgAudioKey":null,"startBmSaveData":[{"Id":0,"childIds":null}],"ActionBmSaveData":null,"LoopBmSaveData":[{"Id":null,"LoopTimes":null,"childIds":null,"LocalPosX":null}]}""",
            "Start | Loop 2" },
        { "several Start records: the last is the Start block", Vad(Holder(0, 1) + "," + Holder(9, 2), loops: Holder(1) + "," + Holder(2)), "Start(Loop 2) | Loop 2" },
        { "unknown keys are ignored", """{"startBmSaveData":[{"Id":0,"childIds":[1],"Extra":[{"a":1}]}],"LoopBmSaveData":[{"Id":1,"Colour":"red"}],"Version":3}""",
            "Start(Loop 2)" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void The_loader_attaches_only_what_the_tree_rules_allow(string name, string json, string tree)
    {
        var ws = new BlockWorkspace();
        Load(WriteFile("hostile.vad", json), ws);
        Assert.True(tree == Describe(ws), $"{name}: {Describe(ws)}");
        // The records tell the same tree as the blocks, and a save of it reads back as it is.
        Assert.All(ws.AllBlocks, b => Assert.Equal(b.Parent?.Model.Id ?? -1, b.Model.ParentBlockId));
        // Loading what was just saved must give the same tree, so nothing the loader refused the
        // first time may come back through the saved child lists.
        var again = new BlockWorkspace();
        Load(WriteFile("again.vad", BlockProgramFiles.CreatSaveBlockModleStr(ws, null, null)), again);
        Assert.Equal(tree, Describe(again));
    }

    [Fact]
    public void A_chain_of_loops_deeper_than_the_limit_is_cut_where_the_limit_is_reached()
    {
        // Loop i holds loop i + 1, and the last names 201, which no block has. The first tree is
        // Start with loops 1 to 64, the next ones are 65 to 129 and 130 to 194, and 195 to 200 are
        // left over. Each cut makes the refused loop a new root, whose own chain starts from the
        // top again.
        var loops = string.Join(",", Enumerable.Range(1, 200).Select(i => Holder(i, i + 1)));
        var ws = new BlockWorkspace();
        Load(WriteFile("deep.vad", Vad(Holder(0, 1), loops: loops)), ws);
        Assert.Equal(BlockWorkspace.MaxDepth, ws.AllBlocks.Max(b => b.Depth));
        var roots = ws.AllBlocks.Where(b => b.Parent is null).ToList();
        Assert.Equal(new[] { 0, 65, 130, 195 }, roots.Select(b => b.Model.Id));
    }

    /// <summary>
    /// One bad value anywhere rejects the whole file, unlike the hostile files above. Some values
    /// sit just past a limit: 4294967297 is 2^32 + 1 and would become id 1 if cut to 32 bits, the
    /// very child Start names here; 1e39 is beyond the largest float, about 3.4e38; 256 and -1 do
    /// not fit a byte. The byte 0xC3 needs a continuation byte after it, which 0x28 is not.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not JSON", Utf8("{\"startBmSaveData\":[") },
        { "an array", Utf8("[]") },
        { "a number as a shown value", Utf8(Vad(actions: "{\"Speed\":45}")) },
        { "a text as an id", Utf8(Vad(loops: "{\"Id\":\"1\"}")) },
        { "a fraction as an id", Utf8(Vad(loops: "{\"Id\":1.5}")) },
        { "an id beyond 32 bits", Utf8(Vad(Holder(0, 1), loops: "{\"Id\":4294967297}")) },
        { "a position beyond a float", Utf8(Vad(loops: "{\"LocalPosX\":1e39}")) },
        { "a record that is not an object", Utf8(Vad(loops: "3")) },
        { "a byte over 255", Utf8("{\"BgAudioData\":[256]}") },
        { "a negative byte", Utf8("{\"BgAudioData\":[-1]}") },
        { "music as Base64", Utf8("{\"BgAudioData\":\"UklGRg==\"}") },
        { "text as a yes/no value", Utf8(Vad(commands: "{\"UseTime\":\"true\"}")) },
        { "invalid UTF-8 in a text", [.. Utf8("{\"BgAudioKey\":\""), 0xC3, 0x28, .. Utf8("\"}")] },
        { "a lone surrogate", Utf8("{\"BgAudioKey\":\"\\ud800\"}") },
        { "deep nesting", Utf8("{\"x\":" + new string('[', 500) + new string(']', 500) + "}") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_is_no_block_program_leaves_the_workspace_cleared_and_no_music(string name, byte[] bytes)
    {
        // Starting from a full program proves that the loader clears the old blocks even when the
        // new file turns out to be unreadable.
        var ws = SampleProgram();
        var musicCalls = 0;
        Load(WriteFile("broken.vad", bytes), ws, (_, _, _) => musicCalls++);
        Assert.True("Start" == Describe(ws), name);
        // The Start block is back at the position given when the workspace was built.
        Assert.Equal((-400f, 300f), (ws.Start.Model.LocalPosX, ws.Start.Model.LocalPosY));
        Assert.Equal(0, musicCalls);
    }

    [Fact]
    public void A_missing_file_and_one_over_the_size_cap_leave_the_workspace_cleared()
    {
        var ws = SampleProgram();
        Load(Path.Combine(_dir, "missing.vad"), ws);
        Assert.Equal("Start", Describe(ws));

        // A valid program padded with spaces past the cap.
        var padded = Utf8(Vad(Holder(0, 1), loops: Holder(1)) + new string(' ', VisualProgramFile.MaxFileBytes));
        // The load above left just the Start block, so the workspace is filled again; otherwise
        // the next check would pass without any clearing.
        ws = SampleProgram();
        Load(WriteFile("big.vad", padded), ws);
        Assert.Equal("Start", Describe(ws));
        Assert.Null(VisualProgramFile.Parse(padded));
        // Exactly MaxFileBytes is still accepted: the cut leaves the whole program followed by
        // fewer spaces, so the cap itself is inclusive.
        Assert.NotNull(VisualProgramFile.Parse(padded.AsSpan(0, VisualProgramFile.MaxFileBytes)));
    }

    /// <summary>
    /// Each entry holds a name, the bytes and whether they count as music. A stereo 16-bit frame
    /// takes 4 bytes, so 6 bytes end in the middle of the second frame. The cut-short case declares
    /// 6400 bytes of sound but carries 64. The first 12 bytes of a file hold just RIFF, the size
    /// and WAVE, with no format or data chunk.
    /// </summary>
    public static TheoryData<string, byte[], bool> Waves => new()
    {
        { "mono 16 kHz", Wave(), true },
        { "stereo 44.1 kHz", Wave(channels: 2, rate: 44100), true },
        { "a padded chunk before the format", Wave(listChunkFirst: true), true },
        { "8-bit", Wave(bits: 8), false },
        { "float samples", Wave(format: 3, bits: 32), false },
        { "no channels", Wave(channels: 0), false },
        { "no sound data", Wave(dataBytes: 0), false },
        { "sound data cut short", Wave(dataBytes: 64, declaredData: 6400), false },
        { "half a sample frame", Wave(channels: 2, dataBytes: 6), false },
        { "not RIFF", [.. "RIFX"u8, .. Wave()[4..]], false },
        { "only the header", Wave()[..12], false },
        { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16], false },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Embedded_music_is_handed_on_only_when_it_is_a_whole_16_bit_PCM_wave(string name, byte[] wave, bool kept)
    {
        Assert.True(kept == EmbeddedMusic.IsPcm16Wave(wave), name);
        var path = WriteFile("music.vad", BlockProgramFiles.CreatSaveBlockModleStr(new BlockWorkspace(), wave, "Song"));
        (byte[] Bytes, string Key)? music = null;
        // The callback must come even for a rejected wave, then with no bytes and an empty key; a
        // file that cannot be parsed makes no call at all.
        Load(path, new BlockWorkspace(), (_, bytes, key) => music = (bytes, key));
        Assert.Equal(kept ? wave : [], music!.Value.Bytes);
        Assert.Equal(kept ? "Song" : "", music.Value.Key);
    }

    [Fact]
    public void Music_too_long_to_keep_is_saved_without_its_key_and_a_built_in_music_keeps_its_key()
    {
        var ws = new BlockWorkspace();
        // One byte over the cap drops both the sound and its key, so the saved file does not name
        // a music that it lacks.
        using var tooLong = JsonDocument.Parse(BlockProgramFiles.CreatSaveBlockModleStr(ws, new byte[VisualProgramFile.MaxEmbeddedAudioBytes + 1], "Long"));
        Assert.Equal(("[]", ""), (tooLong.RootElement.GetProperty("BgAudioData").GetRawText(), tooLong.RootElement.GetProperty("BgAudioKey").GetString()));

        (byte[] Bytes, string Key)? music = null;
        // No bytes were given here, so the key alone is saved and handed on. An empty sound list
        // therefore does not by itself clear the key.
        Load(WriteFile("builtin.vad", BlockProgramFiles.CreatSaveBlockModleStr(ws, null, "Music_3")), new BlockWorkspace(), (_, b, k) => music = (b, k));
        Assert.Empty(music!.Value.Bytes);
        Assert.Equal("Music_3", music.Value.Key);
    }

    /// <summary>
    /// The previous value is 7 throughout, so a result of 7 means the typed text was refused.
    /// Numbers beyond the range stop at its end, however long they are: 18446744073709551617 is
    /// 2^64 + 1, which would wrap to 1 in 64 bits, yet joint 9 gives 10. Outer spaces, a plus sign
    /// and leading zeros are accepted, but fractions, a lone or doubled minus and digits outside
    /// ASCII are not.
    /// </summary>
    [Theory]
    [InlineData(12, "50", "0")]
    [InlineData(12, "-250", "-200")]
    [InlineData(14, "-1", "0")]
    [InlineData(16, "+45", "45")]
    [InlineData(16, " -0090 ", "-90")]
    [InlineData(9, "18446744073709551617", "10")]
    [InlineData(9, "-18446744073709551617", "-20")]
    [InlineData(3, "1.5", "7")]
    [InlineData(3, "", "7")]
    [InlineData(3, "-", "7")]
    [InlineData(3, "٣", "7")]
    [InlineData(3, "--5", "7")]
    public void Typed_offsets_are_clamped_into_the_joints_range_and_anything_else_keeps_the_previous(int joint, string typed, string shown) =>
        Assert.Equal(shown, AllJointRange.MoveText(joint, typed, "7"));

    [Fact]
    public void The_workspace_refuses_what_the_tree_rules_forbid_when_blocks_are_attached_by_hand()
    {
        var ws = new BlockWorkspace();
        var outer = ws.Add(new LoopBlockModel());
        var inner = ws.Add(new LoopBlockModel());
        var action = ws.Add(new ActionBlockModel());
        var row = ws.Add(new ActionBlockChildModel { jointNum = 3 });
        Assert.True(ws.Attach(inner, outer));
        Assert.False(ws.Attach(outer, inner));          // inside its own descendant
        Assert.False(ws.Attach(inner, ws.Start));       // already attached
        Assert.False(ws.Attach(row, outer));            // a row belongs in an Action block
        Assert.False(ws.Attach(ws.Start, outer));       // the Start block is nobody's child
        Assert.True(ws.Attach(row, action));
        // The refused second row for joint 3 stays in the workspace as a root, which is why the
        // final tree ends with Row 3:0.
        Assert.False(ws.Attach(ws.Add(new ActionBlockChildModel { jointNum = 3 }), action));
        Assert.True(ws.Attach(outer, ws.Start));
        // The workspace makes its own Start block when built, and Add throws for another one
        // instead of returning false as Attach does.
        Assert.Throws<ArgumentException>(() => ws.Add(new StartBlockModel()));
        Assert.Equal("Start(Loop 2(Loop 2)) | Action 30/0(Row 3:0) | Row 3:0", Describe(ws));
    }
}
