namespace Hovrane.VirtualRobot.Protocol;

/// <summary>Cuts the byte stream written to the robot into frames, the way its firmware does.</summary>
/// <remarks>
/// Bytes may arrive in any pieces. The reader looks for FF FF, waits until the whole frame
/// is in, and checks the checksum. A damaged frame costs only its first byte: the reader then
/// searches again from the next byte, so a good frame that follows is still found. Bytes with
/// no header are dropped. A frame whose length byte promises more than ever arrives would hold
/// the stream up; <see cref="SkipStalledFrame"/> lets the robot give up on it after a pause.
/// </remarks>
public sealed class RobotFrameReader
{
    private readonly List<byte> _buffer = new();

    /// <summary>Frames dropped for a bad length or checksum since the reader was made.</summary>
    public int DamagedFrames { get; private set; }

    /// <summary>Bytes waiting for the rest of a frame.</summary>
    public int PendingCount => _buffer.Count;

    /// <summary>Adds received bytes and returns every frame they complete, in order.</summary>
    public List<RobotFrame> Push(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) _buffer.Add(b);
        return Drain();
    }

    /// <summary>Gives up on the frame at the front of the buffer and reads on from its next byte.</summary>
    public List<RobotFrame> SkipStalledFrame()
    {
        if (_buffer.Count > 0) _buffer.RemoveAt(0);
        return Drain();
    }

    /// <summary>Forgets every buffered byte.</summary>
    public void Clear() => _buffer.Clear();

    private List<RobotFrame> Drain()
    {
        var frames = new List<RobotFrame>();
        while (true)
        {
            var start = FindHeader();
            if (start < 0)
            {
                // Keep a trailing FF: it may be the first half of the next header.
                var keep = _buffer.Count > 0 && _buffer[^1] == RobotFrame.Header ? 1 : 0;
                _buffer.RemoveRange(0, _buffer.Count - keep);
                return frames;
            }
            _buffer.RemoveRange(0, start);
            if (_buffer.Count < 3) return frames;

            var length = _buffer[2];
            if (length < 2)
            {
                Reject();
                continue;
            }
            if (_buffer.Count < length + 3) return frames;

            var type = _buffer[3];
            var payload = _buffer.GetRange(4, length - 2).ToArray();
            if (_buffer[length + 2] != RobotFrame.Checksum(length, type, payload))
            {
                Reject();
                continue;
            }
            _buffer.RemoveRange(0, length + 3);
            frames.Add(new RobotFrame(type, payload));
        }
    }

    private int FindHeader()
    {
        for (var i = 0; i + 1 < _buffer.Count; i++)
            if (_buffer[i] == RobotFrame.Header && _buffer[i + 1] == RobotFrame.Header) return i;
        return -1;
    }

    private void Reject()
    {
        DamagedFrames++;
        _buffer.RemoveAt(0);
    }
}
