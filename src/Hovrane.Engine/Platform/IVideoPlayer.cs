using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Platform;

/// <summary>Plays a video from a file or an address into a texture, frame by frame.</summary>
/// <remarks>The host calls <see cref="Update"/> once per frame; frames appear in <see cref="Frame"/>.</remarks>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The current picture, or null before the first frame.</summary>
    Texture? Frame { get; }

    bool IsPlaying { get; }

    /// <summary>True once the video played to its end.</summary>
    bool IsFinished { get; }

    void Play();
    void Stop();

    /// <summary>Advances playback by the frame time.</summary>
    void Update(double deltaSeconds);
}
