using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Threading;
using Hovrane.Engine.Time;

namespace Hovrane.App.Tests.Cloud;

/// <summary>Tests that use the process-wide cloud state run one at a time, apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CloudStateCollection
{
    public const string Name = "cloud state";
}

/// <summary>A fresh cloud state per test: a temporary data directory, start values, a log capture.</summary>
public sealed class CloudState : IDisposable
{
    private readonly IDisposable _listening;

    public CloudState(string appVersion = "1.5.2", CloudSettings? settings = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "hovrane-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        AppConfigInfo.ResetState();
        Secrets = new KeyFileSecretStore(Path.Combine(DataDirectory, "keys"));
        AppConfigInfo.Configure(settings ?? new CloudSettings(), DataDirectory, appVersion, Secrets);
        _listening = Log.Listen(line => LogLines.Enqueue(line));
    }

    public string DataDirectory { get; }
    public KeyFileSecretStore Secrets { get; }
    public ConcurrentQueue<string> LogLines { get; } = new();

    public void Dispose()
    {
        _listening.Dispose();
        AppConfigInfo.ResetState();
        Directory.Delete(DataDirectory, recursive: true);
    }
}

/// <summary>Steps frames the way the app does: queued completions, then routines, then the end of the frame.</summary>
public sealed class FrameDriver
{
    public MainThreadQueue Queue { get; } = new();
    public RoutineScheduler Scheduler { get; } = new();
    public ManualClock Clock { get; } = new();
    public RoutineOwner Owner { get; }

    public FrameDriver() => Owner = new RoutineOwner(Scheduler);

    public void Frame()
    {
        Clock.Tick();
        Queue.RunPending();
        Scheduler.SetTime(Clock.Seconds);
        Scheduler.StepFrame();
        Scheduler.StepEndOfFrame();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, letting real network work happen between frames.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (var frames = 1; frames <= maxFrames; frames++)
        {
            Frame();
            if (done()) return frames;
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {maxFrames} frames");
    }
}

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body, bool HasBody);

/// <summary>A small HTTP server on 127.0.0.1 whose answers the test scripts request by request.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<int, HttpListenerContext, Task> _respond;
    private int _count;

    /// <param name="respond">Answers the n-th request (from 1); it may write a body, set a status or abort.</param>
    public LoopbackServer(Func<int, HttpListenerContext, Task> respond)
    {
        _respond = respond;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public static Task Json(HttpListenerContext c, string json, int status = 200) => Bytes(c, System.Text.Encoding.UTF8.GetBytes(json), status);

    public static async Task Bytes(HttpListenerContext c, byte[] body, int status = 200)
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }

    /// <summary>Breaks the transfer: announces a body, sends part of it and drops the connection.</summary>
    public static async Task Abort(HttpListenerContext c)
    {
        c.Response.ContentLength64 = 1000;
        await c.Response.OutputStream.WriteAsync(new byte[10]);
        await c.Response.OutputStream.FlushAsync();
        c.Response.Abort();
    }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var headers = context.Request.Headers.AllKeys.Where(k => k is not null)
                .ToDictionary(k => k!.ToLowerInvariant(), k => context.Request.Headers[k]!);
            Requests.Enqueue(new SeenRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, headers,
                body.ToArray(), context.Request.HasEntityBody || headers.ContainsKey("content-length")));
            await _respond(Interlocked.Increment(ref _count), context);
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
