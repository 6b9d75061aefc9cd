using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop;

/// <summary>The built-in virtual robot's own body on screen: its live pose, a slider per joint to bend it by hand, and what it is doing.</summary>
/// <remarks>
/// <para>A user without a robot bends the virtual one here exactly as a hand bends the real robot:
/// a slider moves its joint only while the joint is free (editing mode, after the joints were
/// freed); a held joint's slider is greyed out and does not move. The editor then reads back what
/// was bent. Each slider shows the joint's angle against the robot's rest pose and spans the
/// servo's range, so it stops where the servo stops.</para>
/// <para>The panel reads the robot every frame, so it also shows an action or a program the robot
/// plays, and its status line tells what the body does. It opens from a button at the main menu's
/// lower left (shown only with the virtual robot) or the automation opener "virtual-robot", and
/// stays over every page, covering only its own strip at the right, until it is closed.</para>
/// </remarks>
public sealed class VirtualRobotPanel : Behaviour
{
    private const float RowHeight = 58;

    private VirtualQ7 _robot = null!;
    private readonly Slider[] _sliders = new Slider[VirtualQ7.JointCount];
    private readonly Label[] _values = new Label[VirtualQ7.JointCount];
    private Label _doing = null!;
    private bool _syncing;

    /// <summary>The panel while it is open.</summary>
    public static VirtualRobotPanel? Instance { get; private set; }

    /// <summary>Keeps the menu's opener button on the overlay of every main scene; it shows while the main menu is in front and the panel is closed.</summary>
    public static void KeepOpener(Engine.Hosting.AppHost host, VirtualQ7 robot)
    {
        Widget? served = null;
        host.FrameEnded += () =>
        {
            if (MainCanvasScript.Instance is null || ViewToolsCanvasScript.Instance?.Widget is not { } overlay || overlay == served) return;
            served = overlay;
            var button = overlay.Add(Theme.TextButton("VirtualRobotButton", "VirtualRobotButtonText", 30, Theme.SurfaceLight));
            button.Anchor(0, 0, 30, 30, 260, 70, 0, 0);
            button.Visible = false;
            button.Clicked += _ => Show(robot);
            button.AddBehaviour(new OpenerVisibility());
        };
    }

    /// <summary>Opens the panel over every page; an open one stays as it is.</summary>
    public static void Show(VirtualQ7 robot)
    {
        if (Instance is not null || ViewToolsCanvasScript.Instance?.Widget is not { } overlay) return;
        var panel = overlay.Add(new Panel("VirtualRobotPanel", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        panel.Anchor(1, 0.5f, -20, 0, 600, 1040, 1, 0.5f);
        panel.AddBehaviour(new VirtualRobotPanel { _robot = robot }).Build(panel);
    }

    private void Build(Widget panel)
    {
        Instance = this;
        panel.Add(Theme.KeyLabel("VirtualRobotPanelTitle", 40, Theme.Accent)).Anchor(0, 1, 30, -55, 440, 60, 0, 0.5f);
        Theme.CornerCloseButton(panel, "VirtualRobotPanelClose").Clicked += _ => panel.Destroy();
        _doing = panel.Add(new Label("VirtualRobotDoing", "", 26) { Align = HorizontalAlign.Left, Color = Theme.TextDim, RichText = false });
        _doing.Anchor(0, 1, 30, -120, 540, 50, 0, 0.5f);
        panel.Add(new Panel("VirtualRobotFigure", Theme.Backdrop) { CornerRadius = 20 }).Anchor(0.5f, 1, 0, -290, 540, 260);

        var perColumn = (VirtualQ7.JointCount + 1) / 2;
        for (var joint = 0; joint < VirtualQ7.JointCount; joint++)
        {
            var x = 30 + joint / perColumn * 280;
            var y = -450 - joint % perColumn * RowHeight;
            var name = panel.Add(Theme.KeyLabel($"VirtualRobotJoint{joint}", 21, Theme.TextDim));
            name.Align = HorizontalAlign.Left;
            name.Wrap = false;
            name.Anchor(0, 1, x, y, 195, 26, 0, 0.5f);
            _values[joint] = panel.Add(new Label($"JointValue{joint}", "", 22) { Align = HorizontalAlign.Right, RichText = false });
            _values[joint].Anchor(0, 1, x + 195, y, 65, 26, 0, 0.5f);
            var reference = _robot.ReferencePose[joint];
            var slider = panel.Add(new Slider($"JointSlider{joint}", -reference, 255 - reference) { WholeNumbers = true });
            slider.Anchor(0, 1, x + 10, y - 28, 240, 24, 0, 0.5f);
            var bent = joint;
            slider.ValueChanged += v => BendTo(bent, (int)v);
            _sliders[joint] = slider;
        }
        Update();
    }

    // A slider moved by the user: bend the joint by the difference; a held joint stays, and the
    // next frame puts the slider back where the joint is.
    private void BendTo(int joint, int angle)
    {
        if (_syncing) return;
        _robot.Bend(joint, angle - _robot.GetRelativeAngles()[joint]);
    }

    protected override void Update()
    {
        var angles = _robot.GetRelativeAngles();
        var free = 0;
        _syncing = true;
        for (var joint = 0; joint < VirtualQ7.JointCount; joint++)
        {
            var held = _robot.IsJointLocked(joint);
            if (!held) free++;
            _sliders[joint].Value = angles[joint];
            _sliders[joint].Interactable = !held;
            _sliders[joint].Alpha = held ? 0.45f : 1;
            _values[joint].Text = (angles[joint] > 0 ? "+" : "") + angles[joint] + "°";
            _values[joint].Color = held ? Theme.TextDim : Theme.Text;
        }
        _syncing = false;
        _doing.Text = VirtualRobotStatus.Describe(_robot)
            + (_robot.IsEditing ? $" · {I18nTextDatas.GetTextStr("VirtualRobotEditing")} · {free}/{VirtualQ7.JointCount} {I18nTextDatas.GetTextStr("VirtualRobotFree")}" : "");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Shows the opener while the main menu is in front (no page over it) and the panel is closed.
    private sealed class OpenerVisibility : Behaviour
    {
        protected override void Update() =>
            Widget.Visible = Instance is null && MainCanvasScript.Instance is { Widget.VisibleInTree: true, isBusy: false };
    }
}
