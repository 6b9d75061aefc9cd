namespace Hovrane.Engine.Platform;

/// <summary>The sound output, opened once at start; every sound of the app is loaded through it.</summary>
public interface IAudioDevice
{
    /// <summary>Whether a device is open; without one, sounds cannot be loaded.</summary>
    bool IsReady { get; }

    /// <summary>Loads a sound from the bytes of a WAV file; null when the device cannot play them.</summary>
    ISoundEffect? LoadWav(byte[] wav);
}
