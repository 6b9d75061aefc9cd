using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop;

/// <summary>The built-in virtual robot's own body on screen: its live pose, a slider per joint to bend it by hand, and what it is doing.</summary>
/// <remarks>
/// <para>A user without a robot bends the virtual one here exactly as a hand bends the real robot:
/// a slider, or a drag that begins on the joint's piece of the figure, moves its joint only while the joint is free (editing mode, after the joints were
/// freed); a held joint's slider is greyed out and does not move. The editor then reads back what
/// was bent. Each slider shows the joint's angle against the robot's rest pose and spans the
/// servo's range, so it stops where the servo stops.</para>
/// <para>The panel reads the robot every frame, so it also shows an action or a program the robot
/// plays, and its status line tells what the body does. It opens from a button at the main menu's
/// lower left (shown only with the virtual robot) or the automation opener "virtual-robot", and
/// stays over every page, covering only its own strip at the right (its title bar drags it
/// elsewhere), until it is closed.</para>
/// </remarks>
public sealed class VirtualRobotPanel : Behaviour
{
    private const float RowHeight = 58;

    // How near a joint's piece a drag on the figure must begin to take that joint, canvas units.
    private const float JointReach = 28;

    private VirtualQ7 _robot = null!;
    private readonly Slider[] _sliders = new Slider[VirtualQ7.JointCount];
    private readonly Label[] _values = new Label[VirtualQ7.JointCount];
    private readonly RobotFigure _figure = new();
    private readonly float[] _shown = new float[RobotJoints.SlotCount];
    private Label _doing = null!;
    private bool _syncing;
    private Viewport3D _view = null!;
    private int? _dragJoint;
    private float _dragCarry;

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
        if (Instance is null && ViewToolsCanvasScript.Instance?.Widget is { } overlay) Open(robot, overlay);
    }

    /// <summary>Builds the panel at the right edge of <paramref name="layer"/>.</summary>
    public static VirtualRobotPanel Open(VirtualQ7 robot, Widget layer)
    {
        var panel = layer.Add(new Panel("VirtualRobotPanel", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        panel.Anchor(1, 0.5f, -20, 0, 600, 1040, 1, 0.5f);
        var script = panel.AddBehaviour(new VirtualRobotPanel { _robot = robot });
        script.Build(panel);
        return script;
    }

    /// <summary>The robot's figure in the panel, in the pose the robot's body has.</summary>
    public RobotFigure Figure => _figure;

    private void Build(Widget panel)
    {
        Instance = this;
        // The title bar moves the panel, so it can be put where it covers nothing the user needs.
        var header = panel.Add(new Widget("VirtualRobotPanelHeader"));
        header.Anchor(0, 1, 0, 0, 500, 150, 0, 1);
        header.Dragged += e => panel.AnchoredPosition += new Vector2(e.Delta.X, -e.Delta.Y);
        header.Add(Theme.KeyLabel("VirtualRobotPanelTitle", 40, Theme.Accent)).Anchor(0, 1, 30, -55, 440, 60, 0, 0.5f);
        Theme.CornerCloseButton(panel, "VirtualRobotPanelClose").Clicked += _ => panel.Destroy();
        _doing = header.Add(new Label("VirtualRobotDoing", "", 26) { Align = HorizontalAlign.Left, Color = Theme.TextDim, RichText = false });
        _doing.Anchor(0, 1, 30, -120, 540, 50, 0, 0.5f);
        AddFigure(panel);

        var perColumn = (VirtualQ7.JointCount + 1) / 2;
        for (var joint = 0; joint < VirtualQ7.JointCount; joint++)
        {
            var x = 30 + joint / perColumn * 280;
            var y = -520 - joint % perColumn * RowHeight;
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

    // The robot's own figure, apart from the editors' model: it always shows the body's live pose.
    private void AddFigure(Widget panel)
    {
        var frame = panel.Add(new Panel("VirtualRobotFigureFrame", Theme.Backdrop) { CornerRadius = 20 });
        frame.Anchor(0.5f, 1, 0, -325, 540, 330);
        var view = frame.Add(new Viewport3D("VirtualRobotFigure"));
        view.Stretch(6);
        view.Content.CameraPosition = new Vector3(0, 1.9f, 7.6f);
        view.Content.CameraTarget = new Vector3(0, 1.85f, 0);
        view.Content.FieldOfView = 30;
        view.Content.Shapes.AddRange(_figure.Shapes);
        // Facing the viewer, a little to one side so bends towards and away from the viewer show.
        _figure.World = Matrix4x4.CreateRotationY(MathF.PI - 0.6f);
        _figure.Apply(_shown);
        _view = view;
        view.DragStarted += e =>
        {
            _dragJoint = JointAt(e.PressPosition);
            _dragCarry = 0;
        };
        view.Dragged += OnFigureDrag;
    }

    // A drag that began on a joint bends it, a degree per canvas unit to the right or up, as a
    // hand would (a held joint stays); one that began elsewhere turns the figure about the vertical.
    private void OnFigureDrag(PointerEvent e)
    {
        if (_dragJoint is not { } joint)
        {
            var centre = new Vector3(0, 1.9f, 0);
            _figure.World *= Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationY(e.Delta.X * MathF.PI / 180) * Matrix4x4.CreateTranslation(centre);
            _figure.UpdateShapes();
            return;
        }
        _dragCarry += e.Delta.X - e.Delta.Y;
        var whole = (int)_dragCarry;
        if (whole == 0) return;
        _dragCarry -= whole;
        _robot.Bend(joint, whole);
    }

    /// <summary>The joint whose own piece of the figure is drawn nearest a canvas point (within a short reach), or null.</summary>
    public int? JointAt(Vector2 point)
    {
        int? nearest = null;
        var best = JointReach;
        for (var joint = 0; joint < VirtualQ7.JointCount; joint++)
        {
            var distance = Vector2.Distance(point, ScreenPoint(PieceCentre(joint)));
            if (distance >= best) continue;
            best = distance;
            nearest = joint;
        }
        return nearest;
    }

    /// <summary>Where a joint's own piece of the figure is drawn, in canvas units.</summary>
    public Vector2 JointPoint(int joint) => ScreenPoint(PieceCentre(joint));

    // The middle of the piece a joint turns first (the thigh for the thigh joint), where it is now.
    private Vector3 PieceCentre(int joint)
    {
        var shapes = _figure.PiecesOf((RobotJointType)joint)[0].Shapes.ToArray();
        return shapes.Aggregate(Vector3.Zero, (sum, s) => sum + s.Transform.Translation) / shapes.Length;
    }

    // Projects a point of the view's world onto the canvas as the renderer's perspective camera does.
    private Vector2 ScreenPoint(Vector3 world)
    {
        var content = _view.Content;
        var rect = _view.CanvasRect;
        var camera = Matrix4x4.CreateLookAt(content.CameraPosition, content.CameraTarget, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(content.FieldOfView * MathF.PI / 180, rect.Width / rect.Height, 0.01f, 100);
        var clip = Vector4.Transform(new Vector4(world, 1), camera);
        return new Vector2(rect.X + (clip.X / clip.W + 1) / 2 * rect.Width, rect.Y + (1 - clip.Y / clip.W) / 2 * rect.Height);
    }

    private void ShowPose(int[] angles)
    {
        var changed = false;
        for (var joint = 0; joint < VirtualQ7.JointCount; joint++)
        {
            var model = RobotJoints.ToModel(joint, angles[joint]);
            if (model == _shown[joint]) continue;
            _shown[joint] = model;
            changed = true;
        }
        if (changed) _figure.Apply(_shown);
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
        ShowPose(angles);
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
