namespace Hovrane.VirtualRobot.Link;

/// <summary>How the simulated radio behaves: delays, MTU, identifiers and injected faults.</summary>
/// <remarks>Settings are read whenever they apply, so a test may change them in the middle of a session.</remarks>
public sealed class VirtualLinkSettings
{
    /// <summary>Whether Bluetooth is switched on; when off, initialising reports an error and scans find nothing.</summary>
    public bool BluetoothOn { get; set; } = true;

    /// <summary>Whether the machine has a Bluetooth adapter at all; without one, initialising reports
    /// Bluetooth as unavailable, switching it on does nothing and scans find nothing.</summary>
    public bool HasAdapter { get; set; } = true;

    /// <summary>Largest MTU the robots grant; a request is granted up to this (never below 23).</summary>
    public int MaxMtu { get; set; } = 512;

    /// <summary>One-way delay of every radio exchange, seconds.</summary>
    public double Latency { get; set; } = 0.015;

    /// <summary>Seconds between two advertisement reports of one device while scanning.</summary>
    public double AdvertisingInterval { get; set; } = 0.1;

    /// <summary>Seconds before a connection to a device that does not answer is reported as failed.</summary>
    public double ConnectTimeout { get; set; } = 10;

    /// <summary>Seconds before a lost link (robot out of range or switched off) is noticed.</summary>
    public double LinkLossTimeout { get; set; } = 1;

    /// <summary>Pack the frames a robot sends within one frame's time into shared notifications, as a
    /// serial bridge does; when false every frame starts a notification of its own.</summary>
    public bool PackFrames { get; set; } = true;

    /// <summary>Report services and characteristics by their 16-bit short names ("FFE1") instead of full UUIDs.</summary>
    public bool ShortUuids { get; set; }

    /// <summary>Faults injected into the robots' links.</summary>
    public LinkFaults Faults { get; } = new();
}

/// <summary>Radio faults to inject, each off by default.</summary>
public sealed class LinkFaults
{
    /// <summary>Seed of the random choices below, so a faulty session can be repeated exactly.</summary>
    public int Seed { get; set; } = 7;

    /// <summary>Cut notifications at random points into smaller pieces.</summary>
    public bool SplitChunks { get; set; }

    /// <summary>Chance (0..1) of a run of 1..4 noise bytes before a frame; the noise never holds 0xFF.</summary>
    public double GarbageChance { get; set; }

    /// <summary>Chance (0..1) that an acknowledgement (file created, chunk written, joints moved) is lost.</summary>
    public double LostAckChance { get; set; }

    /// <summary>Lose every acknowledgement (file created, chunk written, joints moved): a robot that has stopped answering.</summary>
    public bool DropAcks { get; set; }

    /// <summary>Extra seconds every acknowledgement spends on its way back, on top of the latency; frames behind it keep their order.</summary>
    public double AckDelay { get; set; }

    /// <summary>Chance (0..1) that a write from the app never reaches the robot.</summary>
    public double LostWriteChance { get; set; }

    /// <summary>Chance (0..1) that a frame from the robot arrives with a wrong checksum byte.</summary>
    public double DamagedChecksumChance { get; set; }

    /// <summary>When set, the link is lost right after this many more writes have reached the robot.</summary>
    public int? DropLinkAfterWrites { get; set; }
}
