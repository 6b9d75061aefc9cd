using System.Buffers.Binary;

namespace Hovrane.BlockProgramming;

/// <summary>Checks the music bytes a block program carries before they are handed on to be played.</summary>
/// <remarks>
/// Only the app's own recordings are embedded: RIFF/WAVE, 16-bit PCM. Bytes that are not such a
/// file, or whose sound data is missing or cut short, mean no music: nothing downstream gets bytes
/// it would fail to decode.
/// </remarks>
public static class EmbeddedMusic
{
    private const ushort PcmFormat = 1;

    /// <summary>Whether the bytes are a whole RIFF/WAVE file of 16-bit PCM with at least one sample frame.</summary>
    public static bool IsPcm16Wave(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)) return false;
        var frameBytes = 0;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = at + 8;
            if (size > (uint)(bytes.Length - body)) return false;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return false;
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4));
                var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 12, 2));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (format != PcmFormat || channels == 0 || rate == 0 || bits != 16 || blockAlign != channels * 2) return false;
                frameBytes = blockAlign;
            }
            else if (id.SequenceEqual("data"u8))
            {
                return frameBytes > 0 && size >= frameBytes && size % frameBytes == 0;
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }
        return false;
    }
}
