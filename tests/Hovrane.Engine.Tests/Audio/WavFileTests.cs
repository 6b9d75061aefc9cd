/*
 * Checks the WAV encoder and decoder against byte arrays built in memory, and the audio player
 * against a hand-driven clock. Riff joins chunks into a file, with Fmt and Pcm supplying the usual
 * bodies, so a case can break one field and leave the rest valid. Files pairs such arrays with the
 * frame count the decoder must report, or null where it must refuse. The player runs once with no
 * device, where time alone decides when a clip ends, and once with a recording Device whose call
 * list shows the order of loads, plays, stops and unloads.
 */
using System.Buffers.Binary;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Time;

namespace Hovrane.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Each value is a whole number of 1/32768 steps, so it passes through 16 bits without rounding
    /// and the test can compare for exact equality. The extremes are the 16-bit limits: -1 is
    /// -32768 and 32767/32768 is 32767.
    /// </summary>
    private static readonly float[] Samples = [0f, 0.5f, -0.5f, -1f, 32767 / 32768f, 0.25f];

    // A file of chunks (id, body, size) after "RIFF size WAVE", odd bodies padded; a null size is the body's length.
    private static byte[] Riff(params (string id, byte[] body, int? size)[] chunks)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is known only when the chunks are written and is
        // patched in below.
        w.Write(0);
        w.Write("WAVE"u8);
        foreach (var (id, body, size) in chunks)
        {
            w.Write(System.Text.Encoding.ASCII.GetBytes(id));
            // The declared size may differ from the body on purpose: -1 is written as the bytes of
            // 0xFFFFFFFF, and int.MaxValue claims far more than follows.
            w.Write(size ?? body.Length);
            w.Write(body);
            // Padding goes by the real body length, not the declared size, so a 3-byte LIST takes
            // 4 bytes and the next chunk starts on an even offset.
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the id and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Builds a 16-byte fmt body, or a 40-byte one for the extensible tag 0xFFFE, whose real format
    /// stands at offset 24. The byte rate at 8 and the block align at 12 stay zero, so the accepted
    /// cases also show that the decoder does not depend on them. The casts to short keep the low 16
    /// bits, so channels: -1 is stored as 65535.
    /// </summary>
    private static byte[] Fmt(int tag = 1, int channels = 1, int rate = 16000, int bits = 16, int subTag = 1)
    {
        var fmt = new byte[tag == 0xFFFE ? 40 : 16];
        BinaryPrimitives.WriteInt16LittleEndian(fmt, (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), (short)bits);
        if (tag == 0xFFFE) BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(24), (short)subTag);
        return fmt;
    }

    private static byte[] Pcm(params short[] values) => values.SelectMany(v => BitConverter.GetBytes(v)).ToArray();

    [Fact]
    public void A_written_clip_reads_back_the_same_and_its_bytes_survive_a_second_round()
    {
        var clip = new AudioClip("x", Samples, 2, 22050);
        var wav = WavFile.Encode(clip);
        // 44 is 12 bytes of RIFF header, 24 of fmt chunk and 8 of data chunk header; each sample
        // then takes 2 bytes.
        Assert.Equal(44 + Samples.Length * 2, wav.Length);
        var back = WavFile.Decode(wav, "y")!;
        // Six samples in two channels are 3 frames: Length counts frames, not samples. The name
        // comes from the argument to Decode, as "y" replaces "x".
        Assert.Equal((2, 22050, 3, "y"), (back.Channels, back.Frequency, back.Length, back.Name));
        Assert.Equal(Samples, back.Samples);
        Assert.Equal(wav, WavFile.Encode(back));
        // Out-of-range input is clamped rather than wrapped: 2 becomes 32767, -7 becomes -32768,
        // and NaN becomes 0. Multiplying by 32768 turns the decoded floats back into the stored
        // integers.
        Assert.Equal(new short[] { 32767, -32768, 0 }, WavFile.Decode(WavFile.Encode(new AudioClip("", [2f, -7f, float.NaN], 1, 8000)), "")!
            .Samples.Select(s => (short)Math.Clamp(s * 32768, short.MinValue, short.MaxValue)));
    }

    /// <summary>
    /// The last column is the expected frame count, with null for a file that must be refused.
    /// Three samples make 3 mono frames but only 1 whole stereo frame.
    /// </summary>
    public static TheoryData<string, byte[], int?> Files() => new()
    {
        { "extra chunks before the data, an odd-sized one padded", Riff(("LIST", new byte[3], null), ("JUNK", [], null), ("fmt ", Fmt(), null), ("data", Pcm(1, 2, 3), null)), 3 },
        { "the extensible header with PCM", Riff(("fmt ", Fmt(0xFFFE), null), ("data", Pcm(1, 2), null)), 2 },
        { "a data size past the end: what is there", Riff(("fmt ", Fmt(), null), ("data", Pcm(1, 2, 3), int.MaxValue)), 3 },
        { "a size of 0xFFFFFFFF", Riff(("fmt ", Fmt(), null), ("data", Pcm(1), -1)), 1 },
        { "half a last frame is dropped", Riff(("fmt ", Fmt(channels: 2), null), ("data", Pcm(1, 2, 3), null)), 1 },
        { "an empty data chunk", Riff(("fmt ", Fmt(), null), ("data", [], null)), 0 },
        { "no fmt before the data", Riff(("data", Pcm(1, 2), null), ("fmt ", Fmt(), null)), null },
        { "no data", Riff(("fmt ", Fmt(), null)), null },
        { "8-bit samples", Riff(("fmt ", Fmt(bits: 8), null), ("data", [1, 2], null)), null },
        { "float samples", Riff(("fmt ", Fmt(tag: 3, bits: 32), null), ("data", new byte[8], null)), null },
        { "extensible, not PCM", Riff(("fmt ", Fmt(0xFFFE, subTag: 3), null), ("data", Pcm(1), null)), null },
        { "no channels", Riff(("fmt ", Fmt(channels: 0), null), ("data", Pcm(1), null)), null },
        { "65535 channels", Riff(("fmt ", Fmt(channels: -1), null), ("data", Pcm(1), null)), null },
        { "rate 0", Riff(("fmt ", Fmt(rate: 0), null), ("data", Pcm(1), null)), null },
        { "a fmt chunk cut short", Riff(("fmt ", Fmt()[..10], null), ("data", Pcm(1), null)), null },
        { "a chunk size that runs past the end", Riff(("junk", new byte[4], 1000), ("fmt ", Fmt(), null), ("data", Pcm(1), null)), null },
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray(), null },
        { "cut inside the header", "RIFF\0\0"u8.ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_reader_takes_what_is_valid_and_answers_null_for_the_rest(string what, byte[] file, int? frames)
    {
        var clip = WavFile.Decode(file, "t");
        // A null count equals only a null clip, so an empty data chunk (0 frames) is told apart
        // from a refused file.
        Assert.True(frames == clip?.Length, $"{what}: {clip?.Length.ToString() ?? "null"} frames");
    }

    [Fact]
    public void A_silent_player_keeps_time_and_a_new_clip_unloads_the_old_one()
    {
        var clock = new ManualClock();
        // 8000 mono samples at 8000 Hz last exactly one second, so 0.9 s falls inside the clip and
        // 1.1 s past its end.
        var oneSecond = new AudioClip("a", new float[8000], 1, 8000);
        using var silent = new AudioPlayer(null, clock) { Clip = oneSecond };
        silent.Play();
        clock.Advance(0.9);
        clock.Tick();
        Assert.True(silent.IsPlaying);
        clock.Advance(0.2);
        clock.Tick();
        Assert.False(silent.IsPlaying);
        silent.Play();
        silent.Stop();
        Assert.False(silent.IsPlaying);

        var device = new Device();
        var player = new AudioPlayer(device, clock) { Clip = oneSecond };
        player.Play();
        player.Clip = new AudioClip("b", new float[10], 1, 8000);
        // Play stops the sound before starting it, hence the first "stop a". Replacing the clip
        // must stop the old sound before unloading it, and unload it before the new one is loaded.
        Assert.Equal(new[] { "load a", "stop a", "play a", "stop a", "unload a", "load b" }, device.Calls);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Records calls by clip name in one list shared with its sounds, so the order across device
    /// and sounds can be checked.
    /// </summary>
    private sealed class Device : IAudioDevice
    {
        public List<string> Calls { get; } = new();
        public bool IsReady => true;
        public ISoundEffect? LoadWav(byte[] wav) => null;
        public ISoundEffect? LoadClip(AudioClip clip) { Calls.Add("load " + clip.Name); return new Sound(this, clip.Name); }
        /// <summary>
        /// The cast holds because the sounds handed to the player come from LoadClip above.
        /// </summary>
        public void Unload(ISoundEffect sound) => Calls.Add("unload " + ((Sound)sound).Name);

        private sealed class Sound(Device d, string name) : ISoundEffect
        {
            public string Name => name;
            /// <summary>
            /// Changes only through Play and Stop, so this sound never ends by itself.
            /// </summary>
            public bool IsPlaying { get; private set; }
            public void Play() { d.Calls.Add("play " + name); IsPlaying = true; }
            public void Stop() { d.Calls.Add("stop " + name); IsPlaying = false; }
        }
    }
}
