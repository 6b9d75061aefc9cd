using Hovrane.Engine.Files;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>The robot model in known poses, by name, so scripts can show it before any page uses it.</summary>
/// <remarks>Poses are given in the robot's convention and go through the same sign change as the
/// editors' poses. "robot-model-wrong-leg" marks the left hip (and so the whole left leg) with the error material.
/// Each preview also saves the 100 × 100 picture a pose slot would keep, as
/// <c>ModelPictures/NAME.png</c> in the data directory, so a test can look at it.</remarks>
public static class RobotModelPreviews
{
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("robot-model", () => Open("robot-model", new float[RobotJoints.SlotCount], null)),
        ("robot-model-arms-up", () => Open("robot-model-arms-up", Pose((12, -150), (14, 150)), null)),
        ("robot-model-knee", () => Open("robot-model-knee", Pose((0, 60), (1, 90), (2, -30), (6, 30), (7, 45)), null)),
        ("robot-model-wrong-leg", () => Open("robot-model-wrong-leg", Pose((8, -20), (16, 40)), [(int)RobotJointType.左胯])),
    };

    /// <summary>A robot-convention pose with these joints set (joint, degrees), the rest 0.</summary>
    public static float[] Pose(params (int joint, float degrees)[] joints)
    {
        var pose = new float[RobotJoints.SlotCount];
        foreach (var (joint, degrees) in joints) pose[joint] = degrees;
        return pose;
    }

    /// <summary>Shows the model in a robot-convention pose in a window named RobotModelPreview, marking <paramref name="wrongJoints"/>, and saves its slot picture as NAME.png.</summary>
    public static void Open(string name, float[] robotPose, int[]? wrongJoints)
    {
        if (ViewToolsCanvasScript.Instance is not { } overlay) return;
        var root = overlay.Widget.Add(Theme.Blocker("RobotModelPreview"));
        var window = root.Add(new Panel("RobotModelPreviewWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 820, 900);
        var area = window.Add(new Widget("RobotModelArea"));
        area.Place(0, -40, 740, 760);
        var close = Theme.CornerCloseButton(window, "CloseButton");
        var flags = new int[RobotJoints.SlotCount];
        foreach (var j in wrongJoints ?? []) flags[j] = 1;
        var picture = Path.Combine(Cloud.AppConfigInfo.DataDirectory, "ModelPictures", name + ".png");
        window.AddBehaviour(new PoseWhenReady(RobotJoints.ToModel(robotPose), flags, picture));
        close.Clicked += _ =>
        {
            RobotModelScene.Hide();
            root.Destroy();
        };
        RobotModelScene.Show(area);
    }

    // The model scene goes live a frame after the first Show; the pose waits for it.
    private sealed class PoseWhenReady(float[] modelPose, int[] flags, string picture) : Behaviour
    {
        private bool _done;

        protected override void Update()
        {
            if (_done || MoveModel.Instance is not { } model) return;
            _done = true;
            model.SetRobotNormalState();
            // A three-quarter view, so bends towards and away from the viewer show.
            model.RotateModle(-35, 0);
            model.ShowPose(modelPose);
            model.SetErrorMaterialJoint(flags);
            if (model.CapturePng(100, 100) is not { } png) return;
            Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
            AtomicFile.WriteAllBytes(picture, png);
        }
    }
}
