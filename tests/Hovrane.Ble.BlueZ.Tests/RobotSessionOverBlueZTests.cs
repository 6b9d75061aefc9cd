/*
 * Drives the app's main scene in a headless host, through a BlueZ central on a fake bus, to a
 * virtual robot, and checks one full connection and one refused subscription. InitializeAsync
 * builds the chain from the bus up to the bridge. A test then loads the scene, clicks as a user
 * would and hands a condition to RunUntilAsync, which steps app and robot until it holds. App
 * state is read through static members such as MainScript.Instance and AppConfigInfo, and
 * App2BTCommandControl is reset both before and after each test.
 */
using System.Diagnostics;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Files;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Ble.BlueZ.Tests;

/// <summary>The app's main scene connecting through BlueZ, on the fake bus, to a virtual robot behind the fake device.</summary>
/// <remarks>The D-Bus side runs on the wall clock, so frames are run one at a time with a pause of
/// one frame step between them, and every wait fails after a few seconds of real time.</remarks>
public sealed class RobotSessionOverBlueZTests : IAsyncLifetime
{
    private const string Adapter = "hci0";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private static readonly HttpClient Http = new();

    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("hovrane-bluez-session-").FullName;
    /// <summary>
    /// Written by the log listener and read by Logged, both under a lock on the list, because
    /// adding a line during an enumeration would make the enumeration throw.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly VirtualQ7 _robot = new();
    private IDisposable? _listening;
    private FakeBlueZ? _fake;
    private HeadlessHost _host = null!;
    private BlueZBleCentral? _central;
    private FakeRobotBridge? _bridge;

    public async Task InitializeAsync()
    {
        // With something missing nothing is set up and _fake stays null, which tells DisposeAsync
        // to leave the host, central and bridge alone.
        if (FakeBlueZ.MissingReason is not null) return;
        _listening = Log.Listen(line => { lock (_log) _log.Add(line); });
        _fake = await FakeBlueZ.StartAsync();
        await _fake.AddAdapterAsync(Adapter);

        App2BTCommandControl.ResetForTests();
        _host = new HeadlessHost { Text = new FontTextEngine() };
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = AppSettings.Load([Path.Combine(content, "settings.json")], new Dictionary<string, string>());
        HovraneApp.Configure(_host, new HovraneApp.Environment(settings, content, _dataDirectory, Http));
        _central = new BlueZBleCentral(_host.Queue, _fake.BusAddress);
        _host.Services.Set<IBleCentral>(_central);
        _bridge = await FakeRobotBridge.StartAsync(_fake, Adapter, _robot, _host.Queue, _host.Clock);
    }

    public async Task DisposeAsync()
    {
        if (_fake is not null)
        {
            // Scenes are unloaded while the central still exists, and the bus goes last because
            // central and bridge both use it. The array copy keeps the loop valid if unloading
            // changes the Loaded collection.
            foreach (var scene in _host.Scenes.Loaded.ToArray()) _host.Scenes.Unload(scene);
            App2BTCommandControl.ResetForTests();
            _central?.Dispose();
            if (_bridge is not null) await _bridge.DisposeAsync();
            _fake.Dispose();
        }
        _listening?.Dispose();
        // An IOException, for example from a file still in use, leaves the temporary directory
        // behind instead of failing the test.
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { }
    }

    [FakeBlueZFact]
    public async Task The_app_connects_through_every_phase_and_fetches_the_robots_action_names()
    {
        // Enough user actions that their list outgrows one notification at the granted MTU.
        for (var i = 1; i <= 12; i++) Assert.True(_robot.Files.Write($"Action/我的动作第{i}号.sh", [0]));

        _host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        await RunUntilAsync(() => Logged("Bluetooth LE Powered ON"), "BlueZ to be initialised");
        _host.Click("ToConnectButton");
        var picker = (ConnectBleScript)MainScript.Instance!.ConnectBleScript!;
        await RunUntilAsync(() => picker.devBtnObjList.Count == 1, "the robot to be listed");

        _host.ClickText(_robot.Name);
        var main = MainScript.Instance!;
        var phases = new List<int> { -1 };
        await RunUntilAsync(() =>
        {
            // Sampled once per pass, and added only when it differs from the last entry: samples
            // -1, -1, 0, 0, 1 give [-1, 0, 1]. It comes before the IsConnected check so that the
            // final phase is recorded too.
            if (phases[^1] != main.InitializePhase) phases.Add(main.InitializePhase);
            return main.IsConnected;
        }, "phase 3");

        // The robot answered every write made so far, so what it heard is what the app wrote to the mock, in order.
        var commands = _robot.ReceivedCommands.Select(c => Convert.ToHexString(RobotFrame.Encode(c.Type, c.Payload)!)).ToList();
        var writes = await _fake!.CallsAsync(FakeBlueZ.CharacteristicPath(_bridge!.DevicePath), "WriteValue");
        // The first argument of WriteValue holds the bytes written. Comparing them with the
        // re-encoded commands shows a lost, repeated or reordered frame, and hex text keeps a
        // mismatch readable.
        Assert.Equal(writes.Select(w => Convert.ToHexString(Bytes(w[0]))), commands);
        Assert.Equal([11, 16, 22], _robot.ReceivedCommands.Select(c => c.Type));

        Assert.Equal([-1, 0, 1, 2, 3], phases);
        Assert.Equal(_robot.Files.ActionNames(RobotFileSystem.UserActions), AppConfigInfo.UserActionNames);
        Assert.Contains("我的动作第12号", AppConfigInfo.UserActionNames);
        Assert.Equal(_robot.Files.ActionNames(RobotFileSystem.OfficialActions), AppConfigInfo.ProActionNames);
        // Two empty lists would also pass the comparison above.
        Assert.NotEmpty(AppConfigInfo.ProActionNames);
        Assert.True(picker.IsDestroyed);

        // A notification spends three bytes of the MTU on its ATT header, an opcode and a two-byte
        // handle.
        Assert.All(_bridge.Notifications, n => Assert.InRange(n.Length, 1, FakeBlueZ.CharacteristicMtu - 3));
        // One completely full notification proves that the limit was really reached, not just that
        // all replies were short.
        Assert.Contains(_bridge.Notifications, n => n.Length == FakeBlueZ.CharacteristicMtu - 3);

        App2BTCommandControl.Instance!.DisConnect();
        await RunUntilAsync(() => main.InitializePhase == -1 && !_robot.IsConnected, "the link to close on both sides");
    }

    [FakeBlueZFact]
    public async Task A_robot_that_refuses_the_subscription_reads_as_could_not_connect()
    {
        // Must be in place before the robot is clicked, since that click starts the attempt.
        await _fake!.RefuseNotificationsAsync(Adapter, _robot.Address);
        _host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        await RunUntilAsync(() => Logged("Bluetooth LE Powered ON"), "BlueZ to be initialised");
        _host.Click("ToConnectButton");
        var picker = (ConnectBleScript)MainScript.Instance!.ConnectBleScript!;
        await RunUntilAsync(() => picker.devBtnObjList.Count == 1, "the robot to be listed");

        _host.ClickText(_robot.Name);
        var link = App2BTCommandControl.Instance!;
        var failedTip = I18nTextDatas.GetTextStr("ConnectFailedTip");
        var tipShown = false;
        await RunUntilAsync(() =>
        {
            // Latched, because the tip may vanish before ConnectingAddress is cleared. Requiring
            // the tip also keeps the wait from ending before the attempt starts, when the address
            // may still be null.
            tipShown |= ShortTips().Contains(failedTip);
            return tipShown && link.ConnectingAddress is null;
        }, "the attempt to end with the could-not-connect tip");

        Assert.Equal(-1, MainScript.Instance!.InitializePhase);
        Assert.False(link.IsConnected);
        Assert.True(Logged("subscribing on " + _robot.Address + " failed"));
        // The picker is back to its list, and the robot, let go, can be listed again.
        await RunUntilAsync(() => picker.devBtnObjList.Count == 1, "the robot to be listed again");
    }

    /// <summary>
    /// Searches the widget tree afresh on each call; OfType drops widgets whose text is null.
    /// </summary>
    private IEnumerable<string> ShortTips() =>
        ViewToolsCanvasScript.Instance!.Widget.Descendants().Where(w => w.Name == "ShortTipPlane" && w.VisibleInTree)
            .SelectMany(w => w.Descendants()).Select(w => w.ShownText).OfType<string>();

    /// <summary>
    /// Matches any line since set-up, so text logged before the current step counts as well.
    /// </summary>
    private bool Logged(string text)
    {
        lock (_log) return _log.Any(line => line.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Runs frames, and the robot after each, until <paramref name="done"/> holds; fails after a few seconds.</summary>
    private async Task RunUntilAsync(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        var pause = TimeSpan.FromSeconds(_host.ManualClock.FrameStep);
        while (!done())
        {
            // Checked ahead of the timeout so that a failed notification is reported as itself and
            // not as a wait that ran out.
            if (_bridge!.Failure is { } failure) Assert.Fail($"A notification could not be sent: {failure.Message}");
            if (clock.Elapsed > Patience) Assert.Fail($"Timed out after {Patience.TotalSeconds} s waiting for {what}.");
            _host.RunFrame();
            _bridge.Update();
            await Task.Delay(pause);
        }
    }

    /// <summary>
    /// Unwraps nested variants by recursion until it reaches the byte array itself.
    /// </summary>
    private static byte[] Bytes(Tmds.DBus.Protocol.VariantValue value) =>
        value.Type == Tmds.DBus.Protocol.VariantValueType.Variant ? Bytes(value.GetVariantValue()) : value.GetArray<byte>();
}
