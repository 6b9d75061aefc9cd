namespace Hovrane.VirtualRobot.Protocol;

/// <summary>The command type bytes the robot understands and answers with.</summary>
/// <remarks>
/// One type names both a request and its reply where the robot answers in kind (handshake,
/// state report, name lists, file acknowledgements, joint editing).
/// </remarks>
public enum RobotCommand : byte
{
    MoveNorth = 1,
    MoveNE = 2,
    MoveEast = 3,
    MoveSE = 4,
    MoveSouth = 5,
    MoveSW = 6,
    MoveWest = 7,
    MoveNW = 8,
    RegularMoves = 9,
    Transform = 10,
    HandShake = 11,
    StopMove = 12,
    VoiceControl = 13,
    States = 15,
    GetUserActionName = 16,
    GyrosOfforOn = 17,
    RobotAutoOff = 19,
    GetOffActionName = 20,
    GetFolderActionNames = 22,
    FolderActionNameMovesOrActionProgress = 23,
    PlayFolderAudio = 25,
    前进 = 51,
    后退 = 52,
    左转 = 55,
    右转 = 56,
    左移 = 57,
    右移 = 58,
    眼灯常亮 = 211,
    眼灯闪烁 = 212,
    过度变色 = 213,
    呼吸灯 = 214,
    跑马灯 = 215,
    CreatNewRobotActionFileAndDone = 220,
    DeleteActionByFilePath = 221,
    WriteDataToNewFileAndWriteSuccess = 227,
    InEditor = 230,
    ExitEditor = 231,
    MoveJoint = 232,
    RobotUpJoint = 233,
    UnLockAllJoint = 234,
    LockAllJoint = 235,
    OneJointLockControl = 236,
    JointLockControl = 237,
    PlayAudioControl = 238,
    GetRobotVersion = 247,
    GetNameDoneOrRobotShutDown = 250,
}

/// <summary>Payload bytes of the frames that close a name list.</summary>
public static class NameListEnd
{
    /// <summary>Closes the list of user action names.</summary>
    public const byte UserNames = 250;

    /// <summary>Closes the list of names in a folder.</summary>
    public const byte FolderNames = 252;
}
