using Hovrane.PoseProgramming;

namespace Hovrane.RobotLink;

// The robot's joint-editing replies go to the page that holds the editing session now (the
// manual editor, the block executor, the pose game), whichever entered editing mode last.
public sealed partial class MainScript
{
    private static void SubscribeJointEditing()
    {
        App2BTCommandControl.InEditorStart += App2BTCommandControl_InEditorStart;
        App2BTCommandControl.RobotUpJointData += App2BTCommandControl_RobotUpJointData;
        App2BTCommandControl.MoveJointDone += App2BTCommandControl_MoveJointDone;
    }

    private static void UnsubscribeJointEditing()
    {
        App2BTCommandControl.InEditorStart -= App2BTCommandControl_InEditorStart;
        App2BTCommandControl.RobotUpJointData -= App2BTCommandControl_RobotUpJointData;
        App2BTCommandControl.MoveJointDone -= App2BTCommandControl_MoveJointDone;
    }

    private static void App2BTCommandControl_InEditorStart(BLECommand command) => JointEditingSession.Active?.OnInEditorStart(command);

    private static void App2BTCommandControl_RobotUpJointData(BLECommand command) => JointEditingSession.Active?.OnRobotUpJointData(command);

    private static void App2BTCommandControl_MoveJointDone(byte value) => JointEditingSession.Active?.OnMoveJointDone(value);
}
