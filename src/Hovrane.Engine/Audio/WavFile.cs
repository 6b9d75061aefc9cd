using System.Buffers.Binary;

namespace Hovrane.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM.</summary>
/// <remarks>
/// <para>The writer makes the plain 44-byte header followed by the samples, scaled by 32768, rounded and
/// clamped to 16 bits, so a file read and written again keeps its bytes.</para>
/// <para>The reader takes files from anywhere (a program file, the user's music folder) and never
/// throws: it walks the chunks with every length checked against the bytes that are there, and
/// answers null for anything that is not 16-bit PCM (or the extensible header with a PCM
/// sub-format) of 1 to 8 channels at 1 Hz to 384 kHz. A data chunk that claims more bytes than
/// the file holds is read as far as it goes (a file cut short still plays what it has); a partial
/// last frame is dropped.</para>
/// </remarks>
public static class WavFile
{
    private const int HeaderSize = 44;
    private const int MaxChannels = 8;
    private const int MaxFrequency = 384_000;

    /// <summary>The clip as the bytes of a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var wav = new byte[HeaderSize + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + 2 * i)..], ToPcm(clip.Samples[i]));
        return wav;
    }

    /// <summary>The clip a WAV file holds, named <paramref name="name"/>; null when the bytes are not a 16-bit PCM WAV file.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8)) return null;
        int channels = 0, frequency = 0;
        var at = 12;
        while (at <= wav.Length - 8)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(at + 4)..]);
            var body = at + 8;
            var available = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (!ReadFormat(wav.Slice(body, available), out channels, out frequency)) return null;
            }
            else if (id.SequenceEqual("data"u8))
            {
                return channels == 0 ? null : ReadSamples(wav.Slice(body, available), channels, frequency, name);
            }
            // Chunks are padded to even sizes; a size past the end ends the walk.
            var next = (long)body + size + (size & 1);
            if (next > wav.Length) break;
            at = (int)next;
        }
        return null;
    }

    private static bool ReadFormat(ReadOnlySpan<byte> fmt, out int channels, out int frequency)
    {
        channels = frequency = 0;
        if (fmt.Length < 16) return false;
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var ch = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        var pcm = tag == 1 || (tag == 0xFFFE && fmt.Length >= 26 && BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) == 1);
        if (!pcm || bits != 16 || ch is < 1 or > MaxChannels || rate is < 1 or > MaxFrequency) return false;
        channels = ch;
        frequency = (int)rate;
        return true;
    }

    private static AudioClip ReadSamples(ReadOnlySpan<byte> data, int channels, int frequency, string name)
    {
        var frames = data.Length / 2 / channels;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        return new AudioClip(name, samples, channels, frequency);
    }

    private static short ToPcm(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        return (short)Math.Clamp(Math.Round(sample * 32768.0), short.MinValue, short.MaxValue);
    }
}
