using System.Diagnostics;
using System.Net;

namespace Hovrane.Media.Tests;

/// <summary>Videos made with ffmpeg's colour sources: two seconds of red, then two of blue.</summary>
public sealed class TestVideos : IDisposable
{
    public TestVideos()
    {
        Folder = Directory.CreateTempSubdirectory("hovrane-media-").FullName;
        FastStart = Make("faststart.mp4", "+faststart");
        IndexAtEnd = Make("index-at-end.mp4", null);
    }

    public string Folder { get; }

    /// <summary>The index before the pictures, as a server should send it.</summary>
    public string FastStart { get; }

    /// <summary>The index after the pictures: a player over http must ask for a range to start.</summary>
    public string IndexAtEnd { get; }

    /// <summary>Writes a red-then-blue video of 320 × 240 at 25 frames a second, a key frame each half second.</summary>
    public static void MakeRedThenBlue(string path, string? movflags = "+faststart")
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "-y", "-loglevel", "error",
                     "-f", "lavfi", "-i", "color=c=red:s=320x240:r=25:d=2",
                     "-f", "lavfi", "-i", "color=c=blue:s=320x240:r=25:d=2",
                     "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]",
                     "-c:v", "libx264", "-preset", "ultrafast", "-g", "12", "-pix_fmt", "yuv420p",
                 }) psi.ArgumentList.Add(a);
        if (movflags is not null) { psi.ArgumentList.Add("-movflags"); psi.ArgumentList.Add(movflags); }
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    private string Make(string name, string? movflags)
    {
        var path = Path.Combine(Folder, name);
        MakeRedThenBlue(path, movflags);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A loopback http server for one folder that answers byte ranges, and records every request's range.</summary>
public sealed class RangeServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _folder;
    private readonly bool _ranges;

    public RangeServer(string folder, bool ranges = true)
    {
        _folder = folder;
        _ranges = ranges;
        // A listener whose start failed (the port was taken) is disposed: each attempt needs a new one.
        for (var attempt = 0; ; attempt++)
        {
            Port = Random.Shared.Next(20000, 60000);
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); _listener = listener; break; }
            catch (HttpListenerException) when (attempt < 10) { }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>While closed, answers wait: the player sees a server that has not sent anything yet.</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    /// <summary>The Range header of every request, or "" for none.</summary>
    public List<string> Ranges { get; } = new();

    public string Url(string file) => $"http://127.0.0.1:{Port}/{Path.GetFileName(file)}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = Path.Combine(_folder, Path.GetFileName(context.Request.Url!.AbsolutePath));
            var range = context.Request.Headers["Range"] ?? "";
            lock (Ranges) Ranges.Add(range);
            Gate.Wait(TimeSpan.FromSeconds(30));
            if (!File.Exists(path)) { response.StatusCode = 404; response.Close(); return; }
            var bytes = File.ReadAllBytes(path);
            long start = 0, end = bytes.Length - 1;
            if (_ranges && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                var parts = range[6..].Split('-');
                start = long.Parse(parts[0]);
                if (parts[1].Length > 0) end = Math.Min(end, long.Parse(parts[1]));
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {start}-{end}/{bytes.Length}";
            }
            if (_ranges) response.Headers["Accept-Ranges"] = "bytes";
            response.ContentType = "video/mp4";
            response.ContentLength64 = end - start + 1;
            if (context.Request.HttpMethod != "HEAD") response.OutputStream.Write(bytes, (int)start, (int)(end - start + 1));
            response.Close();
        }
        catch (Exception)
        {
            // The player hung up mid-answer (it seeks by dropping a request): nothing to do.
            try { response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        Gate.Set();
        _listener.Stop();
        _listener.Close();
    }
}
