/*
 * Checks downloads from end to end, with a real request to the local server and, for robot
 * actions, a transfer over the virtual radio. Setup signs a user in, connects a robot through the
 * menu and leaves the app ready for OpenPage, which shows a tab and waits for its rows. The tests
 * then tap a row's button and run frames until the download or transfer has ended. They steer the
 * timing by holding back a server answer or by dropping the robot's acknowledgements, and compare
 * the library before and after.
 */
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.ActionLibrary;

/// <summary>The download page against the local server and the virtual robot, a signed-in user with a connected robot.</summary>
public sealed class DownloadPageTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;
    private VirtualBleCentral _radio = null!;
    private VirtualQ7 _robot = null!;

    /// <summary>
    /// The order matters: static link state is reset first, the account exists before the app takes
    /// its id and token, and the virtual radio is registered before the main scene loads, so that
    /// the scene finds it when it connects.
    /// </summary>
    public async Task InitializeAsync()
    {
        App2BTCommandControl.ResetForTests();
        _fx = await AccountsFixture.StartAsync(ServicesType.English);
        await _fx.RegisterAsync("downloads@example.com", "secret-pass1");
        var answer = await AccountsFixture.SignInAsync("downloads@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = answer.user_id;
        AppConfigInfo.UserInfo.app_token = answer.app_token;
        AppConfigInfo.OnLine = true;
        _radio = new VirtualBleCentral(_fx.Host.Clock, _fx.Host.Queue);
        _robot = _radio.AddRobot(new VirtualQ7(new VirtualQ7Options { Region = VirtualRobot.Actions.RobotRegion.International }));
        _radio.RunEveryFrame();
        _fx.Host.Services.Set<IBleCentral>(_radio);
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => MainCanvasScript.Instance?.IsShown == true, "the menu");
        _fx.Host.Click("ToConnectButton");
        _fx.RunUntil(() => _fx.Visible("DevBtn"), "the robot listed");
        _fx.Host.ClickText(_robot.Name);
        _fx.RunUntil(() => MainScript.Instance?.IsConnected == true, "connected");
    }

    public async Task DisposeAsync()
    {
        await _fx.DisposeAsync();
        // Reset again after the host is gone, so the static command state does not leak into tests
        // that run later.
        App2BTCommandControl.ResetForTests();
    }

    private DownloadActionFileCanvasScript OpenPage(string tab)
    {
        // Opened as the menu opens it once its sign-in, server and robot checks have passed.
        var page = DownloadActionFileCanvasScript.Instance!;
        page.Open();
        _fx.RunUntilShown(() => page.ActionFileVideoList.Count > 0, "the robot tab");
        if (tab != "RobotActionButton") _fx.Host.Click(tab);
        // The count is checked as well because All is true for an empty list, which would end the
        // wait before a row had arrived.
        _fx.RunUntilShown(() => page.ActionFileVideoList.Count > 0 && page.ActionFileVideoList.All(e => e.HasCover), "entries with covers");
        return page;
    }

    /// <summary>
    /// Rows have buttons of the same name, so the parent, here the row's title, picks the one to
    /// press.
    /// </summary>
    private void Tap(string name, string parent) => _fx.Host.Run(_fx.Host.Driver.ClickNamed(name, parent));

    [Fact]
    public void Two_taps_on_a_program_download_give_one_file_and_one_library_row_and_sorting_asks_nothing_new()
    {
        var page = OpenPage("ManualActionBtn");
        // Counted before sorting; the same count afterwards shows that both sorts rearranged rows
        // already loaded.
        var listCalls = _fx.Recorder.Paths.Count(p => p.EndsWith("OfficialVideo"));
        _fx.Host.Click("HotDownloadSortBtn");
        Assert.Equal(["March", "Stretch", "Jumping Jack", "Salute"], page.ActionFileVideoList.Select(e => e.DisplayName));
        _fx.Host.Click("TimeSortBtn");
        Assert.Equal(["Jumping Jack", "Salute", "March", "Stretch"], page.ActionFileVideoList.Select(e => e.DisplayName));
        Assert.Equal(listCalls, _fx.Recorder.Paths.Count(p => p.EndsWith("OfficialVideo")));

        var salute = page.ActionFileVideoList.Single(e => e.DisplayName == "Salute");
        // The file itself is held back, so the second tap comes after the waiting cover has gone and while the file downloads.
        _fx.Recorder.HeldPath = "official/files/";
        var held = _fx.Recorder.Hold = new TaskCompletionSource();
        Tap("DownloadBtn", "Salute");
        _fx.RunUntil(() => !_fx.Waiting && _fx.Recorder.Paths.Any(p => p.Contains("official/files/")), "the file requested");
        Tap("DownloadBtn", "Salute");
        // Lets the second tap be handled while the file is still held; releasing it at once could
        // finish the download first.
        _fx.Host.RunFrames(5);
        held.SetResult();
        _fx.RunUntil(() => !salute.IsDownloading && _fx.Visible("WindowTipPlane"), "the download done");
        // Extra frames give a second download, had one been started, time to show up in the checks
        // below.
        _fx.Host.RunFrames(10);

        // Matching by prefix also catches a duplicate stored under a numbered name, such as
        // Salute(1).
        Assert.Single(ProgramStorage.List(ActionRectType.ManualAction), p => Path.GetFileName(p).StartsWith("Salute"));
        Assert.Single(ActionCanvasScript.Instance!.manualActionBtnList, e => e.DisplayName.StartsWith("Salute"));
        Assert.Equal(1, _fx.Recorder.Paths.Count(p => p.EndsWith("OfficialActionDownload")));
    }

    [Fact]
    public void A_robot_action_goes_into_the_robot_and_first_into_the_library_and_a_silent_robot_ends_with_the_message()
    {
        var page = OpenPage("RobotActionButton");
        Tap("DownloadBtn", "Victory");
        _fx.RunUntil(() => page.Transfer is { IsFinished: true }, "the transfer");
        Assert.Equal(TransferOutcome.Done, page.Transfer!.Outcome);
        Assert.NotNull(_robot.Files.Read("Action/Victory.sh"));
        // A new action is put at the front of the catalogue, hence index 0.
        Assert.Equal("Victory", AppConfigInfo.UserActionNames[0]);
        Assert.True(_fx.Visible("WindowTipPlane"));

        _fx.Host.Click("RightBtn");
        // From here the robot's acknowledgements are lost, so the transfer has to end by giving up
        // on an answer.
        _radio.Settings.Faults.DropAcks = true;
        var names = AppConfigInfo.UserActionNames.ToList();
        Tap("DownloadBtn", "Victory");
        // The name in the pattern is needed because the first transfer is finished too and would
        // satisfy the wait at once. Victory is already in the library, so the second copy becomes
        // Victory(1).
        _fx.RunUntil(() => page.Transfer is { IsFinished: true, ActionName: "Victory(1)" }, "the second transfer", 30);
        Assert.Equal(TransferOutcome.NoAnswer, page.Transfer!.Outcome);
        Assert.False(page.TransferPlane.Visible);
        Assert.Contains("stopped answering", _fx.Host.Driver.FindVisible("ContentText")?.ShownText);
        // A failed transfer must leave the catalogue as it was, without the numbered name.
        Assert.Equal(names, AppConfigInfo.UserActionNames);
    }
}
