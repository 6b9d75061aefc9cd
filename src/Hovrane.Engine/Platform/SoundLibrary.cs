using Hovrane.Engine.Logging;

namespace Hovrane.Engine.Platform;

/// <summary>Loads the app's sounds through the audio device, or silent ones where there is no device.</summary>
/// <remarks>A machine without sound (a server, a virtual display) runs the app silent: that is
/// logged once, when the library is made, and every sound then plays nothing. A sound the device
/// refuses is logged and silent too; loading never throws.</remarks>
public sealed class SoundLibrary
{
    private readonly IAudioDevice? _device;

    /// <summary>Uses <paramref name="device"/>; null or not ready means silent.</summary>
    public SoundLibrary(IAudioDevice? device)
    {
        _device = device is { IsReady: true } ? device : null;
        if (_device is null) Log.Info("no audio device: the app runs silent");
    }

    /// <summary>Whether sounds are heard.</summary>
    public bool IsSilent => _device is null;

    /// <summary>A sound from WAV bytes; a silent one without a device or when the device cannot play them.</summary>
    public ISoundEffect Load(string name, byte[] wav)
    {
        if (_device is null) return new SilentSound();
        if (_device.LoadWav(wav) is { } sound) return sound;
        Log.Info($"sound {name} could not be loaded: it stays silent");
        return new SilentSound();
    }
}
