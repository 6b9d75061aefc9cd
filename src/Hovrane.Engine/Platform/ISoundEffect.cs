namespace Hovrane.Engine.Platform;

/// <summary>A short sound that can be restarted: button clicks, cues.</summary>
public interface ISoundEffect
{
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>The sound used where no audio device is ready: plays nothing.</summary>
public sealed class SilentSound : ISoundEffect
{
    public bool IsPlaying => false;
    public void Play() { }
    public void Stop() { }
}
