using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop;

/// <summary>A line at the lower-left corner telling what the built-in virtual robot's body is doing, so a script can see it walk and stop.</summary>
/// <remarks>Shown only on request (the automation opener "virtual-robot-status"); it reads the
/// robot every frame: "idle", "walking MoveNorth", "playing ProAction/…", then its settings
/// ("stand-up on, power-off off, walk slow") and the sound it played last ("sound AppSysMS/206":
/// the robot saying a joint's name, 200 + the joint), which a script cannot hear.</remarks>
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

    protected override void Update() =>
        _label.Text = $"{Describe(_robot)} | {DescribeSettings(_robot)}" + (_robot.LastSound is { } sound ? $" | sound {sound}" : "");

    /// <summary>The robot's three switches: "stand-up on, power-off off, walk slow".</summary>
    public static string DescribeSettings(VirtualQ7 robot)
    {
        static string OnOff(bool on) => on ? "on" : "off";
        return $"stand-up {OnOff(robot.AutoStandUp)}, power-off {OnOff(robot.AutoOff)}, walk {(robot.QuickWalk ? "quick" : "slow")}";
    }

    /// <summary>The robot's name and what its body does: "Q7-VR01: idle", "Q7-VR01: walking MoveNorth", "Q7-VR01: playing ProAction/…".</summary>
    public static string Describe(VirtualQ7 robot)
    {
        var doing = robot.PlayingAction is { } action ? "playing " + action
            : robot.WalkCommand is { } walk ? "walking " + walk
            : robot.Activity.ToString().ToLowerInvariant();
        return $"{robot.Name}: {doing}";
    }
}
