namespace Hovrane.RobotLink;

/// <summary>The robot's state report: one field per payload byte of a type-15 reply.</summary>
/// <remarks>A report shorter than eight bytes leaves the missing fields 0; bytes beyond eight are ignored.
/// The three settings fields can be changed, so a page that sends a setting keeps the held report in step.</remarks>
public sealed class RobotStateMSG
{
    /// <summary>Reads a report from its payload.</summary>
    public RobotStateMSG(ReadOnlySpan<byte> payload)
    {
        Span<int> fields = stackalloc int[8];
        for (var i = 0; i < fields.Length && i < payload.Length; i++) fields[i] = payload[i];
        pattern = fields[0];
        battery = fields[1];
        volume = fields[2];
        playProgress = fields[3];
        Gyros = fields[4];
        Speed = fields[5];
        Charg = fields[6];
        AutoOff = fields[7];
    }

    /// <summary>What the robot is doing; not used by the app.</summary>
    public int pattern { get; }

    /// <summary>Battery level in percent.</summary>
    public int battery { get; }

    /// <summary>Speaker volume.</summary>
    public int volume { get; }

    /// <summary>Progress of the playing action; the app reads progress from type-23 reports instead.</summary>
    public int playProgress { get; }

    /// <summary>Automatic standing-up: 1 on, 0 off.</summary>
    public int Gyros { get; set; }

    /// <summary>Walking speed: 0 slow, 1 quick.</summary>
    public int Speed { get; set; }

    /// <summary>Charging state; not used by the app.</summary>
    public int Charg { get; }

    /// <summary>Automatic shut-down: 1 on, 0 off.</summary>
    public int AutoOff { get; set; }
}
