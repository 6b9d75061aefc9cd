/*
 * Drives the community feed page and the tutorial list through a hosted app, as a signed-in user,
 * and checks what they show, send and save. InitializeAsync starts the fixture, signs in and hooks
 * the _answers table into the fixture's recorder, which then gets its replies from the test. A
 * test fills the table through Answer or OpenFeed, acts by clicks, drags or direct calls, runs
 * frames until a condition holds, and then reads the page's state or the recorded requests.
 * Answers have to be in the table before the step that triggers their request.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Community;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Community;

/// <summary>A folder standing in for the desktop's videos folder.</summary>
internal sealed class FolderVideos(string folder) : IVideosFolder
{
    /// <summary>
    /// Creates the folder on every call, which does nothing if it already exists, so whoever copies
    /// a video there is handed a path that can be written to.
    /// </summary>
    public string? Find()
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>The feed page and the tutorial list, signed in, against answers made by the test for the community's calls.</summary>
public sealed class FeedPageTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test
    /// and awaits that method first, so tests share neither this fixture nor the answers below.
    /// </summary>
    private AccountsFixture _fx = null!;
    /// <summary>
    /// Keys are endings of request paths. Values are functions run when a request comes in, so an
    /// answer can depend on that request's body and can be swapped in the middle of a test.
    /// </summary>
    private readonly Dictionary<string, Func<string>> _answers = new();
    private string _videos = "";

    /// <summary>
    /// The order matters: an account can be registered and signed in after the fixture has started,
    /// and the identity has to be in the static AppConfigInfo before a page is opened. SignInAsync
    /// hands back the answer, and its id and token are copied into the configuration here.
    /// </summary>
    public async Task InitializeAsync()
    {
        _fx = await AccountsFixture.StartAsync(ServicesType.English);
        await _fx.RegisterAsync("feed@example.com", "secret-pass1");
        var answer = await AccountsFixture.SignInAsync("feed@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = answer.user_id;
        AppConfigInfo.UserInfo.app_token = answer.app_token;
        AppConfigInfo.OnLine = true;
        _videos = Path.Combine(_fx.App.DataDirectory, "MyVideos");
        _fx.Host.Services.Set<IVideosFolder>(new FolderVideos(_videos));
        // Follow, like, comment-like and share calls get a bare answer, so a test that taps those
        // buttons needs no set-up of its own and can look at the request instead.
        foreach (var quiet in new[] { "q7/app/followUperAPI", "q7/app/likeVideoAPI", "q7/app/ComlikeAPI", "ShareActVod" })
            Answer(quiet, new { code = 1000 });
        // Looked up per request, so entries added later count too. The first key that ends the
        // path wins, so no key should be the ending of another. A path without an entry finds a
        // default pair, whose null function yields null.
        _fx.Recorder.AnswerFor = path => _answers.FirstOrDefault(a => path.EndsWith(a.Key)).Value?.Invoke();
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private static string Json(object o) => JsonSerializer.Serialize(o);

    /// <summary>
    /// Builds on the services' own base address, so a download goes through the recorder and its
    /// path ends in a key such as "testfiles/wave.mad".
    /// </summary>
    private string FileUrl(string name) => NetUrls.UrlBaseStrFromServices + "testfiles/" + name;

    /// <summary>
    /// Serialises anew at each request; a second call for the same path replaces the first answer.
    /// </summary>
    private void Answer(string path, object answer) => _answers[path] = () => Json(answer);

    /// <summary>
    /// The default title holds "#dance " and the default tag list holds "dance", so the title has a
    /// tag to colour. Counts and the like status are strings, and an empty file name stands for a
    /// video without a program. As the return type is object, the serialiser goes by the runtime
    /// type and writes out these properties.
    /// </summary>
    private static object Video(string id, string title = "Wave #dance now", string file = "", object[]? tags = null) => new
    {
        video_id = id, video_name = title, like_number = "3", com_number = "2", video_like_status = "false",
        video_url = "", action_file_name = file, tag_list = tags ?? [new { tag_name = "dance" }],
    };

    /// <summary>
    /// Loads the menu, opens the feed and returns once each slot is ready and a current video is
    /// known. The list answer comes from feed, while the details of a single video come from
    /// oneVideo, called with the requested id.
    /// </summary>
    private WorldCanvasScripts OpenFeed(object[] feed, Func<string, object> oneVideo)
    {
        Answer("q7/app/VodIndexAPI", new { code = 1000, vod_list = feed });
        // The id is read back from the latest play request, so the recorder must have stored a
        // request before it asks for the answer. Without an id, oneVideo gets an empty string.
        _answers["q7/app/VodPlayAPI"] = () => Json(oneVideo(LastBody("q7/app/VodPlayAPI")?["video_id"]?.GetValue<string>() ?? ""));
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => MainCanvasScript.Instance?.IsShown == true, "the menu");
        var page = WorldCanvasScripts.Instance!;
        PageDirectory.Open(PageDirectory.CommunityFeed);
        _fx.RunUntil(() => page.Slots.All(s => s.IsReadey) && page.CurrentVideoInfo is not null, "the feed's slots");
        return page;
    }

    /// <summary>
    /// Takes the newest request whose path ends so; null if there was none, which is why callers
    /// that expect one use "!".
    /// </summary>
    private JsonNode? LastBody(string path) =>
        _fx.Recorder.Requests.Where(r => r.Path.EndsWith(path)).Select(r => JsonNode.Parse(r.Body)).LastOrDefault();

    /// <summary>
    /// Counts requests, not answers: a count of 1 says that the call went out, and the page may
    /// still need frames to take in the reply.
    /// </summary>
    private int Calls(string path) => _fx.Recorder.Paths.Count(p => p.EndsWith(path));

    /// <summary>
    /// Runs 0.2 seconds past the glide's length, so the strip has settled before the next gesture
    /// or check.
    /// </summary>
    private void Glide() => _fx.Host.RunFor(WorldCanvasScripts.GlideSeconds + 0.2);

    [Fact]
    public void A_feed_of_one_video_with_no_uploader_springs_back_and_shows_its_title_as_text()
    {
        var page = OpenFeed([Video("1")], _ => new { code = 1000, vod_info = Video("1", "<color=#ff0000>Solo</color> #dance now") });

        // Strip removes real markup. The fake colour tags are still there afterwards, so the page
        // had shown them as characters.
        Assert.Equal("<color=#ff0000>Solo</color> #dance now", RichText.Strip(page.currentVideoNameText.Text));
        // The play answer has no uperinfo and an empty program name, so neither the follow icon
        // nor the program download may show.
        Assert.False(page.FollowTypeIcon.Visible);
        Assert.False(page.ActionDownloadBtnObj.Visible);

        // A swipe, a drag during its glide (which never begins, so its end has nothing to end) and a key
        // all leave the one video in the centre.
        page.Step(forward: true);
        _fx.Host.Run(_fx.Host.Driver.Drag(_fx.Host.Driver.FindVisible("VideoStrip")!, 0, -400));
        Glide();
        _fx.Host.Run(_fx.Host.Driver.Drag(_fx.Host.Driver.FindVisible("VideoStrip")!, 0, -400));
        Glide();
        _fx.Host.Driver.Press(Hovrane.Engine.Input.Key.Up);
        Glide();
        // Slot 1 is the centre; slots 0 and 2 hold the previous and the next video.
        Assert.Equal("1", page.Slots[1].MVideoInfo?.video_id);
        Assert.True(page.canDrage);

        // With no uploader there is no profile to open, and the tap must not raise a tip either.
        _fx.Host.Click("NowVideoauthorIcon");
        _fx.Host.RunFrames(5);
        Assert.Empty(_fx.Tips);
    }

    [Fact]
    public void Swiping_on_and_back_shows_each_video_with_its_uploader_and_follows_change_the_record()
    {
        // Each id gets its own uploader, so a mix-up between slots would show. Video 2 alone has
        // auth_level 1, which the badge check below relies on; follow starts at "0".
        var page = OpenFeed([Video("1"), Video("2"), Video("3")], id => new
        {
            code = 1000, vod_info = Video(id, "Video " + id),
            uperinfo = new { uper_id = "u" + id, uper_name = "Uploader " + id, follow = "0", auth_level = id == "2" ? 1 : 0 },
        });
        Assert.Equal("Video 1", page.currentVideoNameText.Text);

        _fx.Host.Run(_fx.Host.Driver.Drag(_fx.Host.Driver.FindVisible("VideoStrip")!, 0, -300));
        _fx.RunUntil(() => page.canDrage && page.CurrentVideoInfo?.video_id == "2", "the next video");
        Assert.True(page.UperBadge.Visible);
        // After a swipe the slots load again; reading slot 0 earlier could catch it half filled.
        _fx.RunUntil(() => page.Slots.All(s => s.IsReadey), "the slots loaded again");
        Assert.Equal("1", page.Slots[0].MVideoInfo?.video_id);

        _fx.Host.Click("FollowingTypeIcon");
        _fx.RunUntil(() => Calls("q7/app/followUperAPI") == 1, "the follow");
        // The wait above ends when the request is sent; these frames let the answer reach the icon
        // and the record.
        _fx.Host.RunFrames(20);
        Assert.True(page.ShowsFollowing);
        Assert.Equal("1", page.CurrentVideoUperInfo!.follow);
        _fx.Host.Click("FollowingTypeIcon");
        _fx.RunUntil(() => Calls("q7/app/followUperAPI") == 2, "the unfollow");
        // The relation went from "0" to "1" with the first tap, so the second one has to send
        // "false" and bring it back to "0".
        Assert.Equal("false", LastBody("q7/app/followUperAPI")!["follow"]!.GetValue<string>());
        Assert.Equal("0", page.CurrentVideoUperInfo.follow);
        Assert.False(page.ShowsFollowing);

        // The answer gave "3" likes, so one tap shows "4"; the test does not wait for the server
        // in between.
        _fx.Host.Click("ThumbsUpButton");
        Assert.Equal("4", page.currentLikeNumText.Text);
        Assert.True(page.ShowsLiked);

        page.Step(forward: false);
        _fx.RunUntil(() => page.canDrage && page.CurrentVideoInfo?.video_id == "1", "back to the first video");
        Assert.Equal("2", page.Slots[2].MVideoInfo?.video_id);
    }

    [Fact]
    public void Reopening_the_comments_while_the_list_still_fills_shows_the_new_list_only()
    {
        var page = OpenFeed([Video("1"), Video("2")], id => new { code = 1000, vod_info = Video(id) });
        // Enough rows that the first list is still filling (a row a frame) when the panel opens again.
        var comments = Enumerable.Range(1, 30).Select(i => new
        {
            com_id = "c" + i, username = "<b>User " + i, com_content = "Comment " + i, com_like_number = "1", com_like_status = "false",
        }).ToArray();
        Answer("q7/app/CommentListAPI", new { code = 1000, page = 1, num_pages = 1, com_list = comments });

        _fx.Host.Click("VideoReplyOpenButton");
        // Stops at the first of 30 rows, so the panel is closed and opened again in the middle of
        // the fill.
        _fx.RunUntil(() => page.AllReplyRectList.Count == 1, "the first row");
        _fx.Host.Click("ReplyPlaneCloseButton");
        _fx.Host.Click("VideoReplyOpenButton");
        _fx.RunUntil(() => Calls("q7/app/CommentListAPI") == 2 && !_fx.Waiting, "the list again");
        // Sixty frames are twice what 30 rows need at a row a frame, so a leftover of the first
        // fill would have had time to add its rows too.
        _fx.Host.RunFrames(60);

        // Compares ids in order, so a doubled, missing or misplaced row fails as well as a wrong
        // count.
        Assert.Equal(comments.Select(c => c.com_id), page.AllReplyRectList.Select(r => r.MReplyInfo.com_id));
        Assert.Equal("<b>User 1", RichText.Strip(page.AllReplyRectList[0].UserNameText.Text));

        var row = page.AllReplyRectList[1];
        // The row was sent with "1" like and the status "false"; liking it changes both the text
        // and the record.
        row.Like();
        Assert.Equal("2", row.LikerBtnText.Text);
        Assert.Equal("true", row.MReplyInfo.com_like_status);
    }

    [Fact]
    public void Two_taps_on_the_program_download_give_one_file_and_one_library_row()
    {
        var page = OpenFeed([Video("1", file: "Wave.mad"), Video("2")], id => new { code = 1000, vod_info = Video(id, file: id == "1" ? "Wave.mad" : "") });
        Assert.Equal("Wave", page.ActionDownloadName.Text);
        // The server's name carries a folder; the file still lands in the library's folder.
        Answer("q7/app/ActionFilesDownload", new { code = 1000, action_file = FileUrl("wave.mad"), action_file_name = "up/Wave.mad" });
        _answers["testfiles/wave.mad"] = () => "{}";
        // Holds back the file's answer until SetResult, so the second tap falls inside the first
        // download. Both settings must be in place before the first click.
        _fx.Recorder.HeldPath = "testfiles/";
        var held = _fx.Recorder.Hold = new TaskCompletionSource();

        _fx.Host.Click("DownloadActionButton");
        _fx.RunUntil(() => _fx.Recorder.Paths.Any(p => p.Contains("testfiles/")), "the file asked for");
        _fx.Host.Click("DownloadActionButton");
        _fx.Host.RunFrames(5);
        held.SetResult();
        _fx.RunUntil(() => _fx.Visible("WindowTipPlane"), "the download done");

        var files = ProgramStorage.List(ActionRectType.ManualAction).Select(Path.GetFileName).ToList();
        // Three counts must agree: one file, one row in the library and one request for the file's
        // address. A second tap that got through would raise at least one of them.
        Assert.Single(files, f => f!.Contains("Wave"));
        Assert.DoesNotContain(files, f => f!.Contains('/'));
        Assert.Single(ActionCanvasScript.Instance!.manualActionBtnList, e => e.DisplayName.Contains("Wave"));
        Assert.Equal(1, Calls("q7/app/ActionFilesDownload"));
    }

    [Fact]
    public void A_saved_video_goes_into_the_data_folder_and_the_videos_folder_and_share_copies_the_address()
    {
        var url = FileUrl("clip.mp4");
        var page = OpenFeed([Video("1")], _ => new { code = 1000, vod_info = new { video_id = "1", video_name = "Clip", video_url = url } });
        // The saved bytes are compared with this text, so the content need not be playable.
        _answers["testfiles/clip.mp4"] = () => "not really a video";

        _fx.Host.Click("DownLoadVideoButton");
        _fx.RunUntil(() => page.LastSavedVideo is not null, "the video saved");
        // The pair holds the file in the app's data folder and its copy in the desktop's videos
        // folder, which here is the folder given by FolderVideos.
        var (saved, copy) = page.LastSavedVideo!.Value;
        Assert.StartsWith(Path.Combine(AppConfigInfo.DataDirectory, "Movie"), saved);
        Assert.Equal("not really a video", File.ReadAllText(saved));
        Assert.Equal(_videos, Path.GetDirectoryName(copy));
        Assert.True(File.Exists(copy));

        _fx.Host.Click("ConfirmBtn");
        _fx.RunUntil(() => !_fx.Visible("WindowTipPlane"), "the message closed");
        var clipboard = new TestClipboard();
        // Set after the page has opened, so the share button has to look the clipboard up when it
        // is tapped; a page that kept an earlier one would leave Text null.
        _fx.Host.Services.Set<Hovrane.Engine.Platform.IClipboard>(clipboard);
        _fx.Host.Click("ShareButton");
        Assert.Equal(url, clipboard.Text);
    }

    [Fact]
    public void The_tutorial_list_asks_for_the_current_language_and_reopening_replaces_its_cells()
    {
        Answer("q7/app/TeachVideoList", new { code = 1000, teach_vod_list = new[] { Video("t1", "First"), Video("t2", "Second") } });
        Answer("q7/app/VodIndexAPI", new { code = 1000, vod_list = Array.Empty<object>() });
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => MainCanvasScript.Instance?.IsShown == true, "the menu");
        var list = TutorialVideoPlaneScript.Instance!;

        // The first tap waits for the server's version check, as every server entry of the menu does.
        _fx.Host.Click("ToMyCourseButton");
        _fx.RunUntil(() => !_fx.Waiting, "the version check");
        // Taps again if the version check did not open the list itself; the condition avoids a
        // needless tap on a list that is already showing.
        if (!list.IsShown) _fx.Host.Click("ToMyCourseButton");
        _fx.RunUntilShown(() => list.TutorialVideoObjList.Count == 2, "the tutorials");
        // The fixture started in English, which is sent as "1"; after the switch to Chinese below
        // the same field is "0".
        Assert.Equal("1", LastBody("q7/app/TeachVideoList")!["language_version"]!.GetValue<string>());
        _fx.Host.Click("TutorialCloseButton");

        I18nTextDatas.SetCurrentLauguage("简体中文");
        list.Open();
        _fx.RunUntilShown(() => Calls("q7/app/TeachVideoList") == 2, "the tutorials again");
        Assert.Equal(2, list.TutorialVideoObjList.Count);
        // Counts the widgets under the scroll content as well as the list's own record. Cells left
        // over from the first opening would make this 4 even if the record had been cleared.
        Assert.Equal(2, list.TutorialVideoRect.Content.Children.Count(c => c.Name is "First" or "Second"));
        Assert.Equal("0", LastBody("q7/app/TeachVideoList")!["language_version"]!.GetValue<string>());
    }
}

/// <summary>
/// Keeps the last text set in memory, null before the first, so a test can read what the page
/// copied without touching the desktop's clipboard.
/// </summary>
internal sealed class TestClipboard : Hovrane.Engine.Platform.IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
    public string? GetText() => Text;
}
