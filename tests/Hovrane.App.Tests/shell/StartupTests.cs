/*
 * Runs the start of the app in simulated time: the logo, the sign-in scene loaded beneath it, and
 * the main scene that follows. Tests load the logo scene, advance the host's clock by seconds or
 * frames, and read scene and AppConfigInfo state at chosen moments. AppConfigInfo is static, so
 * each test relies on the new ShellFixture resetting it. The last two tests skip the logo and load
 * the main scene directly to check the language chooser and the shortening of labels.
 */
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class StartupTests : IDisposable
{
    // Skip shows on a first start only where the build allows it.
    private readonly ShellFixture _app = new(ShellFixture.Defaults(new Dictionary<string, string> { ["AlwaysUseSkipSignIn"] = "true" }));

    public void Dispose() => _app.Dispose();

    private bool MainLoaded => _app.Host.Scenes.IsLoaded(AppConfigInfo.MainScene);

    [Fact]
    public void A_sign_in_finished_before_the_logo_ends_reaches_the_menu_when_the_logo_ends()
    {
        _app.Host.Scenes.Load(HovraneApp.LogoScene, Engine.Scenes.SceneLoadMode.Replace);
        _app.Host.RunFor(0.3);
        Assert.True(AppConfigInfo.LogoSceneIsUse);
        Assert.True(_app.Host.Scenes.IsLoaded(AppConfigInfo.LoginScene));
        // Setting the flag stands for a completed sign-in; no server is contacted for it here.
        AppConfigInfo.OnLine = true;
        // Total time is now 0.3 + 0.6 = 0.9 s, just short of the logo's one second, so the menu
        // must still wait.
        _app.Host.RunFor(0.6);
        Assert.False(MainLoaded);
        Assert.False(AppConfigInfo.ShowLogoIsDone);
        _app.Host.RunUntil(() => MainLoaded, 3, "main scene after the logo");
        Assert.True(AppConfigInfo.ShowLogoIsDone);
        // The main scene has to be the only one left, with logo and sign-in both unloaded.
        Assert.Equal(new[] { AppConfigInfo.MainScene }, _app.Host.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(MainCanvasScript.Instance);
    }

    [Fact]
    public void The_logo_holds_until_the_server_is_up_and_only_then_adds_the_sign_in_scene()
    {
        // An unfinished task plays the server that is still starting; the test decides when it
        // completes.
        var server = new TaskCompletionSource<CloudSettings?>();
        using var app = new ShellFixture(cloudReady: server.Task);
        app.Host.Scenes.Load(HovraneApp.LogoScene, Engine.Scenes.SceneLoadMode.Replace);
        // Twice the logo's normal second, so only the pending server can be what keeps it up.
        app.Host.RunFor(2);
        Assert.False(app.Host.Scenes.IsLoaded(AppConfigInfo.LoginScene));
        Assert.NotNull(app.Host.Driver.FindVisible("LogoCanvas"));

        server.SetResult(app.Settings.Cloud with { ChinaServer = "http://127.0.0.1:9/", InternationalServer = "http://127.0.0.1:9/" });
        app.Host.RunUntil(() => app.Host.Driver.FindVisible("LogoCanvas") is null, LogoControlScript.MaxWaitForServer + 0.5, "logo end once the server is up");
        Assert.True(app.Host.Scenes.IsLoaded(AppConfigInfo.LoginScene));
        // The addresses delivered by the task must have reached AppConfigInfo, not just released
        // the logo.
        Assert.Equal("http://127.0.0.1:9/", AppConfigInfo.Cloud.ChinaServer);
    }

    /// <summary>
    /// The first case stops waiting before the limit, so the logo goes with the waiting cover. The
    /// second outlasts it, so the logo goes by itself at about 1 + MaxWaitForServer seconds.
    /// </summary>
    [Theory]
    [InlineData(1.5, true)]
    [InlineData(3.0, false)]
    public void The_logo_covers_the_sign_in_scenes_waiting_for_at_most_two_seconds(double waiting, bool closesWithTheCover)
    {
        _app.Host.Scenes.Load(HovraneApp.LogoScene, Engine.Scenes.SceneLoadMode.Replace);
        _app.Host.RunUntil(() => _app.Host.Scenes.IsLoaded(AppConfigInfo.LoginScene), 1, "sign-in scene");
        var start = _app.Host.Clock.Seconds;
        bool LogoShows() => _app.Host.Driver.FindVisible("LogoCanvas") is not null;
        // Stays at -1 as long as the logo has been visible on every frame of the wait; otherwise
        // it holds the time at which the logo was first seen gone.
        double closedAt = -1;
        while (_app.Host.Clock.Seconds - start < waiting)
        {
            // Shown again before each frame so that the waiting state has no gap in which the logo
            // could end early.
            ShowMsgCanvasScript.Instance!.ShowWaiting();
            _app.Host.RunFrames(1);
            if (closedAt < 0 && !LogoShows()) closedAt = _app.Host.Clock.Seconds - start;
        }
        ShowMsgCanvasScript.Instance!.CloseWaiting();
        _app.Host.RunFrames(2);
        Assert.False(LogoShows());
        if (closesWithTheCover) Assert.Equal(-1, closedAt);
        else Assert.InRange(closedAt, 1 + LogoControlScript.MaxWaitForServer - 0.1, 1 + LogoControlScript.MaxWaitForServer + 0.1);
    }

    [Fact]
    public void The_logo_shows_for_one_second()
    {
        _app.Host.Scenes.Load(HovraneApp.LogoScene, Engine.Scenes.SceneLoadMode.Replace);
        // The two runs bracket the end: not done at 0.95 s, done by 1.05 s.
        _app.Host.RunFor(0.95);
        Assert.False(AppConfigInfo.ShowLogoIsDone);
        _app.Host.RunFor(0.1);
        Assert.True(AppConfigInfo.ShowLogoIsDone);
    }

    [Fact]
    public void Skipping_after_the_logo_opens_the_menu_without_an_account()
    {
        _app.Host.Scenes.Load(HovraneApp.LogoScene, Engine.Scenes.SceneLoadMode.Replace);
        _app.Host.RunUntil(() => AppConfigInfo.ShowLogoIsDone, 5, "logo end");
        _app.Host.RunFrames(2);
        // The logo's end alone does not open the menu; it takes a sign-in or a skip.
        Assert.False(MainLoaded);
        _app.Host.Click(Hovrane.Accounts.UserPolicyPlaneScript.CloseButtonName);
        _app.Host.Click("SkipSignInBtn");
        _app.Host.RunUntil(() => MainLoaded, 1, "main scene after skip");
        Assert.False(AppConfigInfo.OnLine);
    }

    [Fact]
    public void The_language_chooser_builds_one_row_a_frame_and_choosing_the_current_one_writes_nothing()
    {
        _app.WithMainScene();
        var overlay = ViewToolsCanvasScript.Instance!.Widget;
        var plane = overlay.Add(LanguagePlaneScript.Build());
        plane.Place(0, 0, 1200, 800);
        var chooser = plane.GetBehaviour<LanguagePlaneScript>()!;
        chooser.Open();
        // The first frame after Open adds no row, the second adds the first one, and three more
        // are enough for the rest.
        _app.Host.RunFrames(1);
        Assert.Empty(chooser.List.Content.Children);
        _app.Host.RunFrames(1);
        Assert.Single(chooser.List.Content.Children);
        _app.Host.RunFrames(3);
        var rows = chooser.List.Content.Children.Select(c => c.GetBehaviour<OneLanguageRect>()!).ToList();
        Assert.Equal(I18nTextDatas.GetLanguageNames(), rows.Select(r => r.LanguageName));
        // Two rows of 180 each: 2 × 180 = 360, with centres half a row down at -90 and then at
        // -270.
        Assert.Equal(360, chooser.List.Content.SizeDelta.Y);
        Assert.Equal(new[] { -90f, -270f }, rows.Select(r => r.Widget.AnchoredPosition.Y));
        var current = rows.Single(r => r.IsMarked);
        Assert.Equal(I18nTextDatas.CurrentLanguageTextData!.Name, current.LanguageName);

        // With the file gone, its reappearance would reveal that choosing the current language had
        // saved something.
        File.Delete(I18nTextDatas.LanguageSaveFilePath);
        current.OnClick();
        Assert.False(File.Exists(I18nTextDatas.LanguageSaveFilePath));

        var other = rows.Single(r => !r.IsMarked);
        _app.Host.Run(_app.Host.Driver.Click(other.Widget));
        Assert.Equal(other.LanguageName, I18nTextDatas.CurrentLanguageTextData!.Name);
        Assert.True(other.IsMarked);
        Assert.False(current.IsMarked);
        // The switch must also reach texts already on screen, here the menu's "Remote" label.
        Assert.Equal(I18nTextDatas.GetTextStr("Remote"), MainCanvasScript.Instance!.Texts.Single(t => t.Name == "Remote").Text);
    }

    [Fact]
    public void Ellipsis_cuts_to_what_the_label_shows()
    {
        _app.WithMainScene();
        var label = ViewToolsCanvasScript.Instance!.Widget.Add(new Label("Name", "", 40) { Wrap = true });
        label.Place(0, 0, 200, 50);
        ViewTool.SetTextWithEllipsis(label, "Short");
        Assert.Equal("Short", label.Text);
        ViewTool.SetTextWithEllipsis(label, "A rather long robot action name");
        Assert.EndsWith("...", label.Text);
        Assert.StartsWith("A ", label.Text);
        // Appending dots to the full name would give exactly this length, so being shorter proves
        // that characters were dropped.
        Assert.True(label.Text.Length < "A rather long robot action name".Length + 3);

        // Without wrapping the text is a single line, so its preferred width is what has to fit
        // the 200 units.
        var line = ViewToolsCanvasScript.Instance!.Widget.Add(new Label("Line", "", 40) { Wrap = false });
        line.Place(0, 0, 200, 50);
        ViewTool.SetTextWithEllipsis(line, "A rather long robot action name");
        Assert.StartsWith("A ", line.Text);
        Assert.EndsWith("...", line.Text);
        Assert.True(line.PreferredWidth <= 200, line.Text);
    }
}
