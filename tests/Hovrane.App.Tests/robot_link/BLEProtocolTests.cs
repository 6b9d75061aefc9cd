/*
 * Checks the codec that turns robot commands into byte frames and a chunked byte stream back into
 * commands. A frame is FF FF, a length, a type, the payload and a checksum; the length counts
 * type, payload and checksum, and the checksum is the low byte of the sum from the length to the
 * payload. The stream tests push chunks through Feed, which keeps one codec and therefore one
 * buffer across them, and compare the text form of the results, where -1[] is a failure.
 * Unfinished frames must wait in CommandsBuff for the next chunk, and damaged bytes must not
 * swallow the valid frame after them.
 */
using Hovrane.RobotLink;
using static Hovrane.RobotLink.BLECommand;

namespace Hovrane.App.Tests.RobotLink;

public class BLEProtocolTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static byte[] Frame(CommandType type, params byte[] payload) =>
        BLEProtocol.TransferCommandToData(new BLECommand(type, payload));

    // Feeds the chunks in order and returns what each chunk raised (null when it raised nothing).
    private static (List<List<BLECommand>?> Raised, BLEProtocol Codec) Feed(params byte[][] chunks)
    {
        // One codec serves all the chunks, since what is left of one chunk has to be joined with
        // the next.
        var codec = new BLEProtocol();
        var raised = new List<List<BLECommand>?>();
        foreach (var chunk in chunks)
        {
            List<BLECommand>? got = null;
            void Handler(List<BLECommand> list) => got = list;
            // Subscribed around one chunk at a time so that each event is credited to the chunk
            // that raised it. The handler keeps only the latest list, in line with the codec
            // raising one event per chunk.
            codec.CommandRecive += Handler;
            codec.CommandPicsAddInBuff(chunk);
            codec.CommandRecive -= Handler;
            raised.Add(got);
        }
        return (raised, codec);
    }

    private static string Describe(IEnumerable<BLECommand> commands) => string.Join(" ", commands);

    /// <summary>
    /// Joins the lists of all chunks in order and skips silent chunks, for tests where only the
    /// overall sequence matters and not which chunk completed a frame.
    /// </summary>
    private static List<BLECommand> All(List<List<BLECommand>?> raised) => raised.SelectMany(r => r ?? []).ToList();

    /// <summary>
    /// For the VoiceControl row the one payload byte makes the length 1 + 2 = 3, and the checksum
    /// is 03 + 0D + 32 = 42 in hex.
    /// </summary>
    [Theory]
    [InlineData(CommandType.States, "", "FF FF 02 0F 11")]
    [InlineData(CommandType.HandShake, "", "FF FF 02 0B 0D")]
    [InlineData(CommandType.StopMove, "", "FF FF 02 0C 0E")]
    [InlineData(CommandType.VoiceControl, "32", "FF FF 03 0D 32 42")]
    [InlineData(CommandType.RegularMoves, "03", "FF FF 03 09 03 0F")]
    public void Encodes_frames_byte_for_byte(CommandType type, string payload, string frame)
    {
        Assert.Equal(Hex(frame), Frame(type, Hex(payload)));
    }

    /// <summary>
    /// The type and the length each have to fit in one byte: -1 and 256 are out of range for the
    /// type, and one byte more than the longest payload would push the length past 255. Both
    /// encoders answer with an empty array and don't throw.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(256, 0)]
    [InlineData(15, BLEProtocol.MaxPayloadLength + 1)]
    public void Refuses_commands_that_cannot_be_framed(int type, int payloadLength)
    {
        Assert.False(BLEProtocol.TryTransferCommandToData(new BLECommand(type, new byte[payloadLength]), out var frame));
        Assert.Empty(frame);
        Assert.Empty(BLEProtocol.TransferCommandToData(new BLECommand(type, new byte[payloadLength])));
    }

    [Fact]
    public void Longest_payload_round_trips()
    {
        var payload = Enumerable.Range(0, BLEProtocol.MaxPayloadLength).Select(i => (byte)(255 - i)).ToArray();
        var frame = Frame(CommandType.RobotUpJoint, payload);
        // The longest payload brings the length byte to its maximum, so MaxPayloadLength is 255
        // less the type and the checksum, which is 253.
        Assert.Equal(0xFF, frame[2]);
        var decoded = BLEProtocol.TransferDataToCommand(frame);
        Assert.Equal((int)CommandType.RobotUpJoint, decoded.Type);
        Assert.Equal(payload, decoded.Data);
    }

    [Fact]
    public void Checksum_helpers_follow_the_frame_layout()
    {
        // GetSum skips the two header bytes, while CheckSum below takes the bytes without a
        // header.
        Assert.Equal(0, BLEProtocol.GetSum(Hex("FF FF")));
        Assert.Equal(0x42, BLEProtocol.GetSum(Hex("FF FF 03 0D 32")));
        Assert.True(BLEProtocol.CheckSum(Hex("03 0D 32"), 0x42));
        Assert.False(BLEProtocol.CheckSum(Hex("03 0D 32"), 0x43));
    }

    [Fact]
    public void Command_owns_a_copy_of_its_payload()
    {
        var bytes = new byte[] { 1, 2 };
        var command = new BLECommand(13, bytes);
        // Changes the caller's array after the command was built; the command must still hold the
        // old values, because receive buffers may be reused.
        bytes[0] = 9;
        Assert.Equal(new byte[] { 1, 2 }, command.Data);
        Assert.Empty(new BLECommand(13).Data);
        Assert.Empty(new BLECommand(13, (byte[]?)null).Data);
        Assert.True(GetFailureCommand().IsFailure);
    }

    /// <summary>
    /// Numbers outside the command table, such as 18 and 26, become 255 (NonType). The failure
    /// value -1 is kept apart, so a damaged frame can't be mistaken for an unknown command.
    /// </summary>
    [Theory]
    [InlineData(15, 15)]
    [InlineData(51, 51)]
    [InlineData(250, 250)]
    [InlineData(18, 255)]
    [InlineData(26, 255)]
    [InlineData(255, 255)]
    [InlineData(-1, -1)]
    public void GetType_maps_unknown_values_to_NonType(int value, int expected)
    {
        Assert.Equal((CommandType)expected, BLECommand.GetType(value));
    }

    [Fact]
    public void Names_use_GB18030()
    {
        Assert.Equal(Hex("C7 B0 BD F8"), BLEProtocol.TextEncoding.GetBytes("前进"));
        Assert.Equal("Action/舞蹈", BLEProtocol.TextEncoding.GetString(BLEProtocol.TextEncoding.GetBytes("Action/舞蹈")));
    }

    [Fact]
    public void Two_frames_in_one_chunk_raise_one_event_in_order_and_empty_the_buffer()
    {
        var (raised, codec) = Feed(Hex("FF FF 02 0B 0D FF FF 03 17 64 7E"));
        var list = Assert.Single(raised);
        // Describe prints the type in decimal and the payload in hex, so type 0x17 with payload
        // 0x64 reads 23[64].
        Assert.Equal("11[] 23[64]", Describe(list!));
        Assert.Empty(codec.CommandsBuff);
    }

    // A stream whose frames hold FF in payloads and checksums, so header look-alikes sit everywhere.
    private static readonly byte[][] TrickyFrames =
    [
        Frame(CommandType.States, 100, 50, 0, 0, 1, 0, 1, 1),
        Frame(CommandType.RobotUpJoint, 0xFF, 0xFF, 0x02, 0x0F, 0x11, 0xFF),
        Frame(CommandType.MoveJoint, 0x14), // checksum FF ...
        Frame(CommandType.HandShake),       // ... right before a header: FF FF FF
        Frame(CommandType.FolderActionNameMovesOrActionProgress, 0xFF),
        Hex("FF FF 03 12 07 1C"),           // a type outside the table
        Frame(CommandType.GetUserActionName, BLEProtocol.TextEncoding.GetBytes("跳舞")),
    ];

    /// <summary>
    /// The sixth frame has type 0x12, which isn't in the table, so it comes out as 255 with the
    /// whole frame as its data instead of only its payload.
    /// </summary>
    private const string TrickyDecoded =
        "15[6432000001000101] 233[FFFF020F11FF] 232[14] 11[] 23[FF] 255[FFFF0312071C] 16[CCF8CEE8]";

    [Fact]
    public void A_stream_cut_at_any_one_or_two_points_decodes_every_frame_once()
    {
        var stream = TrickyFrames.SelectMany(f => f).ToArray();
        // Makes sure the stream is as tricky as intended: 03 + E8 + 14 is FF in hex, so this
        // checksum and the next header form three FF in a row, and a decoder that takes the first
        // pair it sees would start one byte early.
        Assert.Equal(0xFF, TrickyFrames[2][^1]);
        // Tries all pairs of cut points, including equal ones and those at the ends, so empty
        // chunks are covered too. The 56 bytes give 57 · 58 / 2 = 1 653 splits.
        for (var a = 0; a <= stream.Length; a++)
        for (var b = a; b <= stream.Length; b++)
        {
            var (raised, codec) = Feed(stream[..a], stream[a..b], stream[b..]);
            Assert.Equal(TrickyDecoded, Describe(All(raised)));
            Assert.Empty(codec.CommandsBuff);
        }
    }

    [Fact]
    public void A_stream_fed_one_byte_at_a_time_decodes_every_frame_once()
    {
        var stream = TrickyFrames.SelectMany(f => f).ToArray();
        var (raised, _) = Feed(stream.Select(b => new[] { b }).ToArray());
        Assert.Equal(TrickyDecoded, Describe(All(raised)));
    }

    [Fact]
    public void A_split_frame_waits_without_a_failure()
    {
        var (raised, codec) = Feed(Hex("FF FF 03 0D"));
        // An incomplete frame is no error: nothing is raised and its bytes stay in the buffer
        // untouched until the rest arrives.
        Assert.Null(raised[0]);
        Assert.Equal(Hex("FF FF 03 0D"), codec.CommandsBuff);

        codec.CommandPicsAddInBuff(Hex("32 42"));
        Assert.Empty(codec.CommandsBuff);
    }

    [Fact]
    public void A_header_split_after_its_first_byte_is_kept()
    {
        var (raised, _) = Feed(Hex("FF"), Hex("FF 02 0F 11"));
        // A lone FF at the end may be the first half of a header, so it mustn't be thrown away or
        // reported as garbage.
        Assert.Null(raised[0]);
        Assert.Equal("15[]", Describe(raised[1]!));
    }

    [Fact]
    public void A_frame_followed_by_half_a_header_keeps_that_half_for_the_next_frame()
    {
        var (raised, codec) = Feed(Hex("FF FF 02 0B 0D FF"), Hex("FF 02 0F"), Hex("11"));
        Assert.Equal("11[]", Describe(raised[0]!));
        Assert.Null(raised[1]);
        Assert.Equal("15[]", Describe(raised[2]!));
        Assert.Empty(codec.CommandsBuff);
    }

    /// <summary>
    /// A run of damaged bytes counts as one failure whatever its length. In the row with length 08
    /// the outer frame is complete but its checksum is wrong, so the search resumes inside it and
    /// finds the States frame, and the two bytes left over form a second run.
    /// </summary>
    [Theory]
    [InlineData("01 02 FF FF 02 0F 11", "-1[] 15[]")]                     // garbage ahead of a frame
    [InlineData("FF FF 02 0B 0D 00 FF 7F FF FF 02 0F 11", "11[] -1[] 15[]")] // garbage between frames
    [InlineData("FF FF 02 0B 0E FF FF 02 0F 11", "-1[] 15[]")]            // wrong checksum
    [InlineData("FF FF 01 0B FF FF 02 0F 11", "-1[] 15[]")]               // length below 2
    [InlineData("FF FF 00 FF FF 02 0F 11", "-1[] 15[]")]                  // zero length
    [InlineData("FF FF 02 0B 0D 00 00 00", "11[] -1[]")]                  // trailing garbage
    [InlineData("FF FF 08 0F FF FF 02 0F 11 00 00", "-1[] 15[] -1[]")]    // a frame hidden inside a damaged one
    [InlineData("FF FF 02 0B 0D 77 FF FF 02 0C 0E", "11[] -1[] 12[]")]
    public void Damaged_bytes_yield_one_failure_and_the_next_valid_frame_still_decodes(string chunk, string expected)
    {
        var (raised, codec) = Feed(Hex(chunk));
        Assert.Equal(expected, Describe(raised[0]!));
        Assert.Empty(codec.CommandsBuff);
    }

    [Fact]
    public void A_damaged_frame_is_reported_once_not_with_every_later_chunk()
    {
        var (raised, codec) = Feed(Hex("FF FF 02 0B 0E"), Hex("FF FF 02"), Hex("0F 11"), Hex("FF FF 02 0C 0E"));
        // The failure is raised with the chunk that completes the bad frame, and those bytes are
        // gone from the buffer afterwards; otherwise each later chunk would report them again.
        Assert.Equal("-1[]", Describe(raised[0]!));
        Assert.Null(raised[1]);
        Assert.Equal("15[]", Describe(raised[2]!));
        Assert.Equal("12[]", Describe(raised[3]!));
        Assert.Empty(codec.CommandsBuff);
    }

    [Fact]
    public void Garbage_split_over_chunks_is_reported_once_and_the_frame_after_it_decodes()
    {
        var (raised, codec) = Feed(Hex("12 34"), Hex("56 FF"), Hex("FF 02 0F 11"), Hex("00"), Hex("FF FF 02 0C 0E"));
        Assert.Equal("-1[]", Describe(raised[0]!));
        // 56 continues the run already reported for 12 34, so it raises nothing, and the FF after
        // it is held back as a possible header. The 00 further down comes after a valid frame and
        // so starts a new run with its own failure.
        Assert.Null(raised[1]);
        Assert.Equal("15[]", Describe(raised[2]!));
        Assert.Equal("-1[]", Describe(raised[3]!));
        Assert.Equal("12[]", Describe(raised[4]!));
        Assert.Empty(codec.CommandsBuff);
    }

    [Fact]
    public void Random_chunking_of_a_long_stream_with_garbage_loses_nothing()
    {
        // The fixed seed makes the same stream and the same cuts on each run, so a failing case
        // can be repeated.
        var random = new Random(7);
        var stream = new List<byte>();
        var expected = new List<string>();
        for (var i = 0; i < 400; i++)
        {
            if (random.Next(10) == 0)
            {
                // A garbage run without FF cannot hide a frame start, so it must cost exactly one failure.
                for (var n = random.Next(1, 6); n > 0; n--) stream.Add((byte)random.Next(0, 255));
                expected.Add("-1[]");
            }
            var type = random.Next(2) == 0 ? CommandType.RobotUpJoint : CommandType.States;
            var payload = new byte[random.Next(0, 30)];
            random.NextBytes(payload);
            var frame = Frame(type, payload);
            stream.AddRange(frame);
            expected.Add(new BLECommand(type, payload).ToString());
        }
        var bytes = stream.ToArray();
        var chunks = new List<byte[]>();
        for (var at = 0; at < bytes.Length;)
        {
            // Chunks of 1 to 39 bytes, the last one cut to what is left, so frames of up to 34
            // bytes are sometimes split and sometimes arrive together.
            var size = Math.Min(random.Next(1, 40), bytes.Length - at);
            chunks.Add(bytes[at..(at + size)]);
            at += size;
        }
        var (raised, codec) = Feed(chunks.ToArray());
        Assert.Equal(string.Join(" ", expected), Describe(All(raised)));
        Assert.Empty(codec.CommandsBuff);
    }

    [Fact]
    public void Unknown_type_arrives_as_NonType_with_the_raw_frame()
    {
        var (raised, _) = Feed(Hex("FF FF 03 12 07 1C"));
        var command = Assert.Single(raised[0]!);
        Assert.Equal((int)CommandType.NonType, command.Type);
        // The data is the complete frame with header and checksum, so a receiver can still inspect
        // a command that the table doesn't know.
        Assert.Equal(Hex("FF FF 03 12 07 1C"), command.Data);
    }

    /// <summary>
    /// This one-shot decoder keeps no buffer, so an incomplete frame is a failure here, whereas the
    /// stream decoder would wait for more bytes.
    /// </summary>
    [Theory]
    [InlineData("FF FF 02 0F 11 AA BB", 15)]  // bytes after the checksum are ignored
    [InlineData("01 02 FF FF 02 0F 11", 15)]  // bytes ahead of the header are ignored
    [InlineData("FF FF 03 0D", -1)]           // incomplete
    [InlineData("FF FF 02 0F 12", -1)]        // wrong checksum
    [InlineData("01 02 03", -1)]              // no header
    [InlineData("FF", -1)]
    public void TransferDataToCommand_decodes_the_first_frame(string bytes, int expectedType)
    {
        Assert.Equal(expectedType, BLEProtocol.TransferDataToCommand(Hex(bytes)).Type);
    }

    [Fact]
    public void Clearing_the_buffer_drops_a_waiting_frame()
    {
        var (_, codec) = Feed(Hex("FF FF 03 0D"));
        codec.ClearBuffer();
        List<BLECommand>? got = null;
        codec.CommandRecive += list => got = list;
        // 32 42 would have completed the frame that was waiting. After the clear they belong to
        // nothing and count as garbage, while the frame behind them still decodes.
        codec.CommandPicsAddInBuff(Hex("32 42 FF FF 02 0F 11"));
        Assert.Equal("-1[] 15[]", Describe(got!));
    }

    [Fact]
    public void Decoders_keep_separate_buffers()
    {
        var one = new BLEProtocol();
        var two = new BLEProtocol();
        one.CommandPicsAddInBuff(Hex("FF FF 02"));
        // The buffer belongs to the instance, so a partial frame from one connection can't leak
        // into the decoding of another.
        Assert.Empty(two.CommandsBuff);
        Assert.Equal(3, one.CommandsBuff.Count);
    }
}
