namespace Hovrane.Server.Official;

/// <summary>A tutorial video the app shows on one of its pages, served like the official entries' videos but in no list.</summary>
/// <param name="Slug">The lowercase name of its cover and video on disk and in addresses.</param>
/// <param name="Title">The title the answer gives.</param>
/// <param name="UploadTime">Seconds since 1970 (UTC), as the answer gives it.</param>
public sealed record TipVideo(string Slug, string Title, long UploadTime);

/// <summary>The tutorial videos a fresh server starts with; their media are made by scripts/make-official-media.</summary>
public static class TipVideos
{
    /// <summary>How to program the robot by voice, shown on the voice-command page.</summary>
    public static TipVideo SpeechProgramming { get; } =
        new("speech-programming", "Voice Programming", new DateTimeOffset(2026, 6, 20, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds());

    /// <summary>Every tutorial video.</summary>
    public static IReadOnlyList<TipVideo> All { get; } = [SpeechProgramming];
}
