/*
 * Runs whole sessions against a simulated robot and follows MainScript.InitializePhase: -1 without
 * a session, 0 once the link is ready, 1 after the handshake, 2 after the user names and 3 when
 * connected. Some tests go through the picker and let the host's clock advance, so the robot
 * answers over the simulated radio; others hand encoded frames straight to BLEProtocol.Shared with
 * no robot linked. The fixture's Tap records every command written, with its type and time, and
 * still counts a command it was told to drop, which is how lost answers and repeated requests are
 * checked. The action names end up in AppConfigInfo, which outlives a scene, so tests that depend
 * on its earlier content set it first.
 */
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Files;

namespace Hovrane.App.Tests.RobotLink;

public class SessionTests : IDisposable
{
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Encodes with the protocol's own encoder, so the bytes pass through the same decoding as a
    /// robot's. Without payload arguments the frame is empty, which some tests use on purpose.
    /// </summary>
    private static byte[] Frame(int type, params byte[] payload) =>
        BLEProtocol.TransferCommandToData(new BLECommand(type, payload));

    // Feeds frames as if they had arrived in one notification.
    private static void Receive(params byte[][] frames) =>
        BLEProtocol.Shared.CommandPicsAddInBuff(frames.SelectMany(f => f).ToArray());

    private static byte[] Text(string s) => BLEProtocol.TextEncoding.GetBytes(s);

    /// <summary>
    /// Steps the host frame by frame and notes each change of phase, starting with the phase at the
    /// call. A phase entered and left within one frame is not seen. Running out of time does not
    /// fail here: the list comes back as it is, and the caller's assertion has to catch it.
    /// </summary>
    private List<int> RunRecordingPhases(Func<bool> until, double seconds)
    {
        var phases = new List<int> { _f.Main.InitializePhase };
        var end = _f.Host.Clock.Seconds + seconds;
        // The condition is evaluated once before each frame, so callers also use it to sample
        // things that are visible only for a while, such as tips.
        while (!until() && _f.Host.Clock.Seconds < end)
        {
            _f.Host.RunFrame();
            if (phases[^1] != _f.Main.InitializePhase) phases.Add(_f.Main.InitializePhase);
        }
        return phases;
    }

    [Fact]
    public void A_connection_goes_through_every_phase_and_fetches_the_catalogue()
    {
        var picker = _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        Assert.EndsWith(I18nTextDatas.GetTextStr("BeginConnect"), picker.ConnectingTip.Text);

        var phases = RunRecordingPhases(() => _f.Main.IsConnected, 10);

        // The leading -1 is the phase read before the first frame ran; the list would show a
        // skipped or repeated phase.
        Assert.Equal(new[] { -1, 0, 1, 2, 3 }, phases);
        Assert.Equal(_f.Robot.Files.ActionNames(RobotFileSystem.UserActions), AppConfigInfo.UserActionNames);
        Assert.Equal(_f.Robot.Files.ActionNames(RobotFileSystem.OfficialActions), AppConfigInfo.ProActionNames);
        Assert.NotEmpty(AppConfigInfo.ProActionNames);
        Assert.True(picker.IsDestroyed);
        Assert.Null(_f.Main.ConnectBleScript);
        Assert.False(_f.Main.OnGetActionNames);
        // With no handle left, no timer remains that could ask for the names again after the
        // session is connected.
        Assert.Null(_f.Main.CheckGetNameHandle);
        var menu = MainCanvasScript.Instance!;
        Assert.True(menu.PowerPlane.Visible);
        Assert.False(menu.ToConnectBtnObj.Visible);
        // The first state poll follows 0.1 s later and its report sets the battery picture.
        _f.Robot.SetBattery(20);
        _f.Host.RunFor(0.5);
        Assert.Same(menu.PowerLowTexture, menu.PowerIcon.Texture);
        // A battery of 20 is low enough for the low picture but not for the warning, which needs
        // less than 15.
        Assert.False(ShowMsgCanvasScript.Instance!.RovotLowPowerWoringPlane.Visible);
        Assert.Equal(1, _f.Robot.ReceivedCommands.Count(c => c.Type == 11));
    }

    [Fact]
    public void A_failure_command_resends_the_handshake_only_in_phase_0()
    {
        // These bytes reach the session as a failure command. The same array is fed in phase 0 and
        // again in phase 3, so the phase alone explains the different results.
        var damaged = new byte[] { 0xFF, 0xFF, 0x03, 0x0B, 0x00, 0x99 };
        // Losing the first handshake keeps the session in phase 0, the only phase in which a
        // failure may cause a resend.
        _f.Tap.Drop(11, count: 1);
        _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 0, 5, "link ready");
        _f.Host.RunFor(1);
        Assert.Equal(0, _f.Main.InitializePhase);
        // One second without an answer has caused no resend, so the second handshake below can
        // only come from the failure command.
        Assert.Equal(1, _f.Tap.Count(11));

        BLEProtocol.Shared.CommandPicsAddInBuff(damaged);
        // The resend happens inside the call above: no frame has run in between.
        Assert.Equal(2, _f.Tap.Count(11));
        _f.Host.RunUntil(() => _f.Main.IsConnected, 10, "phase 3");

        BLEProtocol.Shared.CommandPicsAddInBuff(damaged);
        Assert.Equal(2, _f.Tap.Count(11));
    }

    [Fact]
    public void The_user_name_list_is_asked_again_after_4_2_seconds_and_the_answer_to_the_second_request_counts()
    {
        _f.Tap.Drop(16, count: 1);
        _f.ConnectThroughPicker();
        var asks = _f.Tap.Writes.Where(w => w.Type == 16).Select(w => w.Time).ToList();
        Assert.Equal(2, asks.Count);
        // A wait can only end on a frame, hence the allowance of two sixtieths of a second above
        // 4.2 s; the tiny margin below absorbs rounding of the clock.
        Assert.InRange(asks[1] - asks[0], 4.2 - 1e-6, 4.2 + 2.0 / 60);
        Assert.Equal(_f.Robot.Files.ActionNames(RobotFileSystem.UserActions), AppConfigInfo.UserActionNames);
    }

    [Fact]
    public void A_robot_that_never_ends_its_user_names_still_connects_with_a_tip()
    {
        _f.Tap.Drop(16);
        // A leftover entry, so that the empty list at the end proves the old names were cleared
        // and not merely never filled.
        AppConfigInfo.UserActionNames = ["old"];
        _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 1, 5, "handshake");

        var seenTip = false;
        // Tips vanish after about two seconds, so the condition looks for the tip before every
        // frame instead of once at the end.
        var phases = RunRecordingPhases(() =>
        {
            seenTip |= _f.ShortTips().Contains(I18nTextDatas.GetTextStr("UserActionNamesTimeOut"));
            return _f.Main.IsConnected;
        }, 20);

        Assert.Equal(new[] { 1, 2, 3 }, phases);
        var asks = _f.Tap.Writes.Where(w => w.Type == 16).Select(w => w.Time).ToList();
        // Requests go out at 0, 4.2 and 8.4 s. At 12.6 s the session gives up on the user names
        // and moves on to the official ones, well inside the 20 s limit.
        Assert.Equal(3, asks.Count);
        Assert.All(asks.Zip(asks.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 4.2 - 1e-6, 4.2 + 2.0 / 60));
        var folderAsk = _f.Tap.Writes.First(w => w.Type == 22).Time;
        Assert.InRange(folderAsk - asks[^1], 4.2 - 1e-6, 4.2 + 2.0 / 60);
        Assert.True(seenTip);
        Assert.Empty(AppConfigInfo.UserActionNames);
        Assert.NotEmpty(AppConfigInfo.ProActionNames);
    }

    /// <summary>
    /// User names may be missing, official names may not: requests at 0, 3 and 6 s without an end
    /// marker make the session disconnect at about 9 s.
    /// </summary>
    [Fact]
    public void Without_the_official_names_the_link_is_dropped_after_three_3_second_waits()
    {
        _f.Tap.Drop(22);
        _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 2, 10, "user names");

        var seenTip = false;
        // Both conditions are needed, because the tip and the change of phase need not show in the
        // same frame.
        _f.Host.RunUntil(() =>
        {
            seenTip |= _f.ShortTips().Contains(I18nTextDatas.GetTextStr("DisconnectedTip"));
            return _f.Main.InitializePhase == -1 && seenTip;
        }, 15, "disconnection");

        var asks = _f.Tap.Writes.Where(w => w.Type == 22).Select(w => w.Time).ToList();
        Assert.Equal(3, asks.Count);
        Assert.All(asks.Zip(asks.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 3.0 - 1e-6, 3.0 + 2.0 / 60));
        Assert.False(_f.Link.IsConnected);
        Assert.False(_f.Main.OnGetActionNames);
        // The picker, still open, scans again.
        Assert.True(_f.Radio.IsScanning);
    }

    [Fact]
    public void Name_frames_collect_user_names_once_each_and_official_names_always()
    {
        // All seven frames arrive as one block, so the decoder has to split them. The second 挥手 is
        // dropped as a duplicate, both Dance frames are kept, and the empty frames add no name to
        // either list.
        Receive(Frame(16, Text("挥手")), Frame(16, Text("挥手")), Frame(16), Frame(16, Text("Bow")),
            Frame(22, Text("Dance")), Frame(22, Text("Dance")), Frame(22));
        Assert.Equal(new[] { "挥手", "Bow" }, _f.Main.UserActionNames);
        Assert.Equal(new[] { "Dance", "Dance" }, _f.Main.FolderActionNames);
    }

    /// <summary>
    /// The marker is the payload of a type 250 frame. Marker 250 ends the user names and moves only
    /// phase 1 to 2; marker 252 ends the official names and moves only phase 2 to 3. In another
    /// phase, or with marker 251, both the phase and the waiting flag stay as they were.
    /// </summary>
    [Theory]
    [InlineData(1, 250, 2, false)]
    [InlineData(2, 250, 2, true)]
    [InlineData(3, 250, 3, true)]
    [InlineData(1, 252, 1, false)]
    [InlineData(2, 252, 3, false)]
    [InlineData(2, 251, 2, true)]
    public void End_markers_move_the_phase_only_from_their_own_phase(int phase, byte marker, int after, bool stillWaiting)
    {
        _f.Main.InitializePhase = phase;
        // Raised beforehand, so that a marker clearing the flag can be told from one that leaves
        // it alone.
        SetWaiting(true);
        Receive(Frame(250, marker));
        Assert.Equal(after, _f.Main.InitializePhase);
        Assert.Equal(stillWaiting, _f.Main.OnGetActionNames);
    }

    // The waiting flag is the session's own; the fetch routine is the only writer outside the marker handler.
    private void SetWaiting(bool value) =>
        typeof(MainScript).GetProperty(nameof(MainScript.OnGetActionNames))!.SetValue(_f.Main, value);

    [Fact]
    public void Dance_done_comes_from_progress_100_and_from_a_handshake_in_phase_3()
    {
        var done = new List<byte>();
        var progress = new List<byte>();
        _f.Main.InEditorDanceDone += done.Add;
        _f.Main.ActionProgressReceived += progress.Add;
        // Progress 99 is only passed on, the empty frame raises neither event, and 100 raises
        // both, with 0 as the value of the done event.
        Receive(Frame(23, 99), Frame(23), Frame(23, 100));
        Assert.Equal(new byte[] { 0 }, done);
        Assert.Equal(new byte[] { 99, 100 }, progress);

        // In phase 3 a handshake frame means a finished dance and its payload byte, 52, becomes
        // the event's value. In phase 2 the same type with 53 raises nothing.
        _f.Main.InitializePhase = 3;
        Receive(Frame(11, 52));
        _f.Main.InitializePhase = 2;
        Receive(Frame(11, 53));
        Assert.Equal(new byte[] { 0, 52 }, done);
    }

    /// <summary>
    /// The battery level is the second payload byte. In phase 3 a level of 15 takes the warning
    /// away and 14 has it showing; in phase 2 the report is ignored altogether, and the event is
    /// not raised either.
    /// </summary>
    [Theory]
    [InlineData(3, 15, false)]
    [InlineData(3, 14, true)]
    [InlineData(2, 14, false)]
    public void State_reports_drive_the_low_power_warning_only_when_connected(int phase, byte battery, bool warning)
    {
        _f.Main.InitializePhase = phase;
        var reports = 0;
        _f.Main.RobotStateReceived += _ => reports++;
        ShowMsgCanvasScript.Instance!.ShowPowerWoring();
        // The connected rows start with the warning showing, so 15 has to close it. The other row
        // starts with it closed, so 14 must not open it.
        if (phase != 3) ShowMsgCanvasScript.Instance.ClosPowerWoring();
        Receive(Frame(15, 0, battery, 50, 0, 1, 0, 0, 1));
        Assert.Equal(warning, ShowMsgCanvasScript.Instance.RovotLowPowerWoringPlane.Visible);
        Assert.Equal(phase == 3 ? 1 : 0, reports);
    }

    [Fact]
    public void The_state_poll_runs_every_4_seconds_and_pauses_while_a_page_covers_the_menu()
    {
        _f.ConnectThroughPicker();
        var start = _f.Host.Clock.Seconds;
        // The first poll comes 0.1 s after connecting, the next two at about 4.1 and 8.1 s, which
        // makes three by 8.3 s.
        _f.Host.RunFor(0.2);
        Assert.Equal(1, _f.Tap.Count(15));
        _f.Host.RunFor(8.1);
        Assert.Equal(3, _f.Tap.Count(15));

        var page = new Canvas("CoveringPage");
        var covering = page.AddBehaviour(new CoveringPage());
        // The page has to be in the menu's scene and registered with the menu, which then treats
        // it as covering while it is visible.
        SceneOf(MainCanvasScript.Instance!).AddRoot(page);
        MainCanvasScript.Instance!.RegisterCoveringPage(covering);
        // Two full poll intervals pass, so a poll that was merely late would show up.
        _f.Host.RunFor(8);
        Assert.Equal(3, _f.Tap.Count(15));

        // Closing the page: the next poll waits 4 s from the change.
        page.Visible = false;
        _f.Host.RunFor(3.5);
        Assert.Equal(3, _f.Tap.Count(15));
        _f.Host.RunFor(4.6);
        Assert.Equal(4, _f.Tap.Count(15));
        // The start time was read once the session was connected, so this also shows that nothing
        // polled the state during the earlier phases.
        Assert.All(_f.Tap.Writes.Where(w => w.Type == 15), w => Assert.True(w.Time >= start));
    }

    private static Scene SceneOf(MainCanvasScript menu) => menu.Widget.Scene!;

    /// <summary>
    /// Only the page's visibility matters to the poll, so its click handler has nothing to do.
    /// </summary>
    private sealed class CoveringPage : CanvasPage
    {
        protected override void MBtnClick(string name) { }
    }

    [Fact]
    public void A_lost_link_resets_the_session_and_tells_the_user()
    {
        var looks = new List<bool>();
        // Subscribed before connecting, so that the list holds the change to connected as well as
        // the change back.
        _f.Main.ConnectedLookChanged += looks.Add;
        _f.ConnectThroughPicker();
        // Shown by hand, since the check further down needs a warning that the lost link has to
        // close.
        ShowMsgCanvasScript.Instance!.ShowPowerWoring();
        // A copy, so that the comparison at the end would notice the list being emptied in place.
        var catalogue = AppConfigInfo.ProActionNames.ToList();
        _f.Robot.DropLink();
        var seenTip = false;
        _f.Host.RunUntil(() =>
        {
            seenTip |= _f.ShortTips().Contains(I18nTextDatas.GetTextStr("DisconnectedTip"));
            return _f.Main.InitializePhase == -1;
        }, 5, "link loss noticed");
        // The tip may appear only in the frame after the phase has changed, so one more frame is
        // run and sampled.
        _f.Host.RunFrames(1);
        seenTip |= _f.ShortTips().Contains(I18nTextDatas.GetTextStr("DisconnectedTip"));

        Assert.True(seenTip);
        var menu = MainCanvasScript.Instance!;
        Assert.True(menu.ToConnectBtnObj.Visible);
        Assert.False(menu.PowerPlane.Visible);
        Assert.Null(menu.SelectRobotMsgHandle);
        Assert.False(ShowMsgCanvasScript.Instance.RovotLowPowerWoringPlane.Visible);
        // Unlike the phase and the menu, the action names survive the loss of the link.
        Assert.Equal(catalogue, AppConfigInfo.ProActionNames);
        Assert.Equal([true, false], looks);
    }

    [Fact]
    public void A_late_failure_of_a_robot_given_up_leaves_the_robot_connected_since_alone()
    {
        var second = _f.AddSecondRobot();
        var picker = _f.OpenPickerAndScan(2);
        // Switched off only after the scan has listed it, so it can still be clicked but the
        // attempt can only time out.
        _f.Robot.PowerOff();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunFor(1);
        _f.Host.Click("CancelConnectButton");
        // A single entry means the list was built anew after the cancel and no longer holds the
        // robot that is off.
        _f.Host.RunUntil(() => picker.devBtnObjList.Count == 1, 3, "the robot still on listed again");
        _f.Host.ClickText(second.Name);
        _f.Host.RunUntil(() => _f.Main.IsConnected, 5, "phase 3 with the second robot");

        // The radio reports the first attempt failed once its connect time-out has passed.
        var tips = _f.TipsDuring(_f.Radio.Settings.ConnectTimeout);
        Assert.Equal(3, _f.Main.InitializePhase);
        Assert.True(_f.Link.IsConnected);
        Assert.True(second.IsConnected);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("DisconnectedTip"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("ConnectFailedTip"), tips);
    }

    [Fact]
    public void A_robot_that_never_answers_the_handshake_is_let_go_with_a_tip()
    {
        _f.Tap.Drop(11);
        _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 0, 5, "link ready");
        var ready = _f.Host.Clock.Seconds;

        // Sampling stops as soon as the phase is back at -1, so the clock read on the next line
        // gives the moment the robot was let go.
        var tips = _f.TipsDuring(MainScript.HandshakeTimeout + 1, () => _f.Main.InitializePhase == -1);
        var lettingGo = _f.Host.Clock.Seconds;
        // Half a second more catches a tip that opens just after the change of phase.
        tips.UnionWith(_f.TipsDuring(0.5));

        Assert.Equal(-1, _f.Main.InitializePhase);
        Assert.InRange(lettingGo - ready, MainScript.HandshakeTimeout - 1e-6, MainScript.HandshakeTimeout + 2.0 / 60);
        Assert.Contains(I18nTextDatas.GetTextStr("HandshakeTimeOutTip"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("DisconnectedTip"), tips);
        Assert.False(_f.Link.IsConnected);
        Assert.False(_f.Robot.IsConnected);
        // The picker, still open, lists the robot again.
        _f.Host.RunUntil(() => _f.Picker!.devBtnObjList.Count == 1, 2, "robot listed again");
    }

    [Fact]
    public void A_robot_that_cannot_be_reached_reads_as_could_not_connect_not_as_a_lost_link()
    {
        _f.OpenPickerAndScan();
        _f.Robot.PowerOff();
        _f.Host.ClickText(_f.Robot.Name);
        // The connecting address becomes null when the attempt is over, which ends the sampling.
        // The phase cannot serve as the signal here, as phase 0 needs a link that is ready.
        var tips = _f.TipsDuring(_f.Radio.Settings.ConnectTimeout + 1, () => _f.Link.ConnectingAddress is null);
        tips.UnionWith(_f.TipsDuring(0.5));

        Assert.Equal(-1, _f.Main.InitializePhase);
        Assert.Contains(I18nTextDatas.GetTextStr("ConnectFailedTip"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("DisconnectedTip"), tips);
        Assert.True(_f.Radio.IsScanning);
    }

    [Fact]
    public void Reloading_the_main_scene_while_the_names_load_starts_the_session_over()
    {
        // With the first name request lost, the session sits in phase 1 for 4.2 s, which leaves
        // time to replace the scene half way through the loading.
        _f.Tap.Drop(16, count: 1);
        // Both lists are static and may hold names from before; emptied here, they can only be
        // filled by this session.
        AppConfigInfo.UserActionNames = [];
        AppConfigInfo.ProActionNames = [];
        _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 1, 5, "handshake");

        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.Host.RunFrames(3);
        // An open link alone must not count as connected: the names were not complete when the
        // scene was replaced.
        Assert.NotEqual(3, _f.Main.InitializePhase);
        _f.Host.RunUntil(() => _f.Main.IsConnected, 10, "phase 3");

        // One handshake from each session: the new one starts over on the existing link.
        Assert.Equal(2, _f.Tap.Count(11));
        Assert.Equal(_f.Robot.Files.ActionNames(RobotFileSystem.UserActions), AppConfigInfo.UserActionNames);
        Assert.Equal(_f.Robot.Files.ActionNames(RobotFileSystem.OfficialActions), AppConfigInfo.ProActionNames);
        Assert.NotEmpty(AppConfigInfo.ProActionNames);
    }

    [Fact]
    public void Reloading_the_main_scene_while_connected_resumes_phase_3_without_a_handshake()
    {
        _f.ConnectThroughPicker();
        var handshakes = _f.Tap.Count(11);
        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.Host.RunFrames(3);
        // The names were complete before the reload, so the new session takes over phase 3 at
        // once, and the unchanged handshake count shows that it asked the robot nothing.
        Assert.Equal(3, MainScript.Instance!.InitializePhase);
        Assert.Equal(handshakes, _f.Tap.Count(11));
        Assert.True(MainCanvasScript.Instance!.PowerPlane.Visible);
        Assert.Equal(_f.Robot.Files.ActionNames(RobotFileSystem.OfficialActions), AppConfigInfo.ProActionNames);
    }

    [Fact]
    public void A_link_lost_behind_the_sign_in_scene_leaves_the_next_main_scene_not_connected()
    {
        _f.ConnectThroughPicker();
        _f.Host.Scenes.Load(AppConfigInfo.LoginScene, SceneLoadMode.Replace);
        _f.Host.RunFrames(2);
        // With no MainScript in the sign-in scene, nobody handles the loss; the next session has
        // to learn it from the state of the link.
        Assert.Null(MainScript.Instance);
        _f.Robot.DropLink();
        _f.Host.RunFor(2);
        Assert.False(_f.Link.IsConnected);

        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.Host.RunFrames(3);
        Assert.Equal(-1, MainScript.Instance!.InitializePhase);
        Assert.True(MainCanvasScript.Instance!.ToConnectBtnObj.Visible);
        // Connecting again shows that nothing left over from the lost link stands in the way.
        _f.ConnectThroughPicker();
    }

    [Fact]
    public void Link_errors_are_only_logged()
    {
        _f.Link.StopScanDevs();
        Assert.Contains("Bluetooth is error :  Can't StopScanDevs", _f.LogLines);
        // The link reports ordinary states through its error path too, so a line with this prefix
        // does not have to mean a failure.
        Assert.Contains("Bluetooth is error : Bluetooth LE Powered ON", _f.LogLines);
    }
}
