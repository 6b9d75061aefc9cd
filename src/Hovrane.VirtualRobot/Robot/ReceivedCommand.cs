namespace Hovrane.VirtualRobot.Robot;

/// <summary>One frame the robot received, as recorded in its command log.</summary>
/// <param name="Time">Frame-clock seconds when it arrived.</param>
/// <param name="Type">Its type byte.</param>
/// <param name="Payload">Its payload.</param>
public sealed record ReceivedCommand(double Time, byte Type, byte[] Payload);

/// <summary>What the robot's body is busy with.</summary>
public enum RobotActivity
{
    /// <summary>Standing still.</summary>
    Idle,

    /// <summary>Walking after a move command.</summary>
    Walking,

    /// <summary>Playing an action file.</summary>
    Playing,

    /// <summary>Moving its joints to a pose sent in editing mode.</summary>
    MovingJoints,

    /// <summary>Changing form.</summary>
    Transforming,
}

/// <summary>The radio side of a connected robot: where its frames go and how it ends the link.</summary>
internal interface IRobotLink
{
    /// <summary>Sends one frame to the connected central.</summary>
    void Transmit(byte[] frame);

    /// <summary>Ends the link; <paramref name="clean"/> when the robot closes it on purpose.</summary>
    void End(bool clean);
}
