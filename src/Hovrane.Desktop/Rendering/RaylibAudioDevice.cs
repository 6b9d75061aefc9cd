using Hovrane.Engine.Platform;
using Raylib_cs;

namespace Hovrane.Desktop.Rendering;

/// <summary>Raylib's audio output (miniaudio), opened when made and closed with its sounds on dispose.</summary>
/// <remarks>Where the system has no usable output the device stays not ready and the app runs
/// silent. A machine with neither a sound card (/dev/snd) nor a sound server (PulseAudio or
/// PipeWire) is not probed at all: the sound library would only fill standard error with its
/// failed attempts and cost start-up time.</remarks>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<RaylibSound> _sounds = new();

    /// <summary>Opens the default output; raylib's own warning on failure is held back, since the
    /// app logs the silent start itself, once.</summary>
    public RaylibAudioDevice()
    {
        if (!SystemHasSoundOutput()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = Raylib.IsAudioDeviceReady();
    }

    internal static bool SystemHasSoundOutput()
    {
        if (!string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = System.Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool IsReady { get; private set; }

    public ISoundEffect? LoadWav(byte[] wav)
    {
        if (!IsReady) return null;
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave)) return null;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return null;
        var s = new RaylibSound(sound);
        _sounds.Add(s);
        return s;
    }

    /// <summary>Stops a sound, frees it on the device and forgets it.</summary>
    /// <remarks>A clip is played by loading its WAV bytes (<see cref="IAudioDevice.LoadClip"/>), so a
    /// preview holds one sound at a time and gives it back here.</remarks>
    public void Unload(ISoundEffect sound)
    {
        if (sound is not RaylibSound s || !_sounds.Remove(s)) return;
        Raylib.StopSound(s.Sound);
        Raylib.UnloadSound(s.Sound);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var s in _sounds) Raylib.UnloadSound(s.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        IsReady = false;
    }

    private sealed class RaylibSound(Sound sound) : ISoundEffect
    {
        public Sound Sound { get; } = sound;
        public bool IsPlaying => Raylib.IsSoundPlaying(Sound);
        public void Play() => Raylib.PlaySound(Sound);
        public void Stop() => Raylib.StopSound(Sound);
    }
}
