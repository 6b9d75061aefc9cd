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
        (_host, _data) = ConnectedApp.Start();
        MainScript.Instance!.RobotStateReceived += _ => _reports++;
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
