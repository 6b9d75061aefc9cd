/*
 * Feeds seeded random bytes to the frame reader and the action file parser and checks what comes
 * out. One test mixes valid frames with noise, pushes the stream in small pieces to a single
 * reader and expects the same frames back in order. The other pushes arbitrary bytes and checks
 * only the limits of the results. The fixed seeds make a failing round repeatable while the order
 * of the random draws stays unchanged.
 */
using Hovrane.VirtualRobot.Actions;
using Hovrane.VirtualRobot.Protocol;

namespace Hovrane.VirtualRobot.Tests.Protocol;

/// <summary>Seeded random inputs: whatever arrives, the readers neither throw nor lose good frames.</summary>
public class RandomInputTests
{
    [Fact]
    public void Good_frames_among_noise_without_FF_are_all_read()
    {
        var random = new Random(11);
        for (var round = 0; round < 500; round++)
        {
            var sent = new List<RobotFrame>();
            var stream = new List<byte>();
            for (var n = random.Next(1, 8); n > 0; n--)
            {
                // Next excludes its upper bound, so noise runs from 0 to 254. A 0xFF just before a
                // header would make the reader take the header's second 0xFF as the length.
                for (var g = random.Next(0, 4); g > 0; g--) stream.Add((byte)random.Next(0, 255));
                var payload = new byte[random.Next(0, 40)];
                random.NextBytes(payload);
                var type = (byte)random.Next(0, 256);
                sent.Add(new RobotFrame(type, payload));
                stream.AddRange(RobotFrame.Encode(type, payload)!);
            }
            var reader = new RobotFrameReader();
            var read = new List<RobotFrame>();
            for (var at = 0; at < stream.Count;)
            {
                var piece = Math.Min(random.Next(1, 21), stream.Count - at);
                read.AddRange(reader.Push(stream.GetRange(at, piece).ToArray()));
                at += piece;
            }
            // Compared as hex text because tuples would compare the payload arrays by reference.
            Assert.Equal(sent.Select(f => (f.Type, Convert.ToHexString(f.Payload))), read.Select(f => (f.Type, Convert.ToHexString(f.Payload))));
        }
    }

    [Fact]
    public void Random_bytes_never_break_the_frame_or_action_file_readers()
    {
        var random = new Random(12);
        for (var round = 0; round < 2000; round++)
        {
            var bytes = new byte[random.Next(0, 300)];
            random.NextBytes(bytes);
            // Bias towards headers and the characters of action files.
            for (var i = 0; i < bytes.Length; i++)
                if (random.Next(4) == 0) bytes[i] = (byte)" 0123456789-\n\xFF"[random.Next(14)];
            var reader = new RobotFrameReader();
            foreach (var frame in reader.Push(bytes).Concat(reader.SkipStalledFrame()))
                Assert.InRange(frame.Payload.Length, 0, RobotFrame.MaxPayload);
            var timeline = ActionTimeline.FromFile(bytes);
            Assert.True(timeline.TotalSeconds >= 0);
            Assert.Equal(24, timeline.PoseAt(random.NextDouble() * timeline.TotalSeconds).Length);
        }
    }
}
