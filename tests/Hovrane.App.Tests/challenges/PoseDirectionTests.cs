using System.Numerics;
using Hovrane.BlockProgramming;
using Hovrane.Challenges;
using Hovrane.PoseProgramming;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.Challenges;

/// <summary>
/// The robot's angle signs, the virtual robot's rest pose, the joints' editing ranges and the level
/// targets all agree with what the model shows: a bend that the ranges call forward puts the limb
/// in front of the body, and a level's target looks like its title.
/// </summary>
public sealed class PoseDirectionTests
{
    // Where a piece's first part sits for a pose in robot angles, as (right, up, front) of the
    // robot; "Face" is the head's visor.
    private static Vector3 Where(string piece, IReadOnlyList<int> robotAngles)
    {
        var figure = new RobotFigure();
        figure.Apply(RobotJoints.ToModel(robotAngles.Select(a => (float)a).ToArray()));
        var shapes = figure.Pieces.Single(x => x.Name == (piece == "Face" ? "Head" : piece)).Shapes;
        var p = (piece == "Face" ? shapes.ElementAt(1) : shapes.First()).Transform.Translation;
        return new Vector3(p.X, p.Y, -p.Z); // the drawing's model space faces −z
    }

    private static int[] Pose(params (int Joint, int Angle)[] joints)
    {
        var pose = new int[RobotJoints.SlotCount];
        foreach (var (joint, angle) in joints) pose[joint] = angle;
        return pose;
    }

    [Fact]
    public void The_virtual_robots_rest_pose_lets_every_joint_travel_its_whole_range_both_ways()
    {
        var rest = new VirtualQ7Options().ReferencePose;
        for (var joint = 0; joint < AllJointRange.JointCount; joint++)
        {
            var (min, max) = AllJointRange.Of(joint);
            Assert.True(rest[joint] + min >= 0 && rest[joint] + max <= 255,
                $"joint {joint}: rest {rest[joint]} cannot reach {min}..{max} within 0..255");
        }
    }

    public static TheoryData<string, int, int, string, Func<Vector3, bool>> Bends => new()
    {
        // Joint, robot angle, the piece watched, what it must do. The shoulders' long travel is
        // forward and up, their short one backwards; the arms lift outwards; knees and elbows
        // bend the natural way; the robot's left is −x.
        { "left shoulder back", 6, 30, "LeftHand", p => p.Z < -0.2f },
        { "left shoulder forward", 6, -90, "LeftHand", p => p.Z > 1 && p.Y > 2.6f },
        { "left shoulder up", 6, -180, "LeftHand", p => p.Y > 4 },
        { "right shoulder back", 7, -30, "RightHand", p => p.Z < -0.2f },
        { "right shoulder forward", 7, 90, "RightHand", p => p.Z > 1 && p.Y > 2.6f },
        { "left arm out", 12, -90, "LeftHand", p => p.X < -1.5f },
        { "right arm out", 14, 90, "RightHand", p => p.X > 1.5f },
        { "left elbow bent", 13, 90, "LeftHand", p => p.Z > 0.4f },
        { "right elbow bent", 15, -90, "RightHand", p => p.Z > 0.4f },
        { "left thigh forward", 0, 60, "LeftFoot", p => p.Z > 1 },
        { "right thigh forward", 3, -60, "RightFoot", p => p.Z > 1 },
        { "left knee bent", 1, 50, "LeftFoot", p => p.Z < -0.5f },
        { "right knee bent", 4, -50, "RightFoot", p => p.Z < -0.5f },
        { "head to the left", 16, 40, "Face", p => p.X < -0.1f },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void A_bend_within_the_joints_range_moves_the_limb_that_way_on_the_model(
        string what, int joint, int angle, string piece, Func<Vector3, bool> expected)
    {
        var (min, max) = AllJointRange.Of(joint);
        Assert.InRange(angle, min, max);
        Assert.True(expected(Where(piece, Pose((joint, angle)))), $"{what}: {piece} at {Where(piece, Pose((joint, angle)))}");
    }

    public static TheoryData<string, Func<int[], bool>> LevelLooks => new()
    {
        // Level, what its last target must show; hands at rest hang at height 1.58 beside the body.
        { "Level_S1", p => In(Where("LeftHand", p), front: 1) && AtRest(Where("RightHand", p)) },
        { "Level_S2", p => In(Where("RightHand", p), front: 1) && AtRest(Where("LeftHand", p)) },
        { "Level_S4", p => In(Where("LeftHand", p), front: 1) && In(Where("RightHand", p), front: 1) },
        { "Level_S5", p => Where("LeftHand", p).Y > 3.8f },
        { "Level_G1", p => Where("LeftHand", p).X < -1.5f },
        { "Level_G3", p => In(Where("LeftHand", p), front: 1) && In(Where("RightHand", p), front: 1) },
        { "Level_G4", p => Where("LeftFoot", p) is { Y: > 0.4f, Z: > 0.5f } && Where("RightFoot", p).Y < 0.2f },
        { "Level_G5", p => Where("RightFoot", p) is { Y: > 0.4f, Z: > 0.5f } && Where("LeftFoot", p).Y < 0.2f },
        { "Level_D1", p => In(Where("RightHand", p), front: 1) && Where("LeftHand", p) is { Y: > 2.6f, Z: > 0.5f } },
        { "Level_D3", p => Where("LeftFoot", p).Y > 0.4f && Where("LeftHand", p).Y > 3.8f && Where("RightHand", p).Y > 3.8f },
        { "Level_D4", p => In(Where("LeftHand", p), front: 0.5f) && Where("RightHand", p).Z < Where("LeftHand", p).Z - 0.4f },
        { "Level_D5", p => Where("RightFoot", p).Y > 0.4f && Where("LeftFoot", p).Y < 0.2f && Where("LeftHand", p).Y > 3.8f },
    };

    // A hand raised to shoulder height at least this far in front of the body.
    private static bool In(Vector3 hand, float front) => hand.Z > front && hand.Y > 2.6f;

    private static bool AtRest(Vector3 hand) => Math.Abs(hand.Y - 1.58f) < 0.05f && Math.Abs(hand.Z) < 0.05f;

    [Theory]
    [MemberData(nameof(LevelLooks))]
    public void A_levels_target_looks_on_the_model_like_its_title(string key, Func<int[], bool> looks)
    {
        var level = LevelListing.Load(Path.Combine(AppContext.BaseDirectory, "content")).Single(l => l.MNameKey == key);
        level.ResolvingPointData();
        Assert.True(looks(level.NormalDatas[^1].Take(RobotJoints.SlotCount).ToArray()), key);
    }
}
