/*
 * Exercises the community endpoints against the videos, comments, tags and demo uploaders a new
 * server is seeded with. Calls go through CallAsync, which adds the user's session to the form,
 * and FeedAsync, VideoAsync and SeededIdAsync build on it to fetch what tests need most. The
 * abstract class holds the tests, and two sealed classes run them on SQLite and PostgreSQL. The
 * tests of a class share one server, so a comment or download made in one is seen by the others;
 * most take a new user so that likes, follows and the place in the feed start fresh.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Hovrane.Server.Tests;

/// <summary>The video community on a freshly seeded server: feed, one video, likes, follows, comments, programs, tags, search and tutorials.</summary>
public abstract class CommunityTests(ServerHarness server)
{
    /// <summary>
    /// Posts as this user, with the session fields joined to the endpoint's own form.
    /// </summary>
    private Task<Answer> CallAsync(SignedIn user, string path, params (string, object?)[] form) =>
        server.PostAsync(path, ServerHarness.Session(user, form));

    /// <summary>
    /// Each call moves this user's place in the feed on by one batch of five, so calling it twice
    /// gives different videos.
    /// </summary>
    private async Task<JsonArray> FeedAsync(SignedIn user)
    {
        var answer = await CallAsync(user, "q7/app/VodIndexAPI");
        Assert.Equal(1000, answer.Code);
        return answer.Json["vod_list"]!.AsArray();
    }

    private async Task<JsonObject> VideoAsync(SignedIn user, string id)
    {
        var answer = await CallAsync(user, "q7/app/VodPlayAPI", ("video_id", id));
        Assert.Equal(1000, answer.Code);
        return answer.Json;
    }

    /// <summary>The id of the seeded video with this title's start.</summary>
    private async Task<string> SeededIdAsync(SignedIn user, string title)
    {
        // Looks the id up by search, so no test depends on how the seeded videos are numbered.
        // Single throws when the title matches no video or more than one, so it must be
        // distinctive.
        var answer = await CallAsync(user, "q7/app/VodQueryAPI", ("search_args", title), ("page", 1));
        return (string)answer.Json["vod_list"]!.AsArray().Single()!["video_id"]!;
    }

    [Fact]
    public async Task The_feed_goes_round_every_seeded_video_in_batches_whose_files_are_served()
    {
        var user = await server.NewUserAsync();
        var seen = new List<string>();
        // Three batches of five make 15: the twelve videos once, then the first three again.
        for (var batch = 0; batch < 3; batch++)
            seen.AddRange((await FeedAsync(user)).Select(video => (string)video!["video_id"]!));
        Assert.Equal(15, seen.Count);
        Assert.Equal(12, seen.Take(12).Distinct().Count());
        // After all twelve the round starts again from the newest.
        Assert.Equal(seen.Take(3), seen.Skip(12));
        // Another user's round is their own.
        Assert.Equal(seen.Take(5), (await FeedAsync(await server.NewUserAsync())).Select(v => (string)v!["video_id"]!));

        var first = (await FeedAsync(await server.NewUserAsync()))[0]!;
        using var cover = await server.Http.GetAsync((string)first["cover_url"]!);
        // Decoding the bytes shows that the address serves a real picture and not just some
        // answer.
        Assert.True(ImageResult.FromMemory(await cover.Content.ReadAsByteArrayAsync()).Width > 0);
        using var request = new HttpRequestMessage(HttpMethod.Get, (string)first["video_url"]!);
        // Both ends of a range are included, so 4 to 11 is eight bytes. An MP4 file opens with a
        // four-byte size and then the box type and brand, which is the text expected below.
        request.Headers.Range = new RangeHeaderValue(4, 11);
        using var part = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("ftypisom", System.Text.Encoding.ASCII.GetString(await part.Content.ReadAsByteArrayAsync()));
        // The slash is percent-encoded so that the client sends the dots as they stand instead of
        // resolving them. The name points at a file above the videos folder and must be answered
        // as not found.
        using var missing = await server.Http.GetAsync(server.Info.BaseUrl + "q7/community/videos/..%2Fhovrane.db");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Batches_asked_for_at_once_by_one_user_follow_each_other_round_the_videos()
    {
        var user = await server.NewUserAsync();
        // Forty-eight batches of five are twenty whole rounds of the twelve videos: a place read
        // twice (a lost move) shows as a video coming 19 or 21 times. They are more at once than
        // the tests' PostgreSQL pool has connections, so a batch holding one while waiting for a
        // second would stall them all.
        var batches = await Task.WhenAll(Enumerable.Range(0, 48).Select(_ => FeedAsync(user)));
        // Counts how often each video came over all 240 places. A video that never came would have
        // no group, and the list would be shorter than the twelve expected.
        var counts = batches.SelectMany(batch => batch).GroupBy(video => (string)video!["video_id"]!).Select(group => group.Count());
        Assert.Equal(Enumerable.Repeat(20, 12), counts);
    }

    [Fact]
    public async Task One_video_comes_with_its_tags_counts_program_and_uploader_and_likes_and_follows_change_them()
    {
        var user = await server.NewUserAsync();
        var id = await SeededIdAsync(user, "Robot Disco");
        var answer = await VideoAsync(user, id);
        var video = answer["vod_info"]!;
        // The title carries its tags as text, with a space at the end; the tag list holds the same
        // tags without the mark.
        Assert.Equal("Robot Disco #dance #funny ", (string)video["video_name"]!);
        Assert.Equal(["dance", "funny"], video["tag_list"]!.AsArray().Select(t => (string)t!["tag_name"]!));
        // Counts and flags in these answers are strings, so they are compared as text.
        Assert.Equal("3", (string)video["like_number"]!);
        // Fourteen seeded comments, and the one another test of this class may have added meanwhile.
        var listed = 0;
        // At ten comments a page, two pages hold all 14 or 15.
        for (var page = 1; page <= 2; page++)
            listed += (await CallAsync(user, "q7/app/CommentListAPI", ("video_id", id), ("page", page))).Json["com_list"]!.AsArray().Count;
        Assert.InRange(listed, 14, 15);
        // The video's own count must agree with the comments listed, whichever of the two totals
        // it is.
        Assert.Equal(listed.ToString(), (string)video["com_number"]!);
        Assert.Equal("false", (string)video["video_like_status"]!);
        Assert.Equal("Dance Party.vad", (string)video["action_file_name"]!);
        var uploader = answer["uperinfo"]!;
        Assert.Equal("Robot Club", (string)uploader["uper_name"]!);
        Assert.Equal("0", (string)uploader["follow"]!);
        using (var avatar = await server.Http.GetAsync((string)uploader["icon_url"]!))
            Assert.True(ImageResult.FromMemory(await avatar.Content.ReadAsByteArrayAsync()).Width > 0);

        // Liking twice counts once; taking it back lowers the count again.
        foreach (var status in new[] { "true", "true" })
            Assert.Equal(1000, (await CallAsync(user, "q7/app/likeVideoAPI", ("video_id", id), ("video_like_status", status))).Code);
        video = (await VideoAsync(user, id))["vod_info"]!;
        // From 3 to 4, not 5: the second like found the first already there.
        Assert.Equal(("4", "true"), ((string)video["like_number"]!, (string)video["video_like_status"]!));
        Assert.Equal(1000, (await CallAsync(user, "q7/app/likeVideoAPI", ("video_id", id), ("video_like_status", "false"))).Code);
        Assert.Equal("3", (string)(await VideoAsync(user, id))["vod_info"]!["like_number"]!);

        var uploaderId = (string)uploader["uper_id"]!;
        Assert.Equal(1000, (await CallAsync(user, "q7/app/followUperAPI", ("uper_id", uploaderId), ("follow", "true"))).Code);
        // The flag was "0" before the call, and it is this user's own view of the uploader.
        Assert.Equal("1", (string)(await VideoAsync(user, id))["uperinfo"]!["follow"]!);

        // Ids that name no video, a status that is neither true nor false, a user following
        // themselves, and an uploader who does not exist.
        var refusals = new (string Path, (string, object?)[] Form)[]
        {
            ("q7/app/VodPlayAPI", [("video_id", "999999")]),
            ("q7/app/VodPlayAPI", [("video_id", "-1")]),
            ("q7/app/likeVideoAPI", [("video_id", id), ("video_like_status", "yes")]),
            ("q7/app/likeVideoAPI", [("video_id", "999999"), ("video_like_status", "true")]),
            ("q7/app/followUperAPI", [("uper_id", user.UserId), ("follow", "true")]),
            ("q7/app/followUperAPI", [("uper_id", "999999"), ("follow", "true")]),
        };
        foreach (var (path, form) in refusals)
            Assert.Equal(801, (await CallAsync(user, path, form)).Code);
    }

    [Fact]
    public async Task Comments_come_in_pages_newest_first_with_their_likes_and_refuse_bad_texts()
    {
        var user = await server.NewUserAsync();
        var id = await SeededIdAsync(user, "Robot Disco");
        async Task<Answer> PageAsync(int page) => await CallAsync(user, "q7/app/CommentListAPI", ("video_id", id), ("page", page));

        // Fourteen seeded comments at ten a page: 10, then 4, then an empty page. These exact
        // numbers hold only as long as no other test of the class comments on this video.
        var first = await PageAsync(1);
        Assert.Equal((1, 2), ((int)first.Json["page"]!, (int)first.Json["num_pages"]!));
        Assert.Equal(10, first.Json["com_list"]!.AsArray().Count);
        Assert.Equal(4, (await PageAsync(2)).Json["com_list"]!.AsArray().Count);
        Assert.Empty((await PageAsync(3)).Json["com_list"]!.AsArray());

        // Spaces around the text are cut off, while the markup comes back as it was typed.
        Assert.Equal(1000, (await CallAsync(user, "q7/app/MakeCommentAPI", ("video_id", id), ("com_content", "  <b>mine</b>  "))).Code);
        var newest = (await PageAsync(1)).Json["com_list"]!.AsArray()[0]!;
        Assert.Equal("<b>mine</b>", (string)newest["com_content"]!);
        Assert.Equal($"Q7user{user.UserId}", (string)newest["username"]!);
        // Fifteen comments still make two pages; the new one pushes the oldest of page one over,
        // so page two grows from 4 to 5.
        Assert.Equal(2, (int)(await PageAsync(1)).Json["num_pages"]!);
        Assert.Equal(5, (await PageAsync(2)).Json["com_list"]!.AsArray().Count);

        var commentId = (string)newest["com_id"]!;
        Assert.Equal(1000, (await CallAsync(user, "q7/app/ComlikeAPI", ("com_id", commentId), ("com_like_status", "true"))).Code);
        // Fetched again, because the object read earlier is a copy from before the like.
        newest = (await PageAsync(1)).Json["com_list"]!.AsArray()[0]!;
        Assert.Equal(("1", "true"), ((string)newest["com_like_number"]!, (string)newest["com_like_status"]!));
        Assert.Equal(801, (await CallAsync(user, "q7/app/ComlikeAPI", ("com_id", "999999"), ("com_like_status", "true"))).Code);

        // Empty, only spaces, a control character, an invisible zero-width space, one character
        // over 500, and no text. The 404 is the code in the answer's body.
        foreach (var text in new[] { "", "   ", "a\u0007b", "zero\u200bwidth", new string('x', 501), null })
            Assert.Equal(404, (await CallAsync(user, "q7/app/MakeCommentAPI", ("video_id", id), ("com_content", text))).Code);
        // A good text on an unknown video has a code of its own, 330, apart from the one for bad
        // texts.
        Assert.Equal(330, (await CallAsync(user, "q7/app/MakeCommentAPI", ("video_id", "999999"), ("com_content", "hello"))).Code);
        // Pages count from 1. A page past the end is an empty list, as above, but zero, a negative
        // number, a word or nothing is refused.
        foreach (var page in new object?[] { 0, -1, "x", null })
            Assert.Equal(801, (await CallAsync(user, "q7/app/CommentListAPI", ("video_id", id), ("page", page))).Code);
    }

    [Fact]
    public async Task A_program_attached_to_a_video_downloads_as_the_official_file_and_counts()
    {
        var user = await server.NewUserAsync();
        var id = await SeededIdAsync(user, "Robot Disco");
        // Read first and compared as a difference, so the test does not depend on the count the
        // video starts with.
        var before = (int)(await VideoAsync(user, id))["vod_info"]!["download_count"]!;
        var answer = await CallAsync(user, "q7/app/ActionFilesDownload", ("video_id", id));
        Assert.Equal(1000, answer.Code);
        Assert.Equal("Dance Party.vad", answer.Text("action_file_name"));
        // The answer holds an address, not the file; the bytes fetched from it must equal the
        // official file in the server's data folder.
        var bytes = await server.Http.GetByteArrayAsync(answer.Text("action_file"));
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(server.DataDir, "official", "files", "dance-party.vad")), bytes);
        Assert.Equal(before + 1, (int)(await VideoAsync(user, id))["vod_info"]!["download_count"]!);

        // A video without a program shows an empty file name, and asking for its download is
        // refused rather than answered with an empty address.
        var plain = await SeededIdAsync(user, "Morning Wave");
        Assert.Equal("", (string)(await VideoAsync(user, plain))["vod_info"]!["action_file_name"]!);
        Assert.Equal(801, (await CallAsync(user, "q7/app/ActionFilesDownload", ("video_id", plain))).Code);
        Assert.Equal(1000, (await CallAsync(user, "web_admin/statistics/ShareActVod", ("share_type", "video"))).Code);
        // Share types outside the accepted ones are refused.
        Assert.Equal(801, (await CallAsync(user, "web_admin/statistics/ShareActVod", ("share_type", "../x"))).Code);
    }

    [Fact]
    public async Task Search_finds_a_tag_by_hash_and_a_title_by_any_part_and_takes_wildcards_literally()
    {
        var user = await server.NewUserAsync();
        async Task<List<string>> TitlesAsync(string query, int page = 1)
        {
            var answer = await CallAsync(user, "q7/app/VodQueryAPI", ("search_args", query), ("page", page));
            Assert.Equal(1000, answer.Code);
            return answer.Json["vod_list"]!.AsArray().Select(v => (string)v!["video_name"]!).ToList();
        }

        Assert.Equal(["Happy Spin #dance #manual ", "Slow Tai Chi #dance ", "Robot Disco #dance #funny "], await TitlesAsync("#dance"));
        // Tags are matched without regard to case, and the order of the results stays the same.
        Assert.Equal(await TitlesAsync("#dance"), await TitlesAsync("#DANCE"));
        Assert.Equal(["Robot Disco #dance #funny "], await TitlesAsync("disco"));
        // "dance" without the mark is a title search: only titles that hold the word.
        Assert.Equal(3, (await TitlesAsync("dance")).Count);
        // In an SQL pattern % stands for any text and _ for any one character, so as wildcards
        // they would find every title. The quoted text would do so if it became part of the
        // statement. No seeded title or tag holds these, so nothing may come back.
        foreach (var wildcard in new[] { "%", "_", "' OR '1'='1", "#%" })
            Assert.Empty(await TitlesAsync(wildcard));
        Assert.Equal(801, (await CallAsync(user, "q7/app/VodQueryAPI", ("search_args", " "), ("page", 1))).Code);

        var hot = await CallAsync(user, "q7/app/HotSearchTag");
        var tags = hot.Json["tag_list"]!.AsArray();
        Assert.Equal("dance", (string)tags[0]!["tag_name"]!);
        // Some tags have a description and some have none, and the list must carry both kinds.
        Assert.Contains(tags, t => ((string)t!["tag_content"]!).Length > 0);
        Assert.Contains(tags, t => ((string)t!["tag_content"]!).Length == 0);
        // Parsed to numbers before comparing, since as text "9" would sort above "10".
        var hotness = tags.Select(t => int.Parse((string)t!["tag_hot"]!)).ToList();
        Assert.Equal(hotness.OrderDescending(), hotness);
        Assert.Equal(1000, (await CallAsync(user, "q7/app/RecommendTag")).Code);
    }

    [Fact]
    public async Task Demo_uploaders_sit_below_the_users_numbering_and_cannot_be_signed_in_as()
    {
        var user = await server.NewUserAsync();
        var uploader = (await VideoAsync(user, await SeededIdAsync(user, "Robot Disco")))["uperinfo"]!;
        // Demo uploaders have negative ids, which keeps them apart from the ids given to users who
        // sign up.
        Assert.Equal("-1", (string)uploader["uper_id"]!);
        // The stored name is not a valid account form, so it is turned away with 315 before any
        // password matters, and a code request for it is refused the same way.
        Assert.Equal(315, (await server.LoginAsync("seed:robot-club", "anything1")).Code);
        Assert.Equal(315, (await server.PostAsync("web/get_cha_code", ("email", "seed:robot-club"))).Code);
        // The negative id is still good for looking at the uploader's page, which lists three
        // videos.
        var zone = await CallAsync(user, "q7/app/UperZone", ("uper_id", "-1"), ("page", 1));
        Assert.Equal(3, zone.Json["vod_list"]!.AsArray().Count);
    }

    [Fact]
    public async Task Tutorials_come_in_the_language_asked_for_to_anyone()
    {
        // Every field is empty, so the calls below carry no valid session.
        var signedOut = new SignedIn("", "", "", "", "");
        var chinese = await CallAsync(signedOut, "q7/app/TeachVideoList", ("language_version", "0"));
        var english = await CallAsync(signedOut, "q7/app/TeachVideoList", ("language_version", "1"));
        var names = (Answer a) => a.Json["teach_vod_list"]!.AsArray().Select(v => (string)v!["video_name"]!).ToList();
        Assert.Equal(["连接 Q7", "第一个积木程序"], names(chinese));
        Assert.Equal(["Connecting the Q7", "First Block Program"], names(english));
        // An unknown language number falls back to the English list.
        Assert.Equal(names(english), names(await CallAsync(signedOut, "q7/app/TeachVideoList", ("language_version", "7"))));
        using var clip = await server.Http.GetAsync((string)english.Json["teach_vod_list"]![0]!["video_url"]!);
        Assert.Equal(HttpStatusCode.OK, clip.StatusCode);
    }
}

/// <summary>
/// One freshly seeded server serves all tests of this class; the PostgreSQL class below has its
/// own.
/// </summary>
public sealed class CommunityTestsOnSqlite(SqliteServer server) : CommunityTests(server), IClassFixture<SqliteServer>;

public sealed class CommunityTestsOnPostgres(PostgresServer server) : CommunityTests(server), IClassFixture<PostgresServer>;
