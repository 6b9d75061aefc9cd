/*
 * Checks the menu's click sound from button to audio device. ShellFixture's platform hook
 * registers a FakeDevice before the app is configured; the device keeps the WAV bytes it is given
 * and hands out one RecordingSound that logs play and stop. The second test runs the same clicks
 * with no usable device and listens to the log instead.
 */
using System.Buffers.Binary;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class SoundTests
{
    private sealed class RecordingSound : ISoundEffect
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Nothing ends playback by itself, so the sound still counts as playing at the second
        /// click.
        /// </summary>
        public bool IsPlaying { get; set; }
        public void Play() { Calls.Add("play"); IsPlaying = true; }
        public void Stop() { Calls.Add("stop"); IsPlaying = false; }
    }

    private sealed class FakeDevice(bool ready) : IAudioDevice
    {
        public List<byte[]> Loaded { get; } = new();
        public RecordingSound Sound { get; } = new();
        public bool IsReady => ready;
        public ISoundEffect? LoadWav(byte[] wav)
        {
            Loaded.Add(wav);
            return Sound;
        }
    }

    [Fact]
    public void Menu_clicks_restart_the_generated_click_through_the_audio_device()
    {
        var device = new FakeDevice(ready: true);
        using var app = new ShellFixture(platform: h => h.Services.Set<IAudioDevice>(device)).WithMainScene();
        var wav = Assert.Single(device.Loaded);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(ClickSound.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // The samples are 16-bit little-endian and follow a 44-byte header; the sample rate read
        // above sits at byte 24 of it.
        var samples = Enumerable.Range(0, (wav.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToList();
        // Widening to int matters because Math.Abs throws on short.MinValue.
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), 3000, short.MaxValue);
        Assert.True(Math.Abs((int)samples[^1]) < 100, "the tick fades out instead of ending in a click");

        app.Host.Click("ToSettingButton");
        Assert.Equal(new[] { "play" }, device.Sound.Calls);
        app.Host.Click("ToConnectButton");
        Assert.Equal(new[] { "play", "stop", "play" }, device.Sound.Calls);
    }

    [Fact]
    public void Without_an_audio_device_the_app_says_so_once_and_clicks_stay_silent()
    {
        // Both kinds of absence must behave alike: no device registered, and one registered that
        // is not ready.
        foreach (var device in new IAudioDevice?[] { null, new FakeDevice(ready: false) })
        {
            var lines = new List<string>();
            using (Log.Listen(lines.Add))
            {
                using var app = new ShellFixture(platform: h => { if (device is not null) h.Services.Set(device); }).WithMainScene();
                app.Host.Click("ToSettingButton");
                app.Host.Click("ToConnectButton");
                // Loading still returns a usable object without a device, and this extra load must
                // not add a second log line.
                var later = app.Host.Services.Get<SoundLibrary>()!.Load("later", ClickSound.Wav());
                later.Play();
                Assert.False(later.IsPlaying);
            }
            Assert.Single(lines, l => l.Contains("no audio device"));
            if (device is FakeDevice fake) Assert.Empty(fake.Loaded);
        }
    }
}
