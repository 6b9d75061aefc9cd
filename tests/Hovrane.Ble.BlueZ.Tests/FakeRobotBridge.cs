using System.Threading.Channels;
using Hovrane.Engine.Threading;
using Hovrane.Engine.Time;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;
using Tmds.DBus.Protocol;

namespace Hovrane.Ble.BlueZ.Tests;

/// <summary>A virtual robot behind a fake BlueZ robot: what the app writes to FFE1 reaches it, and what it answers comes back as notifications.</summary>
/// <remarks>
/// <para>The mock announces every call on the device and its characteristic; the bridge posts each
/// to the main-thread queue, so the robot runs on the test's thread beside the app and sees the
/// calls in the order they were made. Connect opens the robot's link at the characteristic's
/// MTU, WriteValue hands it the written bytes, Disconnect closes the link.</para>
/// <para><see cref="Update"/>, called once per frame, moves the robot's time on and sends what it
/// transmitted as "Value" changes of the characteristic, one at a time and in order, each of at
/// most MTU − 3 bytes. A failed send is kept in <see cref="Failure"/> for the test to report.</para>
/// </remarks>
internal sealed class FakeRobotBridge : IAsyncDisposable
{
    private readonly FakeBlueZ _fake;
    private readonly VirtualQ7 _robot;
    private readonly MainThreadQueue _queue;
    private readonly IFrameClock _clock;
    private readonly string _characteristicPath;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _sender;
    private IDisposable? _watch;
    private RawRobotLink? _link;
    private volatile Exception? _failure;

    private FakeRobotBridge(FakeBlueZ fake, VirtualQ7 robot, string devicePath, MainThreadQueue queue, IFrameClock clock)
    {
        _fake = fake;
        _robot = robot;
        _queue = queue;
        _clock = clock;
        DevicePath = devicePath;
        _characteristicPath = FakeBlueZ.CharacteristicPath(devicePath);
        _sender = SendAllAsync();
    }

    /// <summary>Adds a fake device that advertises the robot's name and address, and puts the robot behind it.</summary>
    public static async Task<FakeRobotBridge> StartAsync(FakeBlueZ fake, string adapterName, VirtualQ7 robot,
        MainThreadQueue queue, IFrameClock clock)
    {
        var device = await fake.AddRobotAsync(adapterName, robot.Address, robot.Name);
        var bridge = new FakeRobotBridge(fake, robot, device, queue, clock);
        bridge._watch = await fake.WatchMethodCallsAsync(device, bridge.OnMethodCalled);
        return bridge;
    }

    /// <summary>The fake device's object path.</summary>
    public string DevicePath { get; }

    /// <summary>Every notification sent to the app, oldest first; read it on the main thread.</summary>
    public List<byte[]> Notifications { get; } = new();

    /// <summary>The first failure to send a notification, or null.</summary>
    public Exception? Failure => _failure;

    /// <summary>Moves the robot's time on and sends what it has answered since the last update; call it on the main thread.</summary>
    public void Update()
    {
        if (_link is { } link) link.Update(_clock.Seconds);
        else _robot.Update(_clock.Seconds);
    }

    public async ValueTask DisposeAsync()
    {
        _watch?.Dispose();
        _outgoing.Writer.TryComplete();
        await _sender.WaitAsync(TimeSpan.FromSeconds(5));
    }

    private void OnMethodCalled(FakeBlueZ.MethodCall call)
    {
        if (call.Path == DevicePath && call.Method == "Connect") _queue.Post(OpenLink);
        else if (call.Path == DevicePath && call.Method == "Disconnect") _queue.Post(() => _link?.Close(_clock.Seconds));
        else if (call.Path == _characteristicPath && call.Method == "WriteValue")
        {
            var bytes = Unwrap(call.Arguments[0]).GetArray<byte>();
            _queue.Post(() => _link?.Write(bytes, _clock.Seconds));
        }
    }

    private void OpenLink()
    {
        if (_link is { IsOpen: true }) return;
        _link = RawRobotLink.Open(_robot, _clock.Seconds, FakeBlueZ.CharacteristicMtu);
        if (_link is null) return;
        _link.Notified += chunk =>
        {
            Notifications.Add(chunk);
            _outgoing.Writer.TryWrite(chunk);
        };
    }

    private async Task SendAllAsync()
    {
        await foreach (var chunk in _outgoing.Reader.ReadAllAsync())
        {
            if (_failure is not null) continue;
            try
            {
                await _fake.NotifyAsync(_characteristicPath, chunk);
            }
            catch (Exception e)
            {
                _failure = e;
            }
        }
    }

    private static VariantValue Unwrap(VariantValue value) =>
        value.Type == VariantValueType.Variant ? Unwrap(value.GetVariantValue()) : value;
}
