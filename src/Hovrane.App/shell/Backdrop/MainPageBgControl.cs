using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;

namespace Hovrane.Shell;

/// <summary>Where the backdrop's camera rig is and how it is turned.</summary>
/// <param name="Rotation">The camera looks along this rotation's −z, with its y up.</param>
public readonly record struct RigPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A rig at <paramref name="position"/> looking at <paramref name="target"/>, level.</summary>
    public static RigPose Looking(Vector3 position, Vector3 target)
    {
        Matrix4x4.Invert(Matrix4x4.CreateLookAt(position, target, Vector3.UnitY), out var world);
        return new RigPose(position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world)));
    }

    /// <summary>The rig moved from this pose towards <paramref name="to"/> by t: position linearly, rotation by normalised linear blend.</summary>
    public RigPose Towards(RigPose to, float t)
    {
        var b = to.Rotation;
        if (Quaternion.Dot(Rotation, b) < 0) b = -b;
        return new(Vector3.Lerp(Position, to.Position, t), Quaternion.Normalize(Quaternion.Lerp(Rotation, b, t)));
    }

    /// <summary>The rig turned about an axis through a point, by degrees (counter-clockwise about the axis).</summary>
    public RigPose RotatedAround(Vector3 centre, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180);
        return new(centre + Vector3.Transform(Position - centre, q), Quaternion.Normalize(Quaternion.Concatenate(Rotation, q)));
    }

    /// <summary>The rig's own right direction.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The direction the rig looks.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
}

/// <summary>The robot behind the main menu: it sits while no robot is linked and stands once one is, turns with a drag on the menu's background, and reacts to taps.</summary>
/// <remarks>
/// The camera rig orbits <see cref="RotateCentre"/>: across by 0.4° per canvas unit without limit
/// (the robot turns with the pointer), up and down by 0.2° per unit (dragging down looks from
/// above) up to <see cref="RotateVMax"/> in all, 45° standing and 30° seated. A step past the limit
/// springs the rig back to where it was before the step, over <see cref="ToNormalTimeMS"/>, with
/// drags and taps ignored meanwhile. One tap waves after 0.3 s unless a second tap within 0.3 s
/// makes it a double tap, which cheers instead. Sitting down and standing up take 4.5 s and stop a
/// spring-back under way. Created while a robot is already linked, it stands at once.
/// </remarks>
public sealed class MainPageBgControl : Behaviour
{
    public const string Key1 = BackdropAnimator.TapTrigger, Key2 = BackdropAnimator.DoubleTapTrigger, Key3 = BackdropAnimator.ConnectBool;
    public const float RotateVStandMax = 45, RotateVDownMax = 30;
    public const double doubleClick = 0.3;
    public const int SitAndStandAnimTimeMil = 4500;

    /// <summary>Width of the 3D view, canvas units, in the middle of the canvas.</summary>
    public const float ViewWidth = 1100;

    private readonly float[] _pose = new float[RobotJoints.SlotCount];

    // A round stage and a soft shadow under the robot, so sitting on the floor reads; hidden while
    // the camera looks from below the floor.
    private readonly Shape3D[] _stage =
    [
        new() { Kind = Shape3DKind.Cylinder, Size = new(1.6f, 0.06f, 0), Transform = Matrix4x4.CreateTranslation(0, -0.03f, 0), Color = new Color(40, 47, 68) },
        new() { Kind = Shape3DKind.Cylinder, Size = new(0.8f, 0.01f, 0), Transform = Matrix4x4.CreateScale(1, 1, 1.2f) * Matrix4x4.CreateTranslation(0, 0.005f, 0), Color = new Color(30, 35, 52) },
    ];
    private RoutineHandle? _singleTap, _sitStand, _springBack;
    private bool _created;

    public static MainPageBgControl? Instance { get; private set; }

    /// <summary>The backdrop's 3D view: camera and shapes; its <see cref="Viewport3DContent.Enabled"/> is the camera switch.</summary>
    public Viewport3DContent mCamera { get; } = new() { FieldOfView = 32 };

    /// <summary>The robot figure.</summary>
    public RobotFigure Figure { get; } = new();

    /// <summary>The robot's moves, driven by the names <see cref="Key1"/>, <see cref="Key2"/> and <see cref="Key3"/>.</summary>
    public BackdropAnimator mAnimator { get; } = new();

    /// <summary>The camera rig's pose now.</summary>
    public RigPose RotateObj { get; private set; }

    public Vector3 RotateCentre { get; } = new(0, 1.2f, 0);
    public RigPose StandNormalPos { get; } = RigPose.Looking(new(0, 2.3f, 8.6f), new(0, 1.85f, 0));
    public RigPose SitDownNormalPos { get; } = RigPose.Looking(new(-3.0f, 2.4f, 6.3f), new(0, 0.8f, 0));

    public bool CanDrag { get; private set; } = true;
    public bool OnDraging { get; private set; }
    public bool isV { get; private set; }
    public float RotateVSum { get; private set; }
    public float RotateVMax { get; private set; } = 45;

    /// <summary>The rig pose saved before the last drag step: where a spring-back returns to.</summary>
    public RigPose NormalPose { get; private set; }

    public double StartDragTime { get; private set; }
    public int ToNormalTimeMS { get; set; } = 400;
    public double ClickTime { get; private set; }
    public bool LastConnect { get; private set; } = true;
    public double StartMoveCameraTime { get; private set; }

    /// <summary>True while the rig springs back after a tilt past the limit.</summary>
    public bool IsSpringingBack => _springBack?.IsRunning == true;

    /// <summary>True while the robot sits down or stands up.</summary>
    public bool IsSittingOrStanding => _sitStand?.IsRunning == true;

    /// <summary>Builds the backdrop's layer: the page colour under a full-canvas 3D view, behind the menu.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("MainPageBgCanvas", sortOrder: -100);
        canvas.Add(new Panel("MainPageBgFill", Theme.Backdrop)).Stretch();
        var control = canvas.AddBehaviour(new MainPageBgControl());
        // A middle column as tall as the canvas: the robot and its stage stay inside it however the
        // camera turns, and a moving robot redraws only this part of the window.
        canvas.Add(new Viewport3D("MainPageBgView", control.mCamera)).Anchor(0.5f, 0.5f, 0, 0, ViewWidth, Canvas.ReferenceHeight);
        return canvas;
    }

    public MainPageBgControl()
    {
        mCamera.Background = Color.Transparent;
        mCamera.Shapes.AddRange(_stage);
        mCamera.Shapes.AddRange(Figure.Shapes);
        RotateObj = StandNormalPos;
        PlaceCamera();
    }

    protected override void Awake()
    {
        Instance = this;
        ClickTime = Host.Clock.Seconds;
    }

    protected override void Start()
    {
        if (MainCanvasScript.Instance is { } menu)
        {
            menu.BusyChanged += Menu_BusyChanged;
            SetBgEnable(!menu.isBusy);
        }
        // The robot starts standing, as LastConnect starts true: linked already (the link outlived
        // the last main scene), it goes on standing; unlinked, the first fixed step sits it down.
        mAnimator.Jump(standing: true);
        _created = true;
        Pose();
    }

    protected override void OnDestroy()
    {
        if (MainCanvasScript.Instance is { } menu) menu.BusyChanged -= Menu_BusyChanged;
        if (Instance == this) Instance = null;
    }

    private void Menu_BusyChanged(bool busy) => SetBgEnable(!busy);

    /// <summary>Switches the backdrop camera on or off; off, the view costs nothing.</summary>
    public void SetBgEnable(bool enable) => mCamera.Enabled = enable;

    protected override void Update()
    {
        if (_created) Pose();
    }

    private void Pose()
    {
        if (!mAnimator.Evaluate(Host.Clock.Seconds, _pose, out var lift)) return;
        Figure.World = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, lift, 0);
        Figure.Apply(_pose);
    }

    protected override void FixedUpdate()
    {
        if (App2BTCommandControl.Instance is not { } link || link.IsConnected == LastConnect) return;
        LastConnect = link.IsConnected;
        mAnimator.SetBool(Key3, LastConnect, Host.Clock.Seconds);
        _sitStand?.Stop();
        _sitStand = StartRoutine(LastConnect ? MoveRig(SitDownNormalPos, StandNormalPos, RotateVStandMax) : MoveRig(StandNormalPos, SitDownNormalPos, RotateVDownMax));
    }

    // Sitting down or standing up: the rig goes from one reference pose to the other while the
    // robot moves; a spring-back under way ends, since it would pull the rig off this path.
    private IEnumerator<Wait> MoveRig(RigPose from, RigPose to, float tiltLimit)
    {
        Log.Info("还原初始位置");
        _springBack?.Stop();
        StartMoveCameraTime = Host.Clock.Seconds;
        CanDrag = false;
        RotateObj = from;
        PlaceCamera();
        while (true)
        {
            yield return Wait.NextFrame;
            var t = (Host.Clock.Seconds - StartMoveCameraTime) * 1000 / SitAndStandAnimTimeMil;
            if (t >= 1) break;
            RotateObj = from.Towards(to, (float)t);
            PlaceCamera();
        }
        RotateObj = to;
        PlaceCamera();
        RotateVSum = 0;
        RotateVMax = tiltLimit;
        CanDrag = true;
    }

    /// <summary>A drag on the menu's background began.</summary>
    public void OnBeginDrag() => OnDraging = true;

    /// <summary>A drag ended.</summary>
    public void OnEndDrag() => OnDraging = false;

    /// <summary>One drag step, positions in the background's canvas units (y downward).</summary>
    public void OnDrag(float previousX, float previousY, float x, float y)
    {
        if (!CanDrag) return;
        var d = new Vector2(x - previousX, y - previousY);
        isV = Math.Abs(d.Y) > Math.Abs(d.X);
        // Angles as the rig turns: across, the camera goes the other way round so the robot follows
        // the pointer; down, the camera rises over the robot.
        Vector3 axis;
        float angle;
        if (isV)
        {
            angle = d.Y * 0.2f;
            RotateVSum += angle;
            axis = RotateObj.Right;
        }
        else
        {
            angle = d.X * 0.4f;
            axis = Vector3.UnitY;
        }
        NormalPose = RotateObj;
        RotateObj = RotateObj.RotatedAround(RotateCentre, axis, -angle);
        PlaceCamera();
        if (isV && Math.Abs(RotateVSum) > RotateVMax)
        {
            RotateVSum -= angle;
            _springBack?.Stop();
            _springBack = StartRoutine(SpringBack());
        }
    }

    private IEnumerator<Wait> SpringBack()
    {
        Log.Info("还原初始位置");
        StartDragTime = Host.Clock.Seconds;
        CanDrag = false;
        while (true)
        {
            var t = (Host.Clock.Seconds - StartDragTime) * 1000 / ToNormalTimeMS;
            if (t >= 1) break;
            RotateObj = RotateObj.Towards(NormalPose, (float)t);
            PlaceCamera();
            yield return Wait.NextFrame;
        }
        RotateObj = NormalPose;
        PlaceCamera();
        CanDrag = true;
    }

    /// <summary>A tap on the menu's background: a wave after 0.3 s, or a cheer when it is the second tap within 0.3 s.</summary>
    public void OnPointerClick()
    {
        if (OnDraging || !CanDrag) return;
        var now = Host.Clock.Seconds;
        if (now - ClickTime < doubleClick)
        {
            _singleTap?.Stop();
            _singleTap = null;
            mAnimator.SetTrigger(Key2, now);
        }
        else _singleTap = StartRoutine(SingleTap());
        ClickTime = now;
    }

    private IEnumerator<Wait> SingleTap()
    {
        yield return Wait.Seconds(doubleClick);
        mAnimator.SetTrigger(Key1, Host.Clock.Seconds);
    }

    private void PlaceCamera()
    {
        mCamera.CameraPosition = RotateObj.Position;
        mCamera.CameraTarget = RotateObj.Position + RotateObj.Forward * Vector3.Distance(RotateObj.Position, RotateCentre);
        foreach (var shape in _stage) shape.Visible = RotateObj.Position.Y > 0.05f;
    }
}
