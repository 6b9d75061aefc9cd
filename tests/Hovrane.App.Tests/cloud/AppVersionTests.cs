/*
 * Follows the version check from its comparison rule, through the handling of the server's answer,
 * to the prompt that blocks the app. The answer handler sets static flags and notes in
 * AppConfigInfo, and the prompt's routine polls them frame by frame, so the two meet only through
 * that state. CloudState resets it around each test, and the shared collection keeps these tests
 * from running beside others that use it.
 */
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

[Collection(CloudStateCollection.Name)]
public sealed class AppVersionTests : IDisposable
{
    private readonly CloudState _state = new(appVersion: "1.5.2");
    private readonly RecordingTips _tips = new();

    /// <summary>
    /// Field initialisers run before this body, so the recorder is installed after CloudState has
    /// reset and configured the app's state.
    /// </summary>
    public AppVersionTests() => AppConfigInfo.Tips = _tips;

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Only the second pieces decide: 1.9.3 against 1.10.0 compares 9 with 10 and needs an update,
    /// where a comparison as text would not. 1.5.2 against 2.0.0 compares 5 with 0 and needs none.
    /// If either second piece is missing or not a number, the result is false.
    /// </summary>
    [Theory]
    [InlineData("1.9.3", "1.10.0", true)]
    [InlineData("1.5.2", "1.5.2", false)]
    [InlineData("1.4.9", "1.5.0", true)]
    [InlineData("1.5.2", "2.0.0", false)]
    [InlineData("1.5.2", "1.4.7", false)]
    [InlineData("1.5", "1.6", true)]
    [InlineData("1.5.2", "2", false)]
    [InlineData("1.5.2", "1.x.0", false)]
    [InlineData("1.5.2", "1..0", false)]
    [InlineData("7", "1.9.0", false)]
    [InlineData("1.5.2", "", false)]
    [InlineData("1.5.2", null, false)]
    public void Update_rule_compares_the_second_pieces_as_integers(string running, string? store, bool needed)
    {
        AppConfigInfo.Configure(new CloudSettings(), _state.DataDirectory, running, _state.Secrets);
        Assert.Equal(needed, AppConfigInfo.CheckNeedUpdateApp(store));
    }

    /// <summary>
    /// Each row gives an answer, the tip calls expected in order, and the checked and frozen flags.
    /// The waiting sign is closed in each case. A missing answer is shown as code -1, and an empty
    /// version leaves the check undone without a message.
    /// </summary>
    public static TheoryData<string, ResultInfo?, string[], bool, bool> Answers => new()
    {
        { "no answer", null, ["close", "code -1"], false, false },
        { "error code", new ResultInfo { code = 301 }, ["close", "code 301"], false, false },
        { "empty version", new ResultInfo { code = 1000, version_code = "" }, ["close"], false, false },
        { "same version", new ResultInfo { code = 1000, version_code = "1.5.2" }, ["close"], true, false },
        { "newer version", new ResultInfo { code = 1000, version_code = "1.10.0", version_content = "notes" }, ["close", "tip UpDateApp"], true, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Version_answer_sets_checked_and_frozen(string name, ResultInfo? answer, string[] shown, bool isChecked, bool frozen)
    {
        AppConfigInfo.GetWebAPICurrentVersionResult(answer);

        Assert.True(shown.SequenceEqual(_tips.Calls), name + ": " + string.Join(", ", _tips.Calls));
        Assert.Equal((isChecked, frozen), (AppConfigInfo.IsCheckUseWebAPIVersion, AppConfigInfo.IsFrozen));
        // Notes are kept only with the update that freezes the app; the other rows must leave them
        // null.
        Assert.Equal(frozen ? "notes" : null, AppConfigInfo.Version_content);
    }

    [Fact]
    public void Version_check_over_http_is_a_get_that_freezes_the_app()
    {
        using var server = new LoopbackServer((_, c) => LoopbackServer.Json(c, "{\"code\":1000,\"version_code\":\"1.6.0\",\"version_content\":\"新版本\"}"));
        // Points the app at the loopback server before the address is read from NetUrls, and sets
        // 1.5.2 as the running version, which 1.6.0 exceeds by 6 to 5.
        AppConfigInfo.Configure(new CloudSettings { ChinaServer = server.BaseUrl }, _state.DataDirectory, "1.5.2", _state.Secrets);
        var frames = new FrameDriver();
        using var http = new HttpClient();
        // Completions go through the driver's queue, so the result is handled during a frame that
        // the test steps.
        HovraneClientNetBase.Configure(http, frames.Queue);

        // Passing null for the form makes the request a GET, as checked below.
        var handle = frames.Owner.Start(HovraneClientNetBase.ConnectAndWait(NetUrls.GetWebAPICurrentVersionUrl, null,
            AppConfigInfo.GetWebAPICurrentVersionResult));
        frames.RunUntil(() => !handle.IsRunning);

        var seen = server.Requests.Single();
        Assert.Equal(("GET", "/q7/AndroidVersion"), (seen.Method, seen.Path));
        Assert.True(AppConfigInfo.IsFrozen);
        Assert.Equal("新版本", AppConfigInfo.Version_content);
    }

    [Fact]
    public void Prompt_waits_for_the_check_then_shows_the_notes_when_frozen()
    {
        var view = new RecordingView();
        var frames = new FrameDriver();
        var prompt = new AppUpDateTipPlaneScript(view, _ => { });
        var handle = frames.Owner.Start(prompt.Run());
        // While the check is open the routine only waits: five frames add nothing to the two calls
        // that hide the panel and clear the notes.
        for (var i = 0; i < 5; i++) frames.Frame();
        Assert.Equal(["panel False", "notes "], view.Calls);

        // The three values change between two frames, so the prompt sees them together.
        AppConfigInfo.IsFrozen = true;
        AppConfigInfo.Version_content = "修复\nfixes";
        AppConfigInfo.IsCheckUseWebAPIVersion = true;
        frames.Frame();
        // The first frame after the check draws nothing. The next one shows the panel and sets the
        // notes, and the one after that fits them, so each step needs its own frame here.
        Assert.Equal(2, view.Calls.Count);
        frames.Frame();
        Assert.Equal(["panel False", "notes ", "panel True", "front", "notes 修复\nfixes"], view.Calls);
        frames.Frame();

        Assert.Equal("fit", view.Calls[^1]);
        Assert.False(handle.IsRunning);
        // The routine ends but the panel stays, since only a button closes it.
        Assert.DoesNotContain("destroy", view.Calls);
    }

    [Fact]
    public void Prompt_destroys_itself_when_no_update_is_needed()
    {
        var view = new RecordingView();
        var frames = new FrameDriver();
        // IsFrozen is still false from the reset, so a finished check means that no update is
        // needed.
        AppConfigInfo.IsCheckUseWebAPIVersion = true;
        var handle = frames.Owner.Start(new AppUpDateTipPlaneScript(view, _ => { }).Run());

        frames.RunUntil(() => !handle.IsRunning, maxFrames: 10);

        Assert.Equal(["panel False", "notes ", "destroy"], view.Calls);
    }

    [Theory]
    [InlineData("RightBtn", "https://store.example/app", "open https://store.example/app")]
    [InlineData("RightBtn", "", null)]
    [InlineData("LeftBtn", "https://store.example/app", null)]
    [InlineData("CloseBtn", "https://store.example/app", null)]
    public void Prompt_buttons_close_it_and_the_right_one_opens_the_store(string button, string store, string? opened)
    {
        AppConfigInfo.Configure(new CloudSettings { AndroidStoreUrl = store }, _state.DataDirectory, "1.5.2", _state.Secrets);
        var view = new RecordingView();
        var browser = new List<string>();

        // The buttons work without Run having started. With an empty store address the right
        // button opens nothing, but the prompt still closes.
        new AppUpDateTipPlaneScript(view, url => browser.Add("open " + url)).MBtnClick(button);

        Assert.Equal(opened is null ? [] : [opened], browser);
        Assert.Equal(["destroy"], view.Calls);
    }

    /// <summary>
    /// Writes each call as a short text in one list, so a test can compare the order of calls as
    /// well as their values.
    /// </summary>
    private sealed class RecordingTips : ITipPresenter
    {
        public List<string> Calls { get; } = new();
        public void CloseWaiting() => Calls.Add("close");
        public void ShowErrorOrMsg(int code) => Calls.Add($"code {code}");
        public void ShowTip(string key) => Calls.Add($"tip {key}");
    }

    /// <summary>
    /// Visibility appears as True or False with a capital, the way .NET prints a bool, and the
    /// expected texts rely on that.
    /// </summary>
    private sealed class RecordingView : IUpdatePromptView
    {
        public List<string> Calls { get; } = new();
        public void SetPanelVisible(bool visible) => Calls.Add($"panel {visible}");
        public void SetNotes(string text) => Calls.Add($"notes {text}");
        public void BringToFront() => Calls.Add("front");
        public void FitNotesAndScrollTop() => Calls.Add("fit");
        public void Destroy() => Calls.Add("destroy");
    }
}
