using System.Text;
using System.Text.Json;

namespace Hovrane.Server.Official;

/// <summary>Makes the downloadable file of each official entry: robot actions, manual programs and block programs.</summary>
/// <remarks>
/// Poses are relative joint angles in the robot's joint order, the same kind of poses the
/// robot's own stock actions are made of. Program files are UTF-8 JSON with a byte-order mark,
/// compact, members in the order the app writes them; recorded music is never embedded.
/// </remarks>
public static class OfficialFiles
{
    // Joint slots, in the robot's joint order. The left shoulder and thigh swing forward by
    // going negative and positive respectively, their right mirrors the other way; the left arm
    // and hip move outwards negative, the right ones positive.
    private const int LeftThigh = 0, RightThigh = 3, LeftShoulder = 6, RightShoulder = 7, LeftHip = 8, LeftFoot = 9,
        RightHip = 10, RightFoot = 11, LeftArm = 12, LeftHand = 13, RightArm = 14, RightHand = 15, Head = 16;

    // Block movement commands.
    private const int Forward = 0, TurnRight = 3, InitialPose = 7;

    /// <summary>The file of an entry of the catalog; throws for a slug it does not know (a catalog fault).</summary>
    public static byte[] For(OfficialEntry entry) => entry.Slug switch
    {
        "wave-hello" => RobotActionFile.Write(
        [
            P(20, 0, (RightShoulder, 150), (RightArm, 20)),
            .. Loop(3, P(12, 1, (RightShoulder, 150), (RightArm, 50)), P(12, 1, (RightShoulder, 150), (RightArm, 10))),
            P(20, 2),
        ]),
        "arm-circles" => RobotActionFile.Write(
        [
            .. Loop(2,
                P(15, 0, (LeftShoulder, -90), (RightShoulder, 90)),
                P(15, 0, (LeftShoulder, -170), (RightShoulder, 170)),
                P(15, 0, (LeftShoulder, -90), (RightShoulder, 90), (LeftArm, -40), (RightArm, 40)),
                P(15, 0)),
            P(20, 2),
        ]),
        "side-step" => RobotActionFile.Write(
        [
            .. Loop(3,
                P(15, 1, (LeftHip, 15), (RightHip, 15), (LeftFoot, 10), (RightFoot, 10)),
                P(15, 1, (LeftHip, -15), (RightHip, -15), (LeftFoot, -10), (RightFoot, -10))),
            P(15, 0),
        ]),
        "victory" => RobotActionFile.Write(
        [
            P(25, 5, (LeftShoulder, -160), (RightShoulder, 160), (Head, 15)),
            P(10, 3, (LeftShoulder, -160), (RightShoulder, 160), (LeftArm, -30), (RightArm, 30), (Head, 15)),
            P(25, 2),
        ]),
        "stretch" => ManualProgram(
            Pose((LeftShoulder, -170), (RightShoulder, 170)),
            Pose((LeftShoulder, -90), (RightShoulder, 90), (LeftArm, -20), (RightArm, 20)),
            Pose((LeftShoulder, -170), (RightShoulder, 170), (Head, 20)),
            Pose()),
        "salute" => ManualProgram(
            Pose((RightShoulder, 140), (RightArm, 70), (RightHand, -40)),
            Pose((RightShoulder, 140), (RightArm, 70), (RightHand, -40), (Head, -10)),
            Pose()),
        "march" => ManualProgram(
            Pose((LeftThigh, 40), (RightShoulder, 40), (LeftShoulder, 20)),
            Pose(),
            Pose((RightThigh, -40), (LeftShoulder, -40), (RightShoulder, -20)),
            Pose()),
        "jumping-jack" => ManualProgram(
            Pose((LeftShoulder, -150), (RightShoulder, 150), (LeftHip, -15), (RightHip, 15)),
            Pose(),
            Pose((LeftShoulder, -150), (RightShoulder, 150), (LeftHip, -15), (RightHip, 15), (Head, 10)),
            Pose()),
        "dance-party" => BlockProgram(
            new DanceBlock("Dance 1"),
            new LoopBlock(2,
                new PoseBlock(30, 0, (LeftShoulder, -90), (RightShoulder, 90)),
                new PoseBlock(30, 0, (LeftShoulder, 0), (RightShoulder, 0))),
            new CommandBlock(InitialPose, false, 2)),
        "patrol" => BlockProgram(
            new LoopBlock(2, new CommandBlock(Forward, true, 3), new CommandBlock(TurnRight, true, 2)),
            new CommandBlock(InitialPose, false, 2)),
        "greeting" => BlockProgram(
            new PoseBlock(25, 5, (RightShoulder, 150), (Head, 10)),
            new LoopBlock(3,
                new PoseBlock(12, 1, (RightShoulder, 150), (RightArm, 40)),
                new PoseBlock(12, 1, (RightShoulder, 150), (RightArm, 0))),
            new DanceBlock("Bow"),
            new CommandBlock(InitialPose, false, 2)),
        _ => throw new ArgumentException("no file for " + entry.Slug, nameof(entry)),
    };

    private static RobotActionLine P(int step, int delay, params (int Slot, int Angle)[] joints) =>
        new(Pose(joints), step, delay);

    private static RobotActionLine[] Loop(int count, params RobotActionLine[] lines) =>
        lines.Select((line, i) => line with { LoopByte = i == lines.Length - 1 ? count : 128 + count }).ToArray();

    private static int[] Pose(params (int Slot, int Angle)[] joints)
    {
        var angles = new int[RobotActionFile.Slots];
        foreach (var (slot, angle) in joints)
            angles[slot] = angle;
        return angles;
    }

    /// <summary>A manual program: "BgAudioData", "BgAudioKey", then "ManualSaveInfo" with each pose and its 100 × 100 PNG thumbnail.</summary>
    private static byte[] ManualProgram(params int[][] poses) => Json(json =>
    {
        WriteNoMusic(json);
        json.WriteStartArray("ManualSaveInfo");
        foreach (var pose in poses)
        {
            json.WriteStartObject();
            WriteInts(json, "JointData", pose);
            WriteInts(json, "PicData", PoseThumbnail.Png(pose).Select(b => (int)b));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    });

    private static void WriteNoMusic(Utf8JsonWriter json)
    {
        json.WriteStartArray("BgAudioData");
        json.WriteEndArray();
        json.WriteString("BgAudioKey", "");
    }

    private static void WriteInts(Utf8JsonWriter json, string name, IEnumerable<int> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
            json.WriteNumberValue(value);
        json.WriteEndArray();
    }

    private static byte[] Json(Action<Utf8JsonWriter> members)
    {
        var buffer = new MemoryStream();
        buffer.Write(Encoding.UTF8.Preamble);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private abstract record Block;

    private sealed record PoseBlock(int Speed, int Delay, params (int Joint, int Move)[] Rows) : Block;

    private sealed record LoopBlock(int Times, params Block[] Body) : Block;

    private sealed record DanceBlock(string ActionKey) : Block;

    private sealed record CommandBlock(int Type, bool UseTime, int Duration) : Block;

    /// <summary>A block program whose Start block holds <paramref name="program"/>, as the block editor saves one.</summary>
    /// <remarks>
    /// Ids follow the order a loaded workspace lists its blocks in: the Start block 0, then the
    /// Action blocks, their joint rows, the Loop, Dance and Single-command blocks, each in program
    /// order; every attached block names its container, which lists it among its children.
    /// Positions are a plain column under the Start block; the editor lays attached blocks out
    /// again when it loads them.
    /// </remarks>
    private static byte[] BlockProgram(params Block[] program)
    {
        var parents = new Dictionary<object, object?>(ReferenceEqualityComparer.Instance);
        var all = new List<object>();
        void Walk(object? parent, Block block)
        {
            parents[block] = parent;
            all.Add(block);
            if (block is PoseBlock action)
                foreach (var row in action.Rows.Select(r => new JointRow(r.Joint, r.Move)))
                {
                    parents[row] = block;
                    all.Add(row);
                }
            if (block is LoopBlock loop)
                foreach (var inner in loop.Body)
                    Walk(block, inner);
        }
        var start = new object();
        foreach (var block in program)
            Walk(start, block);

        var order = all.OfType<PoseBlock>().Cast<object>().Concat(all.OfType<JointRow>()).Concat(all.OfType<LoopBlock>())
            .Concat(all.OfType<DanceBlock>()).Concat(all.OfType<CommandBlock>()).ToList();
        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance) { [start] = 0 };
        for (var i = 0; i < order.Count; i++)
            ids[order[i]] = i + 1;
        // Row of each block in the column under the Start block (row 0), in program order.
        var rowOf = all.Select((block, i) => (block, i)).ToDictionary(p => p.block, p => p.i + 1, ReferenceEqualityComparer.Instance);

        void Base(Utf8JsonWriter json, object block)
        {
            json.WriteStartObject();
            json.WriteNumber("LocalPosX", -400f);
            json.WriteNumber("LocalPosY", 300f - 80f * (ReferenceEquals(block, start) ? 0 : rowOf[block]));
            json.WriteNumber("Id", ids[block]);
            json.WriteNumber("ParentBlockId", ReferenceEquals(block, start) ? -1 : ids[parents[block]!]);
        }
        void Children(Utf8JsonWriter json, IEnumerable<object> children) =>
            WriteInts(json, "childIds", children.Select(c => ids[c]));

        return Json(json =>
        {
            WriteNoMusic(json);
            json.WriteStartArray("startBmSaveData");
            Base(json, start);
            Children(json, program);
            json.WriteEndObject();
            json.WriteEndArray();

            json.WriteStartArray("ActionBmSaveData");
            foreach (var action in order.OfType<PoseBlock>())
            {
                Base(json, action);
                json.WriteString("Speed", Text(action.Speed));
                json.WriteString("Delay", Text(action.Delay));
                Children(json, all.OfType<JointRow>().Where(r => ReferenceEquals(parents[r], action)));
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("ActionChildBmSaveData");
            foreach (var row in order.OfType<JointRow>())
            {
                Base(json, row);
                json.WriteNumber("jointNum", row.Joint);
                json.WriteString("moveNum", Text(row.Move));
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("LoopBmSaveData");
            foreach (var loop in order.OfType<LoopBlock>())
            {
                Base(json, loop);
                json.WriteString("LoopTimes", Text(loop.Times));
                Children(json, loop.Body);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("DanceBmSaveData");
            foreach (var dance in order.OfType<DanceBlock>())
            {
                Base(json, dance);
                json.WriteString("ActionKey", dance.ActionKey);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("CommandBmSaveData");
            foreach (var command in order.OfType<CommandBlock>())
            {
                Base(json, command);
                json.WriteNumber("CommandType", command.Type);
                json.WriteBoolean("UseTime", command.UseTime);
                json.WriteString("Duration", Text(command.Duration));
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("IfBmSaveData");
            json.WriteEndArray();
        });
    }

    private sealed record JointRow(int Joint, int Move);

    /// <summary>Block values are stored as the decimal text the block shows.</summary>
    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
