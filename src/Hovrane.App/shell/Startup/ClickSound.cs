using System.Buffers.Binary;

namespace Hovrane.Shell;

/// <summary>The app's button click: a short synthesised tick, made as a WAV file in memory.</summary>
/// <remarks>
/// 30 ms of a 2.2 kHz tone with a faint lower partial, starting at once and fading exponentially,
/// so it reads as a soft tick rather than a beep; 16-bit mono at 44.1 kHz, at about a third of
/// full scale so that it sits under the robot's own sounds.
/// </remarks>
public static class ClickSound
{
    public const int SampleRate = 44100;
    public const double Seconds = 0.03;

    /// <summary>The tick as the bytes of a PCM WAV file.</summary>
    public static byte[] Wav()
    {
        var samples = (int)(SampleRate * Seconds);
        var wav = new byte[44 + samples * 2];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);                 // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);                 // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);    // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);                 // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);                // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples * 2);
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / SampleRate;
            var envelope = Math.Exp(-t / 0.006);
            var tone = Math.Sin(2 * Math.PI * 2200 * t) + 0.35 * Math.Sin(2 * Math.PI * 900 * t);
            var value = (short)Math.Clamp(tone * envelope * 0.33 / 1.35 * short.MaxValue, short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }
        return wav;
    }
}
