using Hovrane.Engine.Audio;

namespace Hovrane.Fuzz;

/// <summary>The WAV reader (recordings in the music folder, music embedded in program files): the input is the file's bytes.</summary>
/// <remarks>
/// Whatever the file holds, a clip it yields has whole frames of samples in -1..1 with a sane
/// channel count and rate, never more samples than the file has room for, and reads back the
/// same once written out.
/// </remarks>
internal sealed class WavTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Dictionary { get; } =
    [
        "RIFF"u8.ToArray(), "WAVE"u8.ToArray(), "fmt "u8.ToArray(), "data"u8.ToArray(), "LIST"u8.ToArray(),
        [0x10, 0, 0, 0], [1, 0], [0xFE, 0xFF], [0x80, 0x3E, 0, 0], [0xFF, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0xFF, 0x7F], [16, 0], [0, 0x80],
    ];

    public IReadOnlyList<byte[]> Seeds() =>
    [
        WavFile.Encode(new AudioClip("a", Enumerable.Range(0, 64).Select(i => MathF.Sin(i / 5f)).ToArray(), 1, 16000)),
        WavFile.Encode(new AudioClip("b", [0.5f, -0.5f, 1f, -1f], 2, 44100)),
        WavFile.Encode(new AudioClip("c", [], 1, 8000)),
    ];

    public string? Run(byte[] input, Random random)
    {
        if (WavFile.Decode(input, "fuzz") is not { } clip) return null;
        if (clip.Channels is < 1 or > 8 || clip.Frequency < 1) return $"{clip.Channels} channels at {clip.Frequency} Hz";
        if (clip.Samples.Length % clip.Channels != 0) return "a partial frame";
        if (clip.Samples.Length * 2 > input.Length) return "more samples than the file has bytes for";
        if (clip.Samples.Any(s => s is < -1f or > 1f || float.IsNaN(s))) return "a sample outside -1..1";
        var again = WavFile.Decode(WavFile.Encode(clip), "again");
        if (again is null || !again.Samples.AsSpan().SequenceEqual(clip.Samples) || again.Channels != clip.Channels || again.Frequency != clip.Frequency)
            return "the clip does not read back the same once written";
        return null;
    }
}
