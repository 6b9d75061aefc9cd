using Hovrane.App.Tests.Shell;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.RobotLink;

/// <summary>The app's main scene on a headless host with a virtual robot in reach of its radio.</summary>
/// <remarks>The radio is wrapped in <see cref="WriteTap"/>, which records every write and can drop
/// chosen commands on their way to the robot, the one fault the radio's own settings cannot aim.</remarks>
internal sealed class LinkFixture : IDisposable
{
    private readonly ShellFixture _app;
    private readonly IDisposable _log;

    public LinkFixture(VirtualLinkSettings? settings = null, VirtualQ7Options? robot = null, bool mainScene = true)
    {
        App2BTCommandControl.ResetForTests();
        Hovrane.PoseProgramming.JointEditingSession.ResetForTests();
        _app = new ShellFixture();
        Radio = new VirtualBleCentral(Host.Clock, Host.Queue, settings);
        Robot = Radio.AddRobot(new VirtualQ7(robot));
        Radio.RunEveryFrame();
        Tap = new WriteTap(Radio, Host);
        Host.Services.Set<IBleCentral>(Tap);
        _log = Log.Listen(line => { lock (LogLines) LogLines.Add(line); });
        if (mainScene) _app.WithMainScene();
    }

    public HeadlessHost Host => _app.Host;
    public VirtualBleCentral Radio { get; }
    public VirtualQ7 Robot { get; }
    public WriteTap Tap { get; }
    public List<string> LogLines { get; } = new();

    public MainScript Main => MainScript.Instance!;
    public App2BTCommandControl Link => App2BTCommandControl.Instance!;
    public ConnectBleScript? Picker => Main.ConnectBleScript as ConnectBleScript;

    /// <summary>Opens the picker from the menu and waits until it lists <paramref name="count"/> robots.</summary>
    public ConnectBleScript OpenPickerAndScan(int count = 1)
    {
        Host.Click("ToConnectButton");
        var picker = Picker!;
        Host.RunUntil(() => picker.devBtnObjList.Count >= count, 5, "robots listed");
        return picker;
    }

    /// <summary>Connects through the picker by clicking the robot's button, and waits for phase 3.</summary>
    public void ConnectThroughPicker()
    {
        OpenPickerAndScan();
        Host.ClickText(Robot.Name);
        Host.RunUntil(() => Main.IsConnected, 10, "phase 3");
    }

    /// <summary>Puts a second robot within reach.</summary>
    public VirtualQ7 AddSecondRobot() =>
        Radio.AddRobot(new VirtualQ7(new VirtualQ7Options { Name = "Q7-VR02", Address = "C8:FD:19:00:00:02" }));

    /// <summary>Runs frames for <paramref name="seconds"/> and collects every short tip shown meanwhile.</summary>
    public HashSet<string> TipsDuring(double seconds, Func<bool>? until = null)
    {
        var seen = new HashSet<string>();
        var end = Host.Clock.Seconds + seconds;
        while (Host.Clock.Seconds < end && until?.Invoke() != true)
        {
            Host.RunFrame();
            seen.UnionWith(ShortTips());
        }
        return seen;
    }

    /// <summary>Texts of the short tips currently shown.</summary>
    public IEnumerable<string> ShortTips() =>
        ViewToolsCanvasScript.Instance!.Widget.Descendants().Where(w => w.Name == "ShortTipPlane" && w.VisibleInTree)
            .SelectMany(w => w.Descendants()).Select(w => w.ShownText).OfType<string>();

    public void Dispose()
    {
        _log.Dispose();
        _app.Dispose();
        App2BTCommandControl.ResetForTests();
        Hovrane.PoseProgramming.JointEditingSession.ResetForTests();
    }
}

/// <summary>A BLE central in front of another that records the frames written and drops the ones asked for.</summary>
internal sealed class WriteTap(IBleCentral inner, AppHost host) : IBleCentral
{
    private readonly Dictionary<byte, int> _drops = new();

    /// <summary>Every write: the time, the type byte of a frame (or -1 for raw bytes) and the bytes.</summary>
    public List<(double Time, int Type, byte[] Bytes)> Writes { get; } = new();

    /// <summary>Drops the next <paramref name="count"/> frames of this type before they reach the robot.</summary>
    public void Drop(byte type, int count = int.MaxValue) => _drops[type] = count;

    /// <summary>The MTU of every request, in order.</summary>
    public List<int> MtuRequests { get; } = new();

    /// <summary>The discovery callback of the last scan started, to replay a report a slow platform delivers late.</summary>
    public Action<string, string>? LastScanCallback { get; private set; }

    public int Count(byte type) => Writes.Count(w => w.Type == type);

    public void Initialize(Action onReady, Action<string> onError) => inner.Initialize(onReady, onError);
    public void EnableBluetooth() => inner.EnableBluetooth();
    public void SetScanMode(BleScanMode mode) => inner.SetScanMode(mode);
    public void StartScan(Action<string, string> onDiscovered)
    {
        LastScanCallback = onDiscovered;
        inner.StartScan(onDiscovered);
    }

    public void StopScan() => inner.StopScan();
    public void Connect(string address, BleConnectionCallbacks callbacks) => inner.Connect(address, callbacks);

    public void Subscribe(string address, string service, string characteristic,
        Action<string, string> onSubscribed, Action<string, string, byte[]> onData) =>
        inner.Subscribe(address, service, characteristic, onSubscribed, onData);

    public void RequestMtu(string address, int mtu, Action<string, int> onMtu)
    {
        MtuRequests.Add(mtu);
        inner.RequestMtu(address, mtu, onMtu);
    }

    public void Write(string address, string service, string characteristic, byte[] data, int length, bool withResponse)
    {
        var bytes = data.AsSpan(0, length).ToArray();
        var isFrame = bytes.Length >= 5 && bytes[0] == 0xFF && bytes[1] == 0xFF;
        var type = isFrame ? bytes[3] : -1;
        Writes.Add((host.Clock.Seconds, type, bytes));
        if (isFrame && _drops.TryGetValue(bytes[3], out var left) && left > 0)
        {
            _drops[bytes[3]] = left - 1;
            return;
        }
        inner.Write(address, service, characteristic, data, length, withResponse);
    }

    public void Disconnect(string address, Action<string> onDisconnected) => inner.Disconnect(address, onDisconnected);
}
