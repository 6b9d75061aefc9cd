namespace Hovrane.RobotLink;

/// <summary>One robot command: a type number and its payload bytes.</summary>
/// <remarks>
/// The command owns its payload: the constructor copies the bytes it is given, so a caller may
/// reuse its buffer. <see cref="Type"/> is an <c>int</c> rather than <see cref="CommandType"/>
/// because the local failure command (-1) and unknown wire types travel in the same field.
/// </remarks>
public sealed class BLECommand
{
    /// <summary>The command's type: a <see cref="CommandType"/> value, or -1 for the failure command.</summary>
    public int Type { get; }

    /// <summary>The payload bytes; never null, empty when the command carries none.</summary>
    public byte[] Data { get; }

    /// <summary>Creates a command with a copy of <paramref name="data"/> as its payload (empty when null).</summary>
    public BLECommand(int type, byte[]? data)
    {
        Type = type;
        Data = data is null || data.Length == 0 ? [] : (byte[])data.Clone();
    }

    /// <summary>Creates a command with a copy of <paramref name="data"/> as its payload.</summary>
    public BLECommand(int type, ReadOnlySpan<byte> data)
    {
        Type = type;
        Data = data.ToArray();
    }

    /// <summary>Creates a command with an empty payload.</summary>
    public BLECommand(int type) : this(type, (byte[]?)null) { }

    /// <summary>Creates a command of a named type with a copy of <paramref name="data"/> as its payload.</summary>
    public BLECommand(CommandType type, byte[]? data = null) : this((int)type, data) { }

    /// <summary>Returns a new failure command: type -1, empty payload.</summary>
    /// <remarks>It stands for received bytes that did not decode; it is never sent.</remarks>
    public static BLECommand GetFailureCommand() => new((int)CommandType.FailureCommand);

    /// <summary>Returns <paramref name="value"/> as a command type when the table defines it, else <see cref="CommandType.NonType"/>.</summary>
    public static CommandType GetType(int value) =>
        value == (int)CommandType.FailureCommand || ((uint)value < (uint)KnownWireTypes.Length && KnownWireTypes[value])
            ? (CommandType)value
            : CommandType.NonType;

    // Lookup of the type bytes the table defines; the decoder asks once per frame.
    private static readonly bool[] KnownWireTypes = BuildKnownWireTypes();

    private static bool[] BuildKnownWireTypes()
    {
        var known = new bool[256];
        foreach (var type in Enum.GetValues<CommandType>())
            if (type >= 0) known[(int)type] = true;
        return known;
    }

    /// <summary>Whether this is the failure command.</summary>
    public bool IsFailure => Type == (int)CommandType.FailureCommand;

    public override string ToString() => $"{Type}[{Convert.ToHexString(Data)}]";

    /// <summary>The robot's command type numbers.</summary>
    /// <remarks>
    /// Direction tells who sends a type: "to robot" is sent by the app, "from robot" is received
    /// and dispatched, "both" shares the type between request and reply, and "not used" is
    /// defined but never sent and ignored when received. Text payloads are GB18030 without
    /// terminator or length prefix; the frame length delimits them.
    /// </remarks>
    public enum CommandType
    {
        /// <summary>Not used.</summary>
        InstructMoves = 0,
        /// <summary>To robot, no payload: walk forward.</summary>
        MoveNorth = 1,
        /// <summary>To robot, no payload: walk forward and right.</summary>
        MoveNE = 2,
        /// <summary>To robot, no payload: walk right.</summary>
        MoveEast = 3,
        /// <summary>To robot, no payload: walk backward and right.</summary>
        MoveSE = 4,
        /// <summary>To robot, no payload: walk backward.</summary>
        MoveSouth = 5,
        /// <summary>To robot, no payload: walk backward and left.</summary>
        MoveSW = 6,
        /// <summary>To robot, no payload: walk left.</summary>
        MoveWest = 7,
        /// <summary>To robot, no payload: walk forward and left.</summary>
        MoveNW = 8,
        /// <summary>To robot, 1 byte: the app only sends 3, which switches the walking speed.</summary>
        RegularMoves = 9,
        /// <summary>Both. To robot, 1 byte: joystick direction state (0 none, 1 forward, 5 backward); from robot: transformation finished (payload not read).</summary>
        Transform = 10,
        /// <summary>Both. To robot, no payload; from robot: its first payload byte (0 when empty).</summary>
        HandShake = 11,
        /// <summary>To robot, no payload: stop walking or the action being played.</summary>
        StopMove = 12,
        /// <summary>To robot, 1 byte: speaker volume.</summary>
        VoiceControl = 13,
        /// <summary>Not used.</summary>
        NoneUsed = 14,
        /// <summary>Both. To robot, no payload: poll; from robot: the 8-byte state report.</summary>
        States = 15,
        /// <summary>Both. To robot, no payload: request; from robot: one frame per user action name, GB18030.</summary>
        GetUserActionName = 16,
        /// <summary>To robot, 1 byte: 1 turns automatic standing-up on, 0 off.</summary>
        GyrosOfforOn = 17,
        /// <summary>To robot, 1 byte: 1 turns automatic shut-down on, 0 off.</summary>
        RobotAutoOff = 19,
        /// <summary>From robot: one official action name, GB18030; received and discarded, never requested.</summary>
        GetOffActionName = 20,
        /// <summary>Not used.</summary>
        OfficialMoves = 21,
        /// <summary>Both. To robot: a folder name, GB18030 (the app sends "ProAction"); from robot: one frame per action name in that folder.</summary>
        GetFolderActionNames = 22,
        /// <summary>Both. To robot: the path of an action to play (folder, slash, name), GB18030; from robot: play progress, first byte 0..100, 100 = finished.</summary>
        FolderActionNameMovesOrActionProgress = 23,
        /// <summary>Not used.</summary>
        GetFolderAudioNames = 24,
        /// <summary>To robot: the path of a sound stored on the robot, GB18030 (for example "AppSysMS/" and a number).</summary>
        PlayFolderAudio = 25,
        /// <summary>Not used.</summary>
        SetAutoTurn = 32,
        /// <summary>To robot, 1 byte: duration. Walk forward.</summary>
        前进 = 51,
        /// <summary>To robot, 1 byte: duration. Walk backward.</summary>
        后退 = 52,
        /// <summary>Not used (fire).</summary>
        开火 = 54,
        /// <summary>To robot, 1 byte: duration. Turn left.</summary>
        左转 = 55,
        /// <summary>To robot, 1 byte: duration. Turn right.</summary>
        右转 = 56,
        /// <summary>To robot, 1 byte: duration. Sidestep left.</summary>
        左移 = 57,
        /// <summary>To robot, 1 byte: duration. Sidestep right.</summary>
        右移 = 58,
        /// <summary>Not used (eye lights steady).</summary>
        眼灯常亮 = 211,
        /// <summary>Not used (eye lights blinking).</summary>
        眼灯闪烁 = 212,
        /// <summary>Not used (colour fading).</summary>
        过度变色 = 213,
        /// <summary>Not used (breathing light).</summary>
        呼吸灯 = 214,
        /// <summary>Not used (chasing lights).</summary>
        跑马灯 = 215,
        /// <summary>Both. To robot: the path of a new action file, GB18030; from robot: the file was created.</summary>
        CreatNewRobotActionFileAndDone = 220,
        /// <summary>To robot: the path of an action file to delete, GB18030 ("Action/" + name + ".sh").</summary>
        DeleteActionByFilePath = 221,
        /// <summary>Both. To robot: the next chunk of file content, at most 65 bytes; from robot: the chunk was written.</summary>
        WriteDataToNewFileAndWriteSuccess = 227,
        /// <summary>Both: enter joint-editing mode; the reply is delivered whole.</summary>
        InEditor = 230,
        /// <summary>To robot: leave joint-editing mode.</summary>
        ExitEditor = 231,
        /// <summary>Both. To robot, 25 bytes: a pose (joint positions and a speed byte); from robot: its first payload byte.</summary>
        MoveJoint = 232,
        /// <summary>Both. To robot, no payload: read the joints; from robot: joint positions, delivered whole.</summary>
        RobotUpJoint = 233,
        /// <summary>To robot, no payload: free every joint.</summary>
        UnLockAllJoint = 234,
        /// <summary>To robot, no payload: lock every joint.</summary>
        LockAllJoint = 235,
        /// <summary>Not used.</summary>
        OneJointLockControl = 236,
        /// <summary>To robot: the lock state of each joint.</summary>
        JointLockControl = 237,
        /// <summary>To robot, 1 byte: number of a built-in sound.</summary>
        PlayAudioControl = 238,
        /// <summary>Not used.</summary>
        GetRobotKindName = 246,
        /// <summary>From robot: version bytes.</summary>
        GetRobotVersion = 247,
        /// <summary>Not used.</summary>
        GetRobotVersionDate = 248,
        /// <summary>Both. To robot, no payload: shut the robot down; from robot: first byte 250 ends the user-name list, 252 the folder-name list.</summary>
        GetNameDoneOrRobotShutDown = 250,
        /// <summary>Both. To robot: the payload is written as it is, without a frame; from robot: a frame whose type byte the table does not define, with the frame's raw bytes as payload.</summary>
        NonType = 255,
        /// <summary>Local only, never on the wire: received bytes that did not decode.</summary>
        FailureCommand = -1,
    }
}
