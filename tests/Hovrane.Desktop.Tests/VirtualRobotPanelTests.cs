/*
 * Drives the virtual robot panel without a window and compares what it shows with the joint angles
 * the robot reports. xUnit makes a new instance for each test, so the host, robot, link and panel
 * built in the constructor are never shared between tests. A test first puts the robot in editing
 * mode and frees its joints with commands over the raw link, then moves a slider, the figure or
 * the title bar. Frames must run after each change, because the assertions read the panel as it
 * stands after a frame.
 */
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop.Tests;

/// <summary>The virtual robot panel on a headless host, over a robot reached through its raw link.</summary>
public class VirtualRobotPanelTests
{
    private readonly HeadlessHost _host = new();
    private readonly VirtualQ7 _robot = new();
    private readonly RawRobotLink _link;
    private readonly VirtualRobotPanel _panel;

    public VirtualRobotPanelTests()
    {
        _link = RawRobotLink.Open(_robot, 0)!;
        // The scene's build callback fills this in, so the scene has to be loaded and a frame run
        // before the panel can be opened on it.
        Widget layer = null!;
        _host.Scenes.Register("S", s => layer = s.AddRoot(new Canvas("Layer")));
        _host.Scenes.Load("S", SceneLoadMode.Replace);
        _host.RunFrames(1);
        _panel = VirtualRobotPanel.Open(_robot, layer);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Sends the command with an empty payload, stamped with the host's clock, and runs one frame
    /// so that the panel has had a chance to take up the robot's new state before the caller looks
    /// at it.
    /// </summary>
    private void Command(RobotCommand command)
    {
        _link.Write(RobotFrame.Encode(command, [])!, _host.Clock.Seconds);
        _host.RunFrames(1);
    }

    private Slider SliderOf(int joint) => _panel.Widget.Find<Slider>($"JointSlider{joint}")!;

    private string ValueOf(int joint) => _panel.Widget.Find<Label>($"JointValue{joint}")!.Text;

    /// <summary>
    /// Copies the translation part of each arm shape's matrix into a new array, so a result kept
    /// from before a bend stays as it was and can be compared element by element with a later one.
    /// </summary>
    private float[] ArmTransform() => RobotFigureArm().SelectMany(s => new[] { s.Transform.M41, s.Transform.M42, s.Transform.M43 }).ToArray();

    private IEnumerable<Engine.Drawing.Shape3D> RobotFigureArm() =>
        _panel.Figure.PiecesOf(RobotJointType.右臂).SelectMany(p => p.Shapes);

    [Fact]
    public void A_slider_bends_a_free_joint_and_the_figure_follows_but_a_held_joint_stays()
    {
        Command(RobotCommand.InEditor);
        Assert.False(SliderOf(14).Interactable, "every joint holds on entering editing mode");
        Command(RobotCommand.UnLockAllJoint);
        Assert.True(SliderOf(14).Interactable);
        var armBefore = ArmTransform();

        _host.Run(_host.Driver.Drag(SliderOf(14), -120, 0)); // from the middle to the left end
        _host.RunFrames(1);
        var bent = _robot.GetRelativeAngles()[14];
        Assert.True(bent < -30, $"the right arm bent to {bent}");
        Assert.Equal(bent, SliderOf(14).Value);
        Assert.Equal($"{bent}°", ValueOf(14));
        Assert.NotEqual(armBefore, ArmTransform());

        Command(RobotCommand.LockAllJoint);
        Assert.False(SliderOf(14).Interactable);
        // Assigning the value goes past the Interactable check. One frame later both the robot and
        // the slider must be at the earlier angle, so the 40 is neither obeyed nor left on show.
        SliderOf(14).Value = 40; // as a press on the slider would, were it taken
        _host.RunFrames(1);
        Assert.Equal(bent, _robot.GetRelativeAngles()[14]);
        Assert.Equal(bent, SliderOf(14).Value);
    }

    [Fact]
    public void A_bend_from_elsewhere_shows_on_the_slider_and_the_slider_spans_the_servo_range()
    {
        Command(RobotCommand.InEditor);
        Command(RobotCommand.UnLockAllJoint);
        // Asking for 50 would put the servo at 220 + 50 = 270, so the joint stops at 255 - 220 =
        // 35, and Bend still returns true. The slider's ends follow from the same reference: 0 -
        // 220 = -220 and 255 - 220 = 35.
        Assert.True(_robot.Bend(12, 50)); // reference 220: the servo stops at 255
        _host.RunFrames(1);
        Assert.Equal(35, SliderOf(12).Value);
        Assert.Equal(-220, SliderOf(12).Min);
        Assert.Equal(35, SliderOf(12).Max);
        Assert.Equal("+35°", ValueOf(12));
        Assert.Contains("17/17", _panel.Widget.Find<Label>("VirtualRobotDoing")!.Text);
    }

    /// <summary>
    /// Moves the pointer in ten equal steps with a frame after each, so the panel sees a gradual
    /// drag: with dx = 40 it advances 4 units a frame. The release is at the last step's position
    /// and adds no movement.
    /// </summary>
    private void DragFrom(System.Numerics.Vector2 start, float dx)
    {
        _host.Input.PointerDown(0, start);
        _host.RunFrames(1);
        for (var i = 1; i <= 10; i++)
        {
            _host.Input.PointerMove(0, start + new System.Numerics.Vector2(dx * i / 10, 0));
            _host.RunFrames(1);
        }
        _host.Input.PointerUp(0, start + new System.Numerics.Vector2(dx, 0));
        _host.RunFrames(1);
    }

    [Fact]
    public void A_drag_that_begins_on_a_joint_of_the_figure_bends_that_joint_and_one_beside_the_figure_turns_it()
    {
        Command(RobotCommand.InEditor);
        Command(RobotCommand.UnLockAllJoint);
        var knee = _panel.JointPoint(1);
        Assert.Equal(1, _panel.JointAt(knee));

        DragFrom(knee, 40);
        var angles = _robot.GetRelativeAngles();
        Assert.InRange(angles[1], 25, 40); // the pointer's first units go to the drag threshold
        // The sum equals joint 1's angle only if the other joints' angles add up to zero, so the
        // drag did not leak into a neighbour.
        Assert.Equal(angles[1], angles.Sum());

        var figure = _panel.Widget.Find("VirtualRobotFigure")!.CanvasRect;
        var beside = new System.Numerics.Vector2(figure.X + 30, figure.Y + 30);
        Assert.Null(_panel.JointAt(beside));
        // Taken before the drag beside the figure: afterwards the angles are unchanged but this
        // point has moved, which shows that the view turned and not the robot.
        var turned = _panel.JointPoint(16);
        DragFrom(beside, 60);
        Assert.Equal(angles, _robot.GetRelativeAngles());
        Assert.NotEqual(turned, _panel.JointPoint(16));

        Command(RobotCommand.LockAllJoint);
        // The joint's point is asked for again because the figure has turned since the first drag
        // and the old point may no longer lie on the joint.
        DragFrom(_panel.JointPoint(1), 40);
        Assert.Equal(angles, _robot.GetRelativeAngles());
    }

    [Fact]
    public void A_drag_on_the_title_bar_moves_the_panel_with_the_pointer()
    {
        var before = _panel.Widget.CanvasRect;
        _host.Run(_host.Driver.Drag(_panel.Widget.Find("VirtualRobotPanelHeader")!, -400, 30));
        var after = _panel.Widget.CanvasRect;
        Assert.Equal(before.X - 400, after.X, 1);
        Assert.Equal(before.Y + 30, after.Y, 1);
    }
}
