namespace Hovrane.Engine.Platform;

/// <summary>The phone-style BLE central role: scan, connect, subscribe, write, disconnect.</summary>
/// <remarks>
/// Implementations do their radio work on their own threads and deliver every callback on the
/// main thread (through the app's main-thread queue, or from a step the main thread runs each
/// frame), and never from inside one of these calls, so callers see no callback on another
/// thread and none in the middle of their own work.
/// Failures arrive as error texts or disconnection callbacks; no method throws.
/// </remarks>
public interface IBleCentral
{
    /// <summary>Turns the central role on; exactly one of the two callbacks follows.</summary>
    /// <remarks>An error text that starts with <see cref="BleCentralTexts.Unavailable"/> means there is
    /// no Bluetooth to switch on at all; any other text (Bluetooth off, for one) may still be cured.</remarks>
    void Initialize(Action onReady, Action<string> onError);

    /// <summary>Asks the system to switch Bluetooth on.</summary>
    void EnableBluetooth();

    /// <summary>Chooses how aggressively to scan.</summary>
    void SetScanMode(BleScanMode mode);

    /// <summary>Starts scanning with no service filter, forgetting peripherals seen before.</summary>
    /// <param name="onDiscovered">Called with address and name once per peripheral discovered in this scan
    /// (a peripheral advertising many times is reported once, like a phone's list of discovered devices).</param>
    void StartScan(Action<string, string> onDiscovered);

    /// <summary>Stops scanning; no discovery callbacks follow.</summary>
    void StopScan();

    /// <summary>Connects to a peripheral and discovers its services and characteristics.</summary>
    void Connect(string address, BleConnectionCallbacks callbacks);

    /// <summary>Subscribes to notifications of one characteristic.</summary>
    /// <param name="onSubscribed">Called with address and characteristic once notifications are on.</param>
    /// <param name="onData">Called with address, characteristic and bytes, once per notification, in order.</param>
    void Subscribe(string address, string service, string characteristic,
        Action<string, string> onSubscribed, Action<string, string, byte[]> onData);

    /// <summary>Asks for a larger MTU; <paramref name="onMtu"/> gets the address and the granted MTU.</summary>
    void RequestMtu(string address, int mtu, Action<string, int> onMtu);

    /// <summary>Writes the first <paramref name="length"/> bytes of <paramref name="data"/> in one write.</summary>
    void Write(string address, string service, string characteristic, byte[] data, int length, bool withResponse);

    /// <summary>Drops the link; the connection's disconnected callback follows.</summary>
    void Disconnect(string address, Action<string> onDisconnected);
}

/// <summary>How a scan trades power for speed.</summary>
public enum BleScanMode
{
    LowPower,
    Balanced,
    LowLatency,
}

/// <summary>The callbacks of one connection attempt; each receives the peripheral's address first.</summary>
public sealed class BleConnectionCallbacks
{
    /// <summary>The link is up.</summary>
    public Action<string>? Connected { get; init; }

    /// <summary>A service was found (address, service).</summary>
    public Action<string, string>? ServiceDiscovered { get; init; }

    /// <summary>A characteristic was found (address, service, characteristic).</summary>
    public Action<string, string, string>? CharacteristicDiscovered { get; init; }

    /// <summary>The link dropped, whoever ended it, or the attempt failed.</summary>
    public Action<string>? Disconnected { get; init; }
}

/// <summary>Error texts a central reports from <see cref="IBleCentral.Initialize"/> that callers act on.</summary>
public static class BleCentralTexts
{
    /// <summary>Starts the error text of a machine with no Bluetooth at all (no stack, no service, no adapter); details may follow after a colon.</summary>
    /// <remarks>Bluetooth that is present but switched off is reported otherwise, since switching it on can still help.</remarks>
    public const string Unavailable = "Bluetooth LE Unavailable";
}
