using Hovrane.Accounts;
using Hovrane.Engine.Drawing;

namespace Hovrane.PoseProgramming;

// The 3D model beside the slots: it shows the pose read or the slot marked, and its picture fills a slot.
public sealed partial class ManualCanvasMainScripts
{
    private static readonly Color NoCaptureColor = new(200, 204, 210);

    private void ShowModelAtRest()
    {
        RobotModelScene.Show(ModelArea);
        if (MoveModel.Instance is not { } model) return;
        model.SetRobotNormalState();
        model.ModleReset();
    }

    private static void ShowPoseOnModel(int[] pose) =>
        MoveModel.Instance?.ShowPose(RobotJoints.ToModel(pose.Select(a => (float)a).ToArray()));

    // A 100 × 100 picture of the model as shown now; a plain tile when the model or the platform cannot draw one.
    private static (Texture picture, byte[] png) CaptureModel()
    {
        const int size = OneManualActionRectScript.PictureSize;
        if (MoveModel.Instance?.CapturePng(size, size) is { } png && PictureFiles.Decode(png) is { } picture) return (picture, png);
        return (Texture.Solid(size, size, NoCaptureColor), []);
    }
}
