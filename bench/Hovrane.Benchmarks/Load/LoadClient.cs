using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hovrane.Benchmarks.Load;

/// <summary>What the clients do over and over during a phase.</summary>
public enum LoadPhase
{
    /// <summary>A feed batch, then its first video with its uploader, then every page of that video's comments.</summary>
    Mix,

    /// <summary>Feed batches only.</summary>
    Feed,

    /// <summary>The server's empty endpoint ("health") only: the ceiling the others are measured against.</summary>
    Empty,
}

/// <summary>The measured stretch of a phase, in Stopwatch timestamps: calls before it warm up, none start after it.</summary>
public sealed record LoadWindow(long MeasureFrom, long MeasureTo)
{
    /// <summary>True once no further call may start.</summary>
    public bool Over => Stopwatch.GetTimestamp() >= MeasureTo;

    /// <summary>True for a call that ran wholly inside the measured stretch.</summary>
    public bool Counts(long started, long ended) => started >= MeasureFrom && ended <= MeasureTo;
}

/// <summary>One signed-in user of the app, calling the server one request after another as the app's feed page does.</summary>
/// <remarks>
/// Bodies are made once per video and page and kept, so the client spends its time waiting for
/// the server rather than building JSON. The answers are read whole and their result code checked.
/// </remarks>
public sealed class LoadClient(HttpClient http, JsonObject signedIn)
{
    /// <summary>The path of the server's empty endpoint.</summary>
    public const string EmptyPath = "health";

    /// <summary>At most this many comment pages are read per video, as a user scrolls a few pages at most.</summary>
    public const int MaxCommentPages = 3;

    private readonly byte[] feedBody = BenchServer.SessionBody(signedIn);
    private readonly Dictionary<string, byte[]> bodies = [];
    private Dictionary<string, EndpointStats> stats = [];

    /// <summary>Runs the phase until the window is over; the figures of the calls that counted.</summary>
    public async Task<IReadOnlyCollection<EndpointStats>> RunAsync(LoadPhase phase, LoadWindow window)
    {
        stats = [];
        while (!window.Over)
        {
            switch (phase)
            {
                case LoadPhase.Empty:
                    await CallAsync("empty", EmptyPath, null, window);
                    break;
                case LoadPhase.Feed:
                    await CallAsync("feed", "q7/app/VodIndexAPI", feedBody, window);
                    break;
                default:
                    await WatchOneVideoAsync(window);
                    break;
            }
        }
        return stats.Values;
    }

    private async Task WatchOneVideoAsync(LoadWindow window)
    {
        using var feed = await CallAsync("feed", "q7/app/VodIndexAPI", feedBody, window);
        if (feed is null || window.Over)
            return;
        var videos = feed.RootElement.GetProperty("vod_list");
        if (videos.GetArrayLength() == 0)
            return;
        var id = videos[0].GetProperty("video_id").GetString()!;
        using (await CallAsync("video", "q7/app/VodPlayAPI", Body($"video {id}", ("video_id", id)), window))
        {
        }
        for (var page = 1; page <= MaxCommentPages && !window.Over; page++)
        {
            using var comments = await CallAsync("comments", "q7/app/CommentListAPI",
                Body($"comments {id} {page}", ("video_id", id), ("page", page)), window);
            if (comments is null || page >= comments.RootElement.GetProperty("num_pages").GetInt32())
                break;
        }
    }

    private byte[] Body(string key, params (string, JsonNode?)[] fields)
    {
        if (!bodies.TryGetValue(key, out var body))
            bodies[key] = body = BenchServer.SessionBody(signedIn, fields);
        return body;
    }

    /// <summary>One call (a GET without a body); its answer when it succeeded, null when it failed.</summary>
    private async Task<JsonDocument?> CallAsync(string label, string path, byte[]? body, LoadWindow window)
    {
        var started = Stopwatch.GetTimestamp();
        JsonDocument? answer = null;
        string? error;
        try
        {
            using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, path);
            if (body is not null)
                request.Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode)
                error = $"http {(int)response.StatusCode}";
            else
            {
                answer = JsonDocument.Parse(bytes);
                var code = answer.RootElement.TryGetProperty("code", out var value) && value.TryGetInt32(out var number) ? number : -1;
                error = code == 1000 ? null : $"code {code}";
            }
        }
        catch (TaskCanceledException)
        {
            error = "time-out";
        }
        catch (HttpRequestException e)
        {
            error = $"no answer ({e.HttpRequestError})";
        }
        catch (JsonException)
        {
            error = "not JSON";
        }
        var ended = Stopwatch.GetTimestamp();
        if (window.Counts(started, ended))
        {
            if (!stats.TryGetValue(label, out var endpoint))
                stats[label] = endpoint = new EndpointStats(label);
            endpoint.Add(ended - started, error);
        }
        if (error is null)
            return answer;
        answer?.Dispose();
        return null;
    }
}
