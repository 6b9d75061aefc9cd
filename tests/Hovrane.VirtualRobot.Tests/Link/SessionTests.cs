/*
 * Tests complete sessions between app and robot: scanning, connecting, name lists, playing, file
 * transfer, joint editing, settings, power and lost links. Each test builds its own RobotSession,
 * in most cases calls Connect, sends numbered commands and runs simulated time until the frames it
 * expects are there. AskNames and WriteAction wrap the two exchanges that take several frames.
 * Tests that measure a duration set the latency to 0 and allow three frame steps on top.
 * HostingTests covers a robot that keeps its files in a directory and a radio driven by the queue
 * alone.
 */
using Hovrane.Engine.Platform;
using Hovrane.VirtualRobot.Actions;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.VirtualRobot.Tests.Link;

public class SessionTests
{
    private static byte[] Gb(string text) => RobotText.GetBytes(text);

    /// <summary>
    /// Sends a name command, waits for the frame of type 250 that closes the list and returns the
    /// names before it. Any frame of another type in between fails the check, so the session must
    /// be quiet when this is called.
    /// </summary>
    private static List<string> AskNames(RobotSession s, byte type, byte[] payload, out TestFrame end)
    {
        var before = s.Frames.Count;
        s.Send(type, payload);
        s.RunUntil(() => s.Frames.Skip(before).Any(f => f.Type == 250), what: "end marker");
        var frames = s.FramesSince(before);
        end = frames.Last();
        Assert.Equal(250, end.Type);
        Assert.All(frames[..^1], f => Assert.Equal(type, f.Type));
        return frames[..^1].Select(f => RobotText.GetString(f.Payload)).ToList();
    }

    /// <summary>
    /// Command 220 names the new file and each 227 adds a chunk to it. Every step waits for its
    /// acknowledgement, so a path the robot refuses ends in a timeout here.
    /// </summary>
    private static void WriteAction(RobotSession s, string path, byte[] content)
    {
        s.Ask(220, 220, Gb(path));
        foreach (var chunk in content.Chunk(65)) s.Ask(227, 227, chunk);
    }

    [Fact]
    public void Scanning_reports_each_advertiser_once_per_scan_and_nothing_after_stopping()
    {
        var s = new RobotSession();
        s.Central.AddBystander("11:22:33:44:55:66", "Mi Smart Band");
        s.Ble.StartScan((a, n) => s.Advertisements.Add((a, n)));
        s.RunFor(1);

        // A second of scanning spans many frames, yet the robot may be reported only once.
        Assert.Equal(1, s.Advertisements.Count(a => a == (s.Robot.Address, "Q7-VR01")));
        Assert.Equal(1, s.Advertisements.Count(a => a == ("11:22:33:44:55:66", "Mi Smart Band")));

        s.Ble.StopScan();
        var seen = s.Advertisements.Count;
        s.RunFor(1);
        Assert.Equal(seen, s.Advertisements.Count);

        s.Ble.StartScan((a, n) => s.Advertisements.Add((a, n)));
        s.RunFor(1);
        // The list still holds the entry of the first scan, so 2 means that the new scan reported
        // the robot once more.
        Assert.Equal(2, s.Advertisements.Count(a => a == (s.Robot.Address, "Q7-VR01")));
    }

    /// <summary>
    /// The smaller of the two values wins: 185 asked with 512 allowed gives 185, and 512 asked with
    /// 23 allowed gives 23.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 512)]
    [InlineData(600, 512, 512)]
    [InlineData(185, 512, 185)]
    [InlineData(512, 23, 23)]
    public void Connecting_discovers_the_frame_characteristic_among_others_and_grants_the_mtu(int requested, int max, int granted)
    {
        var s = new RobotSession(link: l => l.MaxMtu = max);
        s.Connect(requested);

        Assert.Contains(("0000ffe0-0000-1000-8000-00805f9b34fb", "0000ffe1-0000-1000-8000-00805f9b34fb"), s.Discovered);
        // The robot offers other characteristics as well, so an app cannot simply take the first
        // one it is told about.
        Assert.Contains(s.Discovered, d => d.Characteristic != "0000ffe1-0000-1000-8000-00805f9b34fb");
        Assert.Equal(granted, s.GrantedMtu);
        Assert.True(s.Robot.IsConnected);
        Assert.False(s.Robot.IsAdvertising);
    }

    [Fact]
    public void Handshake_and_both_name_lists_end_with_their_markers()
    {
        var s = new RobotSession(link: l => l.Latency = 0.1);
        s.Connect();

        var sent = s.Clock.Seconds;
        var hello = s.Ask(11, 11);
        Assert.Equal([0], hello.Payload);
        Assert.True(s.Clock.Seconds - sent >= 0.2 - 1e-9, "a reply takes the latency both ways");

        var user = AskNames(s, 16, [], out var userEnd);
        Assert.Equal([NameListEnd.UserNames], userEnd.Payload);
        Assert.Equal(s.Robot.Files.ActionNames("Action"), user);
        Assert.Contains("你好", user);

        var official = AskNames(s, 22, Gb("ProAction"), out var folderEnd);
        Assert.Equal([NameListEnd.FolderNames], folderEnd.Payload);
        // Subset takes the larger set first: the three punches must be among the official names,
        // which may hold more.
        Assert.Subset(official.ToHashSet(), new HashSet<string> { "打左拳", "打右拳", "打双拳" });
        Assert.True(official.Count + user.Count >= 12);

        // An unknown folder still gets its end marker, so an app that waits for the end of the
        // list is not left hanging.
        Assert.Empty(AskNames(s, 22, Gb("NoSuchFolder"), out var emptyEnd));
        Assert.Equal([NameListEnd.FolderNames], emptyEnd.Payload);
    }

    [Fact]
    public void An_international_robot_names_its_presets_in_English()
    {
        var s = new RobotSession(new VirtualQ7Options { Region = RobotRegion.International });
        s.Connect();
        var official = AskNames(s, 22, Gb("ProAction"), out _);
        Assert.Subset(official.ToHashSet(), new HashSet<string> { "Left Punch", "Right Punch", "Double Punch" });
        Assert.DoesNotContain("打左拳", official);
    }

    [Fact]
    public void Playing_reports_progress_paced_by_the_action_file_up_to_100()
    {
        // Without latency the time measured below is that of the action alone.
        var s = new RobotSession(link: l => l.Latency = 0);
        s.Connect();
        // One move of step 30 (30 × (0.5 × 30 + 5) ms = 0.6 s) and a hold of 5 tenths: 1.1 s.
        var pose = new int[24];
        pose[6] = -40;
        WriteAction(s, "Action/Test.sh", ActionFile.WriteBytes([new ActionLine(pose, 30, 5)]));

        var before = s.Frames.Count;
        var start = s.Clock.Seconds;
        // The play command leaves out the .sh that the file was written with.
        s.Send(23, Gb("Action/Test"));
        // The list pattern matches only a payload of exactly one byte with the value 100.
        s.RunUntil(() => s.Frames.Skip(before).Any(f => f is { Type: 23, Payload: [100] }), what: "progress 100");
        var elapsed = s.Clock.Seconds - start;
        var progress = s.FramesSince(before).Where(f => f.Type == 23).Select(f => (int)f.Payload[0]).ToList();

        Assert.InRange(elapsed, 1.1, 1.1 + 3 * s.Clock.FrameStep);
        Assert.Equal(0, progress[0]);
        Assert.Equal(100, progress[^1]);
        Assert.True(progress.Count >= 5, string.Join(",", progress));
        // Equal to its own sorted copy, so the progress never falls; repeated values are allowed.
        Assert.Equal(progress.Order(), progress);
        var reference = s.Robot.ReferencePose.Take(VirtualQ7.JointCount).ToArray(); // the robot reports its 17 joints
        // The action ended with slot 6 at -40, but once it is over the joints read as the
        // reference pose again.
        Assert.Equal(reference, s.Robot.GetJointPositions()[..reference.Length]);
    }

    [Fact]
    public void Stop_ends_a_playing_action_and_a_missing_action_finishes_at_once()
    {
        var s = new RobotSession();
        s.Connect();
        var before = s.Frames.Count;
        s.Send(23, Gb("ProAction/舞蹈一"));
        s.RunFor(0.5);
        Assert.Equal(RobotActivity.Playing, s.Robot.Activity);
        s.Send(12);
        s.RunFor(0.5);
        Assert.Equal(RobotActivity.Idle, s.Robot.Activity);
        var afterStop = s.Frames.Count;
        // Long enough for a dance that was still running to report more progress; after the stop
        // no frame may come.
        s.RunFor(20);
        Assert.Equal(afterStop, s.Frames.Count);
        Assert.DoesNotContain(s.FramesSince(before), f => f is { Type: 23, Payload: [100] });

        // A missing file reports 100 straight away, so an app waiting for the end of the action
        // gets it.
        Assert.Equal([100], s.Ask(23, 23, Gb("Action/NotThere")).Payload);
    }

    [Fact]
    public void A_written_file_joins_the_user_list_and_can_be_deleted()
    {
        var s = new RobotSession();
        s.Connect();
        // 131 bytes go out as chunks of 65, 65 and 1, which are the three 227 commands counted
        // below. The cast keeps the low 8 bits: 37 × 7 = 259 becomes 3.
        var content = Enumerable.Range(0, 131).Select(i => (byte)(i * 7)).ToArray();
        WriteAction(s, "Action/新动作.sh", content);

        Assert.Equal(content, s.Robot.Files.Read("Action/新动作.sh"));
        // A new file comes last in the user list.
        Assert.Equal("新动作", AskNames(s, 16, [], out _).Last());
        Assert.Equal(3, s.Robot.ReceivedCommands.Count(c => c.Type == 227));

        s.Send(221, Gb("Action/新动作.sh"));
        // The delete is not awaited through a reply, so time has to pass for it to reach the
        // robot.
        s.RunFor(0.2);
        Assert.DoesNotContain("新动作", AskNames(s, 16, [], out _));
    }

    /// <summary>
    /// The cases are the official folder, a path that climbs out of the user folder, an empty file
    /// name and an unknown folder.
    /// </summary>
    [Theory]
    [InlineData("ProAction/Mine.sh")]
    [InlineData("Action/../ProAction/打左拳.sh")]
    [InlineData("Action/")]
    [InlineData("Elsewhere/Mine.sh")]
    public void Creating_a_file_outside_the_user_folder_is_refused_without_a_reply(string path)
    {
        var s = new RobotSession();
        s.Connect();
        var proBefore = s.Robot.Files.FileNames("ProAction").ToList();
        var before = s.Frames.Count;
        s.Send(220, Gb(path));
        // Content sent after a refused 220 must not end up in any file, neither a new one nor one
        // that exists.
        s.Send(227, 1, 2, 3);
        s.RunFor(1);
        Assert.Empty(s.FramesSince(before));
        Assert.Equal(proBefore, s.Robot.Files.FileNames("ProAction"));
        // A fresh robot starts with the same stock files, so it serves as the untouched copy to
        // compare with.
        Assert.Equal(new VirtualQ7().Files.Read("ProAction/打左拳.sh"), s.Robot.Files.Read("ProAction/打左拳.sh"));
        Assert.Equal(new VirtualQ7().Files.FileNames("Action"), s.Robot.Files.FileNames("Action"));
    }

    [Fact]
    public void Joint_editing_reports_the_reference_reads_bends_and_moves_after_the_speed_time()
    {
        var s = new RobotSession(link: l => l.Latency = 0);
        s.Connect();
        var reference = s.Robot.ReferencePose.Take(VirtualQ7.JointCount).ToArray(); // the robot reports its 17 joints

        s.Send(233);
        s.RunFor(0.3);
        Assert.DoesNotContain(s.Frames, f => f.Type == 233); // no joint reads outside editing mode

        var before = s.Frames.Count;
        s.Send(230);
        // Entering the editing mode gives two frames of type 230: the reference pose, then a
        // single byte that ends the answer.
        s.RunUntil(() => s.Frames.Skip(before).Count(f => f.Type == 230) == 2, what: "reference and end");
        var editing = s.FramesSince(before);
        Assert.Equal(reference, editing[0].Payload);
        Assert.Single(editing[1].Payload);

        Assert.False(s.Robot.Bend(6, 20), "joints hold after entering editing mode");
        // Command 234 releases the joints; until then Bend moves nothing and returns false.
        s.Send(234);
        s.RunFor(0.1);
        Assert.True(s.Robot.Bend(6, 20));
        Assert.True(s.Robot.Bend(16, -15));
        var read = s.Ask(233, 233).Payload;
        // A copy, because the unchanged reference is needed again for the target and for the final
        // check.
        var bent = (byte[])reference.Clone();
        bent[6] += 20;
        bent[16] -= 15;
        Assert.Equal(bent, read);

        // One byte per slot: the 1 locks joint 6 again, while joint 7 stays at 0 and can still be
        // bent.
        var locks = new byte[24];
        locks[6] = 1;
        s.Send(237, locks);
        s.RunFor(0.1);
        Assert.False(s.Robot.Bend(6, 5));
        Assert.True(s.Robot.Bend(7, 5));

        // 24 slot values followed by the step. Step 30 takes 30 × 20 ms = 0.6 s, the time checked
        // below.
        var target = new byte[25];
        for (var i = 0; i < 24; i++) target[i] = (byte)(i < reference.Length ? reference[i] + 10 : 10);
        target[24] = 30;
        var sent = s.Clock.Seconds;
        s.Send(232, target);
        s.RunUntil(() => s.Frames.Any(f => f.Type == 232), what: "move done");
        Assert.InRange(s.Clock.Seconds - sent, 0.6, 0.6 + 3 * s.Clock.FrameStep);
        Assert.Equal(target[..reference.Length], s.Ask(233, 233).Payload);

        s.Send(231);
        s.RunFor(0.1);
        Assert.False(s.Robot.IsEditing);
        // Leaving the editing mode brings the joints back from the target, 10 above, to the
        // reference.
        Assert.Equal(reference, s.Robot.GetJointPositions()[..reference.Length]);
    }

    [Fact]
    public void The_state_report_follows_settings_battery_and_charging()
    {
        var s = new RobotSession(new VirtualQ7Options { BatteryPercent = 80, DrainPerMinute = 0.5, ChargePerMinute = 2 });
        s.Connect();
        // Byte 1 is the battery percentage, byte 2 the value that command 13 sets and byte 6 the
        // charging flag.
        Assert.Equal([0, 80, 50, 0, 1, 0, 0, 1], s.Ask(15, 15).Payload);

        s.Send(13, 30);
        s.Send(17, 0);
        s.Send(19, 0);
        s.Send(9, 3);
        s.Send(17, 7); // not a setting value: ignored
        Assert.Equal([0, 80, 30, 0, 0, 1, 0, 0], s.Ask(15, 15).Payload);

        s.Clock.Advance(120);
        // Moving the clock alone changes nothing in the robot; a frame lets it account for the
        // time. Two minutes at 0.5 a minute take 80 down to 79.
        s.Frame();
        Assert.Equal(79, s.Ask(15, 15).Payload[1]);

        s.Robot.SetCharging(true);
        s.Clock.Advance(60);
        s.Frame();
        var charging = s.Ask(15, 15).Payload;
        // One minute on the charger at 2 a minute: 79 + 2 = 81.
        Assert.Equal(81, charging[1]);
        Assert.Equal(1, charging[6]);
    }

    [Fact]
    public void Timed_movement_reports_its_end_with_a_handshake_frame_after_its_duration()
    {
        var s = new RobotSession(link: l => l.Latency = 0);
        s.Connect();
        var sent = s.Clock.Seconds;
        // The payload is the duration in seconds. The end comes as a frame of type 11 that carries
        // the command number 51, where the answer to a real handshake carries 0.
        var done = s.Ask(51, 11, 2);
        Assert.Equal([51], done.Payload);
        Assert.InRange(s.Clock.Seconds - sent, 2, 2 + 3 * s.Clock.FrameStep);

        // Sent without a duration, the walk is still going on when it is checked.
        s.Send(1);
        s.RunFor(0.1);
        Assert.Equal(RobotCommand.MoveNorth, s.Robot.WalkCommand);
    }

    [Fact]
    public void Shutting_down_drops_the_link_and_silences_the_robot()
    {
        var s = new RobotSession();
        s.Connect();
        s.Send(250);
        s.RunUntil(() => s.Disconnections == 1, what: "disconnection");
        Assert.False(s.Robot.IsPoweredOn);

        // Connect has already recorded the robot's advertisement; without clearing it the check
        // below would fail.
        s.Advertisements.Clear();
        s.Ble.StartScan((a, n) => s.Advertisements.Add((a, n)));
        s.RunFor(1);
        Assert.Empty(s.Advertisements);

        Assert.True(s.Robot.PowerOn());
        // The scan started above is still running, so the robot shows up without a new StartScan.
        s.RunFor(0.3);
        Assert.NotEmpty(s.Advertisements);
    }

    [Fact]
    public void A_lost_link_is_noticed_after_the_timeout_and_writes_then_go_nowhere()
    {
        var s = new RobotSession(link: l => l.LinkLossTimeout = 2);
        s.Connect();
        s.Robot.DropLink();
        // 1.5 s lies inside the timeout of 2 s and the next second passes it, so the app hears of
        // the loss only then.
        s.RunFor(1.5);
        Assert.Equal(0, s.Disconnections);
        s.RunFor(1);
        Assert.Equal(1, s.Disconnections);

        var heard = s.Robot.ReceivedCommands.Count;
        s.Send(11);
        s.RunFor(0.5);
        Assert.Equal(heard, s.Robot.ReceivedCommands.Count);
        // With the old link gone the robot can be found and connected again.
        Assert.True(s.Robot.IsAdvertising);
    }

    [Fact]
    public void A_connection_to_a_switched_off_robot_fails_after_the_timeout()
    {
        var s = new RobotSession(link: l => l.ConnectTimeout = 3);
        s.Robot.PowerOff();
        var failed = 0;
        // Connects directly, because the session's Connect would wait in vain for an advertisement
        // of a robot that is off.
        s.Ble.Connect(s.Robot.Address, new BleConnectionCallbacks { Disconnected = _ => failed++ });
        s.RunFor(2.5);
        Assert.Equal(0, failed);
        s.RunFor(1);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Bluetooth_off_reports_an_error_and_finds_nothing_until_switched_on()
    {
        var s = new RobotSession(link: l => l.BluetoothOn = false);
        var errors = new List<string>();
        // Both callbacks write to the same list, so the single entry expected below also proves
        // that ready was not reported.
        s.Ble.Initialize(() => errors.Add("ready"), errors.Add);
        s.Ble.StartScan((a, n) => s.Advertisements.Add((a, n)));
        s.RunFor(0.5);
        Assert.Equal(["Bluetooth LE Not Enabled"], errors);
        Assert.Empty(s.Advertisements);

        // The scan requested while Bluetooth was off begins to deliver by itself once it is on.
        s.Ble.EnableBluetooth();
        s.RunFor(0.5);
        Assert.NotEmpty(s.Advertisements);
    }

    [Fact]
    public void An_idle_robot_with_automatic_shut_down_switches_itself_off_unless_connected()
    {
        var idle = new RobotSession(new VirtualQ7Options { AutoOffIdleSeconds = 30 });
        // 29 s stay under the limit of 30 s, and the 2 s after that cross it.
        idle.RunFor(29);
        Assert.True(idle.Robot.IsPoweredOn);
        idle.RunFor(2);
        Assert.False(idle.Robot.IsPoweredOn);

        var linked = new RobotSession(new VirtualQ7Options { AutoOffIdleSeconds = 30 });
        linked.Connect();
        // Well past the same limit, and without any command: the connection alone keeps the robot
        // on.
        linked.RunFor(40);
        Assert.True(linked.Robot.IsPoweredOn);
    }
}

/// <summary>
/// Tests a robot in the ways a host program sets it up: with a directory for the user actions, and
/// with a radio that works from the main thread queue.
/// </summary>
public class HostingTests
{
    [Fact]
    public void Actions_written_into_a_robot_with_a_directory_are_there_after_a_restart()
    {
        var directory = Directory.CreateTempSubdirectory("hovrane-robot-").FullName;
        try
        {
            var options = new VirtualQ7Options { UserActionsDirectory = directory };
            var s = new RobotSession(options);
            s.Connect();
            s.Ask(220, 220, RobotText.GetBytes("Action/保存.sh"));
            s.Ask(227, 227, 1, 2, 3);
            s.Send(221, RobotText.GetBytes("Action/你好.sh"));
            s.RunFor(0.2);

            // A second robot with the same options stands for the restart: the directory is all it
            // shares with the first.
            var restarted = new VirtualQ7(options);
            Assert.Equal([1, 2, 3], restarted.Files.Read("Action/保存.sh"));
            // A deleted stock action stays deleted, so a restart must not install it again over
            // the user's choice.
            Assert.False(restarted.Files.Exists("Action/你好.sh"));
            Assert.Contains("我的动作", restarted.Files.ActionNames("Action"));
            // No file ending in .writing may remain once the robot has acknowledged the content.
            Assert.Empty(Directory.GetFiles(directory, "*.writing"));
        }
        finally { Directory.Delete(directory, recursive: true); }
    }

    [Fact]
    public void A_radio_run_from_the_queue_needs_no_update_calls()
    {
        var s = new RobotSession();
        // From here on the queue drives the radio. The loop leaves out Central.Update, which Frame
        // would call, so an advertisement can only come through the queue.
        s.Central.RunEveryFrame();
        s.Ble.StartScan((a, n) => s.Advertisements.Add((a, n)));
        for (var i = 0; i < 10; i++)
        {
            s.Clock.Tick();
            s.Queue.RunPending();
        }
        Assert.Contains(s.Advertisements, a => a.Name == s.Robot.Name);
    }
}
