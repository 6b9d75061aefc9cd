using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server.Community;

/// <summary>How cutting a cover went.</summary>
public enum CoverCut
{
    /// <summary>The cover file was written.</summary>
    Cut,

    /// <summary>ffmpeg read the file and found no picture in it: not a video.</summary>
    NotAVideo,

    /// <summary>No ffmpeg on this machine (or it hung): the caller uses the stock cover.</summary>
    NoTool,
}

/// <summary>Cuts the cover of an uploaded video with ffmpeg: one frame, 320 pixels wide, as JPEG.</summary>
/// <remarks>
/// <para>The input is read as MP4 only (<c>-f mp4</c>), so ffmpeg never probes other formats, such
/// as playlists that would name further files or addresses to open. Its arguments are the
/// server's own file names; nothing from the request reaches the command line.</para>
/// <para>The frame is taken a second in, where a recording shows the robot rather than the
/// start-up; a clip shorter than that gives its first frame.</para>
/// </remarks>
public sealed class CoverCutter(ServerOptions options, ILogger<CoverCutter> logger)
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(30);

    /// <summary>Writes the cover of <paramref name="videoFile"/> to <paramref name="coverFile"/>.</summary>
    public async Task<CoverCut> CutAsync(string videoFile, string coverFile)
    {
        foreach (var seek in new[] { "1", "0" })
        {
            var outcome = await RunAsync(["-nostdin", "-v", "error", "-ss", seek, "-f", "mp4", "-i", videoFile,
                "-frames:v", "1", "-vf", "scale=320:-2", "-q:v", "5", "-f", "image2", "-y", coverFile]);
            if (outcome is null)
                return CoverCut.NoTool;
            if (outcome == 0 && File.Exists(coverFile) && new FileInfo(coverFile).Length > 0)
                return CoverCut.Cut;
        }
        return CoverCut.NotAVideo;
    }

    /// <summary>ffmpeg's exit code, or null when it cannot be started or runs out of time.</summary>
    private async Task<int?> RunAsync(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(options.FfmpegPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (Win32Exception)
        {
            logger.LogWarning("No ffmpeg at {Path}: uploads get the stock cover", options.FfmpegPath);
            return null;
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeLimit);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                logger.LogWarning("ffmpeg took over {Seconds} s on a cover and was stopped", TimeLimit.TotalSeconds);
                return null;
            }
            await Task.WhenAll(output, errors);
            return process.ExitCode;
        }
    }
}
