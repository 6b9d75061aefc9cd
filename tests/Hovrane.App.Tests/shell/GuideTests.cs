/*
 * Drives the first-use guide through a headless run of the shell and checks how it opens, pages
 * and ends. The static flag GuideCanvasScript.NeedShow links the two classes: the second checks
 * that the sign-in scene raises it, the first that the menu scene acts on it together with the
 * ShowFirstUseGuide setting. Because the flag is static it outlives a fixture, so both classes
 * lower it when a test ends.
 */
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

/// <summary>The first-use guide over the main menu: when it opens, how it goes on and ends.</summary>
public sealed class GuideTests : IDisposable
{
    private readonly ShellFixture _app = new(ShellFixture.Defaults(new Dictionary<string, string> { ["ShowFirstUseGuide"] = "true" }));

    /// <summary>
    /// The field initializer has already built the fixture, but no scene is loaded yet, so the flag
    /// is up before LoadMenu creates a guide that could read it.
    /// </summary>
    public GuideTests() => GuideCanvasScript.NeedShow = true;

    public void Dispose()
    {
        GuideCanvasScript.NeedShow = false;
        _app.Dispose();
    }

    /// <summary>
    /// Looks only at behaviours on scene roots and skips destroyed ones, so it turns null once the
    /// guide has ended, and Shown is then false.
    /// </summary>
    private GuideCanvasScript? Guide =>
        _app.Host.Scenes.Loaded.SelectMany(s => s.Roots).SelectMany(r => r.Behaviours).OfType<GuideCanvasScript>().FirstOrDefault(g => !g.IsDestroyed);

    private bool Shown => Guide?.IsShown == true;

    // The menu and its guide; the guide opens, when asked, half a second after the menu's first frames.
    private GuideCanvasScript? LoadMenu(int pages = 5)
    {
        _app.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _app.Host.RunFrames(1);
        var guide = Guide;
        // Drops the pages from the given index on: 3 keeps pages 1 to 3. It has to happen after
        // the frame that creates the guide and before the second in which it opens. A count above
        // the list's length would make RemoveRange throw.
        guide?.GuidePageList.RemoveRange(pages, guide.GuidePageList.Count - pages);
        _app.Host.RunFor(1);
        return guide;
    }

    [Fact]
    public void A_guide_of_three_pages_closes_on_the_third_click_and_does_not_come_back_in_the_run()
    {
        var guide = LoadMenu(pages: 3)!;
        Assert.True(Shown);
        Assert.Equal(1, guide.ShownPage);
        // While the guide shows, a click on a menu button reaches the guide instead.
        _app.Host.Click("GuideClickCatcher");
        Assert.Equal(2, guide.ShownPage);
        _app.Host.Click("GuideClickCatcher");
        Assert.Equal(3, guide.ShownPage);
        _app.Host.Click("GuideClickCatcher");
        Assert.True(guide.IsDestroyed);
        Assert.False(GuideCanvasScript.NeedShow);
        // The same kind of click now reaches the menu: the signed-out user gets the sign-in
        // question, which proves the guide no longer catches input.
        _app.Host.Click("ToProgrammingButton");
        Assert.NotNull(_app.Host.Driver.FindVisible("WindowTipPlane"));

        // The setting still allows the guide, so only the lowered flag can keep it closed on this
        // second load.
        LoadMenu();
        Assert.False(Shown);
    }

    [Fact]
    public void Space_Enter_and_the_right_arrow_go_on_Esc_ends_it_and_a_window_in_front_keeps_its_keys()
    {
        var guide = LoadMenu()!;
        _app.Host.Driver.Press(Key.Space);
        Assert.Equal(2, guide.ShownPage);
        _app.Host.Driver.Press(Key.Enter);
        Assert.Equal(3, guide.ShownPage);
        _app.Host.Driver.Press(Key.Right);
        Assert.Equal(4, guide.ShownPage);

        ViewToolsCanvasScript.Instance!.OpenWindowTipPlane("text", "title");
        _app.Host.RunFrames(1);
        _app.Host.Driver.Press(Key.Right);
        _app.Host.Driver.Press(Key.Space);
        Assert.Equal(4, guide.ShownPage);
        // The window takes the first Escape and the guide survives it; only the second Escape,
        // with no window in front, ends the guide.
        _app.Host.Driver.Press(Key.Escape);
        _app.Host.RunFrames(1);
        Assert.Null(_app.Host.Driver.FindVisible("WindowTipPlane"));
        Assert.True(Shown);

        _app.Host.Driver.Press(Key.Escape);
        Assert.True(guide.IsDestroyed);
        Assert.False(GuideCanvasScript.NeedShow);
    }

    [Theory]
    [InlineData(false, "true")]
    [InlineData(true, "false")]
    public void The_guide_stays_closed_unless_sign_in_asked_for_it_and_the_settings_allow_it(bool needShow, string setting)
    {
        // A fixture of its own, since the setting differs per row; the next line also overrides
        // the flag the constructor raised. Each row leaves exactly one of the two conditions
        // unmet.
        using var app = new ShellFixture(ShellFixture.Defaults(new Dictionary<string, string> { ["ShowFirstUseGuide"] = setting }));
        GuideCanvasScript.NeedShow = needShow;
        app.WithMainScene();
        // Two seconds is well past the half-second opening delay, so a missing page means the
        // guide stayed closed, not that the check came early.
        app.Host.RunFor(2);
        Assert.Null(app.Host.Driver.FindVisible("GuidePage1"));
        Assert.NotNull(app.Host.Driver.FindVisible("MainCanvas"));
    }
}

/// <summary>The sign-in page asks for the guide on a first start and after an update, not on an ordinary start.</summary>
public sealed class GuideRequestTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;

    public async Task InitializeAsync()
    {
        GuideCanvasScript.NeedShow = false;
        _fx = await AccountsFixture.StartAsync(ServicesType.English);
    }

    public async Task DisposeAsync()
    {
        GuideCanvasScript.NeedShow = false;
        await _fx.DisposeAsync();
    }

    [Fact]
    public void A_first_start_asks_for_the_guide_a_start_of_the_same_version_does_not_and_an_update_does()
    {
        _fx.StartSignInScene();
        Assert.True(GuideCanvasScript.NeedShow);

        // Lowered by hand so that the next assertion shows what the cold start itself does.
        GuideCanvasScript.NeedShow = false;
        AppConfigInfo.UserInfo.isRemember = true;
        AppConfigInfo.InfoInFile();
        _fx.ColdStart();
        Assert.False(GuideCanvasScript.NeedShow);

        // An older version is put straight into the user file, so the cold start finds a saved
        // version that differs from the running one, as after an update.
        AppConfigInfo.UserInfo.SaveAppVersion = "0.9.0";
        UserFile.Write(AppConfigInfo.SaveFilePath, AppConfigInfo.UserInfo, AppConfigInfo.SecretStore);
        _fx.ColdStart();
        Assert.True(GuideCanvasScript.NeedShow);
    }
}
