/*
 * Pins down the frame format and how the reader recovers from bad input. Fixed examples go through
 * RobotFrame.Encode and back through a fresh RobotFrameReader, and further tests split, damage or
 * stall the byte stream. The reader keeps unfinished bytes between calls to Push, so one instance
 * must receive a stream's pieces in order.
 */
using Hovrane.VirtualRobot.Protocol;

namespace Hovrane.VirtualRobot.Tests.Protocol;

public class RobotFrameTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Each row holds the type, the payload and the whole frame in hex. The length byte counts
    /// type, payload and checksum; the checksum in these rows is the sum from the length on, as in
    /// 03 + 0D + 32 = 42.
    /// </summary>
    public static TheoryData<byte, string, string> Vectors => new()
    {
        { 15, "", "FF FF 02 0F 11" },        // state poll
        { 11, "", "FF FF 02 0B 0D" },        // handshake
        { 12, "", "FF FF 02 0C 0E" },        // stop
        { 13, "32", "FF FF 03 0D 32 42" },   // volume 50
        { 9, "03", "FF FF 03 09 03 0F" },    // walking-speed switch
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes_and_reads_back_the_protocol_examples(byte type, string payload, string frame)
    {
        Assert.Equal(Hex(frame), RobotFrame.Encode(type, Hex(payload)));
        var read = Assert.Single(new RobotFrameReader().Push(Hex(frame)));
        Assert.Equal(type, read.Type);
        Assert.Equal(Hex(payload), read.Payload);
    }

    [Fact]
    public void A_payload_longer_than_253_bytes_has_no_frame()
    {
        // The length byte is the payload size plus 2, so 253 gives 255, the most a byte holds. Two
        // header bytes and the length byte itself make 258.
        Assert.Equal(258, RobotFrame.Encode(1, new byte[253])!.Length);
        Assert.Null(RobotFrame.Encode(1, new byte[254]));
    }

    [Fact]
    public void Frames_cut_anywhere_and_joined_are_all_read_in_order()
    {
        // 0xFF inside payload and checksum must not confuse the reader.
        var frames = new[] { RobotFrame.Encode(13, [0xFF, 0xFF])!, Hex("FF FF 02 0F 11"), RobotFrame.Encode(232, Enumerable.Range(0, 25).Select(i => (byte)(i * 11)).ToArray())! };
        var stream = frames.SelectMany(f => f).ToArray();
        // The first and last cuts push an empty array, which must change nothing.
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var reader = new RobotFrameReader();
            var read = reader.Push(stream[..cut]).Concat(reader.Push(stream[cut..])).ToList();
            Assert.Equal([13, 15, 232], read.Select(f => f.Type));
            Assert.Equal(frames[2][4..^1], read[2].Payload);
            Assert.Equal(0, reader.PendingCount);
        }
    }

    [Theory]
    [InlineData("01 02 03 FF FF 02 0B 0D", 0)]              // noise ahead of a frame
    [InlineData("FF FF 02 0F 12 FF FF 02 0B 0D", 1)]        // damaged checksum, then a good frame
    [InlineData("FF FF 01 0F FF FF 02 0B 0D", 1)]           // length below 2
    [InlineData("FF FF 03 0D 32 FF FF 02 0B 0D", 1)]        // frame cut short by the next one
    public void Bad_bytes_cost_only_themselves_and_the_next_good_frame_is_read(string bytes, int damaged)
    {
        // In the last case the 0xFF read as the checksum is also the next header's first byte, so
        // the reader must search again inside the failed frame instead of dropping all of it.
        var reader = new RobotFrameReader();
        var read = reader.Push(Hex(bytes));
        Assert.Equal(11, Assert.Single(read).Type);
        Assert.Equal(damaged, reader.DamagedFrames);
    }

    [Fact]
    public void A_frame_whose_length_never_arrives_is_given_up_on_request()
    {
        var reader = new RobotFrameReader();
        Assert.Empty(reader.Push(Hex("FF FF FF 02 0B 0D"))); // reads as a length of 255
        // Length 255 needs 258 bytes and only 7 came, so the reader waits until told to skip;
        // searching on from the second 0xFF then finds the frame.
        Assert.Equal(11, Assert.Single(reader.SkipStalledFrame()).Type);
    }
}
