namespace Hovrane.VirtualRobot.Protocol;

/// <summary>One decoded frame: its type byte and its payload.</summary>
public sealed record RobotFrame(byte Type, byte[] Payload)
{
    /// <summary>Largest payload a frame can carry: the length byte counts type and checksum too.</summary>
    public const int MaxPayload = 253;

    /// <summary>The two header bytes every frame starts with.</summary>
    public const byte Header = 0xFF;

    /// <summary>Builds the bytes of a frame: FF FF, length, type, payload, checksum.</summary>
    /// <remarks>The length byte is payload length + 2; the checksum is the low byte of the sum of
    /// length, type and payload. Returns null for a payload longer than <see cref="MaxPayload"/>.</remarks>
    public static byte[]? Encode(byte type, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload) return null;
        var frame = new byte[payload.Length + 5];
        frame[0] = Header;
        frame[1] = Header;
        frame[2] = (byte)(payload.Length + 2);
        frame[3] = type;
        payload.CopyTo(frame.AsSpan(4));
        frame[^1] = Checksum(frame[2], type, payload);
        return frame;
    }

    /// <summary>Builds a frame of a known command type.</summary>
    public static byte[]? Encode(RobotCommand type, ReadOnlySpan<byte> payload) => Encode((byte)type, payload);

    /// <summary>The checksum of a frame with this length byte, type and payload.</summary>
    public static byte Checksum(byte length, byte type, ReadOnlySpan<byte> payload)
    {
        var sum = length + type;
        foreach (var b in payload) sum += b;
        return (byte)sum;
    }
}
