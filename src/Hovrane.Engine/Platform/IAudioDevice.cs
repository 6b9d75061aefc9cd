using Hovrane.Engine.Audio;

namespace Hovrane.Engine.Platform;

/// <summary>The sound output, opened once at start; every sound of the app is loaded through it.</summary>
public interface IAudioDevice
{
    /// <summary>Whether a device is open; without one, sounds cannot be loaded.</summary>
    bool IsReady { get; }

    /// <summary>Loads a sound from the bytes of a WAV file; null when the device cannot play them.</summary>
    ISoundEffect? LoadWav(byte[] wav);

    /// <summary>Loads a clip to play, stop and ask whether it plays; null when the device cannot play it.</summary>
    /// <remarks>A clip loaded this way is given back with <see cref="Unload"/> once it is no longer needed.</remarks>
    ISoundEffect? LoadClip(AudioClip clip) => LoadWav(WavFile.Encode(clip));

    /// <summary>Stops a sound loaded through this device and frees what it holds.</summary>
    void Unload(ISoundEffect sound) => sound.Stop();
}
