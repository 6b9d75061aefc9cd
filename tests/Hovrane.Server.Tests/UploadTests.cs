/*
 * Drives the upload endpoint and then looks at what other endpoints show of the result: zones,
 * search, notices, follows and likes. Uploads carry their data in HTTP headers with the raw file
 * as body, so VideoHeaders or ProgramHeaders builds the headers and UploadAsync sends them; the
 * other endpoints take a form through CallAsync. One server is shared by the tests of a class, so
 * each test signs up its own users, and counts that others may change are compared with a value
 * read before.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Hovrane.Server.Tests;

/// <summary>Uploads of videos and their programs, and the zones and notices they show up in.</summary>
public abstract class UploadTests(ServerHarness server)
{
    /// <summary>
    /// Headers cannot carry arbitrary text reliably, so titles, tags and file names travel as
    /// Base64 of their UTF-8 bytes.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A video the running server already has in its data directory, so it is known to pass the
    /// video check. It is read from disk at each use.
    /// </summary>
    private byte[] DemoVideo => File.ReadAllBytes(Path.Combine(server.DataDir, "community", "videos", "demo-wave.mp4"));

    /// <summary>
    /// Returns a new dictionary at each call, so a test may spoil one set of headers without
    /// touching the next. The user id is Base64, but the token is sent as it is.
    /// </summary>
    private static Dictionary<string, string> SessionHeaders(SignedIn user) => new()
    {
        ["user-id"] = B64(user.UserId), ["app-token"] = user.AppToken, ["start-alive"] = "0", ["end-alive"] = "0",
    };

    /// <summary>
    /// The tags are one JSON array, encoded as a whole: the tag sport becomes ["sport"] and then
    /// Base64.
    /// </summary>
    private static Dictionary<string, string> VideoHeaders(SignedIn user, string title, params string[] tags)
    {
        var headers = SessionHeaders(user);
        headers["video-name"] = B64(title);
        headers["tag-name"] = B64(new JsonArray(tags.Select(t => (JsonNode)t).ToArray()).ToJsonString());
        headers["media-type"] = ".mp4";
        return headers;
    }

    /// <summary>
    /// Videos and programs go to the same address. A program names an existing video in video-id,
    /// sent as plain text, and its own file name in action-file-name.
    /// </summary>
    private static Dictionary<string, string> ProgramHeaders(SignedIn user, string videoId, string fileName)
    {
        var headers = SessionHeaders(user);
        headers["video-id"] = videoId;
        headers["action-file-name"] = B64(fileName);
        return headers;
    }

    /// <summary>
    /// Sends exactly the given headers: TryAddWithoutValidation skips the client's format checks,
    /// so malformed values reach the server instead of throwing here.
    /// </summary>
    private async Task<Answer> UploadAsync(byte[] body, Dictionary<string, string> headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "q7/app/UploadVideos") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        foreach (var (name, value) in headers)
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await server.Http.SendAsync(request);
        return await ServerHarness.ReadAsync(response);
    }

    private Task<Answer> CallAsync(SignedIn user, string path, params (string, object?)[] form) =>
        server.PostAsync(path, ServerHarness.Session(user, form));

    /// <summary>
    /// For tests that need a video to start from. The assertion makes a failed upload show up here
    /// and not as a puzzling error later on.
    /// </summary>
    private async Task<string> UploadVideoAsync(SignedIn user, string title, params string[] tags)
    {
        var answer = await UploadAsync(DemoVideo, VideoHeaders(user, title, tags));
        Assert.Equal(1000, answer.Code);
        return (string)answer.Json["vod_info"]!["video_id"]!;
    }

    /// <summary>
    /// A UTF-8 byte order mark followed by JSON. The server must see past the mark when it checks
    /// for JSON, yet return the file byte for byte, mark included.
    /// </summary>
    private static readonly byte[] Program = [0xEF, 0xBB, 0xBF, .. "{\"name\":\"Wave\",\"poses\":[]}"u8.ToArray()];

    [Fact]
    public async Task An_upload_gets_a_cut_cover_its_known_tags_a_place_in_the_zone_and_notices_and_its_owner_attaches_a_program()
    {
        var user = await server.NewUserAsync();
        // Read first because other tests on the shared server may have used the tag; what counts
        // is the rise by one.
        var hotBefore = await HotAsync(user, "sport");
        var id = await UploadVideoAsync(user, "My robot kicks #sport #nosuchtag ", "sport", "nosuchtag");

        var own = await CallAsync(user, "q7/app/VodSpaceAPI", ("page", 1));
        var video = own.Json["vod_list"]!.AsArray().Single()!;
        Assert.Equal(id, (string)video["video_id"]!);
        // The title comes back unchanged, with its hashtags and the space at its end, while the
        // tag list keeps sport and drops the tag the server does not know.
        Assert.Equal("My robot kicks #sport #nosuchtag ", (string)video["video_name"]!);
        Assert.Equal(["sport"], video["tag_list"]!.AsArray().Select(t => (string)t!["tag_name"]!));
        Assert.Equal(hotBefore + 1, await HotAsync(user, "sport"));
        var cover = ImageResult.FromMemory(await server.Http.GetByteArrayAsync((string)video["cover_url"]!));
        Assert.Equal(320, cover.Width);
        Assert.Equal(DemoVideo, await server.Http.GetByteArrayAsync((string)video["video_url"]!));
        // Approved at once: another user finds it in the uploader's zone and by its title.
        var other = await server.NewUserAsync();
        var zone = await CallAsync(other, "q7/app/UperZone", ("uper_id", user.UserId), ("page", 1));
        Assert.Equal(id, (string)zone.Json["vod_list"]!.AsArray().Single()!["video_id"]!);

        var notices = (await CallAsync(user, "q7/app/NoticeList")).Json["NoticeList"]!.AsArray();
        // Newest first: the upload causes 5 and 4, and 1 is the welcome that every new user has.
        // The first one carries the video's id and cover, so the app can link to it.
        Assert.Equal([5, 4, 1], notices.Select(n => (int)n!["notice_type"]!));
        Assert.Equal(id, (string)notices[0]!["video_id"]!);
        Assert.Equal((string)video["cover_url"]!, (string)notices[0]!["video_cover"]!);

        // Someone else cannot attach a program to it; its owner can, under a cleaned name.
        Assert.Equal(310, (await UploadAsync(Program, ProgramHeaders(other, id, "Wave.mad"))).Code);
        // The name is still empty after the stranger's attempt, so the refusal also left the
        // video's record alone.
        Assert.Equal("", (string)(await CallAsync(user, "q7/app/VodPlayAPI", ("video_id", id))).Json["vod_info"]!["action_file_name"]!);
        // The folders in the name are dropped and * and ? each become an underscore, which gives
        // Wave__.mad in the download below.
        Assert.Equal(1000, (await UploadAsync(Program, ProgramHeaders(user, id, "../../home/x/Wave*?.mad"))).Code);
        var download = await CallAsync(other, "q7/app/ActionFilesDownload", ("video_id", id));
        Assert.Equal("Wave__.mad", download.Text("action_file_name"));
        Assert.Equal(Program, await server.Http.GetByteArrayAsync(download.Text("action_file")));
        // Attaching again replaces the file and leaves no old one behind.
        Assert.Equal(1000, (await UploadAsync(Program, ProgramHeaders(user, id, "Block.vad"))).Code);
        // No other test of this class has a program accepted, so the count is steady; the replaced
        // Wave file left behind would make it seven.
        Assert.Equal(6, Directory.GetFiles(Path.Combine(server.DataDir, "community", "files")).Length);
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "community", "incoming")));
    }

    /// <summary>
    /// The count arrives as text and is parsed. Single makes the test fail if the tag is missing or
    /// listed twice.
    /// </summary>
    private async Task<int> HotAsync(SignedIn user, string tag) =>
        int.Parse((string)(await CallAsync(user, "q7/app/HotSearchTag")).Json["tag_list"]!.AsArray()
            .Single(t => (string)t!["tag_name"]! == tag)!["tag_hot"]!);

    [Fact]
    public async Task Uploads_that_are_not_what_they_claim_are_refused_with_310_and_leave_no_file()
    {
        var user = await server.NewUserAsync();
        // A valid video of the user's own, so that the program cases below fail because of the
        // program and not because of its target.
        var id = await UploadVideoAsync(user, "Fine");
        var notMp4 = VideoHeaders(user, "Title");
        notMp4["media-type"] = ".avi";
        var badTitle = VideoHeaders(user, "Title");
        badTitle["video-name"] = "%%%";
        // Apart from the case for no video, each program is aimed at that valid one. The box case
        // has a proper 16-byte ftyp start followed by zeros, so looking at the first bytes is not
        // enough to refuse it. The name ../.mad loses its folder and then has nothing before the
        // extension.
        var cases = new (string Name, byte[] Body, Dictionary<string, string> Headers)[]
        {
            ("not .mp4", DemoVideo, notMp4),
            ("title not Base64", DemoVideo, badTitle),
            ("empty title", DemoVideo, VideoHeaders(user, "   ")),
            ("title with a line break", DemoVideo, VideoHeaders(user, "a\nb")),
            ("eleven tags", DemoVideo, VideoHeaders(user, "Title", Enumerable.Range(0, 11).Select(i => "t" + i).ToArray())),
            ("no ftyp box", "not a video at all"u8.ToArray(), VideoHeaders(user, "Title")),
            ("ftyp box then noise", [0, 0, 0, 16, .. "ftypisom"u8.ToArray(), .. new byte[4000]], VideoHeaders(user, "Title")),
            ("empty body", [], VideoHeaders(user, "Title")),
            ("program not JSON", "#!/bin/sh"u8.ToArray(), ProgramHeaders(user, id, "Wave.mad")),
            ("program of another kind", Program, ProgramHeaders(user, id, "Wave.sh")),
            ("program with no name", Program, ProgramHeaders(user, id, "../.mad")),
            ("program for no video", Program, ProgramHeaders(user, "999999", "Wave.mad")),
        };
        // The case's name is the failure message, since all cases share one assertion.
        foreach (var (name, body, headers) in cases)
            Assert.True((await UploadAsync(body, headers)).Code == 310, name);
        // Only the valid video may be listed, so none of the refused ones left a record.
        Assert.Single((await CallAsync(user, "q7/app/VodSpaceAPI", ("page", 1))).Json["vod_list"]!.AsArray());
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "community", "incoming")));
    }

    /// <summary>
    /// The list of upload paths is compared first, so mapping a second upload endpoint fails this
    /// test until it is covered here too.
    /// </summary>
    [Fact]
    public async Task Uploads_refuse_missing_wrong_expired_and_borrowed_tokens_in_their_headers()
    {
        // Every upload endpoint the server maps is the one attacked here.
        Assert.Equal(["q7/app/UploadVideos"], server.Service<Api.ApiCatalog>().Paths
            .Where(p => p.Kind == Api.ApiKind.PostUpload).Select(p => p.Path));
        var user = await server.NewUserAsync();
        var other = await server.NewUserAsync();
        // Each action spoils valid headers in one way, in place. The refresh token is a real token
        // of the same user, and must still not pass as an app token.
        var cases = new (string Name, Action<Dictionary<string, string>> Spoil)[]
        {
            ("no headers", h => h.Clear()),
            ("another user's token", h => h["app-token"] = other.AppToken),
            ("the refresh token", h => h["app-token"] = user.RefreshToken),
            ("user id not Base64", h => h["user-id"] = user.UserId + "!"),
            ("user id of another user", h => h["user-id"] = B64(other.UserId)),
        };
        foreach (var (name, spoil) in cases)
        {
            // Built anew for each case, or the spoiled values would pile up and hide which one was
            // refused.
            var headers = VideoHeaders(user, "Title");
            spoil(headers);
            Assert.True((await UploadAsync(DemoVideo, headers)).Code == 301, name);
        }
        // After two hours the token has expired but the session still stands, which gives 908.
        // After eight more days the session has run out as well, and the answer becomes 301. The
        // clock is the shared server's, so tests that run later start from the moved time.
        server.Time.Advance(TimeSpan.FromHours(2));
        Assert.Equal(908, (await UploadAsync(DemoVideo, VideoHeaders(user, "Title"))).Code);
        server.Time.Advance(TimeSpan.FromDays(8));
        Assert.Equal(301, (await UploadAsync(DemoVideo, VideoHeaders(user, "Title"))).Code);
        // The first user's token no longer works, so a new user looks into that zone to see that
        // none of the attempts was stored.
        var fresh = await server.NewUserAsync();
        Assert.Empty((await CallAsync(fresh, "q7/app/UperZone", ("uper_id", user.UserId), ("page", 1))).Json["vod_list"]!.AsArray());
    }

    [Fact]
    public async Task A_recording_sized_body_is_taken_and_one_over_the_limit_is_refused_before_it_is_stored()
    {
        var user = await server.NewUserAsync();
        byte[] Body(int size)
        {
            var body = new byte[size];
            "\0\0\0\x10ftypisom"u8.CopyTo(body);
            return body;
        }

        // 22 MB gets past the limit to the video check (noise after the header is no video).
        Assert.Equal(310, (await UploadAsync(Body(22_000_000), VideoHeaders(user, "Big"))).Code);
        try
        {
            // Sends 25 << 20 = 26,214,400 bytes, so the limit must lie between this and the
            // 22,000,000 accepted above. The request is built by hand because the refusal is the
            // HTTP status 413 and not an answer with a code. A wrong status still fails the test,
            // since the catch takes only HttpRequestException.
            using var request = new HttpRequestMessage(HttpMethod.Post, "q7/app/UploadVideos") { Content = new ByteArrayContent(Body(25 << 20)) };
            foreach (var (name, value) in VideoHeaders(user, "Too big"))
                request.Headers.TryAddWithoutValidation(name, value);
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server closed the connection part-way: the other accepted refusal.
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "community", "incoming")));
        // The other endpoints keep their small limit.
        using var json = new ByteArrayContent(Body(1 << 20));
        // 1,048,576 bytes that are not JSON at all: getting 413 shows that the size is judged
        // before the content is parsed.
        json.Headers.ContentType = new("application/json");
        using var refused = await server.Http.PostAsync("q7/app/VodIndexAPI", json);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
    }

    [Fact]
    public async Task A_refused_video_is_seen_by_its_uploader_only_who_is_told()
    {
        var user = await server.NewUserAsync();
        // The made-up word zqx occurs in no other title here, so the search below could find just
        // this video.
        var id = await UploadVideoAsync(user, "Refused clip zqx");
        var store = server.Service<Community.ICommunityStore>();
        // Uploads are approved at once, so the refusal is set through the store. The result says
        // whether the video exists, hence false for 999999.
        Assert.True(await store.ReviewAsync(long.Parse(id), approved: false, 0));
        Assert.False(await store.ReviewAsync(999999, approved: false, 0));

        var other = await server.NewUserAsync();
        // To others the refused video behaves like one that does not exist, for playing and liking
        // alike; commenting has its own code, 330. Search, zone and index must leave it out as
        // well.
        Assert.Equal(801, (await CallAsync(other, "q7/app/VodPlayAPI", ("video_id", id))).Code);
        Assert.Equal(801, (await CallAsync(other, "q7/app/likeVideoAPI", ("video_id", id), ("video_like_status", "true"))).Code);
        Assert.Equal(330, (await CallAsync(other, "q7/app/MakeCommentAPI", ("video_id", id), ("com_content", "hi"))).Code);
        Assert.Empty((await CallAsync(other, "q7/app/VodQueryAPI", ("search_args", "zqx"), ("page", 1))).Json["vod_list"]!.AsArray());
        Assert.Empty((await CallAsync(other, "q7/app/UperZone", ("uper_id", user.UserId), ("page", 1))).Json["vod_list"]!.AsArray());
        // One answer of the index need not hold all videos, so it is asked several times.
        for (var batch = 0; batch < 3; batch++)
            Assert.DoesNotContain((await CallAsync(other, "q7/app/VodIndexAPI")).Json["vod_list"]!.AsArray(), v => (string)v!["video_id"]! == id);

        // The uploader can still play and list the video, and the newest notice, type 6, tells of
        // the refusal.
        Assert.Equal(1000, (await CallAsync(user, "q7/app/VodPlayAPI", ("video_id", id))).Code);
        Assert.Single((await CallAsync(user, "q7/app/VodSpaceAPI", ("page", 1))).Json["vod_list"]!.AsArray());
        var notice = (await CallAsync(user, "q7/app/NoticeList")).Json["NoticeList"]![0]!;
        Assert.Equal((6, id), ((int)notice["notice_type"]!, (string)notice["video_id"]!));
    }

    [Fact]
    public async Task A_comment_on_someone_elses_video_tells_its_uploader_who_wrote_it()
    {
        var uploader = await server.NewUserAsync();
        var id = await UploadVideoAsync(uploader, "Talk to me");
        var commenter = await server.NewUserAsync();
        // A comment on one's own video must cause no notice. If it did, the list below would begin
        // with two entries of type 2 instead of one.
        Assert.Equal(1000, (await CallAsync(uploader, "q7/app/MakeCommentAPI", ("video_id", id), ("com_content", "my own"))).Code);
        Assert.Equal(1000, (await CallAsync(commenter, "q7/app/MakeCommentAPI", ("video_id", id), ("com_content", "great"))).Code);
        var notices = (await CallAsync(uploader, "q7/app/NoticeList")).Json["NoticeList"]!.AsArray();
        Assert.Equal([2, 5, 4, 1], notices.Select(n => (int)n!["notice_type"]!));
        // The text is the commenter's username, a colon and the comment, so the uploader sees the
        // author without opening the video.
        Assert.Equal(($"Q7user{commenter.UserId}: great", id), ((string)notices[0]!["notice_content"]!, (string)notices[0]!["video_id"]!));
    }

    [Fact]
    public async Task Notices_are_deleted_by_their_owner_only()
    {
        var user = await server.NewUserAsync();
        var other = await server.NewUserAsync();
        var welcome = (string)(await CallAsync(user, "q7/app/NoticeList")).Json["NoticeList"]!.AsArray().Single()!["notice_id"]!;
        // Someone else's notice gets the same 801 as one already deleted, so the answer does not
        // reveal that the id exists.
        Assert.Equal(801, (await CallAsync(other, "q7/app/NoticeDelete", ("notice_id", welcome))).Code);
        Assert.Single((await CallAsync(user, "q7/app/NoticeList")).Json["NoticeList"]!.AsArray());
        Assert.Equal(1000, (await CallAsync(user, "q7/app/NoticeDelete", ("notice_id", welcome))).Code);
        Assert.Equal(801, (await CallAsync(user, "q7/app/NoticeDelete", ("notice_id", welcome))).Code);
        // The welcome comes once: it does not return after being deleted.
        Assert.Empty((await CallAsync(user, "q7/app/NoticeList")).Json["NoticeList"]!.AsArray());
    }

    [Fact]
    public async Task Follows_likes_fans_and_recommendations_show_each_relation_from_both_sides()
    {
        var alice = await server.NewUserAsync();
        var bob = await server.NewUserAsync();
        // Gives Bob a video so that he could be recommended; his absence from Alice's list further
        // down is then due to her following him.
        await UploadVideoAsync(bob, "Bob's first");
        Assert.Equal(1000, (await CallAsync(alice, "q7/app/followUperAPI", ("uper_id", bob.UserId), ("follow", "true"))).Code);
        // Returns tuples, which compare by value, so a whole list can be checked in one assertion,
        // including that it has no further users.
        async Task<List<(string Id, string Follow)>> UsersAsync(SignedIn user, string path)
        {
            var answer = await CallAsync(user, path, ("page", 1));
            Assert.Equal(1000, answer.Code);
            return answer.Json["user_list"]!.AsArray().Select(u => ((string)u!["uper_id"]!, (string)u["follow"]!)).ToList();
        }

        Assert.Equal([(bob.UserId, "1")], await UsersAsync(alice, "q7/app/FollowSpaceAPI"));
        Assert.Equal([(alice.UserId, "2")], await UsersAsync(bob, "q7/app/UserFans"));
        Assert.Equal(1000, (await CallAsync(bob, "q7/app/followUperAPI", ("uper_id", alice.UserId), ("follow", "true"))).Code);
        Assert.Equal([(bob.UserId, "3")], await UsersAsync(alice, "q7/app/FollowSpaceAPI"));
        Assert.Equal([(alice.UserId, "3")], await UsersAsync(bob, "q7/app/UserFans"));

        // Neither someone already followed nor the user herself may be recommended.
        var recommended = (await CallAsync(alice, "q7/app/RecomUpers")).Json["user_list"]!.AsArray()
            .Select(u => (string)u!["uper_id"]!).ToList();
        Assert.DoesNotContain(bob.UserId, recommended);
        Assert.DoesNotContain(alice.UserId, recommended);
        var disco = (string)(await CallAsync(alice, "q7/app/VodQueryAPI", ("search_args", "disco"), ("page", 1)))
            .Json["vod_list"]!.AsArray().Single()!["video_id"]!;
        // The seeded uploaders have the most videos and come first; other tests of this class may
        // have added uploaders of one video after them.
        var discoUploader = (string)(await CallAsync(alice, "q7/app/VodPlayAPI", ("video_id", disco))).Json["uperinfo"]!["uper_id"]!;
        Assert.Contains(discoUploader, recommended.Take(4));
        // At least the four seeded uploaders, and never more than the endpoint's own limit,
        // however many users other tests have added.
        Assert.InRange(recommended.Count, 4, Endpoints.ZoneEndpoints.RecommendedCount);

        Assert.Equal(1000, (await CallAsync(alice, "q7/app/likeVideoAPI", ("video_id", disco), ("video_like_status", "true"))).Code);
        var liked = (await CallAsync(alice, "q7/app/UserLikeVideo", ("page", 1))).Json;
        Assert.Equal(disco, (string)liked["vod_list"]!.AsArray().Single()!["video_id"]!);
        // The liked list marks the video as liked by the one who asks, and a single like fills one
        // page.
        Assert.Equal(("true", 1), ((string)liked["vod_list"]![0]!["video_like_status"]!, (int)liked["num_pages"]!));
        Assert.Equal(801, (await CallAsync(alice, "q7/app/UperZone", ("uper_id", "999999"), ("page", 1))).Code);
    }
}

/// <summary>
/// The class fixture creates one server for all tests of this class, in place of one per test.
/// </summary>
public sealed class UploadTestsOnSqlite(SqliteServer server) : UploadTests(server), IClassFixture<SqliteServer>;

public sealed class UploadTestsOnPostgres(PostgresServer server) : UploadTests(server), IClassFixture<PostgresServer>;
