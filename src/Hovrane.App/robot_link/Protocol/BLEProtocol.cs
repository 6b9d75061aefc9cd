using System.Runtime.InteropServices;
using System.Text;

namespace Hovrane.RobotLink;

/// <summary>The robot's frame codec: encodes commands into frames and decodes the notification stream back into commands.</summary>
/// <remarks>
/// <para>A frame is FF FF, a length byte L (type + payload + checksum, so payload length + 2),
/// the type byte, the payload and a checksum byte: (L + type + payload bytes) mod 256. There
/// is no escaping, so FF may occur anywhere after the header.</para>
/// <para>Each instance owns one receive buffer, so every link has its own decoder;
/// <see cref="Shared"/> is the instance the app's link controller uses. The instance is not
/// thread-safe: all calls come from the thread that receives the link's callbacks.</para>
/// <para>The receive path decodes the stream frame by frame, in order. A frame that is merely
/// incomplete (the notification was cut anywhere inside it, its header included) stays in the
/// buffer and waits for the next chunk; it is never reported as a failure. Only damaged data
/// yields the failure command: bytes that cannot start a frame, a length byte below 2, or a
/// wrong checksum. After damage the decoder resynchronises by trying the next FF FF, one byte
/// further on, so a valid frame that follows damaged bytes is still found. One failure command
/// stands for each run of damaged bytes between two valid frames, placed where the damage was
/// in the command list; a run that goes on into the next chunks is reported once, in the
/// chunk where it began.</para>
/// <para>A frame whose type byte the command table does not define is delivered as
/// <see cref="BLECommand.CommandType.NonType"/> with the frame's own bytes, header to checksum,
/// as its payload.</para>
/// <para>Because frames have no escaping, a damaged length byte can make the decoder wait for
/// up to 257 more bytes before it finds the checksum wrong and resynchronises; the frames in
/// those bytes are then decoded, late but not lost. Clearing the buffer (on every connect and
/// disconnect) drops such a wait.</para>
/// </remarks>
public sealed class BLEProtocol
{
    /// <summary>The first two bytes of every frame.</summary>
    public const byte HeaderByte = 0xFF;

    /// <summary>The longest payload a frame can carry: the length byte counts payload + 2.</summary>
    public const int MaxPayloadLength = 253;

    private readonly List<byte> _buffer = new();

    // True while the bytes dropped last were damage that was already reported, so damage
    // running on into the next chunk is not reported again.
    private bool _inDamagedRun;

    /// <summary>The codec of the app's robot link.</summary>
    public static BLEProtocol Shared { get; } = new();

    /// <summary>GB18030, the encoding of every name and path on the robot link.</summary>
    public static Encoding TextEncoding { get; } = CreateTextEncoding();

    /// <summary>Raised with the commands decoded from one received chunk, in arrival order; never with an empty list.</summary>
    /// <remarks>The receive buffer is already settled when it is raised, so a handler may clear it or feed more bytes.</remarks>
    public event Action<List<BLECommand>>? CommandRecive;

    /// <summary>The bytes received but not yet decoded: at most one incomplete frame, or a lone FF that may begin one.</summary>
    public IReadOnlyList<byte> CommandsBuff => _buffer;

    /// <summary>Drops every byte waiting in the receive buffer.</summary>
    public void ClearBuffer()
    {
        _buffer.Clear();
        _inDamagedRun = false;
    }

    /// <summary>Takes one received notification chunk and raises <see cref="CommandRecive"/> with what it completes.</summary>
    public void CommandPicsAddInBuff(byte[] chunk) => CommandPicsAddInBuff(chunk.AsSpan());

    /// <inheritdoc cref="CommandPicsAddInBuff(byte[])"/>
    public void CommandPicsAddInBuff(ReadOnlySpan<byte> chunk)
    {
        _buffer.AddRange(chunk);
        var commands = GetCommandsFormList();
        if (commands.Count > 0) CommandRecive?.Invoke(commands);
    }

    /// <summary>Decodes every complete frame in the receive buffer and keeps only what may still begin a frame.</summary>
    /// <returns>The decoded commands in order, with one failure command for each run of damaged bytes.</returns>
    public List<BLECommand> GetCommandsFormList()
    {
        var commands = new List<BLECommand>();
        var bytes = CollectionsMarshal.AsSpan(_buffer);
        var position = 0;
        var damaged = _inDamagedRun;
        var reported = _inDamagedRun;
        while (position < bytes.Length)
        {
            var rest = bytes[position..];
            if (!StartsWithHeader(rest))
            {
                if (rest.Length == 1 && rest[0] == HeaderByte) break; // may be the first half of a header
                damaged = true;
                position = NextHeaderByte(bytes, position + 1);
                continue;
            }
            var status = DecodeFrame(rest, out var command, out var frameLength);
            if (status == FrameStatus.Incomplete) break;
            if (status == FrameStatus.Damaged)
            {
                damaged = true;
                position++; // resynchronise: a real frame may begin inside the damaged one
                continue;
            }
            if (damaged && !reported) commands.Add(BLECommand.GetFailureCommand());
            damaged = reported = false;
            commands.Add(command!);
            position += frameLength;
        }
        if (damaged && !reported) commands.Add(BLECommand.GetFailureCommand());
        _inDamagedRun = damaged;
        _buffer.RemoveRange(0, position);
        return commands;
    }

    /// <summary>Encodes one command into a frame; empty when it cannot be framed (see <see cref="TryTransferCommandToData"/>).</summary>
    public static byte[] TransferCommandToData(BLECommand command) =>
        TryTransferCommandToData(command, out var frame) ? frame : [];

    /// <summary>Encodes one command into a frame.</summary>
    /// <returns>False, with an empty frame, when the type is not a wire byte (0..255) or the payload is longer than <see cref="MaxPayloadLength"/>.</returns>
    /// <remarks>A longer payload would wrap the length byte and send a frame the robot reads as something else.</remarks>
    public static bool TryTransferCommandToData(BLECommand command, out byte[] frame)
    {
        var payload = command.Data;
        if ((uint)command.Type > 255 || payload.Length > MaxPayloadLength)
        {
            frame = [];
            return false;
        }
        frame = new byte[payload.Length + 5];
        frame[0] = HeaderByte;
        frame[1] = HeaderByte;
        frame[2] = (byte)(payload.Length + 2);
        frame[3] = (byte)command.Type;
        payload.CopyTo(frame, 4);
        frame[^1] = GetSum(frame.AsSpan(0, frame.Length - 1));
        return true;
    }

    /// <summary>The checksum of a frame under construction: the sum mod 256 of every byte from offset 2 on; 0 when shorter than 3 bytes.</summary>
    public static byte GetSum(ReadOnlySpan<byte> frameSoFar) => frameSoFar.Length < 3 ? (byte)0 : Sum(frameSoFar[2..]);

    /// <summary>Whether the sum mod 256 of all <paramref name="bytes"/> equals <paramref name="sum"/>.</summary>
    public static bool CheckSum(ReadOnlySpan<byte> bytes, byte sum) => Sum(bytes) == sum;

    /// <summary>Decodes the first frame found in <paramref name="bytes"/>, or returns the failure command when that frame does not decode.</summary>
    /// <remarks>Bytes ahead of the first FF FF and after the frame's checksum are ignored.</remarks>
    public static BLECommand TransferDataToCommand(ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i + 1 < bytes.Length; i++)
        {
            if (bytes[i] != HeaderByte || bytes[i + 1] != HeaderByte) continue;
            return DecodeFrame(bytes[i..], out var command, out _) == FrameStatus.Complete
                ? command!
                : BLECommand.GetFailureCommand();
        }
        return BLECommand.GetFailureCommand();
    }

    private enum FrameStatus { Complete, Incomplete, Damaged }

    // Decodes the frame at the start of bytes, which begin with FF FF.
    private static FrameStatus DecodeFrame(ReadOnlySpan<byte> bytes, out BLECommand? command, out int frameLength)
    {
        command = null;
        frameLength = 0;
        if (bytes.Length < 3) return FrameStatus.Incomplete;
        var length = bytes[2];
        if (length < 2) return FrameStatus.Damaged;
        frameLength = length + 3;
        if (bytes.Length < frameLength) return FrameStatus.Incomplete;
        var rawType = bytes[3];
        var payload = bytes.Slice(4, length - 2);
        var sum = (byte)(length + rawType + Sum(payload));
        if (sum != bytes[frameLength - 1]) return FrameStatus.Damaged;
        var type = BLECommand.GetType(rawType);
        command = type == BLECommand.CommandType.NonType
            ? new BLECommand((int)type, bytes[..frameLength])
            : new BLECommand((int)type, payload);
        return FrameStatus.Complete;
    }

    private static bool StartsWithHeader(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 2 && bytes[0] == HeaderByte && bytes[1] == HeaderByte;

    private static int NextHeaderByte(ReadOnlySpan<byte> bytes, int from)
    {
        var found = bytes[from..].IndexOf(HeaderByte);
        return found < 0 ? bytes.Length : from + found;
    }

    private static byte Sum(ReadOnlySpan<byte> bytes)
    {
        var sum = 0;
        foreach (var b in bytes) sum += b;
        return (byte)sum;
    }

    private static Encoding CreateTextEncoding()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(54936);
    }
}
