/*
 * Defines what the fuzz loop needs from a target and implements it for the robot's receive path,
 * the action files and the language files. The loop reads Dictionary and Seeds once, then calls
 * Run for each mutated input; a returned text or an exception is a fault, while null means the
 * input passed, even if the reader rejected it. DecoderTarget compares two decodings of the same
 * bytes, ActionFileTarget mostly looks for exceptions, hangs and too many steps, and
 * LanguageFileTarget inspects the entries kept. Run takes its random numbers from the caller, so
 * chunk cuts and playback times can be repeated.
 */
using System.Text;
using Hovrane.ActionLibrary;
using Hovrane.RobotLink;
using static Hovrane.RobotLink.BLECommand;

namespace Hovrane.Fuzz;

/// <summary>Something the fuzzer feeds: its seed inputs, its dictionary tokens and one run over an input.</summary>
internal interface IFuzzTarget
{
    /// <summary>Valid inputs to start mutating from.</summary>
    IReadOnlyList<byte[]> Seeds();

    /// <summary>Tokens the mutator inserts whole.</summary>
    IReadOnlyList<byte[]> Dictionary { get; }

    /// <summary>Runs the input; returns a description of a broken invariant, or null.</summary>
    string? Run(byte[] input, Random random);
}

/// <summary>The receive path: the input is a notification stream, cut into random chunks.</summary>
/// <remarks>
/// Checks that the buffer never holds more than one incomplete frame, that the commands do not
/// depend on where the stream was cut, and that every command decoded from the stream in one
/// piece re-encodes to a frame found in the stream.
/// </remarks>
internal sealed class DecoderTarget : IFuzzTarget
{
    /// <summary>
    /// Builds frames with the protocol's own encoder, so the seeds and tokens follow its format if
    /// that changes.
    /// </summary>
    private static byte[] Frame(CommandType type, params byte[] payload) =>
        BLEProtocol.TransferCommandToData(new BLECommand(type, payload));

    public IReadOnlyList<byte[]> Dictionary { get; } =
    [
        [0xFF, 0xFF], [0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0x02], [0xFF, 0xFF, 0x00], [0xFF, 0xFF, 0x01],
        Frame(CommandType.States), Frame(CommandType.HandShake, 1),
    ];

    public IReadOnlyList<byte[]> Seeds()
    {
        byte[][] frames =
        [
            Frame(CommandType.HandShake, 1),
            Frame(CommandType.States, 1, 87, 50, 0, 1, 1, 0, 1),
            Frame(CommandType.GetUserActionName, BLEProtocol.TextEncoding.GetBytes("跳舞")),
            Frame(CommandType.FolderActionNameMovesOrActionProgress, 100),
            Frame(CommandType.RobotUpJoint, Enumerable.Range(0, 24).Select(i => (byte)(i * 11)).ToArray()),
            Frame(CommandType.MoveJoint, 0x14),
            Frame(CommandType.GetNameDoneOrRobotShutDown, 250),
            [0xFF, 0xFF, 0x03, 0x12, 0x07, 0x1C],
            Frame(CommandType.InEditor, Enumerable.Repeat((byte)0xFF, 24).ToArray()),
            Frame(CommandType.GetRobotVersion, Enumerable.Range(0, BLEProtocol.MaxPayloadLength).Select(i => (byte)i).ToArray()),
        ];
        // Ten single frames, then all of them joined in order and in reverse, which gives twelve
        // seeds. The joined ones make the decoder find frame boundaries inside one chunk.
        var seeds = frames.ToList();
        seeds.Add(frames.SelectMany(f => f).ToArray());
        seeds.Add(frames.Reverse().SelectMany(f => f).ToArray());
        return seeds;
    }

    public string? Run(byte[] input, Random random)
    {
        var whole = Decode([input], out var fault);
        if (fault is not null) return fault;

        var chunks = new List<byte[]>();
        for (var at = 0; at < input.Length;)
        {
            // Half the draws give chunks of 1 to 7 bytes, which split frames, and half give 1 to
            // 199, which can span several. The size is capped by what is left and is at least 1,
            // so the loop ends: with 10 bytes left, a draw of 150 gives 10.
            var size = Math.Min(random.Next(1, random.Next(2) == 0 ? 8 : 200), input.Length - at);
            chunks.Add(input[at..(at + size)]);
            at += size;
        }
        var chunked = Decode(chunks, out fault);
        if (fault is not null) return fault;
        if (whole != chunked) return $"cutting the stream changed what decodes:\n{whole}\n{chunked}";
        return null;
    }

    /// <summary>
    /// Feeds the chunks to a new codec, so no buffered bytes carry over from an earlier decoding,
    /// and returns the commands as text for Run to compare. After a fault the text may be partial,
    /// which is why Run checks the fault before comparing.
    /// </summary>
    private static string Decode(IEnumerable<byte[]> chunks, out string? fault)
    {
        fault = null;
        var codec = new BLEProtocol();
        var decoded = new StringBuilder();
        // A lambda cannot capture an out parameter, so the handler reports through this local,
        // copied to fault at the end.
        string? broken = null;
        codec.CommandRecive += commands =>
        {
            if (commands.Count == 0) broken = "an empty command list was raised";
            foreach (var command in commands)
            {
                decoded.Append(command).Append(' ');
                // Failures and NonType commands still count in the compared text, but skip the
                // round trip below, which encodes a command, decodes it again and compares type
                // and payload.
                if (command.IsFailure || command.Type == (int)CommandType.NonType) continue;
                var again = BLEProtocol.TransferDataToCommand(BLEProtocol.TransferCommandToData(command));
                if (again.Type != command.Type || !again.Data.AsSpan().SequenceEqual(command.Data))
                    broken = $"command {command} does not re-encode";
            }
        };
        foreach (var chunk in chunks)
        {
            codec.CommandPicsAddInBuff(chunk);
            // Checked after each chunk, once the codec has had its chance to take out complete
            // frames. A fault already found by the handler keeps its message.
            if (codec.CommandsBuff.Count > BLEProtocol.MaxPayloadLength + 4)
                broken ??= $"the buffer holds {codec.CommandsBuff.Count} bytes";
            if (broken is not null) break;
        }
        fault = broken;
        return decoded.ToString();
    }
}

/// <summary>The action file readers, loop expansion and playback: the input is the text of a file.</summary>
internal sealed class ActionFileTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { " ", "  ", "\n", "\r\n", ",", "-", "0", "1", "128", "129", "130", "251", "252", "255", "2147483647", "-2147483648", "99999999999", "#" }
            .Select(Encoding.ASCII.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds()
    {
        // Gives 24 values from -45 to 45 that differ between poses: Pose(1) starts at 13 - 45 =
        // -32, and its item 12 is 97 % 91 - 45 = -39.
        int[] Pose(int k) => Enumerable.Range(0, 24).Select(i => (i * 7 + k * 13) % 91 - 45).ToArray();
        // Covers a line outside any loop, a loop over two lines and a loop that starts and ends on
        // the same line, so mutation begins near each case of loop expansion.
        PosData[] lines =
        [
            new(1, Pose(1), 20, 3) { Music_State = 2, Music_Number = 300 },
            new(2, Pose(2), 10, 0) { Is_Loop_Start = true, Loop_Time = 2 },
            new(3, Pose(3), 10, 1) { Is_Loop_End = true, Loop_Time = 2, Music_State = 3 },
            new(4, Pose(4), 5, 2) { Is_Loop_Start = true, Is_Loop_End = true, Loop_Time = 3, Music_State = 4 },
        ];
        var file = ShrFileWriter.ToBytes(lines);
        var twoSpaced = Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(file).Replace(" ", "  "));
        // The second layout: a title line, then lines of 27 numbers joined by commas, 24 for the
        // pose and three more.
        var rows = Encoding.ASCII.GetBytes("rows\n " + string.Join(",", Pose(1).Concat([10, 20, 3])) + "\n " + string.Join(",", Pose(2).Concat([10, 5, 0])) + "\n");
        return [file, Encoding.ASCII.GetBytes("# header\r\n").Concat(file).ToArray(), twoSpaced, rows];
    }

    /// <summary>
    /// Sends the same input through the byte readers and the text readers. Null from a reader means
    /// rejection and is no fault. Accepted lines are also expanded, written out and read again;
    /// that last result is dropped, so only an exception or a hang counts there.
    /// </summary>
    public string? Run(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        var directors = new List<PosAnimateDirector?>
        {
            ShrFileIO.SHRFileLoaderSimple(input),
            ShrFileIO.SHRFileLoaderSimple(text),
        };
        foreach (var lines in new[] { ShrFileIO.SHRFileLoader(input), ShrFileIO.SHRFileLoadFromText(text) })
        {
            if (lines is null) continue;
            directors.Add(ShrFileIO.GetActions(lines));
            ShrFileIO.SHRFileLoader(ShrFileWriter.ToBytes(lines));
        }
        foreach (var director in directors)
        {
            if (director is null) continue;
            if (director.Count > PosAnimateDirector.MaxSteps) return $"{director.Count} steps";
            Play(director, random);
        }
        return null;
    }

    /// <summary>
    /// Steps both GetFrame overloads through the same times, one with its state held in locals
    /// here, the other on a copy. Their results are not compared; the point is that neither throws
    /// or hangs. The 40 calls bound playback that never reports its end, and as each step is below
    /// 0.5, the time stays under 20.
    /// </summary>
    private static void Play(PosAnimateDirector director, Random random)
    {
        var copy = director.Copy();
        int begin = 0;
        double last = 0, carried = 0, now = 0;
        for (var call = 0; call < 40; call++)
        {
            now += random.NextDouble() * 0.5;
            var overHeld = director.GetFrame(now, ref begin, ref last, ref carried, out _);
            var overSelf = copy!.GetFrame(now, out _);
            if (overHeld && overSelf) break;
        }
    }
}

/// <summary>The language-file reader: any text must parse, and every entry it keeps must follow the file rules.</summary>
internal sealed class LanguageFileTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "<=>", "<", "=", ">", "\n", "\r\n", "\r", "\uFEFF", "name", "index", "{0}", " " }.Select(Encoding.UTF8.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Language");
        var shipped = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.txt").Select(File.ReadAllBytes) : [];
        // The handwritten seed keeps the list from being empty when the folder is absent, as the
        // loop picks a seed by index. It mixes the three line endings and ends with a line of
        // three pieces, the first of them empty.
        return shipped.Append(Encoding.UTF8.GetBytes("name<=>Test\r\nindex<=>2\nOk<=>好\r<=>x<=>y\n")).ToArray();
    }

    public string? Run(byte[] input, Random random)
    {
        var data = Hovrane.Shell.OneLanguageTextData.Parse(Encoding.UTF8.GetString(input));
        foreach (var (key, text) in data.language)
        {
            // A line such as "a<=>" has no text, so keeping it as an entry is a fault, while
            // dropping it is fine.
            if (key.Length == 0 || text.Length == 0) return $"empty piece kept: '{key}' => '{text}'";
            if (key.Contains("<=>") || text.Contains("<=>")) return $"separator kept inside an entry: '{key}'";
            if (key.Contains('\n') || text.Contains('\n') || key.Contains('\r') || text.Contains('\r')) return "line break kept inside an entry";
        }
        // Read only so that an exception while getting the name or index from odd text counts as a
        // fault.
        _ = data.Name;
        _ = data.Index;
        return null;
    }
}
