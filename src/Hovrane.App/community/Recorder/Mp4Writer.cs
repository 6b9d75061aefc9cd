using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Logging;

namespace Hovrane.Community;

/// <summary>Writes one recording as an MP4 file (H.264 picture, AAC sound) through ffmpeg processes.</summary>
/// <remarks>
/// <para>Picture frames go to an ffmpeg that encodes them as they come (RGBA on its standard input,
/// a background thread feeding it, so the frame loop never waits on the encoder). The sound is
/// kept in memory (30 s of mono samples are a few megabytes) and, once the picture is finished, a
/// second ffmpeg joins the two into the final file with AAC sound. The sound is cut or padded
/// with silence to the picture's length, so the two stay in step whatever the microphone did;
/// without a microphone the track is silent, so every recording has the same two tracks.</para>
/// <para>Each ffmpeg run has a time limit; one that hangs is stopped and the recording fails. A
/// failure at any step gives an empty path and leaves no file behind.</para>
/// </remarks>
public sealed class Mp4Writer
{
    /// <summary>Picture bit rate: 960 × 540 × 11.4, a clear picture of a small robot at 20 frames a second.</summary>
    public const int VideoBitRate = 5_909_760;

    /// <summary>Seconds between key frames.</summary>
    public const int KeyFrameSeconds = 3;

    private static readonly TimeSpan JoinTimeLimit = TimeSpan.FromSeconds(60);

    private readonly Process _encoder;
    private readonly BlockingCollection<byte[]> _frames = new(boundedCapacity: 40);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly Thread _feeder;
    private readonly string _picturePath;
    private volatile bool _broken;

    private Mp4Writer(Process encoder, string picturePath, string path, int width, int height, int fps)
    {
        _encoder = encoder;
        _picturePath = picturePath;
        Path = path;
        (Width, Height, Fps) = (width, height, fps);
        _feeder = new Thread(Feed) { IsBackground = true, Name = "mp4 picture feed" };
        _feeder.Start();
    }

    /// <summary>The ffmpeg program to run; a bare name is looked up on the PATH.</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>The file the recording ends up in.</summary>
    public string Path { get; }

    public int Width { get; }
    public int Height { get; }
    public int Fps { get; }

    /// <summary>Frames handed over so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Starts the picture encoder for a recording into <paramref name="path"/>; null when ffmpeg cannot be started.</summary>
    /// <remarks>The size is rounded down to even numbers, as H.264's colour sampling needs.</remarks>
    public static Mp4Writer? Start(string path, int width, int height, int fps)
    {
        width &= ~1;
        height &= ~1;
        if (width < 2 || height < 2) return null;
        var picture = path + ".picture.mp4";
        var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var rate = fps.ToString(CultureInfo.InvariantCulture);
        var encoder = Run(["-nostdin", "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", size, "-r", rate, "-i", "-",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-b:v", VideoBitRate.ToString(CultureInfo.InvariantCulture), "-g", (fps * KeyFrameSeconds).ToString(CultureInfo.InvariantCulture),
            "-an", "-f", "mp4", "-y", picture], input: true);
        return encoder is null ? null : new Mp4Writer(encoder, picture, path, width, height, fps);
    }

    /// <summary>Hands one frame over: RGBA rows from the top, at least the writer's size (a wider picture is cut at the right and bottom).</summary>
    /// <returns>False when the frame was not taken: the encoder is behind (try again next frame) or gone (the recording will fail).</returns>
    public bool AddFrame(byte[] rgba, int sourceWidth)
    {
        if (_broken || _frames.IsAddingCompleted) return false;
        if (!_spare.TryTake(out var frame)) frame = new byte[Width * Height * 4];
        var row = Width * 4;
        for (var y = 0; y < Height; y++)
            Buffer.BlockCopy(rgba, y * sourceWidth * 4, frame, y * row, row);
        bool taken;
        try { taken = _frames.TryAdd(frame); }
        catch (InvalidOperationException) { taken = false; }
        if (!taken)
        {
            _spare.Add(frame);
            return false;
        }
        FrameCount++;
        return true;
    }

    /// <summary>Ends the picture and joins it with <paramref name="sound"/> (mono, any length) into <see cref="Path"/>.</summary>
    /// <returns>The path of the finished file, or "" when it could not be written.</returns>
    /// <remarks>Runs off the main thread; the caller polls the task from its routine.</remarks>
    public Task<string> FinishAsync(float[] sound, int frequency) => Task.Run(() => Finish(sound, frequency));

    private string Finish(float[] sound, int frequency)
    {
        _frames.CompleteAdding();
        _feeder.Join();
        var encoded = Exited(_encoder, JoinTimeLimit);
        var soundPath = Path + ".sound.wav";
        try
        {
            if (!encoded || _broken || FrameCount == 0) return Failed("the picture could not be encoded");
            var seconds = (double)FrameCount / Fps;
            var samples = new float[(int)Math.Round(seconds * frequency)];
            Array.Copy(sound, samples, Math.Min(sound.Length, samples.Length));
            File.WriteAllBytes(soundPath, WavFile.Encode(new AudioClip("recording", samples, 1, frequency)));
            var join = Run(["-nostdin", "-v", "error", "-i", _picturePath, "-i", soundPath,
                "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k",
                "-movflags", "+faststart", "-f", "mp4", "-y", Path], input: false);
            if (join is null || !Exited(join, JoinTimeLimit)) return Failed("the sound could not be joined");
            using (join)
                if (join.ExitCode != 0) return Failed("ffmpeg could not join the sound: " + join.StandardError.ReadToEnd().Trim());
            return new FileInfo(Path).Length > 0 ? Path : Failed("the file is empty");
        }
        catch (IOException e)
        {
            return Failed(e.Message);
        }
        finally
        {
            Delete(_picturePath);
            Delete(soundPath);
        }
    }

    private string Failed(string why)
    {
        Log.Info("recording not written: " + why);
        Delete(Path);
        return "";
    }

    private void Feed()
    {
        var input = _encoder.StandardInput.BaseStream;
        foreach (var frame in _frames.GetConsumingEnumerable())
        {
            try
            {
                if (!_broken) input.Write(frame);
            }
            catch (IOException)
            {
                // The encoder stopped reading (it failed or was stopped): the rest is dropped.
                _broken = true;
            }
            _spare.Add(frame);
        }
        try { input.Close(); }
        catch (IOException) { _broken = true; }
    }

    // True when the process ended in time with exit code 0; one that hangs is stopped.
    private static bool Exited(Process process, TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { }
            Log.Info("ffmpeg took too long and was stopped");
            return false;
        }
        return process.ExitCode == 0;
    }

    private static Process? Run(IEnumerable<string> arguments, bool input)
    {
        var start = new ProcessStartInfo(FfmpegPath)
        {
            RedirectStandardInput = input,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start);
            // Errors are read as they come, so a chatty ffmpeg never blocks on a full pipe.
            if (process is not null && input) process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Log.Info("ffmpeg: " + line); };
            if (process is not null && input) process.BeginErrorReadLine();
            return process;
        }
        catch (Win32Exception)
        {
            Log.Info("ffmpeg cannot be started: recordings need the ffmpeg package");
            return null;
        }
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("could not delete " + path + ": " + e.Message); }
    }
}
