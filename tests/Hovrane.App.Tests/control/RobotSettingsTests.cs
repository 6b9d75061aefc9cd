/*
 * Presses the switches of the robot settings panel while a virtual robot sits at the other end of
 * the link. A test opens the panel through its shell preview and connects through the picker, in
 * either order, then clicks and lets the host run. It then compares four places that must agree:
 * the faces shown, the report held by the panel, the robot's own state and the frames recorded by
 * the link tap. The switches depend on a state report, not on the connection alone, so the order
 * of connecting, reporting and clicking matters throughout.
 */
using Hovrane.App.Tests.RobotLink;
using Hovrane.Control;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.Control;

public class RobotSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the recorded frames and the
    /// robot's settings start afresh and counts need no reset.
    /// </summary>
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    private RobotSettingPlaneScript OpenPanel()
    {
        // Single throws if no preview, or more than one, has this name. The instance is read after
        // two frames have run, and the ! merely quiets the compiler: a panel that did not appear
        // would come back as null.
        ShellPreviews.All().Single(p => p.name == "robot-settings").open();
        _f.Host.RunFrames(2);
        return RobotSettingPlaneScript.Instance!;
    }

    private void ConnectAndAwaitReport()
    {
        // Being connected does not mean a report has come, so the second wait is needed. A panel
        // opened after it has live switches from the start.
        _f.ConnectThroughPicker();
        _f.Host.RunUntil(() => _f.Main.LatestRobotState is not null, 2, "first state report");
    }

    // The panel covers the menu, as the settings page will: the picker opens over it.
    private void ConnectOverThePanel()
    {
        // The opened picker is handed to Main by hand, since the menu button that would lead to it
        // is covered. The robot must be listed before its name can be clicked. The method returns
        // as soon as the link is up and does not wait for a report, which lets callers check the
        // switches in between.
        _f.Main.ConnectBleScript = ViewToolsCanvasScript.Instance!.OpenConnectRobotPlane();
        _f.Host.RunUntil(() => _f.Picker!.devBtnObjList.Count >= 1, 5, "robot listed");
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.IsConnected, 10, "phase 3");
    }

    private static Button[] Switches(RobotSettingPlaneScript p) => [p.AutoUpButton, p.AutoShutDownButton, p.WalkButton];

    /// <summary>
    /// Reads a switch from the visibility of its two faces. For the walk switch the slow face is
    /// passed as off and the quick one as on. "none" is a legitimate state, shown before a report
    /// or for an unknown value.
    /// </summary>
    private static string Shown(Widget off, Widget on) => (off.Visible, on.Visible) switch
    {
        (true, false) => "off",
        (false, true) => "on",
        (false, false) => "none",
        _ => "both",
    };

    // The frames of one type that reached the link, as bytes.
    private List<byte[]> Sent(BLECommand.CommandType type) =>
        _f.Tap.Writes.Where(w => w.Type == (int)type).Select(w => w.Bytes).ToList();

    /// <summary>
    /// Encodes a command with a one-byte payload through the app's own protocol class, so equality
    /// covers the whole frame, not just the value.
    /// </summary>
    private static byte[] Frame(BLECommand.CommandType type, byte value) =>
        BLEProtocol.TransferCommandToData(new BLECommand((int)type, [value]));

    [Fact]
    public void Opened_before_any_report_the_switches_are_inert_until_the_first_report_arrives()
    {
        var panel = OpenPanel();

        Assert.All(Switches(panel), b => Assert.False(b.Interactable));
        Assert.Equal("none", Shown(panel.AutoUpOff, panel.AutoUpOn));
        // The host throws when asked to click a button that is not interactable, so the exception
        // is the proof that a press cannot get through.
        Assert.Throws<InvalidOperationException>(() => _f.Host.Click(RobotSettingPlaneScript.AutoUpButtonName));

        ConnectOverThePanel();
        // The link is up here but no report has come, so the panel still has no values to show or
        // to switch.
        Assert.All(Switches(panel), b => Assert.False(b.Interactable));
        _f.Host.RunUntil(() => _f.Main.LatestRobotState is not null, 2, "first state report");

        Assert.All(Switches(panel), b => Assert.True(b.Interactable));
        // Same, not Equal: panel and Main must hold one report object, so a value changed through
        // either is seen by both.
        Assert.Same(_f.Main.LatestRobotState, panel.CurrentRobotStateMSG);
        // The virtual robot starts with standing-up and shut-down on and the slow walk.
        Assert.Equal("on", Shown(panel.AutoUpOff, panel.AutoUpOn));
        Assert.Equal("on", Shown(panel.AutoShutDownOff, panel.AutoShutDownOn));
        Assert.Equal("off", Shown(panel.WalkSlow, panel.WalkQuick));
        // Showing a report must not count as a press. If filling in the faces sent a command, the
        // robot would be told its own values back.
        Assert.Empty(Sent(BLECommand.CommandType.GyrosOfforOn));
    }

    /// <summary>
    /// Each row gives the button, its command, and the text keys of the tip's body and title. The
    /// test also picks the robot property, report field and faces by command type, and everything
    /// but GyrosOfforOn falls to the shut-down side, so a third switch needs its own branches
    /// there.
    /// </summary>
    public static TheoryData<string, BLECommand.CommandType, string, string> OnOffSwitches => new()
    {
        { RobotSettingPlaneScript.AutoUpButtonName, BLECommand.CommandType.GyrosOfforOn, "RobotAutoUpTip", "AutomaticStandingUp" },
        { RobotSettingPlaneScript.AutoShutDownButtonName, BLECommand.CommandType.RobotAutoOff, "RobotAutomaticShutDownTip", "AutomaticShutDown" },
    };

    [Theory]
    [MemberData(nameof(OnOffSwitches))]
    public void An_on_off_switch_sends_its_value_changes_the_robot_and_the_held_report_and_explains_turning_on(
        string button, BLECommand.CommandType type, string tipKey, string titleKey)
    {
        ConnectAndAwaitReport();
        var panel = OpenPanel();
        // These are local functions, not values, because robot and report are read again after
        // each press.
        bool RobotValue() => type == BLECommand.CommandType.GyrosOfforOn ? _f.Robot.AutoStandUp : _f.Robot.AutoOff;
        int HeldValue() => type == BLECommand.CommandType.GyrosOfforOn ? panel.CurrentRobotStateMSG!.Gyros : panel.CurrentRobotStateMSG!.AutoOff;
        var (off, on) = type == BLECommand.CommandType.GyrosOfforOn ? (panel.AutoUpOff, panel.AutoUpOn) : (panel.AutoShutDownOff, panel.AutoShutDownOn);

        _f.Host.Click(button);
        _f.Host.RunFor(0.3);

        // The robot starts with the setting on, so the first press sends 0. Single also fails if
        // one press sent two frames.
        Assert.Equal(Frame(type, 0), Assert.Single(Sent(type)));
        Assert.False(RobotValue());
        Assert.Equal("off", Shown(off, on));
        Assert.Equal(0, HeldValue());
        Assert.Same(_f.Main.LatestRobotState, panel.CurrentRobotStateMSG);
        // Turning a setting off opens no tip. Visibility is part of the test because a hidden
        // window may still be in the widget tree.
        Assert.Null(ViewToolsCanvasScript.Instance!.Widget.Descendants().FirstOrDefault(w => w.Name == "WindowTipPlane" && w.VisibleInTree));

        _f.Host.Click(button);
        _f.Host.RunFor(0.3);

        // Index 1 is the second frame of this type, after the 0 sent by the first press.
        Assert.Equal(Frame(type, 1), Sent(type)[1]);
        Assert.True(RobotValue());
        Assert.Equal("on", Shown(off, on));
        Assert.Equal(1, HeldValue());
        var window = ViewToolsCanvasScript.Instance!.Widget.Descendants().First(w => w.Name == "WindowTipPlane" && w.VisibleInTree);
        var tip = window.GetBehaviour<WindowTipPlaneScript>()!;
        Assert.Equal(I18nTextDatas.GetTextStr(tipKey), tip.ContentText.Text);
        Assert.Equal(I18nTextDatas.GetTextStr(titleKey), tip.TitleText.Text);
    }

    [Fact]
    public void The_walking_speed_switch_sends_the_same_frame_both_ways_and_returns_to_its_first_face()
    {
        ConnectAndAwaitReport();
        var panel = OpenPanel();

        _f.Host.Click(RobotSettingPlaneScript.WalkButtonName);
        _f.Host.RunFor(0.3);
        Assert.True(_f.Robot.QuickWalk);
        Assert.Equal("on", Shown(panel.WalkSlow, panel.WalkQuick));
        Assert.Equal(1, panel.CurrentRobotStateMSG!.Speed);

        _f.Host.Click(RobotSettingPlaneScript.WalkButtonName);
        _f.Host.RunFor(0.3);

        // Both presses carry the value 3, so the frame does not name the wanted speed. Which way
        // the robot went shows only in QuickWalk and in the held Speed: 1 after the first press, 0
        // after the second.
        var frames = Sent(BLECommand.CommandType.RegularMoves);
        Assert.Equal(2, frames.Count);
        Assert.All(frames, f => Assert.Equal(Frame(BLECommand.CommandType.RegularMoves, 3), f));
        Assert.False(_f.Robot.QuickWalk);
        Assert.Equal("off", Shown(panel.WalkSlow, panel.WalkQuick));
        Assert.Equal(0, panel.CurrentRobotStateMSG!.Speed);
    }

    [Fact]
    public void An_unknown_value_shows_neither_face_and_a_press_turns_the_setting_off()
    {
        ConnectAndAwaitReport();
        var panel = OpenPanel();
        // The report is given straight to the panel, bypassing the robot, with values for standing
        // up and walking speed that are neither 0 nor 1.
        panel.SetCurrentRobotState(new RobotStateMSG([0, 80, 50, 0, 2, 7, 0, 1]));

        Assert.Equal("none", Shown(panel.AutoUpOff, panel.AutoUpOn));
        Assert.Equal("none", Shown(panel.WalkSlow, panel.WalkQuick));

        _f.Host.Click(RobotSettingPlaneScript.AutoUpButtonName);
        _f.Host.Click(RobotSettingPlaneScript.WalkButtonName);
        _f.Host.RunFor(0.3);

        // An unknown value is treated like on: the press sends 0, and the off face appears where
        // neither was shown.
        Assert.Equal(Frame(BLECommand.CommandType.GyrosOfforOn, 0), Assert.Single(Sent(BLECommand.CommandType.GyrosOfforOn)));
        Assert.Equal("off", Shown(panel.AutoUpOff, panel.AutoUpOn));
        // Any speed but slow counts as quick, so the switch goes to slow.
        Assert.Equal("off", Shown(panel.WalkSlow, panel.WalkQuick));
    }

    [Fact]
    public void A_lost_link_makes_the_switches_inert_and_a_new_connection_waits_for_its_own_report()
    {
        ConnectAndAwaitReport();
        var panel = OpenPanel();
        Assert.All(Switches(panel), b => Assert.True(b.Interactable));

        _f.Link.DisConnect();
        _f.Host.RunUntil(() => !_f.Main.IsConnected, 3, "link down");

        Assert.All(Switches(panel), b => Assert.False(b.Interactable));
        // Main must forget the old report with the link. If it were kept, the wait for a first
        // report below would end at once on the previous connection's values.
        Assert.Null(_f.Main.LatestRobotState);
        Assert.Throws<InvalidOperationException>(() => _f.Host.Click(RobotSettingPlaneScript.AutoShutDownButtonName));
        Assert.Empty(Sent(BLECommand.CommandType.RobotAutoOff));

        // Connected again, the switches stay inert until this connection's first report.
        ConnectOverThePanel();
        Assert.All(Switches(panel), b => Assert.False(b.Interactable));
        _f.Host.RunUntil(() => _f.Main.LatestRobotState is not null, 2, "first state report");
        Assert.All(Switches(panel), b => Assert.True(b.Interactable));
    }
}
