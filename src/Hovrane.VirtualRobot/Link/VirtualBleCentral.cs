using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Threading;
using Hovrane.Engine.Time;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.VirtualRobot.Link;

/// <summary>A BLE central whose radio reaches virtual robots inside the process.</summary>
/// <remarks>
/// <para>Nothing happens between calls of <see cref="Update"/>, which the host runs on its main
/// thread once per frame: it moves the robots' time on, delivers writes whose latency has passed,
/// reports each advertising device once per scan (as a phone's list of discovered devices does)
/// and turns what the robots sent into notifications. A callback runs inside the update in which
/// it falls due, in the order the radio events happened, so an answer reaches the app in the
/// first frame after its latency has passed rather than one frame later; the app's own reaction
/// (a next request) then goes out in that same frame. No callback ever runs inside one of the
/// app's calls: those that answer a call at once (initialising) go through the
/// <see cref="MainThreadQueue"/> to the next frame, as a real backend's would.</para>
/// <para>A robot offers the service FFE0 with the characteristic FFE1 (after two standard
/// services the app has no use for). Before an MTU exchange the MTU is 23. What a robot sends
/// in one frame's time is packed into notifications of at most MTU − 3 bytes, as a serial
/// bridge module does, so frames are both joined and cut; <see cref="LinkFaults"/> adds more.</para>
/// </remarks>
public sealed class VirtualBleCentral : IBleCentral
{
    /// <summary>The robot's service by its full UUID.</summary>
    public const string ServiceUuid = "0000ffe0-0000-1000-8000-00805f9b34fb";

    /// <summary>The robot's frame characteristic by its full UUID.</summary>
    public const string CharacteristicUuid = "0000ffe1-0000-1000-8000-00805f9b34fb";

    /// <summary>The MTU of a link before any exchange.</summary>
    public const int DefaultMtu = 23;

    private static readonly byte[] AckTypes = [220, 227, 232];

    private readonly IFrameClock _clock;
    private readonly MainThreadQueue _queue;
    private readonly PriorityQueue<Action, (double Due, long Order)> _due = new();
    private readonly List<VirtualQ7> _robots = new();
    private readonly Dictionary<string, string> _bystanders = new();
    private readonly Dictionary<string, Connection> _connections = new();
    private readonly Dictionary<string, double> _nextAdvertisement = new();
    private readonly HashSet<string> _reportedInScan = new();
    private readonly Random _random;
    private Action<string, string>? _onDiscovered;
    private int _scan;
    private long _order;
    private bool _pumping;

    /// <summary>Creates a radio on this clock that delivers its callbacks through this queue.</summary>
    public VirtualBleCentral(IFrameClock clock, MainThreadQueue queue, VirtualLinkSettings? settings = null)
    {
        _clock = clock;
        _queue = queue;
        Settings = settings ?? new VirtualLinkSettings();
        _random = new Random(Settings.Faults.Seed);
    }

    /// <summary>Delays, MTU and faults of the radio.</summary>
    public VirtualLinkSettings Settings { get; }

    /// <summary>The robots within reach.</summary>
    public IReadOnlyList<VirtualQ7> Robots => _robots;

    /// <summary>The scan mode last set.</summary>
    public BleScanMode ScanMode { get; private set; } = BleScanMode.Balanced;

    /// <summary>Whether a scan is running.</summary>
    public bool IsScanning => _onDiscovered is not null;

    /// <summary>Puts a robot within reach of the radio.</summary>
    public VirtualQ7 AddRobot(VirtualQ7 robot)
    {
        _robots.Add(robot);
        return robot;
    }

    /// <summary>Adds another device that advertises, but offers none of the robot's services.</summary>
    public void AddBystander(string address, string name) => _bystanders[address] = name;

    /// <summary>Moves the radio and the robots on to the clock's current time.</summary>
    public void Update()
    {
        var now = _clock.Seconds;
        foreach (var robot in _robots) robot.Update(now);
        RunDue(now);
        Advertise(now);
        foreach (var connection in _connections.Values.ToList()) Flush(connection, now);
        RunDue(now);
    }

    /// <summary>Makes the radio update itself at the start of every frame, from the main-thread queue.</summary>
    /// <remarks>For a host that runs the queue once per frame and would rather not call <see cref="Update"/>:
    /// the update re-posts itself, so the queue is never empty afterwards.</remarks>
    public void RunEveryFrame()
    {
        if (_pumping) return;
        _pumping = true;
        _queue.Post(Pump);
    }

    private void Pump()
    {
        try
        {
            Update();
        }
        finally
        {
            _queue.Post(Pump);
        }
    }

    public void Initialize(Action onReady, Action<string> onError)
    {
        if (!Settings.HasAdapter) _queue.Post(() => onError($"{BleCentralTexts.Unavailable}: no Bluetooth adapter found"));
        else if (Settings.BluetoothOn) _queue.Post(onReady);
        else _queue.Post(() => onError("Bluetooth LE Not Enabled"));
    }

    public void EnableBluetooth()
    {
        if (!Settings.HasAdapter)
        {
            Log.Info("virtual radio: no adapter to switch on");
            return;
        }
        Settings.BluetoothOn = true;
        Log.Info("virtual radio: Bluetooth on");
    }

    public void SetScanMode(BleScanMode mode) => ScanMode = mode;

    public void StartScan(Action<string, string> onDiscovered)
    {
        _scan++;
        _onDiscovered = onDiscovered;
        _nextAdvertisement.Clear();
        _reportedInScan.Clear();
    }

    public void StopScan()
    {
        _scan++;
        _onDiscovered = null;
    }

    public void Connect(string address, BleConnectionCallbacks callbacks)
    {
        var now = _clock.Seconds;
        if (_connections.ContainsKey(address))
        {
            Log.Info($"virtual radio: already connected to {address}");
            return;
        }
        var robot = _robots.FirstOrDefault(r => r.Address == address);
        var reachable = Settings.BluetoothOn && Settings.HasAdapter && (robot?.IsAdvertising ?? _bystanders.ContainsKey(address));
        if (!reachable)
        {
            At(now + Settings.ConnectTimeout, () => callbacks.Disconnected?.Invoke(address));
            return;
        }
        var connection = new Connection(this, address, robot, callbacks);
        _connections[address] = connection;
        robot?.Attach(connection, now);
        At(now + Settings.Latency, () =>
        {
            if (connection.IsOpen) Discover(connection);
        });
    }

    public void Subscribe(string address, string service, string characteristic,
        Action<string, string> onSubscribed, Action<string, string, byte[]> onData)
    {
        if (!_connections.TryGetValue(address, out var connection) || connection.Robot is null
            || !IsRobotId(service, "FFE0") || !IsRobotId(characteristic, "FFE1"))
        {
            Log.Info($"virtual radio: no {service}/{characteristic} to subscribe to on {address}");
            return;
        }
        At(_clock.Seconds + Settings.Latency, () =>
        {
            if (!connection.IsOpen) return;
            connection.Subscribe(characteristic, onData);
            onSubscribed(address, characteristic);
        });
    }

    public void RequestMtu(string address, int mtu, Action<string, int> onMtu)
    {
        if (!_connections.TryGetValue(address, out var connection)) return;
        var granted = Math.Clamp(mtu, DefaultMtu, Math.Max(DefaultMtu, Settings.MaxMtu));
        At(_clock.Seconds + Settings.Latency, () =>
        {
            if (!connection.IsOpen) return;
            connection.Mtu = granted;
            onMtu(address, granted);
        });
    }

    public void Write(string address, string service, string characteristic, byte[] data, int length, bool withResponse)
    {
        if (!_connections.TryGetValue(address, out var connection) || connection.Robot is not { } robot
            || !IsRobotId(service, "FFE0") || !IsRobotId(characteristic, "FFE1"))
        {
            Log.Info($"virtual radio: write to {address} {characteristic} went nowhere");
            return;
        }
        if (Chance(Settings.Faults.LostWriteChance)) return;
        var bytes = data.AsSpan(0, Math.Clamp(length, 0, data.Length)).ToArray();
        At(_clock.Seconds + Settings.Latency, () =>
        {
            if (!connection.IsOpen) return;
            robot.Receive(bytes, _clock.Seconds);
            if (Settings.Faults.DropLinkAfterWrites is { } left && connection.IsOpen)
            {
                Settings.Faults.DropLinkAfterWrites = left - 1;
                if (left <= 1)
                {
                    Settings.Faults.DropLinkAfterWrites = null;
                    LoseLink(connection, clean: false);
                }
            }
        });
    }

    public void Disconnect(string address, Action<string> onDisconnected)
    {
        if (!_connections.TryGetValue(address, out var connection))
        {
            Log.Info($"virtual radio: not connected to {address}");
            return;
        }
        Close(connection);
        At(_clock.Seconds + Settings.Latency, () =>
        {
            onDisconnected(address);
            connection.Callbacks.Disconnected?.Invoke(address);
        });
    }

    private void Discover(Connection connection)
    {
        var (address, callbacks) = (connection.Address, connection.Callbacks);
        callbacks.Connected?.Invoke(address);
        var services = connection.Robot is null
            ? new[] { ("1800", "2A00"), ("180A", "2A29") }
            : new[] { ("1800", "2A00"), ("1801", "2A05"), ("FFE0", "FFE1") };
        foreach (var (service, characteristic) in services)
        {
            callbacks.ServiceDiscovered?.Invoke(address, Id(service));
            callbacks.CharacteristicDiscovered?.Invoke(address, Id(service), Id(characteristic));
        }
    }

    private string Id(string shortId) =>
        Settings.ShortUuids ? shortId : $"0000{shortId.ToLowerInvariant()}-0000-1000-8000-00805f9b34fb";

    private static bool IsRobotId(string id, string shortId) =>
        string.Equals(id, shortId, StringComparison.OrdinalIgnoreCase)
        || string.Equals(id, $"0000{shortId}-0000-1000-8000-00805f9b34fb", StringComparison.OrdinalIgnoreCase);

    private void Advertise(double now)
    {
        if (_onDiscovered is not { } report || !Settings.BluetoothOn || !Settings.HasAdapter) return;
        var scan = _scan;
        var advertisers = _robots.Where(r => r.IsAdvertising).Select(r => (r.Address, r.Name)).Concat(_bystanders.Select(b => (b.Key, b.Value)));
        foreach (var (address, name) in advertisers)
        {
            if (_nextAdvertisement.TryGetValue(address, out var next) && now < next - 1e-9) continue;
            _nextAdvertisement[address] = now + Settings.AdvertisingInterval;
            if (scan == _scan && _reportedInScan.Add(address)) report(address, name);
        }
    }

    private void Flush(Connection connection, double now)
    {
        var frames = connection.TakeOutbound();
        if (frames.Count == 0 || !connection.IsSubscribed) return;
        var faults = Settings.Faults;
        var streams = new List<List<byte>> { new() };
        var delayedFrom = int.MaxValue;
        foreach (var frame in frames)
        {
            var isAck = AckTypes.Contains(frame[3]);
            if (isAck && (faults.DropAcks || Chance(faults.LostAckChance))) continue;
            if (isAck && faults.AckDelay > 0 && delayedFrom == int.MaxValue)
            {
                if (streams[^1].Count > 0) streams.Add(new());
                delayedFrom = streams.Count - 1;
            }
            else if (!Settings.PackFrames && streams[^1].Count > 0) streams.Add(new());
            var stream = streams[^1];
            if (Chance(faults.GarbageChance))
                for (var n = _random.Next(1, 5); n > 0; n--) stream.Add((byte)_random.Next(0, 255));
            var sent = (byte[])frame.Clone();
            if (Chance(faults.DamagedChecksumChance)) sent[^1]++;
            stream.AddRange(sent);
        }
        var chunkSize = Math.Max(1, connection.Mtu - 3);
        for (var i = 0; i < streams.Count; i++)
        {
            // A delayed acknowledgement holds back everything sent after it, so the robot's frames keep their order.
            var due = now + Settings.Latency + (i >= delayedFrom ? faults.AckDelay : 0);
            due = connection.DeliveredUntil = Math.Max(due, connection.DeliveredUntil);
            var stream = streams[i];
            for (var start = 0; start < stream.Count; start += chunkSize)
            {
                var chunk = stream.GetRange(start, Math.Min(chunkSize, stream.Count - start));
                foreach (var piece in faults.SplitChunks ? Split(chunk) : [chunk.ToArray()])
                    At(due, () =>
                    {
                        if (connection.IsOpen) connection.Notify(piece);
                    });
            }
        }
    }

    private List<byte[]> Split(List<byte> chunk)
    {
        if (chunk.Count < 2) return [chunk.ToArray()];
        var cuts = Enumerable.Range(0, _random.Next(1, Math.Min(3, chunk.Count - 1) + 1))
            .Select(_ => _random.Next(1, chunk.Count))
            .Append(0).Append(chunk.Count)
            .Distinct().Order().ToList();
        return cuts.Zip(cuts.Skip(1), (a, b) => chunk.GetRange(a, b - a).ToArray()).ToList();
    }

    private bool Chance(double probability) => probability > 0 && _random.NextDouble() < probability;

    private void LoseLink(Connection connection, bool clean)
    {
        if (!connection.IsOpen) return;
        Close(connection);
        var delay = clean ? Settings.Latency : Settings.LinkLossTimeout;
        At(_clock.Seconds + delay, () => connection.Callbacks.Disconnected?.Invoke(connection.Address));
    }

    private void Close(Connection connection)
    {
        connection.IsOpen = false;
        _connections.Remove(connection.Address);
        connection.Robot?.Detach(_clock.Seconds);
    }

    private void At(double due, Action action) => _due.Enqueue(action, (due, _order++));

    private void RunDue(double now)
    {
        while (_due.TryPeek(out _, out var key) && key.Due <= now + 1e-9) _due.Dequeue()();
    }

    /// <summary>One link to a device, and the robot's way of sending on it.</summary>
    private sealed class Connection(VirtualBleCentral radio, string address, VirtualQ7? robot, BleConnectionCallbacks callbacks)
        : IRobotLink
    {
        private readonly List<byte[]> _outbound = new();
        private Action<string, string, byte[]>? _onData;
        private string _characteristic = "";

        public string Address { get; } = address;
        public VirtualQ7? Robot { get; } = robot;
        public BleConnectionCallbacks Callbacks { get; } = callbacks;
        public bool IsOpen { get; set; } = true;
        public bool IsSubscribed => _onData is not null;
        public int Mtu { get; set; } = DefaultMtu;
        public double DeliveredUntil { get; set; }

        public void Subscribe(string characteristic, Action<string, string, byte[]> onData)
        {
            _characteristic = characteristic;
            _onData = onData;
        }

        public void Notify(byte[] bytes) => _onData?.Invoke(Address, _characteristic, bytes);

        public List<byte[]> TakeOutbound()
        {
            var frames = _outbound.ToList();
            _outbound.Clear();
            return frames;
        }

        public void Transmit(byte[] frame)
        {
            if (IsOpen) _outbound.Add(frame);
        }

        public void End(bool clean) => radio.LoseLink(this, clean);
    }
}
