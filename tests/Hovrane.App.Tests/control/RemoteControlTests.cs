/*
 * Drives the remote control page against a virtual robot and judges it mainly by the commands the
 * robot received, with their times and payloads. The page tests connect through the picker and
 * open the page from the menu, then hold keys, drag the stick or click, and run the host for a
 * while before reading the robot's log. Static rules of the page, such as stick directions and
 * volume bytes, are called directly. The preset file tests at the end need no robot and work in a
 * temporary directory.
 */
using System.Numerics;
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.RobotLink;
using Hovrane.Cloud;
using Hovrane.Control;
using Hovrane.Engine.Input;
using Hovrane.RobotLink;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.Control;

/// <summary>The remote control against the virtual robot: walking by keys and by the stick, stopping, transform, volume and presets.</summary>
public class RemoteControlTests : IDisposable
{
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ControlCanvasScript Page => ControlCanvasScript.Instance!;

    private ControlCanvasScript OpenFromMenu()
    {
        _f.ConnectThroughPicker();
        _f.Host.Click("ToBTControlButton");
        _f.Host.RunFrames(2);
        Assert.True(Page.IsShown);
        return Page;
    }

    /// <summary>
    /// Returns a snapshot, so commands that arrive later need a new call. In these tests type 1 is
    /// a move forward, 3 a move right, 10 the transform, 12 a stop and 13 the volume.
    /// </summary>
    private List<ReceivedCommand> Received(byte type) => _f.Robot.ReceivedCommands.Where(c => c.Type == type).ToList();

    /// <summary>
    /// Each axis counts only beyond 0.5, and exactly 0.5 is still dead: (0.5, -0.51) is plain south
    /// because the first axis drops out. Both axes beyond the edge give a diagonal, neither gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.4f, BLECommand.CommandType.MoveEast)]
    [InlineData(0.6f, 0.6f, BLECommand.CommandType.MoveNE)]
    [InlineData(0f, 1f, BLECommand.CommandType.MoveNorth)]
    [InlineData(0.5f, -0.51f, BLECommand.CommandType.MoveSouth)]
    [InlineData(-1f, 0f, BLECommand.CommandType.MoveWest)]
    [InlineData(-0.6f, -0.6f, BLECommand.CommandType.MoveSW)]
    [InlineData(0.6f, -0.6f, BLECommand.CommandType.MoveSE)]
    [InlineData(-0.6f, 0.6f, BLECommand.CommandType.MoveNW)]
    [InlineData(0.5f, 0.5f, null)]
    [InlineData(-0.5f, 0.2f, null)]
    public void A_stick_position_gives_its_direction_and_the_dead_zone_includes_its_edge(float h, float v, BLECommand.CommandType? expected) =>
        Assert.Equal(expected, ControlCanvasScript.MoveFor(h, v));

    [Fact]
    public void A_held_key_walks_forward_every_thirteen_steps_and_letting_go_sends_five_stops()
    {
        OpenFromMenu();
        _f.Host.Driver.Hold(Key.W);
        _f.Host.RunUntil(() => _f.Robot.WalkCommand == RobotCommand.MoveNorth, 2, "the robot walking forward");
        _f.Host.RunFor(1.2);
        Assert.Equal(JoypadDirection.Forward, Page.DirectionState);
        var moves = Received(1);
        // Moves come about 0.26 s apart, so a hold of 1.2 s has room for at least four.
        Assert.True(moves.Count >= 4, $"{moves.Count} moves");
        var gaps = moves.Zip(moves.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // The range is centred on 0.26 s, which is thirteen steps of 0.02 s.
        Assert.All(gaps, g => Assert.InRange(g, 0.24, 0.28));
        Assert.Empty(Received(12));

        _f.Host.Driver.Release(Key.W);
        // Five stops have four gaps of at most 0.25 s, one second in all; the rest of the time
        // would reveal a sixth.
        _f.Host.RunFor(1.5);
        var stops = Received(12);
        Assert.Equal(5, stops.Count);
        Assert.All(stops.Zip(stops.Skip(1), (a, b) => b.Time - a.Time), g => Assert.InRange(g, 0.19, 0.25));
        Assert.Null(_f.Robot.WalkCommand);
        Assert.Equal(RobotActivity.Idle, _f.Robot.Activity);
    }

    [Fact]
    public void Dragging_the_stick_walks_the_robot_and_a_second_release_restarts_the_burst()
    {
        OpenFromMenu();
        var centre = Page.Joystick.CanvasRect.Center;
        // The pointer goes down on the centre before it moves, so the shift of 200 to the right is
        // a full push of the stick.
        _f.Host.Input.PointerMove(0, centre);
        _f.Host.Input.PointerDown(0, centre);
        _f.Host.Input.PointerMove(0, centre + new Vector2(200, 0));
        _f.Host.RunUntil(() => _f.Robot.WalkCommand == RobotCommand.MoveEast, 2, "the robot walking right");
        // Moving right leaves the direction state at None, unlike walking forward, which sets
        // Forward.
        Assert.Equal(JoypadDirection.None, Page.DirectionState);
        _f.Host.Input.PointerUp(0, centre + new Vector2(200, 0));
        _f.Host.RunUntil(() => Received(12).Count == 2, 1, "the stop burst under way");

        // Walking again and letting go within the burst starts it anew: the first is cut short.
        var eastMoves = Received(3).Count;
        _f.Host.Driver.Hold(Key.Right);
        _f.Host.RunUntil(() => Received(3).Count > eastMoves, 1, "a new move right");
        _f.Host.Driver.Release(Key.Right);
        _f.Host.RunFor(1.5);
        var stops = Received(12);
        // At most four stops of the cut burst plus five of the new one make nine. Ten would mean
        // that the first burst had run to its end.
        Assert.InRange(stops.Count, 6, 9);
        var lastBurst = stops.TakeLast(5).ToList();
        // All of the last five come after the last move, so they form one complete burst and
        // nothing sets the robot walking again.
        Assert.True(lastBurst[0].Time > Received(3)[^1].Time);
        Assert.All(lastBurst.Zip(lastBurst.Skip(1), (a, b) => b.Time - a.Time), g => Assert.InRange(g, 0.19, 0.25));
        Assert.Null(_f.Robot.WalkCommand);
    }

    [Fact]
    public void Keys_do_nothing_while_a_window_is_open_over_the_page_and_moving_into_the_dead_zone_sends_no_stop()
    {
        OpenFromMenu();
        _f.Host.Click("ChangeActionNameBtn");
        _f.Host.Driver.Hold(Key.Up);
        _f.Host.RunFor(0.6);
        Assert.Empty(Received(1));
        _f.Host.Click("SetActionCancelButton");
        _f.Host.Driver.Release(Key.Up);

        var centre = Page.Joystick.CanvasRect.Center;
        _f.Host.Input.PointerMove(0, centre);
        _f.Host.Input.PointerDown(0, centre);
        // Screen y grows downwards, so minus 200 pushes the stick up, which is forward.
        _f.Host.Input.PointerMove(0, centre + new Vector2(0, -200));
        _f.Host.RunUntil(() => Received(1).Count > 0, 2, "a forward move");
        // The stick is back in the dead zone but still held. The moves end without a stop, because
        // it is letting go that starts the burst.
        _f.Host.Input.PointerMove(0, centre + new Vector2(30, -30));
        _f.Host.RunFor(0.8);
        Assert.Empty(Received(12));
        _f.Host.Input.PointerUp(0, centre);
    }

    [Fact]
    public void The_transform_carries_the_direction_and_is_ignored_during_a_stop_burst()
    {
        OpenFromMenu();
        _f.Host.Driver.Hold(Key.Up);
        _f.Host.RunUntil(() => _f.Robot.WalkCommand == RobotCommand.MoveNorth, 2, "walking forward");
        _f.Host.Click("TransformButton");
        _f.Host.RunFor(0.4);
        // Walking forward puts 1 in the payload; walking right, below, puts 0.
        Assert.Equal(new byte[] { 1 }, Received(10).Single().Payload);

        _f.Host.Driver.Release(Key.Up);
        _f.Host.RunUntil(() => Page.IsStopping, 1, "the stop burst");
        _f.Host.Click("TransformButton");
        // The burst is over well within this time, so a transform that had merely been put off
        // would show up as a second command.
        _f.Host.RunFor(1.5);
        Assert.Single(Received(10));

        _f.Host.Driver.Hold(Key.D);
        _f.Host.RunUntil(() => _f.Robot.WalkCommand == RobotCommand.MoveEast, 2, "walking right");
        _f.Host.Click("TransformButton");
        _f.Host.RunFor(0.4);
        Assert.Equal(new byte[] { 0 }, Received(10)[1].Payload);
    }

    [Fact]
    public void The_volume_is_sent_once_after_a_quick_series_and_a_state_report_moves_it_without_sending()
    {
        var page = OpenFromMenu();
        // Each change comes 0.1 s after the one before, soon enough to put off sending, so only
        // the last value goes out. It arrives as 51, a rounding that does not come from
        // VolumeByte, which truncates.
        page.VolumeSlider.Value = 30;
        _f.Host.RunFor(0.1);
        page.VolumeSlider.Value = 40;
        _f.Host.RunFor(0.1);
        page.VolumeSlider.Value = 50.7f;
        _f.Host.RunFor(0.8);
        Assert.Equal(new byte[] { 51 }, Received(13).Single().Payload);
        Assert.Equal(51, _f.Robot.Volume);

        // The second byte of the report is the battery and the third the volume. Moving the slider
        // from here must not send the volume back, so the count of volume commands stays at one.
        page.SetCurrentState(new RobotStateMSG([0, 64, 20, 0, 0, 0, 0, 0]));
        _f.Host.RunFor(0.8);
        Assert.Equal(20, page.VolumeSlider.Value);
        Assert.Equal(64, page.PowerSlider.Value);
        Assert.Single(Received(13));
    }

    /// <summary>
    /// The marker is at 0 at both ends and reaches -50 halfway: 25 of 0 to 100 gives -25. In a
    /// range of 20 to 60, the value 40 is 20 of 40 steps in, so again -50. An empty range gives -50
    /// and no division by zero. The final 3 is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 0)]
    [InlineData(50, 0, 100, -50)]
    [InlineData(100, 0, 100, 0)]
    [InlineData(25, 0, 100, -25)]
    [InlineData(20, 20, 60, 0)]
    [InlineData(40, 20, 60, -50)]
    [InlineData(7, 7, 7, -50)]
    public void The_volume_marker_is_measured_from_the_minimum(float value, float min, float max, float expected) =>
        Assert.Equal(expected, ControlCanvasScript.VolumeMarkerX(value, min, max), 3);

    /// <summary>
    /// Fractions are cut off, not rounded, and values outside a byte stop at 0 or 255 and do not
    /// wrap around.
    /// </summary>
    [Theory]
    [InlineData(50.9f, 50)]
    [InlineData(-3f, 0)]
    [InlineData(300f, 255)]
    public void The_volume_byte_is_truncated_and_kept_in_range(float value, byte expected) =>
        Assert.Equal(expected, ControlCanvasScript.VolumeByte(value));

    [Fact]
    public void Opening_counts_remote_control_time_and_closing_stops_the_robot_and_counts_the_menu_again()
    {
        OpenFromMenu();
        Assert.Equal(Hovrane.Challenges.UseTimeType.BleControl, Hovrane.Challenges.UserUseRecordScript.CurrentRecordType);
        // A preset is left playing on purpose, so that closing the page has something to stop.
        _f.Host.Click("ActionNameBtn1");
        _f.Host.Click("ControlCanvasReturnBtn");
        Assert.False(Page.IsShown);
        Assert.False(ActionPreinstallBtnScript.IsPlaying);
        Assert.Equal(Hovrane.Challenges.UseTimeType.Main, Hovrane.Challenges.UserUseRecordScript.CurrentRecordType);
        _f.Host.RunFor(1.5);
        Assert.Equal(5, Received(12).Count);
        Assert.Null(_f.Robot.PlayingAction);
    }

    [Fact]
    public void The_battery_shows_the_last_report_at_once_on_opening()
    {
        _f.ConnectThroughPicker();
        // The report must have arrived before the page opens, since the test expects the sliders
        // to show it without waiting for the next one.
        _f.Host.RunUntil(() => _f.Main.LatestRobotState is not null, 10, "a state report");
        _f.Host.Click("ToBTControlButton");
        Assert.Equal(_f.Main.LatestRobotState!.battery, Page.PowerSlider.Value);
        Assert.Equal(_f.Main.LatestRobotState!.volume, Page.VolumeSlider.Value);
    }

    [Fact]
    public void A_preset_plays_its_action_the_stick_is_ignored_meanwhile_and_a_second_press_stops_it()
    {
        OpenFromMenu();
        // The button shows the name without its folder; the full name, "ProAction/打左拳", is what
        // the robot reports as playing.
        Assert.Equal("打左拳", Page.ActionNameBtnList[0].ActionName);
        _f.Host.Click("ActionNameBtn1");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is not null, 2, "the robot playing");
        Assert.Equal("ProAction/打左拳", _f.Robot.PlayingAction);
        _f.Host.Driver.Hold(Key.Up);
        _f.Host.RunFor(0.5);
        // The key is held during the action and yet no move is sent, so the action is not broken
        // off.
        Assert.Empty(Received(1));
        _f.Host.Driver.Release(Key.Up);
        _f.Host.Click("ActionNameBtn1");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is null, 2, "the robot stopping");
        Assert.False(ActionPreinstallBtnScript.IsPlaying);
    }

    [Fact]
    public void Presets_chosen_in_the_panel_are_played_and_saved_and_defaults_then_cancel_change_nothing()
    {
        OpenFromMenu();
        var path = PresetFile.PathIn(AppConfigInfo.DataDirectory);
        _f.Host.Click("ChangeActionNameBtn");
        _f.Host.Click("TempSetButton2");
        // The list comes from the robot and takes some frames to arrive.
        _f.Host.RunUntil(() => _f.Host.Driver.FindByText("我的动作") is not null, 3, "the robot's actions listed");
        _f.Host.ClickText("我的动作");
        _f.Host.RunFrames(2);
        Assert.Equal("我的动作", Page.TempActionNameText[1].Text);
        _f.Host.Click("SetActionConfirmButton");
        // Until the confirm click the choice lives only in the panel's text; confirming puts it on
        // the button and into the file.
        Assert.Equal("Action/我的动作", Page.ActionNameBtnList[1].ActionFullName);
        Assert.Equal("Action/我的动作", PresetFile.Load(AppConfigInfo.DataDirectory, ServicesType.Chinese).Btn2Str);
        var saved = File.ReadAllBytes(path);
        // The saved file starts with the UTF-8 byte order mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, saved[..3]);

        _f.Host.Click("ChangeActionNameBtn");
        // Loading the defaults fills only the panel, so cancelling leaves both the button and the
        // bytes of the file as they were.
        _f.Host.Click("SetNormalActionButton");
        Assert.Equal("打右拳", Page.TempActionNameText[1].Text);
        _f.Host.Click("SetActionCancelButton");
        Assert.Equal("Action/我的动作", Page.ActionNameBtnList[1].ActionFullName);
        Assert.Equal(saved, File.ReadAllBytes(path));

        _f.Host.Click("ActionNameBtn2");
        _f.Host.RunUntil(() => _f.Robot.PlayingAction is not null, 2, "the robot playing");
        Assert.Equal("Action/我的动作", _f.Robot.PlayingAction);
    }
}

/// <summary>The preset file on its own: what a damaged or missing file gives.</summary>
public class PresetFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("presets").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string text)
    {
        var path = PresetFile.PathIn(_dir);
        // The file's folder may not exist yet in the new temporary directory, and WriteAllText
        // does not create one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Each member is judged alone: missing, empty, null, a number or a lone surrogate brings in
    /// that button's default and leaves its neighbours as read. An unknown member is ignored, even
    /// when its own name is malformed.
    /// </summary>
    [Theory]
    [InlineData("""{"Btn1Str":"Action/a","Btn2Str":"Action/b","Btn3Str":"Action/c"}""", "Action/a", "Action/b", "Action/c")]
    [InlineData("""{"Btn1Str":"Action/a","Btn3Str":7}""", "Action/a", "ProAction/打右拳", "ProAction/打双拳")]
    [InlineData("""{"Btn1Str":"","Btn2Str":null,"Btn3Str":"Action/c","Other":1}""", "ProAction/打左拳", "ProAction/打右拳", "Action/c")]
    [InlineData("""{"Btn1Str":"Action/\ud800","Btn2Str":"Action/b","Btn3Str":"Action/c"}""", "ProAction/打左拳", "Action/b", "Action/c")]
    [InlineData("""{"Btn\ud800":"x","Btn1Str":"Action/a"}""", "Action/a", "ProAction/打右拳", "ProAction/打双拳")]
    public void A_missing_or_bad_member_takes_its_default_alone(string json, string b1, string b2, string b3)
    {
        Write(json);
        Assert.Equal(new PreActionBtnInfo(b1, b2, b3), PresetFile.Load(_dir, ServicesType.Chinese));
    }

    /// <summary>
    /// The second text is valid JSON but an array, and the third breaks off before its closing
    /// brace; both are treated like plain garbage.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""["Action/a","Action/b"]""")]
    [InlineData("""{"Btn1Str":"Action/a" """)]
    public void A_file_that_is_not_a_json_object_is_kept_aside_and_the_defaults_are_used(string text)
    {
        var path = Write(text);
        Assert.Equal(PreActionBtnInfo.Defaults(ServicesType.English), PresetFile.Load(_dir, ServicesType.English));
        Assert.False(File.Exists(path));
        // The unreadable text is moved, not lost: it survives unchanged under the ".bad" name.
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void A_missing_file_gives_the_region_defaults_and_a_save_reads_back()
    {
        Assert.Equal("ProAction/Left Punch", PresetFile.Load(_dir, ServicesType.English).Btn1Str);
        Assert.Equal("ProAction/打左拳", PresetFile.Load(_dir, ServicesType.Chinese).Btn1Str);
        // Non-ASCII letters and quotes must survive being written and read. None of the three
        // values is a default, so the equality cannot come from a failed load.
        var info = new PreActionBtnInfo("Action/你好", "ProAction/x", "Action/\"quoted\"");
        Assert.True(PresetFile.Save(_dir, info));
        Assert.Equal(info, PresetFile.Load(_dir, ServicesType.Chinese));
    }
}
