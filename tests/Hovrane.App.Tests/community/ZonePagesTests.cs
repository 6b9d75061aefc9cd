/*
 * Runs the own zone and other uploaders' zones through the app's host against the local server,
 * with a newly registered user, Zed, signed in for each test. Server state is prepared through
 * uploads and direct calls; the pages are then driven by clicks and scrolling, and judged by what
 * they show and by the requests the fixture's recorder noted. The session lives in the static
 * AppConfigInfo.UserInfo, so acting for another user means swapping it and putting it back. The
 * recorder is cleared just before a step whose requests are to be counted.
 */
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Community;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Community;

/// <summary>The own zone and other uploaders' zones, signed in, against the local server and its seeded community.</summary>
public sealed class ZonePagesTests : IAsyncLifetime
{
    private const string Password = "secret-pass1";
    private AccountsFixture _fx = null!;
    private ResultInfo _me = null!;

    public async Task InitializeAsync()
    {
        _fx = await AccountsFixture.StartAsync(ServicesType.English);
        _me = await SignUpAsync("zone@example.com", "Zed");
        // The session must be in place before the scene loads below, and _me is kept so that As
        // can restore it later.
        UseSession(_me);
        // The user file's name is shown literally, whatever it holds.
        AppConfigInfo.UserInfo.username = "<color=#ff0000>Zed</color>";
        AppConfigInfo.OnLine = true;
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => MainCanvasScript.Instance?.IsShown == true, "the menu");
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>
    /// The sign-in comes last, so the returned answer carries the id and token of an account that
    /// already has its name.
    /// </summary>
    private async Task<ResultInfo> SignUpAsync(string account, string name)
    {
        await _fx.RegisterAsync(account, Password);
        await AccountsFixture.RenameAsync(account, Password, name);
        return await AccountsFixture.SignInAsync(account, Password);
    }

    /// <summary>
    /// The four values belong together: a token left beside another user's id would make a mixed
    /// session. Forms built afterwards speak for this user.
    /// </summary>
    private static void UseSession(ResultInfo user)
    {
        AppConfigInfo.UserInfo.user_id = user.user_id;
        AppConfigInfo.UserInfo.app_token = user.app_token;
        AppConfigInfo.UserInfo.start_alive = user.start_alive;
        AppConfigInfo.UserInfo.end_alive = user.end_alive;
    }

    /// <summary>Runs a call through the app's transport as the signed-in user (or, built with another session, as that user) and waits for its answer.</summary>
    private ResultInfo Call(string url, byte[] form)
    {
        ResultInfo? answer = null;
        var done = false;
        _fx.Host.Routines.Start(HovraneClientNetBase.ConnectAndWait(url, form, r => (answer, done) = (r, true)));
        _fx.RunUntil(() => done, "the answer of " + url);
        // Success is asserted here, so callers can read the answer without checking its code.
        Assert.Equal(UrlResultCode.URLResultSUCCESS, answer?.code);
        return answer!;
    }

    /// <summary>A form built with another user's session.</summary>
    private byte[] As(ResultInfo user, Func<TransmissionInfo> form)
    {
        // The session matters only while the form is built, since the form carries it. The
        // conversion to bytes happens inside the try, before the finally block puts Zed's session
        // back, even when building throws.
        UseSession(user);
        try { return form(); }
        finally { UseSession(_me); }
    }

    private string UploadKick(string title)
    {
        // The clip is one of the server's own demo videos, copied under a fixed name; overwriting
        // lets a test upload more than once. The tag is passed on its own and is not taken from
        // the title.
        var video = Path.Combine(_fx.App.DataDirectory, "kick.mp4");
        File.Copy(Path.Combine(_fx.ServerDirectory, "community", "videos", "demo-kick.mp4"), video, overwrite: true);
        ResultInfo? answer = null;
        _fx.Host.Routines.Start(HovraneClientNetBase.UploadVideo(video, title, ["sport"], r => answer = r));
        _fx.RunUntil(() => answer is not null, "the upload");
        Assert.Equal(UrlResultCode.URLResultSUCCESS, answer!.code);
        return answer.vod_info.video_id!;
    }

    private UperDetailsCanvasScript OpenOwnZone()
    {
        Assert.True(PageDirectory.Open(UperDetailsCanvasScript.PageName));
        var zone = UperDetailsCanvasScript.Instance!;
        _fx.RunUntilShown(() => zone.IsShown && !zone.IsLoading, "the own zone");
        return zone;
    }

    /// <summary>
    /// The wait watches IsLoading fall, so it works only for a button whose click has already
    /// raised it. For a tab that is already open it would end at once.
    /// </summary>
    private void ClickAndLoad(string button, UperDetailsCanvasScript zone)
    {
        _fx.Host.Click(button);
        _fx.RunUntilShown(() => !zone.IsLoading, button + "'s list");
    }

    /// <summary>
    /// Rows share their button names, so the parent's name picks out the row or list that is meant.
    /// </summary>
    private void ClickIn(string name, string parent) => _fx.Host.Run(_fx.Host.Driver.ClickNamed(name, parent));

    private int Calls(string path) => _fx.Recorder.Paths.Count(p => p.EndsWith(path));

    /// <summary>The calls made of the API since the recorder was cleared (pictures fetched for cells and rows left out).</summary>
    private List<string> ApiCalls => _fx.Recorder.Paths.Where(p => p.Contains("q7/app/")).ToList();

    private string NoMore => I18nTextDatas.GetTextStr("NoMore");

    [Fact]
    public void Liked_videos_grow_by_the_turning_mark_and_the_notices_never_ask_for_a_second_page()
    {
        UploadKick("Kick #sport ");
        // The four negative ids are the seeded uploaders; with the one video just uploaded, their
        // lists make 13. A page of liked videos holds 12, so liking them all leaves exactly one
        // for page two.
        var all = new[] { "-1", "-2", "-3", "-4", _me.user_id }
            .SelectMany(id => Call(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo(id, 1)).vod_list).ToList();
        Assert.Equal(13, all.Count);
        foreach (var video in all)
            Call(NetUrls.SetVideoLikeStateUrl, TransmissionInfo.SetVideoLikeStateTransmissionInfo(video.video_id, UrlResultCode.True));

        var zone = OpenOwnZone();
        // Stripping the markup gives back the whole user name, colour tags included, which shows
        // that the page had escaped them.
        Assert.Equal(RichText.Strip(zone.UserNameText.Text), AppConfigInfo.UserInfo.username);
        Assert.Equal("Kick #sport ", zone.UserVideoRectList.Single().MVideoInfo.video_name);
        _fx.Recorder.Clear();
        // The posts are already showing, so a click on their tab must not load them again.
        _fx.Host.Click("PostsButton");
        _fx.Host.RunFrames(5);
        Assert.Empty(ApiCalls);

        ClickAndLoad("LikesButton", zone);
        Assert.Equal((12, 1, 2), (zone.LikeVideoRectList.Count, zone.CurrentPageNum, zone.PageCount));
        // The distance is far more than the list's height, so the scroll ends at the bottom, where
        // the mark comes into view and asks for page two.
        zone.UperInfosScrollRect.ScrollBy(new(0, 10_000));
        _fx.RunUntilShown(() => zone.LikeVideoRectList.Count == 13, "the second page");
        // Own and liked videos are kept in separate lists, and switching tabs empties the one left
        // behind.
        Assert.Empty(zone.UserVideoRectList);
        Assert.DoesNotContain(NoMore, _fx.Tips);
        // The grown list took the mark out of view; scrolling to the new end brings it back.
        _fx.Host.RunFrames(2);
        zone.UperInfosScrollRect.ScrollBy(new(0, 10_000));
        _fx.RunUntil(() => _fx.Tips.Contains(NoMore), "the end of the list");
        // One request for each page: reaching the end again gives the tip without asking for a
        // third.
        Assert.Equal(2, Calls("q7/app/UserLikeVideo"));

        // The notices are one page: the mark's call sends nothing and says nothing, whatever the page count.
        ClickAndLoad("MessagesButton", zone);
        // The pause lets the earlier "no more" tip go away; otherwise the check for no tips below
        // would find it.
        _fx.Host.RunFor(2.5);
        _fx.Recorder.Clear();
        zone.LoadMoreMain();
        _fx.Host.RunFrames(5);
        Assert.Empty(ApiCalls);
        Assert.Empty(_fx.Tips);
    }

    [Fact]
    public void Following_from_the_suggestions_moves_the_user_into_the_followed_list_and_unfollowing_asks_first()
    {
        var zone = OpenOwnZone();
        ClickAndLoad("FollowButton", zone);
        Assert.True(zone.FollowUserPlane.Visible);
        Assert.False(zone.UperInfosScrollRect.Visible);
        Assert.Empty(zone.FollowRectList);
        // Taken before the click, because following reloads both lists and this row is then no
        // longer among the suggestions.
        var club = zone.RecommendUserInfoList.Single(r => r.OtherUserInfo.uper_name == "Robot Club");
        Assert.Equal(4, zone.RecommendUserInfoList.Count);
        Assert.False(club.ShowsFollowing);

        ClickIn("ChangeFollowBtn", "OtherUserRect:Robot_Club");
        // The row's record and look change at once, then both lists come back from the server.
        Assert.Equal("1", club.OtherUserInfo.follow);
        Assert.True(club.ShowsFollowing);
        // Waiting for the count as well as IsLoading keeps the test from reading the lists before
        // the reload has filled them.
        _fx.RunUntilShown(() => zone.FollowRectList.Count == 1 && !zone.IsLoading, "the lists reloaded");
        var followed = zone.FollowRectList.Single();
        Assert.Equal(("Robot Club", "1", "Following"), (followed.OtherUserInfo.uper_name, followed.OtherUserInfo.follow, followed.FollowText.Text));
        Assert.Equal(3, zone.RecommendUserInfoList.Count);

        ClickIn("ChangeFollowBtn", "UperInfosScrollRect02");
        // The first click only opens the question; the relation stays "1" until the right button
        // confirms.
        Assert.True(_fx.Visible("WindowTipPlane"));
        Assert.Equal("1", followed.OtherUserInfo.follow);
        _fx.Host.Click("RightBtn");
        _fx.RunUntilShown(() => zone.FollowRectList.Count == 0 && zone.RecommendUserInfoList.Count == 4, "the lists after the unfollow");
        // The server is asked too, since the page's lists alone would not prove what it stored.
        // The relation comes with the record of a video's uploader.
        Assert.Equal("0", Call(NetUrls.GetOneVideoInfoUrl, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(
            Call(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo("-1", 1)).vod_list[0].video_id)).uperinfo.follow);
    }

    [Fact]
    public async Task A_fan_followed_back_becomes_a_friend_and_unfollowing_the_friend_leaves_a_fan()
    {
        var fan = await SignUpAsync("fan@example.com", "Fan");
        // The form carries the fan's session, so the server sees Fan following Zed although Zed is
        // signed in when it is sent.
        Call(NetUrls.SetFollowUperStateUrl, As(fan, () => TransmissionInfo.SetFollowUperTransmissionInfo(_me.user_id, UrlResultCode.True)));
        var zone = OpenOwnZone();
        ClickAndLoad("FollowersButton", zone);
        var row = zone.FansRectList.Single();
        Assert.Equal("Fan", row.userNameText.Text);
        // "2" means that the other user follows and is not followed back, so the row offers to
        // follow and has no highlight.
        Assert.Equal(("2", "Follow Back", false), (row.OtherUserInfo.follow, row.FollowText.Text, row.ShowsFollowing));

        _fx.Recorder.Clear();
        _fx.Host.Click("ChangeFollowBtn");
        // The row goes from "2" to "3" on the click itself, before the server has answered.
        Assert.Equal(("3", "Friends", true), (row.OtherUserInfo.follow, row.FollowText.Text, row.ShowsFollowing));
        _fx.RunUntil(() => Calls("q7/app/followUperAPI") == 1 && !_fx.Waiting, "the follow back");

        // Unfollowing a friend asks; declining changes nothing and sends nothing.
        _fx.Host.Click("ChangeFollowBtn");
        _fx.Host.Click("LeftBtn");
        _fx.Host.RunFrames(5);
        Assert.Equal(1, Calls("q7/app/followUperAPI"));
        Assert.Equal("3", row.OtherUserInfo.follow);
        _fx.Host.Click("ChangeFollowBtn");
        _fx.Host.Click("RightBtn");
        // Ending a friendship goes back to "2" and not to "0", because Fan still follows Zed.
        Assert.Equal(("2", "Follow Back"), (row.OtherUserInfo.follow, row.FollowText.Text));
        // The answer is awaited, not just the request: a list reloaded earlier could still show
        // the old relation.
        _fx.RunUntil(() => _fx.Recorder.AnsweredPaths.Count(p => p.EndsWith("q7/app/followUperAPI")) == 2, "the unfollow's answer");
        // The detour through the posts makes the followers load afresh, so the last check reads
        // the server's relation and not the row changed on the page.
        ClickAndLoad("PostsButton", zone);
        ClickAndLoad("FollowersButton", zone);
        Assert.Equal("2", zone.FansRectList.Single().OtherUserInfo.follow);
    }

    [Fact]
    public void Notices_show_the_review_state_open_their_video_and_delete_leaving_the_column_relaid()
    {
        var video = UploadKick("<color=#00ff00>Kick</color> #sport ");
        var zone = OpenOwnZone();
        ClickAndLoad("MessagesButton", zone);
        var rows = zone.UsreMsgRectList;
        // Newest first: the approval, the review notice, then the welcome. rows is the page's own
        // list, so it shrinks below as notices are deleted.
        Assert.Equal([5, 4, 1], rows.Select(r => r.MUserMsgInfo.notice_type));
        Assert.Equal(960, zone.UperInfosScrollRect.Content.SizeDelta.Y);
        Assert.Equal(ZoneRules.NoticeRowY(2), rows[2].Widget.AnchoredPosition.Y);
        Assert.Equal("<color=#90fa85ff>Approved</color>", rows[0].VideoStateText.Text);
        Assert.Equal("", rows[2].VideoStateText.Text);
        Assert.Equal("<color=#00ff00>Kick</color> #sport ", RichText.Strip(rows[0].ContentText.Text));
        // Opening the notices stores the id of the newest one as the last notice.
        Assert.Equal(rows[0].MUserMsgInfo.notice_id, AppConfigInfo.UserInfo.Last_notice_id);
        // The cover appears some frames after the row, so it is awaited. The welcome notice has no
        // cover to show.
        _fx.RunUntil(() => rows[0].videoShowPlane.Visible, "the notice's cover");
        Assert.False(rows[2].videoShowPlane.Visible);

        // A tap opens the feed over the zone on the notice's video; its back button returns to the zone.
        ClickIn("UserMsgOpenBtn", "UserMsgRect:Approved");
        var feed = WorldCanvasScripts.Instance!;
        _fx.RunUntil(() => feed.IsShown && feed.CurrentVideoInfo?.video_id == video, "the feed on the notice's video");
        _fx.Host.Click("WorldCanvasReturnButton");
        Assert.False(feed.IsShown);
        Assert.True(zone.IsShown);

        // Kept aside because the list will be empty by the time its destruction is checked.
        var welcome = rows[2];
        for (var left = 2; left >= 0; left--)
        {
            // All rows have a button of this name; whichever is hit, one notice goes and the
            // column is laid out again for the rows left.
            _fx.Host.Click("NoticeDeleteBtn");
            _fx.Host.Click("ConfirmBtn");
            _fx.RunUntil(() => rows.Count == left && !_fx.Waiting, "the notice deleted");
            Assert.Equal(ZoneRules.NoticeColumnHeight(left), zone.UperInfosScrollRect.Content.SizeDelta.Y);
        }
        Assert.True(welcome.IsDestroyed);
        Assert.Contains(I18nTextDatas.GetTextStr("DeleteTip001"), _fx.Tips);
        Assert.Empty(Call(NetUrls.GetUserNoticeListUrl, TransmissionInfo.GetGeneralTransmissionInfo()).NoticeList);
    }

    [Fact]
    public void The_uploaders_avatar_opens_their_zone_whose_videos_open_the_feed_and_an_empty_record_shows_an_empty_zone()
    {
        var feed = WorldCanvasScripts.Instance!;
        PageDirectory.Open(PageDirectory.CommunityFeed);
        _fx.RunUntil(() => feed.CurrentVideoUperInfo?.uper_name == "小明", "the feed's first video");
        _fx.Host.Click("NowVideoauthorIcon");
        var zone = OtherUperDetailsCanvasScript.Instance!;
        _fx.RunUntilShown(() => zone.IsShown && !zone.IsLoading, "the uploader's zone");
        Assert.False(feed.IsShown);
        Assert.Equal("小明", zone.UserNameText.Text);
        Assert.Equal(["Happy Spin #dance #manual ", "Slow Tai Chi #dance ", "Ten Push Ups #sport "],
            zone.VideoRectList.Select(c => c.MVideoInfo.video_name));

        // One page: the grid's mark says so and asks nothing.
        _fx.Recorder.Clear();
        // Called directly, as the turning mark would. The single page is already loaded, so the
        // answer comes from the page count without a request.
        zone.LoadMore();
        Assert.Contains(NoMore, _fx.Tips);
        Assert.Equal(0, Calls("q7/app/UperZone"));

        // Cells are found by the video's title, trailing space included.
        _fx.Host.Click("Slow Tai Chi #dance ");
        _fx.RunUntil(() => feed.IsShown && feed.CurrentVideoInfo?.video_name == "Slow Tai Chi #dance ", "the feed on the video");
        _fx.Host.Click("WorldCanvasReturnButton");
        Assert.True(zone.IsShown);
        // With no own zone under it, the zone's back button returns to the feed.
        _fx.Host.Click("OtherUperDetailsCanvasReturnButton");
        Assert.False(zone.IsShown);
        Assert.True(feed.IsShown);

        // A record with no id (a server that named no uploader) shows an empty zone and asks nothing;
        // its name, like every name, is shown literally.
        _fx.Recorder.Clear();
        zone.Open(null, new OtherUserInfo { uper_name = "<color=#ff0000>Nobody</color>" });
        // With no id there is nothing to ask for, so even a call for more must stay silent. The
        // frames run below give a stray request time to show up.
        zone.LoadMore();
        _fx.Host.RunFrames(10);
        Assert.True(zone.IsShown);
        Assert.Equal("<color=#ff0000>Nobody</color>", RichText.Strip(zone.UserNameText.Text));
        Assert.Empty(zone.VideoRectList);
        Assert.Equal(0, Calls("q7/app/UperZone"));
    }
}
