/*
 * Tests the upload page from its title rules up to a finished upload. The title rules are checked
 * as plain calls on a string and a tag list, while the page tests run the app's host frame by
 * frame against the local server, with clips that the ffmpeg helper writes into the fixture's data
 * directory. The page tests start from what InitializeAsync builds: a registered account, its
 * session in the static AppConfigInfo, and the loaded main scene. Work that spans frames is
 * awaited by running frames until a condition holds, so a test acts, runs, then asserts.
 */
using System.Diagnostics;
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Community;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Community;

/// <summary>The title's tag rules.</summary>
public sealed class UploadTitleTests
{
    /// <summary>
    /// The limit is inclusive and counts the '#' and the trailing space of the new tag: 6
    /// characters plus the 7 of "#dance " make 13 and pass, while 7 plus 7 make 14 and are refused.
    /// Nine chosen tags accept a tenth; ten refuse another. A refusal leaves the list as it was.
    /// </summary>
    [Theory]
    // title, chosen tags, tag to add, limit → new title (null: refused), tags after
    [InlineData("Wave ", "", "dance", 100, "Wave #dance ", "dance")]
    [InlineData("Wave #dance ", "dance", "dance", 100, null, "dance")]
    [InlineData("", "a b c d e f g h i j", "k", 100, null, "a b c d e f g h i j")]
    [InlineData("", "a b c d e f g h i", "j", 100, "#j ", "a b c d e f g h i j")]
    [InlineData("123456", "", "dance", 13, "123456#dance ", "dance")]
    [InlineData("1234567", "", "dance", 13, null, "")]
    public void Adding_a_tag(string title, string chosen, string tag, int limit, string? expected, string after)
    {
        // Without RemoveEmptyEntries an empty column would become a list holding one empty tag.
        // The list is a variable because AddTag changes it in place and the second assertion reads
        // it afterwards.
        var tags = chosen.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.Equal(expected, UploadTitle.AddTag(title, tags, tag, limit));
        Assert.Equal(after, string.Join(' ', tags));
    }

    /// <summary>
    /// The space after a tag belongs to it, so deleting just that space from "#sport " removes the
    /// whole tag from title and list. When only the '#' is gone, as in "Wave dance", the text stays
    /// as typed and the tag is merely unchosen.
    /// </summary>
    [Theory]
    // edited title, chosen tags → shown title, tags after
    [InlineData("Wave #dance #sport ", "dance sport", "Wave #dance #sport ", "dance sport")]
    [InlineData("Wave #dance #sport", "dance sport", "Wave #dance ", "dance")]
    [InlineData("Wave #dance #spo", "dance sport", "Wave #dance ", "dance")]
    [InlineData("Wave #dance", "dance", "Wave ", "")]
    [InlineData("Wave dance", "dance", "Wave dance", "")]
    [InlineData("Wave", "", "Wave", "")]
    public void Deleting_into_the_last_tag_unchooses_it(string title, string chosen, string shown, string after)
    {
        var tags = chosen.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.Equal(shown, UploadTitle.Edited(title, tags));
        Assert.Equal(after, string.Join(' ', tags));
    }
}

/// <summary>Test videos made with ffmpeg.</summary>
internal static class TestVideos
{
    /// <summary>A test picture with a tone, 320 × 180 (or 180 × 320 turned when <paramref name="rotate"/>).</summary>
    public static string Make(string folder, string name, double seconds, int rotate = 0)
    {
        var path = Path.Combine(folder, name);
        // A turned clip takes two passes: the picture is encoded to a plain file, then copied with
        // a rotate tag. The stream itself stays 320 × 180, so a reader sees it upright only by
        // honouring the tag.
        var plain = rotate == 0 ? path : path + ".plain.mp4";
        // The duration needs a decimal point in every culture, since a comma separates filters in
        // ffmpeg's filter syntax. The tone has no length of its own; -shortest ends it with the
        // picture.
        Run("-f", "lavfi", "-i", $"testsrc=size=320x180:rate=10:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-f", "lavfi", "-i", "sine=frequency=440", "-shortest", "-c:v", "libx264", "-preset", "ultrafast", "-c:a", "aac", "-y", plain);
        if (rotate != 0) Run("-i", plain, "-c", "copy", "-metadata:s:v:0", "rotate=" + rotate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-y", path);
        return path;
    }

    private static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Only errors are logged, so the text read below can serve as the assertion's message.
        // ArgumentList passes each argument whole, which keeps names with spaces such as
        // "Recording 1.mp4" in one piece.
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add("error");
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading to the end comes before waiting for the exit: ffmpeg would block on a full error
        // pipe, and the wait would then never return.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
    }
}

/// <summary>A camera whose picture is fresh noise at every refresh.</summary>
internal sealed class NoiseCamera(int width, int height, Random noise) : IRecorderCamera
{
    private bool _running;

    public Engine.Drawing.Texture? Picture { get; private set; }
    public bool Failed => false;
    public void Start() => _running = true;
    public void Pause() => _running = false;

    public void Refresh()
    {
        // Picture stays null until the first refresh after Start. Later refreshes refill the same
        // texture, so MarkChanged is what tells its users that the pixels are new.
        if (!_running) return;
        Picture ??= new Engine.Drawing.Texture(width, height);
        noise.NextBytes(Picture.Pixels);
        Picture.MarkChanged();
    }
}

/// <summary>The upload page signed in against the local server: the checks of a chosen video, tags from the server, and both uploads.</summary>
public sealed class UploadPageTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;
    private string _folder = "";

    /// <summary>
    /// The session goes into the static AppConfigInfo before the main scene loads, so the scene
    /// starts with a signed-in user. The closing wait for Page is what lets the tests write Page!
    /// straight away.
    /// </summary>
    public async Task InitializeAsync()
    {
        _fx = await AccountsFixture.StartAsync(ServicesType.English);
        await _fx.RegisterAsync("poster@example.com", "secret-pass1");
        var answer = await AccountsFixture.SignInAsync("poster@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = answer.user_id;
        AppConfigInfo.UserInfo.app_token = answer.app_token;
        AppConfigInfo.UserInfo.start_alive = answer.start_alive;
        AppConfigInfo.UserInfo.end_alive = answer.end_alive;
        AppConfigInfo.OnLine = true;
        _folder = Path.Combine(_fx.App.DataDirectory, "clips");
        Directory.CreateDirectory(_folder);
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => Page is not null, "the main scene");
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private static UpLoadVideoCanvasScript? Page => UpLoadVideoCanvasScript.Instance;

    private ResultInfo Call(string url, byte[] form)
    {
        ResultInfo? answer = null;
        var done = false;
        // The callback sets done along with the answer, so the wait ends even when the answer is
        // null. The result code is not checked here.
        HovraneClientNetBase.ConnectAndWait(_fx.Host.Routines, url, form, r => (answer, done) = (r, true));
        _fx.RunUntil(() => done, url);
        return answer!;
    }

    /// <summary>
    /// Null while the window is not visible, whatever text its script still holds, so a test can
    /// assert that no message is showing.
    /// </summary>
    private string? Message => _fx.Host.Driver.FindVisible("WindowTipPlane") is null ? null
        : _fx.Find<WindowTipPlaneScript>()?.ContentText.Text;

    [Fact]
    public void A_video_is_taken_only_when_it_is_there_readable_under_31_seconds_and_landscape()
    {
        var broken = Path.Combine(_folder, "broken.mp4");
        // The first 2000 bytes of a good clip give a file that is there but cannot be read as a
        // video.
        File.WriteAllBytes(broken, File.ReadAllBytes(TestVideos.Make(_folder, "whole.mp4", 2))[..2000]);
        // A null tip means that the clip is taken. A quarter turn makes 320 × 180 upright and is
        // refused, while a half turn leaves it landscape. The 31-second clip sits on the first
        // refused length.
        var cases = new (string path, string? tip)[]
        {
            (Path.Combine(_folder, "gone.mp4"), "VideoFileMissing"),
            (broken, "VideoUnreadable"),
            (TestVideos.Make(_folder, "long.mp4", 31), "-3"),
            (TestVideos.Make(_folder, "upright.mp4", 2, rotate: 90), "VideoUseLandscape"),
            (TestVideos.Make(_folder, "upside-down.mp4", 2, rotate: 180), null),
            (TestVideos.Make(_folder, "short.mp4", 0.5), null),
        };
        foreach (var (path, tip) in cases)
        {
            Page!.Open();
            _fx.RunUntil(() => Page.IsShown, "the page");
            Page.GetVideoPathCallBack(path);
            // Either outcome ends the wait: a path for a clip that was taken, or a tip for one
            // that was refused.
            _fx.RunUntil(() => !_fx.Waiting && (Page.VideoPath.Length > 0 || _fx.Tips.Any()), "the check of " + path);
            _fx.Host.RunFrames(1);
            Assert.Equal(tip is null ? path : "", Page.VideoPath);
            Assert.Equal(tip is null ? [] : [I18nTextDatas.GetTextStr(tip)], _fx.Tips.ToArray());
            // Tips left on screen would be counted in the next case. ToList completes the walk
            // over the widgets before Destroy changes the tree.
            foreach (var t in _fx.Find<ViewToolsCanvasScript>()!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<ShortTipPlaneScript>().ToList())
                t.Widget.Destroy();
        }
    }

    [Fact]
    public void A_post_with_two_tags_and_a_program_shows_its_progress_and_lands_in_the_own_zone_with_its_notices()
    {
        var video = TestVideos.Make(_folder, "Recording 1.mp4", 2);
        var program = Path.Combine(_folder, "Wave Dance.vad");
        File.WriteAllText(program, "{\"blocks\":[]}");
        Page!.Open(video, program);
        _fx.RunUntil(() => Page.ShowVideoPlane.Texture is not null, "the still of the video");
        Assert.Equal("Wave Dance", Page.ChooseActionNameText.Text);
        _fx.Type("VideoTitleInput", "My robot ");
        foreach (var tag in new[] { "#dance", "#sport" })
        {
            _fx.Host.Click("ChooseTagButton");
            _fx.RunUntilShown(() => _fx.Host.Driver.FindVisible("OneVideoTagRect") is not null, "the tags");
            _fx.Host.ClickText(tag);
        }
        // The typed title has 9 characters and each tag adds 7 with its '#' and space: 9 + 7 + 7 =
        // 23, the count shown below.
        Assert.Equal("My robot #dance #sport ", Page.VideoTitleInput.Text);
        Assert.Equal("23/100", Page.TitleLangthText.Text);

        // The video's upload is held at the server's door once its bytes are read: the strip shows them all sent.
        _fx.Recorder.HeldPath = "UploadVideos";
        _fx.Recorder.Hold = new TaskCompletionSource();
        // Choosing tags may have left requests in the recorder; cleared here, a count of one means
        // the video's upload.
        _fx.Recorder.Clear();
        _fx.Host.Click("PostButton");
        // The page closes on the click, before the upload has ended; from then on the progress
        // strip reports it.
        Assert.False(Page.IsShown);
        _fx.RunUntil(() => _fx.Recorder.Paths.Count == 1, "the video's upload");
        _fx.RunUntil(() => _fx.Host.Driver.FindVisible("UploadProgressText")?.ShownText == I18nTextDatas.GetTextStr("UploadingVideo") + " 100%",
            "the progress of the video");
        _fx.Recorder.Hold.SetResult();
        _fx.RunUntil(() => Message is not null, "the outcome");

        Assert.Equal(I18nTextDatas.GetTextStr("VideoUploadDone"), Message);
        Assert.Null(_fx.Host.Driver.FindVisible("UploadProgressPlane"));
        // The video and the program go to the same address, so two equal entries stand for both
        // uploads.
        Assert.Equal(["q7/app/UploadVideos", "q7/app/UploadVideos"], _fx.Recorder.Paths.ToArray());
        // Single holds because the account was registered for this test and has posted nothing
        // else.
        var mine = Call(NetUrls.GetSelfVodListUrl, TransmissionInfo.GetHaveMulPageDataTransmissionInfo(1)).vod_list.Single();
        Assert.Equal(("My robot #dance #sport ", "Wave Dance.vad"), (mine.video_name, mine.action_file_name));
        Assert.Equal(["dance", "sport"], mine.tag_list.Select(t => t.tag_name));
        var notices = Call(NetUrls.GetUserNoticeListUrl, TransmissionInfo.GetGeneralTransmissionInfo()).NoticeList;
        Assert.Equal(mine.video_id, notices[0].video_id);
        Assert.Contains(notices, n => n.video_id == mine.video_id && n.notice_type == 4);
    }

    [Fact]
    public void A_full_30_second_recording_of_a_busy_picture_is_under_the_servers_upload_limit_and_accepted()
    {
        // Noise is the hardest picture to compress: the encoder spends its whole bit rate on it.
        _fx.Host.Services.Set<IRecorderCamera>(new NoiseCamera(960, 540, new Random(7)));
        var recorder = VideoRecoderManager.Instance!;
        Engine.Drawing.Texture? shown = null;
        recorder.GetCameraTexture(t => shown = t, _ => { });
        _fx.RunUntil(() => shown is not null, "the picture");
        string? path = null;
        // Nothing here stops the recording: the path arrives through the callback once the
        // recorder has finished by itself.
        Assert.True(recorder.StartRecodering(p => path = p, null));
        _fx.RunUntil(() => path is not null, "the recording", seconds: 120);

        var size = new FileInfo(path!).Length;
        // The lower bound proves that the noise really filled the file: 15,000,000 bytes over 30
        // seconds are 4 Mbit/s. A small file would pass under the server's limit without testing
        // it.
        Assert.InRange(size, 15_000_000, _fx.Server.Options.MaxUploadBodyBytes);
        ResultInfo? answer = null;
        var done = false;
        _fx.Host.Routines.Start(HovraneClientNetBase.UploadVideo(path!, "Busy", [], a => (answer, done) = (a, true)));
        _fx.RunUntil(() => done, "the upload", seconds: 60);
        Assert.Equal(UrlResultCode.URLResultSUCCESS, answer?.code);
    }

    [Fact]
    public void A_refused_video_upload_sends_no_program_and_the_page_refuses_a_post_without_video_or_title()
    {
        Page!.Open();
        _fx.RunUntil(() => Page.IsShown, "the page");
        _fx.Host.Click("PostButton");
        Assert.Equal(I18nTextDatas.GetTextStr("NoVideoTip"), Message);
        _fx.Host.Click("ConfirmBtn");

        var program = Path.Combine(_folder, "Wave.vad");
        File.WriteAllText(program, "{}");
        Page.Open(TestVideos.Make(_folder, "clip.mp4", 1), program);
        _fx.RunUntil(() => Page.VideoPath.Length > 0, "the video");
        // A title of spaces alone counts as no title.
        _fx.Type("VideoTitleInput", "   ");
        _fx.Host.Click("PostButton");
        Assert.Equal(I18nTextDatas.GetTextStr("NoVideoTitle"), Message);
        _fx.Host.Click("ConfirmBtn");

        _fx.Type("VideoTitleInput", "Wave");
        // The wrong token makes the server refuse the upload, while the page's own checks of video
        // and title still pass.
        AppConfigInfo.UserInfo.app_token = "not-the-token";
        _fx.Recorder.Clear();
        _fx.Host.Click("PostButton");
        _fx.RunUntil(() => !Page.IsUploading, "the refused upload");
        // One entry shows that the program was not sent after the refusal; its upload would add a
        // second entry with the same path.
        Assert.Equal(["q7/app/UploadVideos"], _fx.Recorder.Paths.ToArray());
        Assert.Null(Message);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("VideoUploadError"), _fx.Tips);
        // Some tip other than the opening one must remain, and the line above rules out the
        // general upload error, so the user is told something more specific.
        Assert.Contains(_fx.Tips, t => t != I18nTextDatas.GetTextStr("VideoUploadBegin"));
    }
}
