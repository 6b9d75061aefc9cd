using Hovrane.Engine.Platform;

namespace Hovrane.Ble.BlueZ;

/// <summary>One connection attempt to a peripheral, from Connect until it is reported disconnected.</summary>
/// <remarks>Shared between the caller's thread and the bus thread; guarded by the central's lock.</remarks>
internal sealed class GattLink(string devicePath, string address, BleConnectionCallbacks callbacks)
{
    public string DevicePath { get; } = devicePath;

    public string Address { get; } = address;

    public BleConnectionCallbacks Callbacks { get; } = callbacks;

    /// <summary>Set once the connected callback is posted; service discovery waits for it.</summary>
    public bool ConnectReported { get; set; }

    /// <summary>Set once service discovery has started, so it runs once per connection.</summary>
    public bool DiscoveryStarted { get; set; }

    /// <summary>Set once the disconnected callback is posted; nothing is reported after it.</summary>
    public bool Ended { get; set; }

    /// <summary>Object paths of the characteristics found, by normalised service and characteristic UUID.</summary>
    public Dictionary<(string Service, string Characteristic), string> Characteristics { get; } = new();

    /// <summary>Notification receivers, by characteristic object path.</summary>
    public Dictionary<string, NotificationTarget> Notifications { get; } = new();

    /// <summary>The last queued write; each write starts after the one before it has finished.</summary>
    public Task WriteTail { get; set; } = Task.CompletedTask;
}

/// <summary>Where the notifications of one characteristic go, named as the caller named it.</summary>
internal sealed record NotificationTarget(string Characteristic, Action<string, string, byte[]> OnData);
