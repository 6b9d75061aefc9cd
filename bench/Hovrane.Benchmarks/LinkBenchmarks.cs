using BenchmarkDotNet.Attributes;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Benchmarks;

/// <summary>One state poll round trip to a connected virtual robot on the headless host: the request
/// framed and written, the robot's reply notified, decoded and fanned out to the menu.</summary>
/// <remarks>The cost covers every frame the round trip takes (the radio's latency spans a few), so it
/// includes the main scene's own frame work; <see cref="MainMenuFrameBenchmarks"/> gives that alone.</remarks>
[MemoryDiagnoser]
public class LinkBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private int _reports;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("hovrane-bench-").FullName;
        Hovrane.Engine.Logging.Log.Enabled = false;
        _host = new HeadlessHost();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = AppSettings.Load(new[] { Path.Combine(content, "settings.json") }, new Dictionary<string, string>());
        HovraneApp.Configure(_host, new HovraneApp.Environment(settings, content, _data, new HttpClient()));
        var radio = new VirtualBleCentral(_host.Clock, _host.Queue);
        // The benchmark runs for hours of app time; a draining battery would switch the robot off.
        var robot = radio.AddRobot(new VirtualQ7(new VirtualQ7Options { DrainPerMinute = 0 }));
        radio.RunEveryFrame();
        _host.Services.Set<IBleCentral>(radio);
        _host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _host.RunFrames(3);
        App2BTCommandControl.SelectDevice = new BTDevice(robot.Address, robot.Name);
        App2BTCommandControl.Instance!.ConnectDev();
        var main = MainScript.Instance!;
        for (var i = 0; i < 3000 && !main.IsConnected; i++) _host.RunFrame();
        if (!main.IsConnected) throw new InvalidOperationException("the virtual robot did not connect");
        main.RobotStateReceived += _ => _reports++;
    }

    [Benchmark]
    public int StatePollRoundTrip()
    {
        var before = _reports;
        MainScript.Instance!.SendCommand(BLECommand.CommandType.States);
        var frames = 0;
        while (_reports == before)
        {
            if (frames == 600) throw new InvalidOperationException("the virtual robot stopped answering");
            _host.RunFrame();
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        App2BTCommandControl.ResetForTests();
        Directory.Delete(_data, true);
    }
}
