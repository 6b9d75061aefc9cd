using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop;

/// <summary>A line at the lower-left corner telling what the built-in virtual robot's body is doing, so a script can see it walk and stop.</summary>
/// <remarks>Shown only on request (the automation opener "virtual-robot-status"); it reads the
/// robot every frame: "idle", "walking MoveNorth", "playing ProAction/…", then its settings
/// ("stand-up on, power-off off, walk slow").</remarks>
public sealed class VirtualRobotStatus : Behaviour
{
    private VirtualQ7 _robot = null!;
    private Label _label = null!;

    /// <summary>Shows the line for a robot over every page, or does nothing when the overlay is not there.</summary>
    public static void Show(VirtualQ7 robot)
    {
        if (ViewToolsCanvasScript.Instance?.Widget is not { } overlay) return;
        var label = overlay.Add(new Label("VirtualRobotStatus", "", 28) { Color = Theme.TextDim, RichText = false });
        label.Anchor(0, 0, 20, 20, 1300, 44, 0, 0);
        label.AddBehaviour(new VirtualRobotStatus { _robot = robot, _label = label });
    }

    protected override void Update()
    {
        var doing = _robot.PlayingAction is { } action ? "playing " + action
            : _robot.WalkCommand is { } walk ? "walking " + walk
            : _robot.Activity.ToString().ToLowerInvariant();
        static string OnOff(bool on) => on ? "on" : "off";
        _label.Text = $"{_robot.Name}: {doing} | stand-up {OnOff(_robot.AutoStandUp)}, power-off {OnOff(_robot.AutoOff)}, walk {(_robot.QuickWalk ? "quick" : "slow")}";
    }
}
