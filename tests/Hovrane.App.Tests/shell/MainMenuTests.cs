/*
 * Checks what the main menu does with a tap, a battery level and a page laid over it. Real pages
 * are replaced by openers that write "page:mode" into _opened, so a test can tell which page a tap
 * opened, or that none did. Taps on account entries pass through sign-in, the server's version
 * check and the frozen flag; robot entries depend on the connection phase. The state behind these
 * gates is static and is set directly by the tests.
 */
using Hovrane.Cloud;
using Hovrane.RobotLink;
using Hovrane.Server;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class MainMenuTests : IDisposable
{
    private readonly ShellFixture _app = new ShellFixture().WithMainScene();
    private readonly List<string> _opened = new();

    public MainMenuTests()
    {
        // Registered after the scene is loaded; the menu finds an opener through the directory
        // when a button is tapped.
        foreach (var page in new[] { PageDirectory.RemoteControl, PageDirectory.ActionLibrary, PageDirectory.ProgrammingHub,
                     PageDirectory.ActionDownload, PageDirectory.CommunityFeed, PageDirectory.Profile, PageDirectory.UserSettings })
            PageDirectory.Register(page, mode => _opened.Add($"{page}:{mode}"));
    }

    public void Dispose()
    {
        // The directory is static, so the openers are taken out again; otherwise they would go on
        // writing into this instance's list.
        foreach (var page in new[] { PageDirectory.RemoteControl, PageDirectory.ActionLibrary, PageDirectory.ProgrammingHub,
                     PageDirectory.ActionDownload, PageDirectory.CommunityFeed, PageDirectory.Profile, PageDirectory.UserSettings })
            PageDirectory.Unregister(page);
        _app.Dispose();
    }

    private bool QuestionShown => _app.Host.Driver.FindVisible("WindowTipPlane") is not null;

    [Theory]
    [InlineData("ToProgrammingButton")]
    [InlineData("ToDownloadActionFileBtn")]
    [InlineData("ToOzmiraHubButton")]
    [InlineData("ToUserInfoButton")]
    public void Account_entries_ask_to_sign_in_when_nobody_is(string button)
    {
        _app.Host.Click(button);
        _app.Host.RunFrames(1);
        Assert.True(QuestionShown);
        Assert.Empty(_opened);
        // Single also fails the test if one tap opened two windows.
        var window = ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<WindowTipPlaneScript>().Single();
        Assert.Equal(I18nTextDatas.GetTextStr("NotSignInTip"), window.ContentText.Text);
        Assert.Equal(I18nTextDatas.GetTextStr("SignIn"), window.RightBtnText.Text);
    }

    /// <summary>
    /// Phase 3 is the first that counts as connected: at 2 the action library stays closed and the
    /// picker appears, at 3 the page opens and no picker does.
    /// </summary>
    [Theory]
    [InlineData(2, "ActionLibrary:0", false)]
    [InlineData(3, "ActionLibrary:0", true)]
    public void Robot_entries_need_phase_3(int phase, string page, bool opens)
    {
        MainScript.Instance!.InitializePhase = phase;
        _app.Host.Click("ToActionButton");
        Assert.Equal(opens, _opened.Contains(page));
        // Not connected, the entry opens the robot picker instead.
        Assert.Equal(!opens, MainScript.Instance.ConnectBleScript is not null);
        // The picker covers the menu and has to be closed before the settings button can be
        // tapped. Settings open in either phase.
        if (!opens) _app.Host.Click("ConnectCanvasReturnButton");
        _app.Host.Click("ToSettingButton");
        Assert.Contains("UserSettings:0", _opened);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: below 30 is low, 30 to 59 is half, 60 and up is
    /// full.
    /// </summary>
    [Theory]
    [InlineData(29, "low")]
    [InlineData(30, "half")]
    [InlineData(59, "half")]
    [InlineData(60, "full")]
    public void Battery_pictures_follow_the_level(int level, string picture)
    {
        var menu = MainCanvasScript.Instance!;
        // The connected view comes first because it shows the battery plane and hides the connect
        // button; SetViewNormal swaps them back.
        menu.SetViewConnected();
        menu.SetBatteryValue(level);
        var expected = picture switch { "low" => menu.PowerLowTexture, "half" => menu.PowerHalfFullTexture, _ => menu.PowerFullTexture };
        Assert.Same(expected, menu.PowerIcon.Texture);
        Assert.True(menu.PowerPlane.Visible);
        Assert.False(menu.ToConnectBtnObj.Visible);
        menu.SetViewNormal();
        Assert.False(menu.PowerPlane.Visible);
        Assert.True(menu.ToConnectBtnObj.Visible);
    }

    [Fact]
    public async Task The_first_online_tap_only_checks_the_version_and_the_second_opens_the_page()
    {
        await using var server = new LocalServer(new ServerOptions { PasswordHashIterations = 1000 });
        var info = await server.StartAsync(Path.Combine(_app.DataDirectory, "server"));
        Assert.NotNull(info);
        // Both server addresses lead to the local server, whichever of the two is chosen, so the
        // version check gets a real answer.
        AppConfigInfo.Configure(_app.Settings.Cloud with { ChinaServer = info!.BaseUrl, ChinaTestServer = info.BaseUrl }, _app.DataDirectory, "1.0.0");
        AppConfigInfo.OnLine = true;

        _app.Host.Click("ToOzmiraHubButton");
        Assert.Empty(_opened);
        Assert.True(ShowMsgCanvasScript.Instance!.WaitingPlane.Visible);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The answer arrives on other threads but is taken up in a frame, so the loop alternates
        // frames with short waits. The 10 seconds only bound a failing run.
        while (!AppConfigInfo.IsCheckUseWebAPIVersion && DateTime.UtcNow < deadline)
        {
            _app.Host.RunFrames(1);
            await Task.Delay(5);
        }
        Assert.True(AppConfigInfo.IsCheckUseWebAPIVersion);
        Assert.False(ShowMsgCanvasScript.Instance.WaitingPlane.Visible);

        // The version is now marked as checked, so this tap goes straight through. The first tap
        // was not remembered, hence a single entry in the list.
        _app.Host.Click("ToOzmiraHubButton");
        Assert.Equal(new[] { "CommunityFeed:0" }, _opened);
    }

    [Fact]
    public void A_frozen_version_shows_the_update_tip_and_opens_nothing()
    {
        AppConfigInfo.OnLine = true;
        // With the user online and the version marked as checked, the tap gets as far as the
        // frozen flag without needing a server.
        AppConfigInfo.IsCheckUseWebAPIVersion = true;
        AppConfigInfo.IsFrozen = true;
        _app.Host.Click("ToUserInfoButton");
        Assert.Empty(_opened);
        var tip = ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<ShortTipPlaneScript>().Single();
        Assert.Equal(I18nTextDatas.GetTextStr("UpDateApp"), tip.ContentText.Text);
    }

    /// <summary>
    /// The least a page needs to be opened and closed; it has no buttons to handle.
    /// </summary>
    private sealed class CoveringPage : CanvasPage
    {
        protected override void MBtnClick(string name) { }
    }

    [Fact]
    public void The_busy_flag_follows_covering_pages_and_stamps_the_change()
    {
        var menu = MainCanvasScript.Instance!;
        // The layer starts hidden, so the page counts as closed until Open, and the first change
        // reported is a real one.
        var layer = _app.Host.Scenes.Loaded[0].AddRoot(new Hovrane.Engine.Widgets.Canvas("Cover") { Visible = false });
        var page = layer.AddBehaviour(new CoveringPage());
        menu.RegisterCoveringPage(page);
        var changes = new List<bool>();
        menu.BusyChanged += changes.Add;
        page.Open();
        _app.Host.RunFor(0.1);
        // Taken while the page is open, so the later comparison shows that closing stamps a new
        // time as well.
        var stamped = menu.lastStopDate;
        page.Close();
        _app.Host.RunFor(0.5);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(menu.lastStopDate > stamped);
        Assert.False(menu.isBusy);
    }
}
