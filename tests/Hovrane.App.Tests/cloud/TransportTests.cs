/*
 * Exercises HovraneClientNetBase over real HTTP against a LoopbackServer whose handler decides the
 * answer to each request. Calls run as routines of _frames.Owner and advance only while the test
 * pumps frames, so callbacks arrive on the test's own thread. ConnectAndWait retries error
 * statuses and broken connections up to three attempts, while any successfully delivered body ends
 * the call, readable or not. Uploads and file downloads are started as routines on the owner and
 * make a single attempt. The constructor must hand over the client and the frame queue before any
 * call starts.
 */
using System.Text;
using System.Text.Json;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

[Collection(CloudStateCollection.Name)]
public sealed class TransportTests : IDisposable
{
    private readonly CloudState _state = new();
    private readonly FrameDriver _frames = new();
    private readonly HttpClient _http = new();

    public TransportTests() => HovraneClientNetBase.Configure(_http, _frames.Queue);

    public void Dispose()
    {
        _http.Dispose();
        _state.Dispose();
    }

    /// <summary>
    /// Keeps only the lines the transport wrote, so log output from elsewhere cannot disturb the
    /// counts. The tests expect one line per failed attempt.
    /// </summary>
    private string[] TransportLogLines() => _state.LogLines.Where(l => l.StartsWith("HovraneClientNetBase:")).ToArray();

    [Fact]
    public void Two_failed_attempts_then_an_answer_give_one_callback_on_the_frame_thread()
    {
        // The handler gets the request number, counting from 1: an error status, then a dropped
        // connection, then a good answer. Both kinds of failure thus have to be retried.
        using var server = new LoopbackServer((n, c) => n switch
        {
            1 => LoopbackServer.Json(c, "{}", status: 500),
            2 => LoopbackServer.Abort(c),
            _ => LoopbackServer.Json(c, "{\"code\":1000,\"username\":\"小明\"}"),
        });
        var calls = new List<string>();
        // A set of thread ids: it ends with the test's thread as its only member if both callbacks
        // ran there.
        var threads = new HashSet<int>();
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl + "q7/LoginPwd", TransmissionInfo.GetGeneralTransmissionInfo(),
            r => { calls.Add($"result {r?.code} {r?.username}"); threads.Add(Environment.CurrentManagedThreadId); },
            raw => { calls.Add($"raw {raw?.StatusCode}"); threads.Add(Environment.CurrentManagedThreadId); });

        // Pumps frames until the call has finished; without it neither the retries nor the
        // callbacks would get their turn.
        _frames.RunUntil(() => !handle.IsRunning);

        // The parsed result is delivered before the raw answer, and the two failed attempts reach
        // neither callback.
        Assert.Equal(["result 1000 小明", "raw 200"], calls);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(3, server.Requests.Count);
        var logged = TransportLogLines();
        Assert.Equal(2, logged.Length);
        Assert.Contains("500", logged[0]);
    }

    [Fact]
    public void A_well_formed_answer_with_an_error_code_is_not_retried()
    {
        // The error is in the JSON code while the HTTP status is a success. Retries depend on the
        // transport only, so code 301 goes straight to the caller and nothing is logged.
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "{\"code\":301,\"msg\":\"expired\"}"));
        ResultInfo? got = null;
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl + "q7/LoginJwt", TransmissionInfo.BackLoginTransmissionInfo(), r => got = r);

        _frames.RunUntil(() => !handle.IsRunning);

        Assert.Equal((301, "expired"), (got!.code, got.msg));
        Assert.Single(server.Requests);
        Assert.Empty(TransportLogLines());
    }

    [Fact]
    public void Three_failed_attempts_give_none_to_both_callbacks_and_three_log_lines()
    {
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "oops", status: 503));
        var calls = new List<string>();
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl + "x", null,
            r => calls.Add($"result {(r is null ? "none" : "some")}"), raw => calls.Add($"raw {(raw is null ? "none" : "some")}"));

        _frames.RunUntil(() => !handle.IsRunning);

        // Both callbacks run even on failure, once each and with null, so a caller waiting for
        // either is released.
        Assert.Equal(["result none", "raw none"], calls);
        Assert.Equal(HovraneClientNetBase.MaxAttempts, server.Requests.Count);
        Assert.Equal(3, TransportLogLines().Length);
    }

    [Fact]
    public void No_server_listening_fails_after_three_attempts()
    {
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "{}"));
        var url = server.BaseUrl;
        // Stopping the server at once leaves an address where nothing listens. The using
        // declaration disposes it again at the end, so Dispose must tolerate a second call.
        server.Dispose();
        var calls = 0;
        // Starts out non-null, so the null found below must have come from the callback.
        ResultInfo? got = new();
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, url, null, r => { calls++; got = r; });

        _frames.RunUntil(() => !handle.IsRunning);

        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Equal(3, TransportLogLines().Length);
    }

    [Fact]
    public void An_answer_that_is_not_json_gives_none_without_a_retry()
    {
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "<html>maintenance</html>"));
        var calls = new List<string>();
        // The parsed result is null because the body is no JSON, yet the raw callback still
        // receives the text. Since the status was a success, a second attempt is not made.
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl, [], r => calls.Add(r is null ? "none" : "some"),
            raw => calls.Add(raw!.Text));

        _frames.RunUntil(() => !handle.IsRunning);

        Assert.Equal(["none", "<html>maintenance</html>"], calls);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The rows separate null from an empty array: null means GET without a content type, while an
    /// empty array is still a POST marked as JSON.
    /// </summary>
    public static TheoryData<string, byte[]?, string, string?, string> Bodies => new()
    {
        { "absent", null, "GET", null, "" },
        { "empty", [], "POST", "application/json", "" },
        { "form", Encoding.UTF8.GetBytes("{\"a\": 1}"), "POST", "application/json", "{\"a\": 1}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Only_an_absent_body_makes_a_get(string name, byte[]? body, string method, string? contentType, string sent)
    {
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "{\"code\":1000}"));
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl + "q7/AndroidVersion", body, _ => { });
        _frames.RunUntil(() => !handle.IsRunning);

        var seen = Assert.Single(server.Requests);
        Assert.True(method == seen.Method, name);
        Assert.Equal("/q7/AndroidVersion", seen.Path);
        Assert.Equal(contentType, seen.Headers.GetValueOrDefault("content-type"));
        Assert.Equal(sent, Encoding.UTF8.GetString(seen.Body));
    }

    [Fact]
    public void A_byte_fetch_delivers_the_exact_bytes()
    {
        // 0xFF and 0xFE do not occur in valid UTF-8, so a detour through text anywhere on the way
        // would change these bytes.
        var picture = new byte[] { 0xFF, 0xD8, 0x00, 0x80, 0xFE, 0x0A };
        using var server = new LoopbackServer((_, c) => LoopbackServer.Bytes(c, picture));
        RawAnswer? got = null;
        // The result callback may be null when only the raw bytes are wanted.
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl + "cover.jpg", null, null, raw => got = raw);

        _frames.RunUntil(() => !handle.IsRunning);

        Assert.Equal(picture, got!.Data);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public void A_call_stopped_with_its_owner_gets_no_callback()
    {
        // Holds back the server's answer until the test has stopped the call, which makes the
        // order of events certain.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, c) =>
        {
            await release.Task;
            try { await LoopbackServer.Json(c, "{\"code\":1000}"); } catch (Exception) { /* the client has gone */ }
        });
        var calls = 0;
        var handle = HovraneClientNetBase.ConnectAndWait(_frames.Owner, server.BaseUrl, null, _ => calls++, _ => calls++);
        // Waits until the request has arrived, so that the call is stopped in mid-flight and not
        // before it was sent.
        _frames.RunUntil(() => !server.Requests.IsEmpty);

        _frames.Owner.StopAll();
        release.SetResult();
        // Fifty more frames with short pauses give the late answer time to arrive; without them a
        // count of zero would prove little.
        for (var i = 0; i < 50; i++) { _frames.Frame(); Thread.Sleep(2); }

        Assert.False(handle.IsRunning);
        Assert.Equal(0, calls);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Video_upload_sends_the_file_with_its_headers_in_one_attempt()
    {
        var user = AppConfigInfo.UserInfo;
        (user.user_id, user.app_token, user.start_alive, user.end_alive) = ("用户7", "tok", "100", "200");
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "{\"code\":1000,\"vod_info\":{\"video_id\":\"v77\"}}"));
        // An upload takes its address from the settings rather than from an argument, so the
        // loopback server is configured as ChinaServer.
        AppConfigInfo.Configure(new CloudSettings { ChinaServer = server.BaseUrl }, _state.DataDirectory, "1.5.2", _state.Secrets);
        var file = Path.Combine(_state.DataDirectory, "clip.mp4");
        // The cast wraps at 256, so the 5000 bytes run through all byte values repeatedly and
        // would expose any text conversion or cut.
        var video = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, video);
        ResultInfo? got = null;

        // UploadVideo only returns a routine; nothing is sent until the owner starts it and frames
        // are pumped.
        var handle = _frames.Owner.Start(HovraneClientNetBase.UploadVideo(file, "我的 robot", ["舞蹈", "Dance"], r => got = r));
        _frames.RunUntil(() => !handle.IsRunning);

        Assert.Equal("v77", got!.vod_info.video_id);
        var seen = server.Requests.Single();
        Assert.Equal(("POST", "/q7/app/UploadVideos"), (seen.Method, seen.Path));
        Assert.Equal(video, seen.Body);
        // The user id, video name and tags may hold characters outside ASCII, which do not fit
        // plain header values, so they travel as base64 of their UTF-8 bytes. Token and times are
        // sent as they are.
        Assert.Equal("用户7", FromBase64(seen.Headers["user-id"]));
        Assert.Equal(("tok", "100", "200"), (seen.Headers["app-token"], seen.Headers["start-alive"], seen.Headers["end-alive"]));
        Assert.Equal("我的 robot", FromBase64(seen.Headers["video-name"]));
        var tagJson = FromBase64(seen.Headers["tag-name"]);
        // The tag list is indented JSON. Its line breaks could not stand in a header, which is a
        // further reason for the base64 form.
        Assert.Contains("\n", tagJson);
        Assert.Equal(["舞蹈", "Dance"], JsonSerializer.Deserialize<string[]>(tagJson)!);
        Assert.Equal(".mp4", seen.Headers["media-type"]);
        // The id is assigned by the server and comes back in the answer, so a video upload sends
        // none; the action file upload below does.
        Assert.False(seen.Headers.ContainsKey("video-id"));
    }

    [Fact]
    public void Action_file_upload_names_the_video_and_the_file_and_is_not_retried()
    {
        AppConfigInfo.UserInfo.user_id = "u1";
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "{}", status: 500));
        AppConfigInfo.Configure(new CloudSettings { ChinaServer = server.BaseUrl }, _state.DataDirectory, "1.5.2", _state.Secrets);
        var folder = Directory.CreateDirectory(Path.Combine(_state.DataDirectory, "VisualAction")).FullName;
        var file = Path.Combine(folder, "跳舞.vad");
        File.WriteAllText(file, "{}");
        var calls = new List<ResultInfo?>();

        var handle = _frames.Owner.Start(HovraneClientNetBase.UploadActionFile(file, "v77", calls.Add));
        _frames.RunUntil(() => !handle.IsRunning);

        // One null after a single request: unlike ConnectAndWait, an upload gives up on the first
        // error status.
        Assert.Equal([null], calls);
        var seen = server.Requests.Single();
        Assert.Equal("v77", seen.Headers["video-id"]);
        Assert.Equal("跳舞.vad", FromBase64(seen.Headers["action-file-name"]));
        Assert.Equal("u1", FromBase64(seen.Headers["user-id"]));
        // These headers belong to a video upload only.
        Assert.False(seen.Headers.ContainsKey("video-name") || seen.Headers.ContainsKey("tag-name") || seen.Headers.ContainsKey("media-type"));
    }

    [Fact]
    public void Download_to_file_writes_the_whole_file_or_leaves_the_old_one()
    {
        var content = Encoding.UTF8.GetBytes("action file body");
        // The first request gets the file and the next one a 404, so the second download fails
        // with a good copy already in place.
        using var server = new LoopbackServer((n, c) => n == 1 ? LoopbackServer.Bytes(c, content) : LoopbackServer.Json(c, "gone", status: 404));
        var target = Path.Combine(_state.DataDirectory, "ManualAction", "a.mad");
        var results = new List<bool>();

        var first = _frames.Owner.Start(HovraneClientNetBase.DownloadToFile(server.BaseUrl + "a.mad", target, results.Add));
        _frames.RunUntil(() => !first.IsRunning);
        var second = _frames.Owner.Start(HovraneClientNetBase.DownloadToFile(server.BaseUrl + "a.mad", target, results.Add));
        _frames.RunUntil(() => !second.IsRunning);

        Assert.Equal([true, false], results);
        // The failed download must leave the earlier content untouched, so the error body "gone"
        // must not end up in the file.
        Assert.Equal(content, File.ReadAllBytes(target));
        // The target is the only file in its folder, so neither download leaves a partial or
        // temporary file behind.
        Assert.Equal(["a.mad"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(f => Path.GetFileName(f)!));
        // One request per download, which shows that the 404 was not retried.
        Assert.Equal(2, server.Requests.Count);
    }

    private static string FromBase64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));
}
