using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Threading;

namespace Hovrane.Cloud;

/// <summary>The transport of every server exchange: a routine that sends a request, waits frame by frame and calls back on the main thread.</summary>
/// <remarks>
/// The transfer runs asynchronously inside <see cref="HttpClient"/>; its completion is posted to
/// the <see cref="MainThreadQueue"/>, and the routine, resumed once per frame, sees it and calls
/// the page's callback. A call makes at most three attempts and retries only transport failures
/// (no connection, a broken transfer, an HTTP error status): a well-formed answer with any
/// <c>code</c> ends the call. Stopping the routine (its owner went away) cancels the transfer
/// and no callback runs. No request time-out is set beyond the client's default.
/// </remarks>
public static class HovraneClientNetBase
{
    /// <summary>Attempts one API call or byte fetch makes before it gives up.</summary>
    public const int MaxAttempts = 3;

    private const string LogFormat = "HovraneClientNetBase:{0}";

    private static HttpClient? _http;
    private static MainThreadQueue? _queue;

    /// <summary>Sets the HTTP client and the queue through which completions reach the main thread.</summary>
    public static void Configure(HttpClient http, MainThreadQueue queue)
    {
        _http = http;
        _queue = queue;
    }

    /// <summary>Builds a request: a POST of the body as "application/json" when there is one (even empty), else a GET.</summary>
    public static HttpRequestMessage CreatPOST_UWR(string url, byte[]? datas)
    {
        if (datas is null) return new HttpRequestMessage(HttpMethod.Get, url);
        var content = new ByteArrayContent(datas);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    /// <summary>The routine of one call: up to three attempts, then the callbacks.</summary>
    /// <param name="url">The full address.</param>
    /// <param name="datas">The request body (a POST), or null for a GET.</param>
    /// <param name="resultAction">Gets the answer read as <see cref="ResultInfo"/>, or null after three failed
    /// attempts or when the answer is not a JSON object.</param>
    /// <param name="resultDHAction">Gets the raw answer, or null after three failed attempts.</param>
    public static IEnumerator<Wait> ConnectAndWait(string url, byte[]? datas, Action<ResultInfo?>? resultAction,
        Action<RawAnswer?>? resultDHAction = null) =>
        Exchange(() => CreatPOST_UWR(url, datas), MaxAttempts, resultAction, resultDHAction);

    /// <summary>Starts a call on <paramref name="owner"/>; the call ends with the owner and gets no callback after that.</summary>
    public static RoutineHandle ConnectAndWait(RoutineOwner owner, string url, byte[]? datas, Action<ResultInfo?>? resultAction,
        Action<RawAnswer?>? resultDHAction = null) =>
        owner.Start(ConnectAndWait(url, datas, resultAction, resultDHAction));

    /// <summary>Uploads a recorded video file to <see cref="NetUrls.UpLoadVideoUrl"/> in one attempt.</summary>
    /// <param name="filePath">The video file; its extension with the dot is sent as "media-type".</param>
    /// <param name="videoName">The video's title.</param>
    /// <param name="tagNames">The chosen tag texts.</param>
    /// <param name="resultAction">Gets the answer (the new id in <c>vod_info.video_id</c>), or null.</param>
    /// <param name="progress">Counts the bytes sent, for a progress bar; optional.</param>
    public static IEnumerator<Wait> UploadVideo(string filePath, string videoName, IReadOnlyList<string> tagNames,
        Action<ResultInfo?> resultAction, UploadProgress? progress = null)
    {
        var url = NetUrls.UpLoadVideoUrl;
        return Exchange(() => CreateUploadRequest(url, filePath, VideoHeaders(filePath, videoName, tagNames), progress), 1, resultAction, null);
    }

    /// <summary>Uploads a video's action file to <see cref="NetUrls.UpLoadVideoUrl"/> in one attempt, after the video itself.</summary>
    /// <param name="filePath">The action file; its name without folders is sent as "action-file-name".</param>
    /// <param name="videoId">The id the video upload returned.</param>
    /// <param name="resultAction">Gets the answer, or null.</param>
    /// <param name="progress">Counts the bytes sent, for a progress bar; optional.</param>
    public static IEnumerator<Wait> UploadActionFile(string filePath, string videoId, Action<ResultInfo?> resultAction,
        UploadProgress? progress = null)
    {
        var url = NetUrls.UpLoadVideoUrl;
        var headers = SessionHeaders().Append(("video-id", videoId)).Append(("action-file-name", Base64(Path.GetFileName(filePath))));
        return Exchange(() => CreateUploadRequest(url, filePath, headers.ToList(), progress), 1, resultAction, null);
    }

    /// <summary>Downloads an address straight into a file in one attempt; <paramref name="done"/> gets whether the file was written.</summary>
    /// <remarks>The file is written under a temporary name and renamed, so a broken transfer leaves no partial file.</remarks>
    public static IEnumerator<Wait> DownloadToFile(string url, string filePath, Action<bool> done)
    {
        if (!TryGetTransport(out var http, out var queue))
        {
            done(false);
            yield break;
        }
        var pending = new Pending();
        var cancel = new CancellationTokenSource();
        _ = DownloadAsync(http, queue, url, filePath, pending, cancel.Token);
        try { while (!pending.Done) yield return Wait.NextFrame; }
        finally { if (!pending.Done) cancel.Cancel(); }
        if (pending.Error is not null) Log.Info(string.Format(LogFormat, pending.Error));
        done(pending.Error is null);
    }

    private static IEnumerator<Wait> Exchange(Func<HttpRequestMessage> makeRequest, int attempts,
        Action<ResultInfo?>? resultAction, Action<RawAnswer?>? resultDHAction)
    {
        if (!TryGetTransport(out var http, out var queue))
        {
            resultAction?.Invoke(null);
            resultDHAction?.Invoke(null);
            yield break;
        }
        for (var failures = 0; ;)
        {
            var pending = new Pending();
            // Not disposed: the transfer may still hold its token after the routine ends, and a
            // source without a timer holds nothing that needs releasing.
            var cancel = new CancellationTokenSource();
            _ = SendAsync(http, queue, makeRequest, pending, cancel.Token);
            try { while (!pending.Done) yield return Wait.NextFrame; }
            finally { if (!pending.Done) cancel.Cancel(); }

            if (pending.Answer is { } answer)
            {
                if (resultAction is not null) resultAction(ReadAnswer(answer));
                resultDHAction?.Invoke(answer);
                yield break;
            }
            Log.Info(string.Format(LogFormat, pending.Error));
            if (++failures >= attempts)
            {
                resultAction?.Invoke(null);
                resultDHAction?.Invoke(null);
                yield break;
            }
        }
    }

    private static ResultInfo? ReadAnswer(RawAnswer answer)
    {
        var info = ResultInfo.Parse(answer.Text);
        if (info is null) Log.Info(string.Format(LogFormat, "the answer is not a JSON object"));
        return info;
    }

    private static bool TryGetTransport(out HttpClient http, out MainThreadQueue queue)
    {
        http = _http!;
        queue = _queue!;
        if (_http is not null && _queue is not null) return true;
        Log.Info(string.Format(LogFormat, "no HTTP client is configured"));
        return false;
    }

    private static async Task SendAsync(HttpClient http, MainThreadQueue queue, Func<HttpRequestMessage> makeRequest,
        Pending pending, CancellationToken cancel)
    {
        RawAnswer? answer = null;
        string? error = null;
        try
        {
            using var request = makeRequest();
            using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) answer = new RawAnswer((int)response.StatusCode, bytes);
            else error = StatusText(response);
        }
        catch (Exception e)
        {
            // Every failure of the transfer (refused, reset, cancelled, a file that cannot be read)
            // is one failed attempt; nothing is thrown past the transport.
            error = e.Message;
        }
        queue.Post(() => pending.Complete(answer, error));
    }

    private static async Task DownloadAsync(HttpClient http, MainThreadQueue queue, string url, string filePath,
        Pending pending, CancellationToken cancel)
    {
        string? error = null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(filePath) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) error = StatusText(response);
            else
            {
                Directory.CreateDirectory(folder);
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                    await response.Content.CopyToAsync(file, cancel).ConfigureAwait(false);
                File.Move(temp, filePath, overwrite: true);
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { }
        }
        queue.Post(() => pending.Complete(null, error));
    }

    private static string StatusText(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";

    private static HttpRequestMessage CreateUploadRequest(string url, string filePath, IReadOnlyList<(string Name, string Value)> headers,
        UploadProgress? progress)
    {
        Stream file = File.OpenRead(filePath);
        if (progress is not null) file = new UploadProgress.CountingStream(file, progress);
        var content = new StreamContent(file);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return request;
    }

    private static List<(string, string)> VideoHeaders(string filePath, string videoName, IReadOnlyList<string> tagNames) =>
        SessionHeaders()
            .Append(("video-name", Base64(videoName)))
            .Append(("tag-name", Convert.ToBase64String(TagArrayJson(tagNames))))
            .Append(("media-type", Path.GetExtension(filePath)))
            .ToList();

    /// <summary>The session headers of both uploads, from the user record at the moment the upload starts.</summary>
    private static IEnumerable<(string, string)> SessionHeaders()
    {
        var user = AppConfigInfo.UserInfo;
        return
        [
            ("user-id", Base64(user.user_id ?? "")),
            ("app-token", user.app_token ?? ""),
            ("start-alive", user.start_alive ?? ""),
            ("end-alive", user.end_alive ?? ""),
        ];
    }

    private static byte[] TagArrayJson(IReadOnlyList<string> tagNames)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, CloudJson.IndentedWriter))
        {
            json.WriteStartArray();
            foreach (var tag in tagNames) json.WriteStringValue(tag);
            json.WriteEndArray();
        }
        return buffer.ToArray();
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The outcome of one attempt, set on the main thread when its completion is run.</summary>
    private sealed class Pending
    {
        public bool Done { get; private set; }
        public RawAnswer? Answer { get; private set; }
        public string? Error { get; private set; }

        public void Complete(RawAnswer? answer, string? error)
        {
            Answer = answer;
            Error = error;
            Done = true;
        }
    }
}
