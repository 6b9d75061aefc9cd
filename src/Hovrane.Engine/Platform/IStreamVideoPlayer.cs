namespace Hovrane.Engine.Platform;

/// <summary>A video player for files and network addresses, with pause, seeking and buffering.</summary>
/// <remarks>
/// <para>Decoding runs on the player's own threads; everything seen here (the frame, the times,
/// the flags) is taken over on the app's thread in <see cref="IVideoPlayer.Update"/>, so a page
/// reads one consistent state per frame.</para>
/// <para>Failures never throw: a video that cannot be opened or played sets <see cref="Error"/>.</para>
/// </remarks>
public interface IStreamVideoPlayer : IVideoPlayer
{
    /// <summary>Opens an absolute file path or an http(s) address; playback starts at once when <paramref name="autoPlay"/> is set.</summary>
    void Open(string address, bool autoPlay);

    /// <summary>Pauses playback where it is; <see cref="IVideoPlayer.Play"/> resumes.</summary>
    void Pause();

    /// <summary>Moves playback to a time in milliseconds, clamped to the video.</summary>
    void Seek(long milliseconds);

    /// <summary>The playback time in milliseconds.</summary>
    long TimeMs { get; }

    /// <summary>The video's length in milliseconds, or 0 while unknown.</summary>
    long LengthMs { get; }

    /// <summary>True while playback waits for data.</summary>
    bool IsBuffering { get; }

    /// <summary>How full the buffer is while buffering, 0..1; 1 otherwise.</summary>
    float BufferProgress { get; }

    /// <summary>Why the video could not be played, or null.</summary>
    string? Error { get; }
}

/// <summary>Makes stream video players; registered by the platform that has one.</summary>
public interface IStreamVideoPlayerFactory
{
    /// <summary>A new player with nothing opened.</summary>
    IStreamVideoPlayer Create();
}
