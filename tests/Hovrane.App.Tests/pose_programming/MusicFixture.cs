using Hovrane.App.Tests.Shell;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.PoseProgramming;

namespace Hovrane.App.Tests.PoseProgramming;

/// <summary>A microphone the test controls: its ring fills at 16 kHz on the manual clock while <see cref="Delivering"/>, with sample i holding (i mod 65536 − 32768) / 32768, exact in 16 bits, so a recording shows exactly which samples it took.</summary>
internal sealed class TestMicrophone : IMicrophone
{
    private readonly AppHost _host;
    private double _started;
    private long _written;

    public TestMicrophone(AppHost host, params string[] devices)
    {
        _host = host;
        Devices = devices;
        host.FrameEnded += Fill;
    }

    public IReadOnlyList<string> Devices { get; set; }
    public bool Opens { get; set; } = true;
    public bool Delivering { get; set; } = true;
    public MicrophoneRing? Ring { get; private set; }
    public long Written => _written;
    public int Ends { get; private set; }

    public MicrophoneRing? Start(string device, int seconds, int frequency)
    {
        if (!Opens || !Devices.Contains(device)) return null;
        Ring = new MicrophoneRing(seconds * frequency, frequency);
        _started = _host.Clock.Seconds;
        _written = 0;
        return Ring;
    }

    public void End(string device)
    {
        Ends++;
        Ring = null;
    }

    public static float SampleAt(long i) => (i % 65536 - 32768) / 32768f;

    private void Fill()
    {
        if (Ring is not { } ring || !Delivering) return;
        var due = (long)Math.Round((_host.Clock.Seconds - _started) * ring.Frequency) - _written;
        var chunk = new float[Math.Max(0, due)];
        for (var i = 0; i < chunk.Length; i++) chunk[i] = SampleAt(_written + i);
        ring.Write(chunk);
        _written += chunk.Length;
    }
}

/// <summary>A sound device that keeps what it was asked to play, in order.</summary>
internal sealed class TestAudioDevice : IAudioDevice
{
    public List<string> Calls { get; } = new();
    public bool IsReady => true;
    public ISoundEffect? LoadWav(byte[] wav) => new Sound(this, "click");
    public ISoundEffect? LoadClip(AudioClip clip) => new Sound(this, clip.Name);
    public void Unload(ISoundEffect sound) => Calls.Add("unload " + ((Sound)sound).Name);
    public IEnumerable<string> ClipCalls => Calls.Where(c => !c.EndsWith(" click"));

    private sealed class Sound(TestAudioDevice device, string name) : ISoundEffect
    {
        public string Name => name;
        public bool IsPlaying { get; private set; }
        public void Play() { IsPlaying = true; device.Calls.Add("play " + name); }
        public void Stop() { if (IsPlaying) device.Calls.Add("stop " + name); IsPlaying = false; }
    }
}

/// <summary>The main scene with the music chooser open, a test microphone and a test sound device.</summary>
internal sealed class MusicFixture : IDisposable
{
    private readonly ShellFixture _app;

    /// <param name="english">The international build (English) instead of the China build (简体中文).</param>
    /// <param name="recordings">Recording files (name → samples) put into the music folder before the chooser lists it.</param>
    public MusicFixture(bool english = false, IReadOnlyDictionary<string, float[]>? recordings = null)
    {
        var settings = ShellFixture.Defaults(english ? new Dictionary<string, string> { ["NowServices"] = "1" } : null);
        _app = new ShellFixture(settings, platform: h =>
        {
            h.Services.Set<IAudioDevice>(Device);
            Microphone = new TestMicrophone(h, "Test microphone");
            h.Services.Set<IMicrophone>(Microphone);
        });
        var folder = Path.Combine(_app.DataDirectory, ChooseAudioCanvasScript.musicPathBase);
        Directory.CreateDirectory(folder);
        foreach (var (name, samples) in recordings ?? new Dictionary<string, float[]>())
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), WavFile.Encode(new AudioClip(name, samples, 1, 16000)));
        _app.WithMainScene();
        // The built-in tracks are decoded on a worker thread, so the wait is in real time: frames
        // of app time can run out long before the worker is done.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!Chooser.ListsLoaded)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the chooser's lists did not load");
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    public TestAudioDevice Device { get; } = new();
    public TestMicrophone Microphone { get; private set; } = null!;
    public HeadlessHost Host => _app.Host;
    public string MusicFolder => ChooseAudioCanvasScript.musicPath;
    public ChooseAudioCanvasScript Chooser => ChooseAudioCanvasScript.Instance!;
    public List<(AudioClip clip, string path, string name)> Results { get; } = new();
    public int Closes { get; private set; }

    public MusicFixture Open()
    {
        Assert.True(ChooseAudioCanvasScript.Open((c, p, n) => Results.Add((c, p, n)), () => Closes++));
        Host.RunFrames(1);
        return this;
    }

    public OneAudioRectScript Row(string name) =>
        Chooser.NormalAudioRectList.Concat(Chooser.RecordingAudioRectList).Single(r => r.AudioNameKey == name);

    /// <summary>Presses a button of a row through hit testing, selecting the row first.</summary>
    public void Press(string row, string button)
    {
        Select(row);
        Host.Run(Host.Driver.ClickNamed(button, row));
    }

    /// <summary>Selects a row by a click on it (a selected row's centre is under its buttons, so it is left as it is).</summary>
    public void Select(string row)
    {
        if (OneAudioRectScript.CurrentAudio?.AudioNameKey != row) Host.Run(Host.Driver.ClickNamed("MainBTn", row));
    }

    /// <summary>Records for <paramref name="seconds"/> through the record button and waits for the new row.</summary>
    public OneAudioRectScript Record(double seconds)
    {
        var before = Chooser.RecordingAudioRectList.Count;
        Host.Click("RecordingBeginAndEndButton");
        Host.RunFor(seconds);
        Host.Click("RecordingBeginAndEndButton");
        Host.RunUntil(() => Chooser.RecordingAudioRectList.Count > before, 3, "the new recording");
        return Chooser.RecordingAudioRectList[^1];
    }

    public string[] Files() => Directory.GetFiles(MusicFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => _app.Dispose();
}
