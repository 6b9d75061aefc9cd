using Hovrane.Engine.Platform;
using Hovrane.Engine.Time;

namespace Hovrane.Engine.Audio;

/// <summary>Plays one clip at a time through the audio device: the clip is set, then played and stopped.</summary>
/// <remarks>
/// Setting another clip stops and unloads the one before. Without a ready device the player is
/// silent but keeps time: a clip counts as playing for its length after <see cref="Play"/>, so the
/// pages that show a playing state behave the same on a machine without sound. A clip the device
/// refuses is treated the same way.
/// </remarks>
public sealed class AudioPlayer : IDisposable
{
    private readonly IAudioDevice? _device;
    private readonly IFrameClock _clock;
    private AudioClip? _clip;
    private ISoundEffect? _sound;
    private double _silentEnd = double.NegativeInfinity;

    /// <summary>A player on <paramref name="device"/> (null or not ready: silent), timed by <paramref name="clock"/>.</summary>
    public AudioPlayer(IAudioDevice? device, IFrameClock clock)
    {
        _device = device is { IsReady: true } ? device : null;
        _clock = clock;
    }

    /// <summary>The clip that plays; null when empty. Setting it stops the one before.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Release();
            _clip = value;
            if (value is not null && _device is not null) _sound = _device.LoadClip(value);
        }
    }

    /// <summary>Whether the clip is playing now.</summary>
    public bool IsPlaying => _sound?.IsPlaying ?? _clock.Seconds < _silentEnd;

    /// <summary>Plays the clip from its start; nothing when empty.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (_sound is { } sound)
        {
            sound.Stop();
            sound.Play();
        }
        else _silentEnd = _clock.Seconds + _clip.Seconds;
    }

    /// <summary>Stops the clip; it stays set.</summary>
    public void Stop()
    {
        _sound?.Stop();
        _silentEnd = double.NegativeInfinity;
    }

    /// <summary>Stops and unloads the clip.</summary>
    public void Dispose() => Clip = null;

    private void Release()
    {
        Stop();
        if (_sound is not null) _device?.Unload(_sound);
        _sound = null;
        _clip = null;
    }
}
