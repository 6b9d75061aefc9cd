using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;

namespace Hovrane.RobotLink;

/// <summary>The one owner of the BLE link to the robot: scan, connect, subscribe, write, and typed events for what the robot sends.</summary>
/// <remarks>
/// <para>It applies no policy: no name filtering, handshake, retries or time-outs (the session
/// controller <see cref="MainScript"/> and the picker own those). Misuse is reported as an
/// <see cref="ErrorEvent"/> text, never thrown.</para>
/// <para>The events are class-level so subscriptions survive re-creation of pages; the main scene
/// calls <see cref="EventClear"/> before subscribing again, so a scene reload leaves no duplicates.
/// Every callback of the BLE central arrives on the main thread, and every event is raised there,
/// synchronously: a subscriber runs before the next command of the same notification is dispatched.</para>
/// <para>Each <see cref="ConnectDev"/> starts an attempt of its own, and the central's callbacks
/// count only for the attempt under way: a failure reported late for a robot the user has since
/// given up, or for one a newer attempt replaced, changes nothing, so it can never tear down the
/// link to the robot connected meanwhile.</para>
/// </remarks>
public sealed class App2BTCommandControl
{
    /// <summary>The robot's service as given when subscribing.</summary>
    public const string SubscribeService = "FFE0";

    /// <summary>The robot's characteristic as given when subscribing.</summary>
    public const string SubscribeCharacteristic = "FFE1";

    /// <summary>The robot's service as given when writing.</summary>
    public const string WriteService = "0000FFE0-0000-1000-8000-00805f9b34fb";

    /// <summary>The robot's characteristic as given when writing.</summary>
    public const string WriteCharacteristic = "0000FFE1-0000-1000-8000-00805f9b34fb";

    /// <summary>The MTU asked for once notifications are on.</summary>
    public const int RequestedMtu = 512;

    private static int s_attempts;

    private readonly IBleCentral _central;
    private readonly BLEProtocol _codec;
    private Attempt? _attempt;

    private App2BTCommandControl(IBleCentral central, BLEProtocol codec)
    {
        _central = central;
        _codec = codec;
        InitializeCentral();
        _central.SetScanMode(BleScanMode.LowLatency);
        _codec.CommandRecive += Dispatch;
    }

    /// <summary>The one instance; null until <see cref="Init()"/> creates it. It lives for the whole run.</summary>
    public static App2BTCommandControl? Instance { get; private set; }

    /// <summary>The robot to connect to; set by the picker, kept after a disconnection.</summary>
    public static BTDevice? SelectDevice { get; set; }

    /// <summary>True from the confirmed notification subscription until the peripheral reports a disconnection.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>True while a scan runs.</summary>
    public bool inScan { get; private set; }

    /// <summary>True once the link under way is ready (<see cref="ConnectDone"/> was raised for it), until it ends.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The address of the robot being connected or connected, or null when no attempt is under way.</summary>
    public string? ConnectingAddress => _attempt?.Address;

    /// <summary>The number of the attempt under way, unique within the run; 0 when none is.</summary>
    /// <remarks>The session compares it with the number it stored when its catalogue was complete,
    /// to tell whether the link it finds is still that one.</remarks>
    public int AttemptNumber => _attempt?.Number ?? 0;

    /// <summary>True when the last initialisation found no Bluetooth stack or adapter at all (not merely Bluetooth switched off).</summary>
    public bool IsBluetoothUnavailable { get; private set; }

    public static event Action<string, string>? ScanDevice;
    public static event Action? ConnectBegin;
    public static event Action? SubscribeBegin;
    public static event Action? ConnectDone;
    public static event Action? ConnectCut;
    public static event Action<byte>? ReciveHandShake;
    public static event Action<byte[]>? UserActionNameRecive;
    public static event Action<byte[]>? OffActionNameRecive;
    public static event Action<byte[]>? FolderActionNamesRecive;
    public static event Action<byte[]>? ActionNameReciveDone;
    public static event Action<byte[]>? ActionProgress;
    public static event Action<RobotStateMSG>? RobotStates;
    public static event Action? RobotTransformDone;
    public static event Action<byte[]>? RobotVersionRecive;
    public static event Action? ReciveFailureCommand;
    public static event Action<BLECommand>? InEditorStart;
    public static event Action<byte>? MoveJointDone;
    public static event Action<BLECommand>? RobotUpJointData;
    public static event Action<byte[]>? NoTypeCommand;
    public static event Action<string>? ErrorEvent;
    public static event Action? CreateNewActionFileDone;
    public static event Action? WriteDataToFileSuccess;

    /// <summary>Creates the instance over the running host's BLE central, or initialises the central again when it exists.</summary>
    /// <remarks>Without a central in the host's services nothing is created and a line is logged.</remarks>
    public static void Init()
    {
        if (Instance is not null)
        {
            Instance.InitializeCentral();
            return;
        }
        var central = AppHost.Current?.Services.Get<IBleCentral>();
        if (central is null)
        {
            Log.Info("no BLE central available: the robot cannot be reached");
            return;
        }
        Init(central);
    }

    /// <summary>Creates the instance over <paramref name="central"/> when there is none, else initialises its central again.</summary>
    public static void Init(IBleCentral central)
    {
        if (Instance is not null) Instance.InitializeCentral();
        else Instance = new App2BTCommandControl(central, BLEProtocol.Shared);
    }

    /// <summary>Asks the system to switch Bluetooth on.</summary>
    public static void OpenBluetooth() => Instance?._central.EnableBluetooth();

    /// <summary>Removes every subscriber from all the events.</summary>
    public static void EventClear()
    {
        ScanDevice = null;
        ConnectBegin = null;
        SubscribeBegin = null;
        ConnectDone = null;
        ConnectCut = null;
        ReciveHandShake = null;
        UserActionNameRecive = null;
        OffActionNameRecive = null;
        FolderActionNamesRecive = null;
        ActionNameReciveDone = null;
        ActionProgress = null;
        RobotStates = null;
        RobotTransformDone = null;
        RobotVersionRecive = null;
        ReciveFailureCommand = null;
        InEditorStart = null;
        MoveJointDone = null;
        RobotUpJointData = null;
        NoTypeCommand = null;
        ErrorEvent = null;
        CreateNewActionFileDone = null;
        WriteDataToFileSuccess = null;
    }

    /// <summary>Forgets the instance, the selected robot and every subscriber, so each test starts from a fresh process state.</summary>
    public static void ResetForTests()
    {
        if (Instance is not null) Instance._codec.CommandRecive -= Instance.Dispatch;
        Instance = null;
        SelectDevice = null;
        BLEProtocol.Shared.ClearBuffer();
        EventClear();
    }

    /// <summary>Starts a scan; every report of the central raises <see cref="ScanDevice"/>, unfiltered.</summary>
    /// <remarks>The central reports each peripheral once per scan (its list of discovered
    /// peripherals starts empty with every scan), so the picker lists each robot once.</remarks>
    public void ScanDevs()
    {
        if (inScan)
        {
            ErrorEvent?.Invoke(" Can't ScanDevs");
            return;
        }
        inScan = true;
        _central.StartScan((address, name) =>
        {
            if (inScan) ScanDevice?.Invoke(address, name);
        });
    }

    /// <summary>Stops the running scan.</summary>
    public void StopScanDevs()
    {
        if (!inScan)
        {
            ErrorEvent?.Invoke(" Can't StopScanDevs");
            return;
        }
        _central.StopScan();
        inScan = false;
    }

    /// <summary>Connects to <see cref="SelectDevice"/>; false when none is selected.</summary>
    /// <remarks>There is no time-out here: an attempt that never completes lasts until the central
    /// reports a disconnection or <see cref="CancelConnect"/> ends it. An attempt or link still under
    /// way to another robot is given up quietly first, its peripheral freed.</remarks>
    public bool ConnectDev()
    {
        _codec.ClearBuffer();
        if (SelectDevice is not { } device)
        {
            ErrorEvent?.Invoke(" Can't Connect");
            return false;
        }
        if (_attempt is { } previous) GiveUp(previous);
        var attempt = new Attempt(device.address, ++s_attempts);
        _attempt = attempt;
        ConnectBegin?.Invoke();
        _central.Connect(device.address, new BleConnectionCallbacks
        {
            Connected = address => Log.Info($"robot link: connected to {address}"),
            ServiceDiscovered = (address, service) => Log.Info($"robot link: service {service} on {address}"),
            CharacteristicDiscovered = (address, service, characteristic) =>
            {
                if (IsCurrent(attempt, address, "characteristic")) OnCharacteristic(attempt, characteristic);
            },
            Disconnected = address =>
            {
                if (IsCurrent(attempt, address, "disconnection")) OnDisconnected();
            },
        });
        return true;
    }

    /// <summary>Ends the attempt or link under way at once: frees the peripheral and raises <see cref="ConnectCut"/>.</summary>
    /// <remarks>Unlike <see cref="DisConnect"/> it does not wait for the central's answer, so it also
    /// ends an attempt the central never completes; whatever the central reports for it later is ignored.</remarks>
    public void CancelConnect()
    {
        if (_attempt is not { } attempt)
        {
            ErrorEvent?.Invoke("Can't CancelConnect");
            return;
        }
        GiveUp(attempt);
        OnDisconnected();
    }

    /// <summary>Drops the link to <see cref="SelectDevice"/>; <see cref="ConnectCut"/> follows from the central's callback.</summary>
    public void DisConnect()
    {
        if (!IsConnected || SelectDevice is not { } device)
        {
            ErrorEvent?.Invoke("Can't DisConnect");
            return;
        }
        _central.Disconnect(device.address, address => Log.Info($"robot link: disconnect of {address} done"));
    }

    /// <summary>Sends one command: <paramref name="type"/> is a command type number, <paramref name="data"/> its payload or null.</summary>
    /// <remarks>
    /// Type 255 writes the payload itself, unframed; every other type is framed. Nothing waits for
    /// the write to complete. A command that cannot be framed (a type outside 0..255 or a payload
    /// over 253 bytes) is not written at all and reports "Can't Send", since a cut or wrapped
    /// frame would reach the robot as a different command.
    /// </remarks>
    public void SendData(int type, byte[]? data)
    {
        if (!IsConnected || SelectDevice is not { } device)
        {
            ErrorEvent?.Invoke("Can't Send");
            return;
        }
        var command = new BLECommand(type, data);
        byte[] bytes;
        if (type == (int)BLECommand.CommandType.NonType) bytes = command.Data;
        else if (!BLEProtocol.TryTransferCommandToData(command, out bytes))
        {
            ErrorEvent?.Invoke("Can't Send");
            return;
        }
        _central.Write(device.address, WriteService, WriteCharacteristic, bytes, bytes.Length, true);
    }

    private void InitializeCentral() =>
        _central.Initialize(
            () =>
            {
                IsBluetoothUnavailable = false;
                ErrorEvent?.Invoke("Bluetooth LE Powered ON");
            },
            text =>
            {
                IsBluetoothUnavailable = text.StartsWith(BleCentralTexts.Unavailable, StringComparison.Ordinal);
                ErrorEvent?.Invoke(text);
            });

    // Callbacks of an attempt that was given up or replaced, or about another peripheral, are only logged.
    private bool IsCurrent(Attempt attempt, string address, string what)
    {
        if (ReferenceEquals(attempt, _attempt) && string.Equals(address, attempt.Address, StringComparison.OrdinalIgnoreCase))
            return true;
        Log.Info($"robot link: {what} of {address} ignored: not the robot being connected");
        return false;
    }

    private void OnCharacteristic(Attempt attempt, string characteristic)
    {
        if (characteristic is not ("FFE1" or "0000ffe1-0000-1000-8000-00805f9b34fb")) return;
        SubscribeBegin?.Invoke();
        _central.Subscribe(attempt.Address, SubscribeService, SubscribeCharacteristic,
            (address, _) =>
            {
                if (IsCurrent(attempt, address, "subscription")) OnSubscribed(attempt);
            },
            (address, _, bytes) =>
            {
                if (IsCurrent(attempt, address, "notification")) _codec.CommandPicsAddInBuff(bytes);
            });
    }

    private void OnSubscribed(Attempt attempt)
    {
        IsConnected = true;
        _central.RequestMtu(attempt.Address, RequestedMtu, (address, _) =>
        {
            if (!IsCurrent(attempt, address, "MTU reply")) return;
            IsReady = true;
            ConnectDone?.Invoke();
        });
    }

    private void OnDisconnected()
    {
        _attempt = null;
        IsConnected = false;
        IsReady = false;
        _codec.ClearBuffer();
        ConnectCut?.Invoke();
    }

    // Forgets the attempt and frees its peripheral; its later callbacks no longer count.
    private void GiveUp(Attempt attempt)
    {
        _attempt = null;
        IsConnected = false;
        IsReady = false;
        Log.Info($"robot link: giving up the link to {attempt.Address}");
        _central.Disconnect(attempt.Address, address => Log.Info($"robot link: {address} freed"));
    }

    /// <summary>One connection attempt: the robot's address and a number unique within the run.</summary>
    private sealed record Attempt(string Address, int Number);

    private void Dispatch(List<BLECommand> commands)
    {
        foreach (var command in commands)
        {
            var data = command.Data;
            var first = data.Length > 0 ? data[0] : (byte)0;
            switch (command.Type)
            {
                case 10: RobotTransformDone?.Invoke(); break;
                case 11: ReciveHandShake?.Invoke(first); break;
                case 15: RobotStates?.Invoke(new RobotStateMSG(data)); break;
                case 16: UserActionNameRecive?.Invoke(data); break;
                case 20: OffActionNameRecive?.Invoke(data); break;
                case 22: FolderActionNamesRecive?.Invoke(data); break;
                case 23: ActionProgress?.Invoke(data); break;
                case 220: CreateNewActionFileDone?.Invoke(); break;
                case 227: WriteDataToFileSuccess?.Invoke(); break;
                case 230: InEditorStart?.Invoke(command); break;
                // An empty move reply reads as 0, as an empty handshake reply does.
                case 232: MoveJointDone?.Invoke(first); break;
                case 233: RobotUpJointData?.Invoke(command); break;
                case 247: RobotVersionRecive?.Invoke(data); break;
                case 250: ActionNameReciveDone?.Invoke(data); break;
                case 255: NoTypeCommand?.Invoke(data); break;
                case -1: ReciveFailureCommand?.Invoke(); break;
            }
        }
    }
}
