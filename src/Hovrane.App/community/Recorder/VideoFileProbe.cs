using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Hovrane.Engine.Logging;

namespace Hovrane.Community;

/// <summary>What a video file is: picture size, length and the turn its picture is shown at.</summary>
/// <param name="DurationMs">Length in milliseconds; null when the file does not say (an unreadable or cut-off file).</param>
public sealed record VideoFileFacts(int Width, int Height, long? DurationMs, int RotationDegrees);

/// <summary>Reads a video file's facts with ffprobe, off the main thread.</summary>
/// <remarks>ffprobe's arguments are the file's path and fixed options; a probe that takes longer
/// than <see cref="TimeLimit"/> is stopped. A file ffprobe cannot read, or with no picture, gives null.</remarks>
public static class VideoFileProbe
{
    /// <summary>The longest a probe may take.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(15);

    /// <summary>The ffprobe program; a bare name is looked up on the PATH.</summary>
    public static string FfprobePath { get; set; } = "ffprobe";

    /// <summary>Probes <paramref name="path"/>; the task never fails, it gives null instead.</summary>
    public static Task<VideoFileFacts?> ProbeAsync(string path) => Task.Run(() => Probe(path));

    /// <summary>One picture of the video a second in (or its first), scaled to <paramref name="width"/> × <paramref name="height"/> as RGBA; null when it cannot be read.</summary>
    public static Task<byte[]?> StillAsync(string path, int width, int height) => Task.Run(() =>
    {
        var size = width.ToString(CultureInfo.InvariantCulture) + ":" + height.ToString(CultureInfo.InvariantCulture);
        foreach (var seek in new[] { "1", "0" })
            if (Still(path, seek, size, width * height * 4) is { } rgba) return rgba;
        return null;
    });

    private static byte[]? Still(string path, string seek, string size, int length)
    {
        var start = new ProcessStartInfo(Mp4Writer.FfmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-ss", seek, "-i", path, "-frames:v", "1", "-vf", "scale=" + size,
                     "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            var picture = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(picture);
            if (!process.WaitForExit(TimeLimit))
            {
                process.Kill();
                return null;
            }
            copy.Wait(TimeLimit);
            return process.ExitCode == 0 && picture.Length == length ? picture.ToArray() : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    private static VideoFileFacts? Probe(string path)
    {
        var start = new ProcessStartInfo(FfprobePath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,duration:stream_tags=rotate:stream_side_data=rotation:format=duration", "-of", "json", path })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeLimit))
            {
                process.Kill();
                Log.Info("ffprobe took too long on a video");
                return null;
            }
            return process.ExitCode == 0 ? Read(output.Result) : null;
        }
        catch (Win32Exception)
        {
            Log.Info("ffprobe cannot be started: videos need the ffmpeg package");
            return null;
        }
    }

    /// <summary>The facts in ffprobe's JSON answer; null when it names no picture stream.</summary>
    public static VideoFileFacts? Read(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0) return null;
            var stream = streams[0];
            if (!stream.TryGetProperty("width", out var width) || !stream.TryGetProperty("height", out var height)) return null;
            var seconds = Number(root.TryGetProperty("format", out var format) ? format : default, "duration") ?? Number(stream, "duration");
            var rotation = 0;
            if (stream.TryGetProperty("side_data_list", out var sides))
                foreach (var side in sides.EnumerateArray())
                    if (Number(side, "rotation") is { } turn) rotation = (int)turn;
            if (stream.TryGetProperty("tags", out var tags) && Number(tags, "rotate") is { } rotate) rotation = (int)rotate;
            return new VideoFileFacts(width.GetInt32(), height.GetInt32(),
                seconds is { } s ? (long)Math.Round(s * 1000) : null, ((rotation % 360) + 360) % 360);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static double? Number(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number) return value.GetDouble();
        return value.ValueKind == JsonValueKind.String
            && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
    }
}
