using System.Numerics;
using Hovrane.ActionLibrary;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;

namespace Hovrane.PoseProgramming;

/// <summary>The on-screen robot model: shows a pose by turning its pieces about the joints' pivots, turns as a whole by a drag, marks wrong joints, plays pose sequences.</summary>
/// <remarks>
/// One instance lives in the robot-model scene (<see cref="RobotModelScene"/>). Angles here are in
/// model convention (<see cref="RobotJoints.ToModel(IReadOnlyList{float})"/> converts the robot's).
/// <see cref="LastPos"/> is the pose shown: every operation changes it and the pieces are placed
/// from it by forward kinematics (<see cref="RobotFigure"/>), so increments compose exactly and in
/// any order.
/// </remarks>
public sealed class MoveModel : Behaviour
{
    /// <summary>The model of the loaded robot-model scene, or null before it is loaded.</summary>
    public static MoveModel? Instance { get; private set; }

    private readonly RobotFigure _figure = new();
    private RoutineHandle? _animation;

    public MoveModel()
    {
        View.Background = new Color(0, 0, 0, 0);
        View.CameraPosition = new Vector3(0, 1.95f, 8.2f);
        View.CameraTarget = new Vector3(0, 1.9f, 0);
        View.FieldOfView = 32;
        View.Shapes.AddRange(_figure.Shapes);
        SetRobotNormalState();
    }

    /// <summary>The 3D content the model is drawn in: camera and shapes.</summary>
    public Viewport3DContent View { get; } = new();

    /// <summary>The figure with its pieces.</summary>
    public RobotFigure Figure => _figure;

    /// <summary>Each joint with the pieces it turns.</summary>
    public List<RobotModelJointInfo> Model => _figure.Model;

    /// <summary>Joint pivots in the model's own coordinates.</summary>
    public IReadOnlyDictionary<RobotJointType, Vector3> AllPoint => RobotFigure.AllPoint;

    /// <summary>The angle shown for each of the 24 slots, model convention, degrees.</summary>
    public float[] LastPos { get; } = new float[RobotJoints.SlotCount];

    /// <summary>A request to stop the animation playing; any animation start clears it.</summary>
    public bool isStop { get; set; }

    /// <summary>True while a pose sequence plays on the model.</summary>
    public bool IsAnimating => _animation?.IsRunning == true;

    public Color NormalMaterial { get => _figure.NormalMaterial; set { _figure.NormalMaterial = value; _figure.UpdateShapes(); } }
    public Color ErrorMaterial { get => _figure.ErrorMaterial; set { _figure.ErrorMaterial = value; _figure.UpdateShapes(); } }

    /// <summary>The world point the model turns about when dragged (the middle of the figure).</summary>
    public Vector3 RobotCenter { get; set; } = new(0, 1.9f, 0);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void 左胯(float d) => Turn(RobotJointType.左胯, d);
    public void 左大腿(float d) => Turn(RobotJointType.左大腿, d);
    public void 左小腿(float d) => Turn(RobotJointType.左小腿, d);
    public void 左脚踝(float d) => Turn(RobotJointType.左脚踝, d);
    public void 左脚(float d) => Turn(RobotJointType.左脚, d);
    public void 右胯(float d) => Turn(RobotJointType.右胯, d);
    public void 右大腿(float d) => Turn(RobotJointType.右大腿, d);
    public void 右小腿(float d) => Turn(RobotJointType.右小腿, d);
    public void 右脚踝(float d) => Turn(RobotJointType.右脚踝, d);
    public void 右脚(float d) => Turn(RobotJointType.右脚, d);
    public void 左肩(float d) => Turn(RobotJointType.左肩, d);
    public void 左臂(float d) => Turn(RobotJointType.左臂, d);
    public void 左手(float d) => Turn(RobotJointType.左手, d);
    public void 右肩(float d) => Turn(RobotJointType.右肩, d);
    public void 右臂(float d) => Turn(RobotJointType.右臂, d);
    public void 右手(float d) => Turn(RobotJointType.右手, d);
    public void 头部(float d) => Turn(RobotJointType.头部, d);

    /// <summary>Turns one joint by an increment (model convention, degrees); 0 changes nothing.</summary>
    public void Turn(RobotJointType joint, float degrees)
    {
        if (degrees == 0 || (int)joint >= RobotJoints.JointCount) return;
        LastPos[(int)joint] += degrees;
        _figure.Apply(LastPos);
    }

    /// <summary>Adds angles[k] to joint k for k = 0..16: an increment on top of the pose shown.</summary>
    /// <remarks>Slots beyond the array, and the spare slots 17..23, are left alone.</remarks>
    public void MoveModles(IReadOnlyList<float> angles)
    {
        var changed = false;
        for (var k = 0; k < Math.Min(RobotJoints.JointCount, angles.Count); k++)
        {
            if (angles[k] == 0) continue;
            LastPos[k] += angles[k];
            changed = true;
        }
        if (changed) _figure.Apply(LastPos);
    }

    /// <summary>Returns every joint to 0, the rest pose.</summary>
    public void ModleReset()
    {
        Array.Clear(LastPos);
        _figure.Apply(LastPos);
    }

    /// <summary>Shows an absolute pose (model convention): a reset, then the pose as an increment.</summary>
    public void ShowPose(IReadOnlyList<float> angles)
    {
        Array.Clear(LastPos);
        for (var k = 0; k < Math.Min(RobotJoints.JointCount, angles.Count); k++) LastPos[k] = angles[k];
        _figure.Apply(LastPos);
    }

    /// <summary>Turns the model to face the viewer (180° about the vertical), where it stands.</summary>
    public void SetRobotNormalState()
    {
        _figure.World = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(_figure.World.Translation);
        _figure.UpdateShapes();
    }

    /// <summary>Turns the whole model by a drag, in canvas units (y downward).</summary>
    /// <remarks>A mostly horizontal drag spins it about the vertical through <see cref="RobotCenter"/>,
    /// a degree per unit, its front following the pointer; a mostly vertical one tilts it about the
    /// camera's right axis, 0.2° per unit, its top following the pointer (dragging down brings the
    /// head towards the viewer).</remarks>
    public void RotateModle(float dx, float dy)
    {
        Matrix4x4 rotation;
        if (Math.Abs(dx) > Math.Abs(dy)) rotation = Matrix4x4.CreateRotationY(dx * MathF.PI / 180);
        else
        {
            var forward = Vector3.Normalize(View.CameraTarget - View.CameraPosition);
            var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
            rotation = Matrix4x4.CreateFromAxisAngle(right, dy * 0.2f * MathF.PI / 180);
        }
        if (rotation.IsIdentity) return;
        _figure.World *= Matrix4x4.CreateTranslation(-RobotCenter) * rotation * Matrix4x4.CreateTranslation(RobotCenter);
        _figure.UpdateShapes();
    }

    /// <summary>The model's turn, from its own space into the view's.</summary>
    public Matrix4x4 ModelTransform => _figure.World;

    /// <summary>Marks the pieces of every joint flagged 1 with the error material, all others normal.</summary>
    /// <remarks>A piece carried by a flagged and an unflagged joint counts as an error: flagging a hip
    /// marks the whole leg below it.</remarks>
    public void SetErrorMaterialJoint(IReadOnlyList<int> flags)
    {
        var errors = new HashSet<RobotPiece>();
        foreach (var joint in Model)
            if ((int)joint.mType < flags.Count && flags[(int)joint.mType] == 1) errors.UnionWith(joint.AllPices);
        _figure.SetMaterials(errors);
    }

    /// <summary>Gives every piece the normal material.</summary>
    public void SetAllNormalMaterialJoint() => _figure.SetMaterials(new HashSet<RobotPiece>());

    /// <summary>The pieces that show the error material now.</summary>
    public IEnumerable<RobotPiece> ErrorPieces => _figure.Pieces.Where(p => p.IsError);

    /// <summary>Plays a pose sequence (robot convention) once on the model, from the rest pose.</summary>
    public RoutineHandle RobotOtherSingleAnim(PosAnimateDirector director) => StartAnimation(SingleAnim(director));

    /// <summary>Plays a pose sequence over and over until <see cref="StopOtherAnim"/>.</summary>
    public RoutineHandle RobotOtherLoopAnim(PosAnimateDirector director) => StartAnimation(LoopAnim(director));

    /// <summary>Starts the loop of a pose sequence; the same as <see cref="RobotOtherLoopAnim"/>.</summary>
    public RoutineHandle RunLoopAnim(PosAnimateDirector director) => RobotOtherLoopAnim(director);

    /// <summary>Asks the animation playing to stop: the model returns to rest at its next step.</summary>
    public void StopOtherAnim() => isStop = true;

    // A stop asked while nothing played must not cut the next animation short, so every start
    // clears the request; a new start also replaces the animation playing.
    private RoutineHandle StartAnimation(IEnumerator<Wait> animation)
    {
        isStop = false;
        _animation?.Stop();
        _animation = StartRoutine(animation);
        return _animation;
    }

    private IEnumerator<Wait> LoopAnim(PosAnimateDirector director)
    {
        while (!isStop)
        {
            var single = SingleAnim(director);
            while (single.MoveNext()) yield return single.Current;
        }
        isStop = false;
    }

    // The sequence's increments are taken every second frame and added to the pose shown, after
    // the robot-to-model sign change.
    private IEnumerator<Wait> SingleAnim(PosAnimateDirector director)
    {
        director.RestStart();
        ModleReset();
        yield return Wait.NextFrame;
        int begin = 0;
        double last = 0, carried = 0;
        while (true)
        {
            var over = director.GetFrame(Host.Clock.Seconds, ref begin, ref last, ref carried, out var step);
            MoveModles(RobotJoints.ToModel(step));
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            if (isStop)
            {
                ModleReset();
                yield break;
            }
            if (over) yield break;
        }
    }

    /// <summary>A picture of the model in its current pose, as PNG bytes (e.g. 100 × 100 for a pose slot); null when the platform cannot draw one.</summary>
    public byte[]? CapturePng(int width, int height) => Host.Services.Get<IViewCapture>()?.CapturePng(View, width, height);
}
