using System.Numerics;
using Hovrane.Community;
using Hovrane.Desktop.Rendering;
using Hovrane.Engine.Drawing;
using Hovrane.PoseProgramming;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop.Recorder;

/// <summary>The recorder's camera with the built-in virtual robot: a 3D view of the robot's body in its live pose, standing on a floor.</summary>
/// <remarks>With no real robot there is nothing for a real camera to film; this view shows what the
/// virtual robot does, so a recording shows it performing the action or program that was run. Each
/// refresh draws the view at 960 × 540 into the picture through the window's renderer.</remarks>
public sealed class VirtualRobotCamera : IRecorderCamera
{
    /// <summary>The picture's size.</summary>
    public const int Width = 960, Height = 540;

    private readonly VirtualQ7 _robot;
    private readonly RaylibRenderer _renderer;
    private readonly RobotFigure _figure = new();
    private readonly Viewport3DContent _view = new();
    private readonly float[] _pose = new float[RobotJoints.SlotCount];
    private Texture? _picture;
    private bool _running;

    public VirtualRobotCamera(VirtualQ7 robot, RaylibRenderer renderer)
    {
        _robot = robot;
        _renderer = renderer;
        _view.CameraPosition = new Vector3(0, 2.1f, 7.8f);
        _view.CameraTarget = new Vector3(0, 1.75f, 0);
        _view.FieldOfView = 32;
        _view.Background = new Color(62, 70, 92);
        _view.Shapes.Add(new Shape3D
        {
            Kind = Shape3DKind.Box, Size = new Vector3(9, 0.1f, 5), Color = new Color(120, 128, 146),
            Transform = Matrix4x4.CreateTranslation(0, -0.05f, 0),
        });
        _view.Shapes.AddRange(_figure.Shapes);
        // Facing the camera, a little turned, so bends towards and away from it show.
        _figure.World = Matrix4x4.CreateRotationY(MathF.PI - 0.5f);
    }

    public Texture? Picture => _picture;

    public bool Failed => false;

    public void Start() => _running = true;

    public void Pause() => _running = false;

    public void Refresh()
    {
        if (!_running) return;
        var angles = _robot.GetRelativeAngles();
        for (var joint = 0; joint < VirtualQ7.JointCount; joint++) _pose[joint] = RobotJoints.ToModel(joint, angles[joint]);
        _figure.Apply(_pose);
        _picture ??= new Texture(Width, Height);
        _renderer.CaptureViewInto(_view, Width, Height, _picture.Pixels);
        _picture.MarkChanged();
    }
}
