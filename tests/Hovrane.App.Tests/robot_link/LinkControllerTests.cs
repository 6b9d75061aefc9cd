/*
 * Drives the link controller directly, so each test selects a robot, connects, sends and scans
 * itself. The constructor turns the controller's static events into short strings in _events and
 * its error texts into _errors, and the tests compare those lists. The virtual radio answers only
 * while a test runs frames on the host, so an assertion placed straight after a call sees the
 * state before any reply. The link state is static and shared between tests, which is why the
 * fixture resets it when built and again when disposed.
 */
using Hovrane.Engine.Platform;
using Hovrane.RobotLink;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.RobotLink;

/// <summary>The link controller alone, over the virtual robot's radio, with no session on top.</summary>
public class LinkControllerTests : IDisposable
{
    private readonly LinkFixture _f;
    /// <summary>
    /// Entries stand in the order the events were raised, so comparing the whole list also checks
    /// the order and that nothing extra came.
    /// </summary>
    private readonly List<string> _events = new();
    /// <summary>
    /// Holds the texts exactly as raised; some begin with a space, and the expected values must
    /// repeat it.
    /// </summary>
    private readonly List<string> _errors = new();

    public LinkControllerTests()
    {
        // The fixture has to come first: it resets the static link state and registers the tapped
        // radio before Init sets up the central.
        _f = new LinkFixture(mainScene: false);
        App2BTCommandControl.Init();
        // Attaching after Init still catches the powered-on message, which is not raised until a
        // frame runs.
        App2BTCommandControl.ErrorEvent += _errors.Add;
        App2BTCommandControl.ConnectBegin += () => _events.Add("ConnectBegin");
        App2BTCommandControl.SubscribeBegin += () => _events.Add("SubscribeBegin");
        App2BTCommandControl.ConnectDone += () => _events.Add("ConnectDone");
        App2BTCommandControl.ConnectCut += () => _events.Add("ConnectCut");
        App2BTCommandControl.ReciveHandShake += b => _events.Add($"HandShake {b}");
        App2BTCommandControl.RobotStates += s => _events.Add($"States {s.battery}");
        App2BTCommandControl.ScanDevice += (address, name) => _events.Add($"Scan {name}");
    }

    public void Dispose() => _f.Dispose();

    private App2BTCommandControl Link => _f.Link;

    /// <summary>
    /// ConnectDev takes no argument and reads its target from this static property, so a robot must
    /// be selected before connecting.
    /// </summary>
    private void Select(VirtualQ7 robot) => App2BTCommandControl.SelectDevice = new BTDevice(robot.Address, robot.Name);

    /// <summary>
    /// Returns with ConnectBegin, SubscribeBegin and ConnectDone already in _events; tests that
    /// look at later events have to allow for these three.
    /// </summary>
    private void ConnectAndWait()
    {
        Select(_f.Robot);
        Assert.True(Link.ConnectDev());
        _f.Host.RunUntil(() => _events.Contains("ConnectDone"), 5, "link ready");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Connecting_subscribes_asks_for_512_and_reports_ready_with_full_or_short_identifiers(bool shortIds)
    {
        _f.Radio.Settings.ShortUuids = shortIds;
        // The radio could grant far more than 512, so the one recorded request shows the
        // controller's own choice and not a limit of the radio.
        _f.Radio.Settings.MaxMtu = 1000;
        _f.Host.RunFrames(1);
        Assert.Equal(["Bluetooth LE Powered ON"], _errors);
        ConnectAndWait();
        Assert.Equal(["ConnectBegin", "SubscribeBegin", "ConnectDone"], _events);
        Assert.True(Link.IsConnected);
        Assert.True(Link.IsReady);
        Assert.Equal([512], _f.Tap.MtuRequests);
    }

    [Fact]
    public void Init_on_an_existing_link_initialises_the_central_again()
    {
        var link = Link;
        // This frame delivers the message of the constructor's Init. The second Init then adds one
        // more, while the instance stays the same.
        _f.Host.RunFrames(1);
        App2BTCommandControl.Init();
        _f.Host.RunFrames(1);
        Assert.Same(link, App2BTCommandControl.Instance);
        Assert.Equal(["Bluetooth LE Powered ON", "Bluetooth LE Powered ON"], _errors);
    }

    [Fact]
    public void The_receive_buffer_is_emptied_when_connecting_and_when_the_link_drops()
    {
        // Two 0xFF, one more byte and type 15 (0x0F) make four bytes, fewer than the five of the
        // shortest frame, so the decoder has to keep them and wait for the rest.
        byte[] partialFrame = [0xFF, 0xFF, 0x04, 0x0F];
        BLEProtocol.Shared.CommandPicsAddInBuff(partialFrame);
        Assert.NotEmpty(BLEProtocol.Shared.CommandsBuff);
        ConnectAndWait();
        Assert.Empty(BLEProtocol.Shared.CommandsBuff);

        // Filled again now that the link is up, so that the check after the drop tests link loss
        // alone and not the clearing done on connecting.
        BLEProtocol.Shared.CommandPicsAddInBuff(partialFrame);
        _f.Robot.DropLink();
        _f.Host.RunUntil(() => _events.Contains("ConnectCut"), 3, "link loss");
        Assert.Empty(BLEProtocol.Shared.CommandsBuff);
    }

    [Fact]
    public void A_late_failure_of_a_replaced_attempt_leaves_the_new_link_alone()
    {
        var second = _f.AddSecondRobot();
        // A switched-off robot leaves the first attempt pending until the radio's time-out, which
        // gives the test time to replace it with a second one.
        _f.Robot.PowerOff();
        Select(_f.Robot);
        Link.ConnectDev();
        _f.Host.RunFor(1);
        Select(second);
        Link.ConnectDev();
        _f.Host.RunUntil(() => _events.Contains("ConnectDone"), 5, "second robot ready");
        Assert.Equal(second.Address, Link.ConnectingAddress);

        // The radio gives up on the switched-off robot after its connect time-out.
        _f.Host.RunFor(_f.Radio.Settings.ConnectTimeout + 1);
        // A ConnectCut here would mean that the first robot's failure had torn down the second
        // link. The log check at the end shows that the late report did arrive and was ignored, so
        // the test cannot pass merely because nothing came.
        Assert.DoesNotContain("ConnectCut", _events);
        Assert.True(Link.IsConnected);
        Link.SendData(15, null);
        _f.Host.RunUntil(() => _events.Any(e => e.StartsWith("States")), 2, "state report from the second robot");
        Assert.Contains(_f.LogLines, l => l.Contains($"disconnection of {_f.Robot.Address} ignored"));
    }

    [Fact]
    public void Cancelling_ends_the_attempt_at_once_frees_the_robot_and_ignores_what_follows()
    {
        // With no attempt running, the cancel is refused with an error and raises no ConnectCut,
        // as the exact event list further down confirms.
        Link.CancelConnect();
        Assert.Contains("Can't CancelConnect", _errors);

        Select(_f.Robot);
        Link.ConnectDev();
        // IsConnected turns true once the subscription stands, before ready is reported, so the
        // cancel falls between SubscribeBegin and ConnectDone.
        _f.Host.RunUntil(() => Link.IsConnected, 5, "subscription");
        Link.CancelConnect();
        Assert.Equal(["ConnectBegin", "SubscribeBegin", "ConnectCut"], _events);
        Assert.False(Link.IsConnected);
        Assert.Null(Link.ConnectingAddress);

        // Two seconds are enough for the abandoned attempt to have reported ready; the unchanged
        // list shows that it does not.
        _f.Host.RunFor(2);
        Assert.Equal(["ConnectBegin", "SubscribeBegin", "ConnectCut"], _events);
        Assert.False(_f.Robot.IsConnected);
        Assert.True(_f.Robot.IsAdvertising);
    }

    [Fact]
    public void SendData_writes_only_once_notifications_are_on_even_before_ready()
    {
        Select(_f.Robot);
        Link.ConnectDev();
        // No frame has run since ConnectDev, so notifications are not on yet: the command gives
        // one error and no write.
        Link.SendData(15, null);
        Assert.Equal(["Can't Send"], _errors.Where(e => e.StartsWith("Can't")));
        Assert.Empty(_f.Tap.Writes);
        _f.Host.RunUntil(() => Link.IsConnected, 5, "subscription");
        // Shows that the next send falls in the gap between subscription and ready, where writing
        // is already allowed.
        Assert.DoesNotContain("ConnectDone", _events);
        Link.SendData(15, null);
        Assert.Single(_f.Tap.Writes);
        _f.Host.RunUntil(() => _events.Contains("States 80"), 2, "state report");
    }

    [Fact]
    public void SendData_with_type_255_writes_the_bytes_unframed()
    {
        ConnectAndWait();
        // These bytes are already a complete frame of type 11. Type 255 passes them on untouched,
        // so the robot can read them as an ordinary handshake.
        var handshake = BLEProtocol.TransferCommandToData(new BLECommand(11));
        Link.SendData(255, handshake);
        Assert.Equal(handshake, _f.Tap.Writes.Single().Bytes);
        // The robot read those bytes as its own handshake frame and answered it.
        _f.Host.RunUntil(() => _events.Contains("HandShake 0"), 2, "handshake reply");
    }

    /// <summary>
    /// A frame is five bytes longer than its payload. 253 is the longest payload that fits, since
    /// 253 + 2 = 255 is the most a length byte can hold, and 254 would need 256. The type has to
    /// fit in one byte as well, which rules out 256 and -1.
    /// </summary>
    [Theory]
    [InlineData(16, 253, true)]
    [InlineData(16, 254, false)]
    [InlineData(256, 0, false)]
    [InlineData(-1, 0, false)]
    public void SendData_writes_nothing_for_a_command_that_cannot_be_framed(int type, int payloadLength, bool written)
    {
        ConnectAndWait();
        Link.SendData(type, new byte[payloadLength]);
        Assert.Equal(written ? 1 : 0, _f.Tap.Writes.Count);
        Assert.Equal(!written, _errors.Contains("Can't Send"));
        if (written) Assert.Equal(payloadLength + 5, _f.Tap.Writes[0].Bytes.Length);
    }

    [Fact]
    public void Scanning_reports_every_peripheral_and_refuses_a_second_start_or_a_stop_when_idle()
    {
        _f.Radio.AddBystander("AA:00:00:00:00:01", "Headphones");
        Link.StopScanDevs();
        Link.ScanDevs();
        Link.ScanDevs();
        // The order matches the calls: the idle stop is refused first, then the second start. The
        // filter leaves out the powered-on message.
        Assert.Equal([" Can't StopScanDevs", " Can't ScanDevs"], _errors.Where(e => e.Contains("Can't")));
        Assert.True(Link.inScan);
        Assert.True(_f.Radio.IsScanning);
        _f.Host.RunUntil(() => _events.Contains("Scan Headphones") && _events.Contains($"Scan {_f.Robot.Name}"), 2, "both reported");
        // The radio hears each device ten times a second; a scan reports it once, and a refused
        // second start does not restart the scan (which would report them again).
        Link.ScanDevs();
        _f.Host.RunFor(1);
        Assert.Equal(2, _events.Count(e => e.StartsWith("Scan")));
        Link.StopScanDevs();
        // A report the platform delivers after the scan was stopped is not passed on.
        _f.Tap.LastScanCallback!("AA:00:00:00:00:09", "Q7-late");
        Assert.DoesNotContain("Scan Q7-late", _events);
        Link.ScanDevs();
        _f.Host.RunFor(0.5);
        // Two reports from the first scan and two from the new one, because each scan starts with
        // a clean record of what it has reported. The late device would have made five.
        Assert.Equal(4, _events.Count(e => e.StartsWith("Scan")));
        Link.StopScanDevs();
        Assert.False(_f.Radio.IsScanning);
        Assert.Equal(BleScanMode.LowLatency, _f.Radio.ScanMode);
    }

    [Fact]
    public void Connecting_without_a_selected_robot_fails_and_a_device_without_the_robot_characteristic_is_not_subscribed()
    {
        Assert.False(Link.ConnectDev());
        Assert.Contains(" Can't Connect", _errors);

        _f.Radio.AddBystander("AA:00:00:00:00:01", "Q7 lookalike");
        App2BTCommandControl.SelectDevice = new BTDevice("AA:00:00:00:00:01", "Q7 lookalike");
        // True only says that the attempt was started. The missing characteristic shows
        // afterwards, when SubscribeBegin never follows ConnectBegin.
        Assert.True(Link.ConnectDev());
        _f.Host.RunFor(1);
        Assert.Equal(["ConnectBegin"], _events);
        Assert.False(Link.IsConnected);
    }

    [Fact]
    public void Ready_is_reported_whatever_mtu_was_granted()
    {
        // 23 is the smallest MTU Bluetooth LE permits, far below the 512 asked for, so ready must
        // not wait for a larger grant.
        _f.Radio.Settings.MaxMtu = 23;
        ConnectAndWait();
        Assert.True(Link.IsConnected);
    }

    [Fact]
    public void One_notification_with_a_handshake_reply_and_a_state_report_raises_both_in_order()
    {
        ConnectAndWait();
        _f.Robot.SetBattery(64);
        // Both commands go out with no frame in between, so their replies can come back together
        // and must still be raised in the order sent.
        Link.SendData(11, null);
        Link.SendData(15, null);
        _f.Host.RunUntil(() => _events.Any(e => e.StartsWith("States")), 2, "replies");
        // Skips the three connection events that ConnectAndWait leaves at the head of the list.
        Assert.Equal(["HandShake 0", "States 64"], _events.Skip(3));
    }

    [Fact]
    public void A_reply_reaches_its_handler_in_the_first_frame_after_the_radio_latency()
    {
        ConnectAndWait();
        // The frame counts below rest on this: with a latency longer than a frame, the request and
        // its answer would each need more frames to arrive.
        Assert.True(_f.Radio.Settings.Latency < _f.Host.DeltaTime);
        Link.SendData(15, null);
        Assert.Empty(_f.Robot.ReceivedCommands);
        // One frame carries the request to the robot, the next brings its answer back.
        _f.Host.RunFrame();
        Assert.Single(_f.Robot.ReceivedCommands);
        Assert.DoesNotContain(_events, e => e.StartsWith("States"));
        _f.Host.RunFrame();
        Assert.Contains(_events, e => e.StartsWith("States"));
    }

    [Fact]
    public void After_a_lost_link_the_robot_stays_selected_and_disconnecting_again_is_refused()
    {
        ConnectAndWait();
        Link.DisConnect();
        _f.Host.RunUntil(() => _events.Contains("ConnectCut"), 2, "disconnection");
        Assert.False(Link.IsConnected);
        // The selection outlives the link, so the same robot can be connected again without being
        // picked anew.
        Assert.Equal(_f.Robot.Address, App2BTCommandControl.SelectDevice!.address);
        Link.DisConnect();
        Assert.Contains("Can't DisConnect", _errors);
        Link.SendData(15, null);
        // Empty for the whole test: no session is there to send anything on its own, and the one
        // SendData came after the link had gone.
        Assert.Empty(_f.Tap.Writes);
    }

    [Fact]
    public void Each_received_type_raises_its_own_event()
    {
        var raised = new List<string>();
        App2BTCommandControl.EventClear();
        App2BTCommandControl.RobotTransformDone += () => raised.Add("10");
        App2BTCommandControl.ReciveHandShake += b => raised.Add($"11:{b}");
        App2BTCommandControl.RobotStates += s => raised.Add($"15:{s.battery}");
        App2BTCommandControl.UserActionNameRecive += d => raised.Add($"16:{d.Length}");
        App2BTCommandControl.OffActionNameRecive += d => raised.Add($"20:{d.Length}");
        App2BTCommandControl.FolderActionNamesRecive += d => raised.Add($"22:{d.Length}");
        App2BTCommandControl.ActionProgress += d => raised.Add($"23:{d[0]}");
        App2BTCommandControl.CreateNewActionFileDone += () => raised.Add("220");
        App2BTCommandControl.WriteDataToFileSuccess += () => raised.Add("227");
        App2BTCommandControl.InEditorStart += c => raised.Add($"230:{c.Data.Length}");
        App2BTCommandControl.MoveJointDone += b => raised.Add($"232:{b}");
        App2BTCommandControl.RobotUpJointData += c => raised.Add($"233:{c.Data.Length}");
        App2BTCommandControl.RobotVersionRecive += d => raised.Add($"247:{d.Length}");
        App2BTCommandControl.ActionNameReciveDone += d => raised.Add($"250:{d[0]}");
        App2BTCommandControl.NoTypeCommand += d => raised.Add($"255:{d.Length}");
        App2BTCommandControl.ReciveFailureCommand += () => raised.Add("-1");

        // Builds a complete frame as the app itself would send it; without payload arguments,
        // params supplies an empty array.
        byte[] F(int type, params byte[] payload) => BLEProtocol.TransferCommandToData(new BLECommand(type, payload));
        var stream = new[]
        {
            F(10), F(11), F(15, 0, 42), F(16, 1, 2), F(20, 1), F(22, 1, 2, 3), F(23, 7), F(220), F(227),
            F(230, 1, 2, 3, 4), F(232), F(232, 1), F(233, 9, 9), F(247, 1, 0), F(250, 252), F(14),
            new byte[] { 0xFF, 0xFF, 0x02, 0xC8, 0xCA }, new byte[] { 0x12, 0x34 }, F(12),
        }.SelectMany(b => b).ToArray();
        // Goes straight into the decoder, with no connection and all frames in one call. The
        // events are raised before the call returns, so no frame has to run before the check.
        BLEProtocol.Shared.CommandPicsAddInBuff(stream);

        // Handlers mostly get the payload alone, so F(22, 1, 2, 3) gives 22:3, and an empty
        // payload reads as 0 for types 11 and 232. 255:5 is different: five bytes are a whole
        // frame without payload. The last four pieces of the stream raise just two events, 255:5
        // and -1.
        Assert.Equal(
            ["10", "11:0", "15:42", "16:2", "20:1", "22:3", "23:7", "220", "227", "230:4", "232:0", "232:1", "233:2",
             "247:2", "250:252", "255:5", "-1"],
            raised);
    }

    /// <summary>
    /// Battery is the second byte and volume the third, so { 1, 77 } sets the battery to 77 and
    /// leaves the rest at zero. An empty payload gives zeros and no exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], 0, 0, 0)]
    [InlineData(new byte[] { 1, 77 }, 77, 0, 0)]
    [InlineData(new byte[] { 1, 77, 30, 0, 1, 1, 0, 1, 99 }, 77, 30, 1)]
    public void State_reports_take_one_field_per_byte_and_zero_for_missing_ones(byte[] payload, int battery, int volume, int autoOff)
    {
        var state = new RobotStateMSG(payload);
        Assert.Equal((battery, volume, autoOff), (state.battery, state.volume, state.AutoOff));
    }
}
