using Hovrane.Engine.Audio;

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
        var samples = new float[(int)(SampleRate * Seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var envelope = Math.Exp(-t / 0.006);
            var tone = Math.Sin(2 * Math.PI * 2200 * t) + 0.35 * Math.Sin(2 * Math.PI * 900 * t);
            samples[i] = (float)(tone * envelope * 0.33 / 1.35);
        }
        return WavFile.Encode(new AudioClip("click", samples, 1, SampleRate));
    }
}
