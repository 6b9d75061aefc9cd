/*
 * Exercises the app's community requests end to end: form builders and upload routines on one
 * side, the local server on the other, and ResultInfo as what comes back. InitializeAsync signs a
 * new user in, and Call and Wait then turn the callback style of the transport into plain return
 * values by running frames until the callback fires. The tests follow a chain, where ids from one
 * answer feed the next request and a later read shows the effect of earlier changes.
 */
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Community;

/// <summary>The app's community calls against the local server: its forms, its answers read into the records, its uploads' headers.</summary>
public sealed class CommunityCallsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before each test runs, and released by DisposeAsync.
    /// </summary>
    private AccountsFixture _fx = null!;

    /// <summary>
    /// The tests pass no credentials to the calls they make, so the id, the token and both alive
    /// times of the sign-in are put into AppConfigInfo.UserInfo beforehand.
    /// </summary>
    public async Task InitializeAsync()
    {
        _fx = await AccountsFixture.StartAsync();
        await _fx.RegisterAsync("community@example.com", "secret-pass1");
        var user = await AccountsFixture.SignInAsync("community@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = user.user_id;
        AppConfigInfo.UserInfo.app_token = user.app_token;
        AppConfigInfo.UserInfo.start_alive = user.start_alive;
        AppConfigInfo.UserInfo.end_alive = user.end_alive;
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>Runs a call through the app's transport, as a page does, and waits for its answer.</summary>
    private ResultInfo Call(string url, byte[] form) =>
        Wait(done => HovraneClientNetBase.ConnectAndWait(_fx.Host.Routines, url, form, done), url);

    /// <summary>
    /// Starts an operation with a callback and runs frames until that callback has been called. The
    /// separate done flag is needed because the callback may deliver null: that ends the wait and
    /// throws, instead of looking like an answer still on its way.
    /// </summary>
    private ResultInfo Wait(Action<Action<ResultInfo?>> start, string what)
    {
        ResultInfo? answer = null;
        var done = false;
        start(r => (answer, done) = (r, true));
        _fx.RunUntil(() => done, "the answer of " + what);
        return answer ?? throw new InvalidOperationException("no answer from " + what);
    }

    [Fact]
    public void The_feed_and_one_video_read_into_the_records_the_pages_use()
    {
        var feed = Call(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo());
        Assert.Equal(UrlResultCode.URLResultSUCCESS, feed.code);
        Assert.InRange(feed.vod_list.Count, 2, 10);
        Assert.All(feed.vod_list, video =>
        {
            // Just the start of the address is checked, which leaves the server's port open.
            Assert.StartsWith("http://127.0.0.1:", video.video_url);
            Assert.EndsWith(".jpg", video.cover_url);
            // The time arrives as text but has to hold a whole number.
            Assert.True(long.TryParse(video.upload_time, out _));
            Assert.NotEmpty(video.tag_list);
        });

        // Ids are given by the server, so the video is found by its name in a tag query and its id
        // is used from here on.
        var disco = Call(NetUrls.GetVideoQureyUrl, TransmissionInfo.GetVideoQureyTransmissionInfo("#dance", 1))
            .vod_list.Single(v => v.video_name!.StartsWith("Robot Disco"));
        var one = Call(NetUrls.GetOneVideoInfoUrl, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(disco.video_id));
        Assert.Equal(UrlResultCode.URLResultSUCCESS, one.code);
        // Counts and states arrive as strings. These values, 14 comments and no like, are the
        // starting point for the comparison after the changes below.
        Assert.Equal(("Dance Party.vad", "14", "false"), (one.vod_info.action_file_name, one.vod_info.com_number, one.vod_info.video_like_status));
        Assert.Contains(one.vod_info.tag_list, tag => tag.tag_name == "dance" && tag.tag_content!.Length > 0 && int.Parse(tag.tag_hot!) > 0);
        // The follow state is "0" or "1", while the like state is "false" or "true".
        Assert.Equal(("Robot Club", "0", 0), (one.uperinfo.uper_name, one.uperinfo.follow, one.uperinfo.auth_level));
        Assert.EndsWith(".jpg", one.uperinfo.icon_url);

        // The like, the follow and the comment are sent before the second read, which must show
        // all three.
        Assert.Equal(UrlResultCode.URLResultSUCCESS, Call(NetUrls.SetVideoLikeStateUrl,
            TransmissionInfo.SetVideoLikeStateTransmissionInfo(disco.video_id, UrlResultCode.True)).code);
        Assert.Equal(UrlResultCode.URLResultSUCCESS, Call(NetUrls.SetFollowUperStateUrl,
            TransmissionInfo.SetFollowUperTransmissionInfo(one.uperinfo.uper_id, UrlResultCode.True)).code);
        Assert.Equal(UrlResultCode.URLResultSUCCESS, Call(NetUrls.SendReplyAboutVideoUrl,
            TransmissionInfo.SendVideoReplyTransmissionInfo(disco.video_id, "Nice one")).code);
        var comments = Call(NetUrls.GetVideoReplyInfoListUrl, TransmissionInfo.GetVideoReplyInfosTransmissionInfo(disco.video_id, 1));
        // The 14 comments and the new one make 15; at ten to a page that is two pages, with the
        // first one full. The new comment stands first.
        Assert.Equal((1, 2, 10), (comments.page, comments.num_pages, comments.com_list.Count));
        Assert.Equal(("Nice one", "false", "0"), (comments.com_list[0].com_content, comments.com_list[0].com_like_status, comments.com_list[0].com_like_number));
        var again = Call(NetUrls.GetOneVideoInfoUrl, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(disco.video_id));
        // Against the first read, the like state went from "false" to "true", the comments from 14
        // to 15 and the follow state from "0" to "1".
        Assert.Equal(("4", "true", "15", "1"),
            (again.vod_info.like_number, again.vod_info.video_like_status, again.vod_info.com_number, again.uperinfo.follow));

        var tutorials = Call(NetUrls.GetTechVideosUrl, TransmissionInfo.TeachVideoTransmissionInfo("1"));
        Assert.Equal(2, tutorials.teach_vod_list.Count);
    }

    [Fact]
    public void A_video_and_its_program_uploaded_with_the_apps_headers_show_up_in_the_own_zone_with_their_notices()
    {
        var folder = Directory.CreateTempSubdirectory("hovrane-upload-").FullName;
        var video = Path.Combine(folder, "clip.mp4");
        // Uses one of the server's own demo clips, so the upload carries a real video file.
        File.Copy(Path.Combine(_fx.ServerDirectory, "community", "videos", "demo-kick.mp4"), video);
        // The blank in the file name is deliberate: the name has to come back whole.
        var program = Path.Combine(folder, "My Kick.mad");
        File.WriteAllText(program, "{\"name\":\"My Kick\"}");

        // Uploads are routines of their own, so they are started directly on the host and not
        // through ConnectAndWait.
        var uploaded = Wait(done => _fx.Host.Routines.Start(
            HovraneClientNetBase.UploadVideo(video, "Kick #sport ", ["sport"], done)), "the video upload");
        Assert.Equal(UrlResultCode.URLResultSUCCESS, uploaded.code);
        // Has to come second, because it attaches the program to the video id that the first
        // upload returned.
        var attached = Wait(done => _fx.Host.Routines.Start(
            HovraneClientNetBase.UploadActionFile(program, uploaded.vod_info.video_id!, done)), "the program upload");
        Assert.Equal(UrlResultCode.URLResultSUCCESS, attached.code);

        var own = Call(NetUrls.GetSelfVodListUrl, TransmissionInfo.GetHaveMulPageDataTransmissionInfo(1));
        // Single holds because the account is new and has uploaded nothing else.
        var mine = own.vod_list.Single();
        // The title keeps its ending blank and the program name its inner one, so neither is
        // trimmed or cut on the way.
        Assert.Equal(("Kick #sport ", "My Kick.mad", "sport"), (mine.video_name, mine.action_file_name, mine.tag_list.Single().tag_name));
        var notices = Call(NetUrls.GetUserNoticeListUrl, TransmissionInfo.GetGeneralTransmissionInfo()).NoticeList;
        // The order matters to the next lines: the first notice must point to the uploaded video,
        // and the one deleted is the third, of type 1.
        Assert.Equal([5, 4, 1], notices.Select(n => n.notice_type));
        Assert.Equal(mine.video_id, notices[0].video_id);
        Assert.Equal(UrlResultCode.URLResultSUCCESS,
            Call(NetUrls.DeleteUserNoticUrl, TransmissionInfo.DeleteUserNoticeTransmissionInfo(notices[2].notice_id)).code);
        Directory.Delete(folder, recursive: true);
    }
}
