using Hovrane.Engine.Audio;
using Hovrane.Engine.Logging;

namespace Hovrane.PoseProgramming;

/// <summary>The music that comes with the app: the WAV files of the content folder "Music", each named by its text key.</summary>
/// <remarks>
/// <see cref="Keys"/> fixes which tracks exist and in what order the chooser lists them; a file
/// that is missing or unreadable is logged and left out, so the chooser and a program's loader
/// simply do not find it. The files are read once, when a track is first asked for; reading may
/// run on a worker thread (the chooser reads them off the frame), and a second caller meanwhile
/// waits for that reading instead of starting its own.
/// </remarks>
public static class BuiltInTracks
{
    /// <summary>The folder of the tracks under the content directory.</summary>
    public const string FolderName = "Music";

    /// <summary>The tracks' names, which are also their text keys and file names.</summary>
    public static readonly IReadOnlyList<string> Keys = ["MusicSunnyWalk", "MusicRobotDance", "MusicQuietStars", "MusicMarchingGears"];

    private static readonly Lock Gate = new();
    private static List<AudioClip>? _clips;
    private static string? _loadedFrom;

    /// <summary>The tracks that could be read from <paramref name="contentDirectory"/>, in <see cref="Keys"/> order.</summary>
    public static IReadOnlyList<AudioClip> Load(string contentDirectory)
    {
        lock (Gate) return LoadLocked(contentDirectory);
    }

    private static List<AudioClip> LoadLocked(string contentDirectory)
    {
        if (_clips is not null && _loadedFrom == contentDirectory) return _clips;
        var clips = new List<AudioClip>();
        foreach (var key in Keys)
        {
            var path = Path.Combine(contentDirectory, FolderName, key + ".wav");
            try
            {
                if (WavFile.Decode(File.ReadAllBytes(path), key) is { } clip) clips.Add(clip);
                else Log.Info($"built-in music {key} is not a 16-bit PCM WAV file: left out");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"built-in music {key} could not be read: left out", e);
            }
        }
        _clips = clips;
        _loadedFrom = contentDirectory;
        return clips;
    }
}
