using Hovrane.VirtualRobot.Robot;

namespace Hovrane.VirtualRobot.Link;

/// <summary>A link to one virtual robot as raw bytes, for putting it behind a radio other than <see cref="VirtualBleCentral"/>.</summary>
/// <remarks>
/// <para>Bytes given to <see cref="Write"/> reach the robot's frame reader as they stand, in any
/// pieces. What the robot sends is held until <see cref="Update"/>, then packed into
/// notifications of at most <see cref="Mtu"/> − 3 bytes and raised in order through
/// <see cref="Notified"/>, as the robot's serial bridge module packs what arrives within one
/// frame's time. No latency and no faults are added: the radio the robot is bridged to brings its own.</para>
/// <para>While linked this way the robot's time moves only through <see cref="Update"/>, so it must
/// not also be held by a <see cref="VirtualBleCentral"/>. Like the robot, the link is not
/// thread-safe: call it from one thread.</para>
/// </remarks>
public sealed class RawRobotLink : IRobotLink
{
    private readonly List<byte> _outbound = new();
    private double _now;

    private RawRobotLink(VirtualQ7 robot, int mtu, double now)
    {
        Robot = robot;
        Mtu = mtu;
        _now = now;
    }

    /// <summary>Links to <paramref name="robot"/> as a central connecting to it would; null when it is off or already linked.</summary>
    public static RawRobotLink? Open(VirtualQ7 robot, double now, int mtu = VirtualBleCentral.DefaultMtu)
    {
        var link = new RawRobotLink(robot, mtu, now);
        return robot.Attach(link, now) ? link : null;
    }

    /// <summary>The robot at the other end.</summary>
    public VirtualQ7 Robot { get; }

    /// <summary>The link's MTU; notifications carry at most MTU − 3 bytes (never fewer than 1).</summary>
    public int Mtu { get; set; }

    /// <summary>False once either side has ended the link.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Raised with each notification the robot sends, in order.</summary>
    public event Action<byte[]>? Notified;

    /// <summary>Raised when the robot ends the link: true when it closes it on purpose (shutting down), false when it is lost.</summary>
    public event Action<bool>? Ended;

    /// <summary>Hands bytes written to the robot's characteristic to the robot; ignored once the link has ended.</summary>
    public void Write(ReadOnlySpan<byte> bytes, double now)
    {
        if (!IsOpen) return;
        _now = now;
        Robot.Receive(bytes, now);
    }

    /// <summary>Moves the robot's time on, then sends what it has transmitted since the last update.</summary>
    public void Update(double now)
    {
        _now = now;
        Robot.Update(now);
        Flush();
    }

    /// <summary>Ends the link from the central's side; frames not yet sent are dropped.</summary>
    public void Close(double now)
    {
        if (!IsOpen) return;
        _now = now;
        Shut();
    }

    void IRobotLink.Transmit(byte[] frame)
    {
        if (IsOpen) _outbound.AddRange(frame);
    }

    void IRobotLink.End(bool clean)
    {
        if (!IsOpen) return;
        Shut();
        Ended?.Invoke(clean);
    }

    private void Shut()
    {
        IsOpen = false;
        _outbound.Clear();
        Robot.Detach(_now);
    }

    private void Flush()
    {
        if (!IsOpen || _outbound.Count == 0) return;
        var stream = _outbound.ToArray();
        _outbound.Clear();
        var chunkSize = Math.Max(1, Mtu - 3);
        for (var start = 0; start < stream.Length; start += chunkSize)
            Notified?.Invoke(stream[start..Math.Min(stream.Length, start + chunkSize)]);
    }
}
