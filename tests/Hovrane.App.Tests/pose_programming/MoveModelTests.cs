/*
 * Checks the jointed 3D robot model: how joint turns combine into piece placements, error
 * colouring, dragging, animation and picture capture. Each test loads a scene holding only the
 * model on a headless host, and destroys the model afterwards because it is a process-wide
 * instance. Turns add up in LastPos and show in the placements of the figure's pieces, so tests
 * compare snapshots of both. Animations advance only as the host runs, and are ended through a
 * stop request that the running animation picks up.
 */
using System.Numerics;
using Hovrane.ActionLibrary;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.PoseProgramming;

namespace Hovrane.App.Tests.PoseProgramming;

public class MoveModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MoveModel _model;

    public MoveModelTests()
    {
        // The scene holds nothing but the model. It is loaded and run for two frames before
        // Instance is read, since the instance comes from the model made by this scene.
        _host.Scenes.Register("ModelOnly", scene => scene.AddObject("MoveModel", new MoveModel()));
        _host.Scenes.Load("ModelOnly", SceneLoadMode.Replace);
        _host.RunFrames(2);
        _model = MoveModel.Instance!;
    }

    // The model is the process's one instance: destroying it lets the next test's scene make its own.
    public void Dispose() => _model.Widget.Destroy();

    /// <summary>
    /// Matrices are value types and the array is filled at once, so the result is a snapshot that
    /// later turns do not change.
    /// </summary>
    private Matrix4x4[] Placements() => _model.Figure.Pieces.Select(p => p.Placement).ToArray();

    /// <summary>
    /// Compares to four decimals, because the same turns multiplied in a different order differ by
    /// rounding.
    /// </summary>
    private static void AssertSamePlacements(Matrix4x4[] expected, Matrix4x4[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            for (var r = 0; r < 4; r++)
                for (var c = 0; c < 4; c++)
                    Assert.Equal(expected[i][r, c], actual[i][r, c], 4);
    }

    private RobotPiece Piece(string name) => _model.Figure.Pieces.Single(p => p.Name == name);

    [Fact]
    public void Chain_turns_give_the_same_placement_in_any_order()
    {
        _model.左胯(20);
        _model.左大腿(30);
        var hipFirst = Placements();
        _model.ModleReset();
        _model.左大腿(30);
        _model.左胯(20);
        AssertSamePlacements(hipFirst, Placements());

        // A whole pose given joint by joint, leaf first, matches the same pose given at once.
        var pose = RobotModelPreviews.Pose((8, 12), (0, -40), (1, 70), (2, -25), (9, 8), (6, 90), (12, -30), (13, 45), (16, 30));
        // ShowPose sets the whole pose in one go. The loop then starts from rest and turns from
        // the highest joint index down, so joints move before the ones that carry them.
        _model.ShowPose(pose);
        var atOnce = Placements();
        _model.ModleReset();
        for (var k = RobotJoints.JointCount - 1; k >= 0; k--) _model.Turn((RobotJointType)k, pose[k]);
        AssertSamePlacements(atOnce, Placements());
    }

    // The placement must equal turning one joint at a time about the rest pivots with its
    // ancestors first brought back to rest, root first, and redone nearest first.
    [Fact]
    public void Placement_equals_turning_each_joint_with_its_ancestors_at_rest()
    {
        var figure = _model.Figure;
        var placed = figure.Pieces.ToDictionary(p => p, _ => Matrix4x4.Identity);
        var shown = new float[RobotJoints.SlotCount];
        // Multiplying on the right applies the new turn after those already in the placement, and
        // it reaches every piece the joint carries.
        void Rotate(RobotJointType joint, float d)
        {
            foreach (var piece in figure.PiecesOf(joint)) placed[piece] *= RobotFigure.Turn(joint, d);
        }
        // An ancestor's turn was applied after its descendants' turns, the root's last of all, so
        // the root's has to come off first. Only then is the joint back on its rest pivot, where
        // the turn about that pivot is correct; the ancestors are put back in the opposite order.
        void TurnStepwise(RobotJointType joint, float d)
        {
            if (d == 0) return;
            var ancestors = RobotFigure.Ancestors(joint);
            foreach (var a in ancestors) Rotate(a, -shown[(int)a]);
            shown[(int)joint] += d;
            Rotate(joint, d);
            foreach (var a in ancestors.Reverse()) Rotate(a, shown[(int)a]);
        }
        // The left hip and right shoulder come up twice, the second time after joints below them
        // have moved: the hip goes -15 + 25 = 10 and the shoulder -80 + 20 = -60. This tests a
        // turn added to a chain that is already bent.
        var steps = new (RobotJointType joint, float d)[]
        {
            (RobotJointType.左大腿, 35), (RobotJointType.左胯, -15), (RobotJointType.左脚, 10), (RobotJointType.左小腿, 60),
            (RobotJointType.左胯, 25), (RobotJointType.右肩, -80), (RobotJointType.右手, 40), (RobotJointType.右臂, 30),
            (RobotJointType.右肩, 20), (RobotJointType.左脚踝, -20), (RobotJointType.头部, 45),
        };
        foreach (var (joint, d) in steps)
        {
            TurnStepwise(joint, d);
            _model.Turn(joint, d);
        }
        AssertSamePlacements(figure.Pieces.Select(p => placed[p]).ToArray(), Placements());
        Assert.Equal(shown, _model.LastPos);
    }

    [Fact]
    public void Reset_brings_every_piece_back_to_rest_and_zero_increments_change_nothing()
    {
        // Taken from the shapes in the view, so the test covers what is drawn and not only the
        // figure's own placements.
        var rest = _model.View.Shapes.Select(s => s.Transform).ToArray();
        _model.MoveModles(new float[RobotJoints.SlotCount]);
        _model.左小腿(0);
        // Exact equality, with no tolerance: an increment of zero must not bring in even a
        // rounding error.
        Assert.Equal(rest, _model.View.Shapes.Select(s => s.Transform).ToArray());
        Assert.All(_model.LastPos, v => Assert.Equal(0f, v));

        _model.MoveModles(RobotModelPreviews.Pose((0, 30), (1, -45), (6, 120), (14, 60), (16, -90), (20, 99)));
        _model.右胯(10);
        // The pose gave slot 20 the value 99, yet it stays 0, so a slot the model does not move
        // gathers no angle.
        Assert.Equal(0f, _model.LastPos[20]);
        Assert.NotEqual(rest, _model.View.Shapes.Select(s => s.Transform).ToArray());
        _model.ModleReset();
        Assert.All(_model.LastPos, v => Assert.Equal(0f, v));
        AssertSamePlacements(_model.Figure.Pieces.Select(_ => Matrix4x4.Identity).ToArray(), Placements());
        // Exact again, after real turns. A reset that turned the joints back one by one could
        // leave rounding residue and fail here.
        Assert.Equal(rest, _model.View.Shapes.Select(s => s.Transform).ToArray());
    }

    [Fact]
    public void A_wrong_hip_marks_the_whole_leg_and_a_wrong_thigh_leaves_the_hip_normal()
    {
        var flags = new int[RobotJoints.SlotCount];
        flags[(int)RobotJointType.左胯] = 1;
        _model.SetErrorMaterialJoint(flags);
        // Both sides are sorted, so the order in which the pieces are marked does not matter.
        Assert.Equal(LeftLeg.Order(), _model.ErrorPieces.Select(p => p.Name).Order());
        Assert.Equal(_model.ErrorMaterial, Piece("LeftFoot").Shapes.First().Color);
        Assert.Equal(_model.NormalMaterial, Piece("RightFoot").Shapes.First().Color);

        // The same array is passed again with the hip cleared. The second call must therefore
        // replace the earlier marking and not add to it, or the hip would still be marked.
        flags[(int)RobotJointType.左胯] = 0;
        flags[(int)RobotJointType.左大腿] = 1;
        _model.SetErrorMaterialJoint(flags);
        Assert.DoesNotContain(Piece("LeftHip"), _model.ErrorPieces);
        Assert.Contains(Piece("LeftFoot"), _model.ErrorPieces);

        _model.SetAllNormalMaterialJoint();
        Assert.Empty(_model.ErrorPieces);
    }

    /// <summary>
    /// The pieces the left hip carries, from the hip down to the foot.
    /// </summary>
    private static readonly string[] LeftLeg = ["LeftHip", "LeftThigh", "LeftLowerLeg", "LeftAnkle", "LeftFoot"];

    // The model's front (−z in its own space) as seen in the view.
    private Vector3 Front() => Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, _model.ModelTransform));
    /// <summary>
    /// TransformNormal leaves out the translation and normalising removes the scale, so what
    /// remains is a pure direction.
    /// </summary>
    private Vector3 Up() => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, _model.ModelTransform));

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
    /// hence the clamp. The angle has no sign, so the drag test checks the direction separately.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * 180 / MathF.PI;

    /// <summary>
    /// Only the larger movement counts: (-10, 3) turns by -10 and does not tilt, while (2, 10)
    /// tilts by 10 / 5 = 2 and does not turn.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10, 0)]
    [InlineData(-10, 3, -10, 0)]
    [InlineData(2, 10, 0, 2)]
    [InlineData(0, -10, 0, -2)]
    public void A_drag_turns_a_degree_per_unit_across_and_tilts_a_fifth_per_unit_up_and_down(float dx, float dy, float turn, float tilt)
    {
        _model.SetRobotNormalState();
        Assert.Equal(1, Front().Z, 4); // facing the camera, which looks from +z
        var centre = Vector3.Transform(Vector3.Zero, _model.ModelTransform);
        _model.RotateModle(dx, dy);
        var (front, up) = (Front(), Up());
        // Across: the front follows the pointer (a drag to the right turns it to the right).
        Assert.Equal(Math.Abs(turn), Degrees(Vector3.Normalize(front with { Y = 0 }), Vector3.UnitZ), 3);
        // Rounding first turns noise such as 0.0000001 into 0, so the sign is 0 when no turn is
        // expected.
        Assert.Equal(Math.Sign(turn), Math.Sign(MathF.Round(front.X, 5)));
        // Up and down: dragging down brings the head towards the viewer, up takes it away.
        Assert.Equal(Math.Abs(tilt), Degrees(up, Vector3.UnitY), 3);
        Assert.Equal(Math.Sign(tilt), Math.Sign(MathF.Round(up.Z, 5)));
        // A sideways drag must also leave the model's centre at the same height.
        if (tilt == 0) Assert.Equal(centre.Y, Vector3.Transform(Vector3.Zero, _model.ModelTransform).Y, 4);
    }

    private static PosAnimateDirector TwoPoses()
    {
        // Angles are given in the robot's convention. Joint 0 ends at 10 here and is expected as
        // -10 on the model, while joints 1 and 6 keep their signs.
        var first = new ActionData { Speed = 5, OnePiceDelay = 10, Delay = 1 };
        first.Data[0] = 40;
        first.Data[1] = 30;
        var second = new ActionData { Speed = 5, OnePiceDelay = 10, Delay = 1 };
        second.Data[0] = 10;
        second.Data[1] = 50;
        second.Data[6] = -60;
        return new PosAnimateDirector([first, second]);
    }

    [Fact]
    public void A_stop_asked_while_nothing_played_does_not_cut_the_next_animation()
    {
        // With nothing playing, the request has to be dropped. If it stayed pending, the animation
        // started next would be cut short and not reach its last pose.
        _model.StopOtherAnim();
        var run = _model.RobotOtherSingleAnim(TwoPoses());
        _host.RunUntil(() => !run.IsRunning, 5, "the animation's end");
        // The last pose, in model convention: the left thigh's sign changes, the knee's and shoulder's do not.
        Assert.Equal((-10f, 50f, -60f), (_model.LastPos[0], _model.LastPos[1], _model.LastPos[6]), new ToleranceComparer());
    }

    [Fact]
    public void A_loop_plays_again_until_stopped_and_a_stop_resets_the_model()
    {
        var director = TwoPoses();
        var loop = _model.RunLoopAnim(director);
        _host.RunFor(1.5);
        Assert.True(loop.IsRunning);
        // Joint 1 is at 30 and then 50 in the two poses, so a value below 20 this late means the
        // model went back to rest and is climbing again.
        _host.RunUntil(() => _model.LastPos[1] is > 0 and < 20, 5, "a second round from rest");
        _model.StopOtherAnim();
        _host.RunUntil(() => !loop.IsRunning, 2, "the loop's end");
        Assert.All(_model.LastPos, v => Assert.Equal(0f, v));
        // The stop flag must be cleared once the loop has ended, or it would carry over to the
        // next animation.
        Assert.False(_model.isStop);
    }

    [Fact]
    public void A_picture_of_the_model_is_a_png_of_the_size_asked()
    {
        // A PNG starts with 8 signature bytes, then the first chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16 and the height at 20.
        var png = _model.CapturePng(100, 100)!;
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height, big-endian, right after the chunk's length and type.
        Assert.Equal(100, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(100, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// Animated angles are computed as floats and may miss their target slightly, so each of the
    /// three may differ by less than 0.001.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3 && Math.Abs(a.Item3 - b.Item3) < 1e-3;

        /// <summary>
        /// Values that count as equal must share a hash code, and near-equal floats would hash
        /// differently, so a constant is the simple choice that holds.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
