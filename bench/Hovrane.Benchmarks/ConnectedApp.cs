using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Benchmarks;

/// <summary>The app on the headless host with its main scene up and connected (phase 3) to a virtual robot, for the link benchmarks.</summary>
internal static class ConnectedApp
{
    /// <summary>Starts the app in a fresh data directory and connects it; throws when the robot does not connect.</summary>
    /// <remarks>The robot's battery does not drain: a benchmark runs for hours of app time, and a
    /// robot that switches itself off would stop answering.</remarks>
    public static (HeadlessHost host, string dataDirectory) Start()
    {
        var data = Directory.CreateTempSubdirectory("hovrane-bench-").FullName;
        Hovrane.Engine.Logging.Log.Enabled = false;
        var host = new HeadlessHost();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = AppSettings.Load(new[] { Path.Combine(content, "settings.json") }, new Dictionary<string, string>());
        HovraneApp.Configure(host, new HovraneApp.Environment(settings, content, data, new HttpClient()));
        var radio = new VirtualBleCentral(host.Clock, host.Queue);
        var robot = radio.AddRobot(new VirtualQ7(new VirtualQ7Options { DrainPerMinute = 0 }));
        radio.RunEveryFrame();
        host.Services.Set<IBleCentral>(radio);
        host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        host.RunFrames(3);
        App2BTCommandControl.SelectDevice = new BTDevice(robot.Address, robot.Name);
        App2BTCommandControl.Instance!.ConnectDev();
        var main = MainScript.Instance!;
        for (var i = 0; i < 3000 && !main.IsConnected; i++) host.RunFrame();
        if (!main.IsConnected) throw new InvalidOperationException("the virtual robot did not connect");
        return (host, data);
    }
}
