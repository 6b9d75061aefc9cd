/*
 * Measures one frame of the main menu after the scene has settled. Setup wires the app to a
 * headless host with a temporary data directory and runs the first frames unmeasured; the
 * benchmark then steps that same host again and again, so state carries over from one call to the
 * next until cleanup.
 */
using BenchmarkDotNet.Attributes;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.Benchmarks;

/// <summary>One frame of the main menu on the headless host: updates, routines and draw-list building.</summary>
[MemoryDiagnoser]
public class MainMenuFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private FontTextEngine _fonts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("hovrane-bench-").FullName;
        _fonts = new FontTextEngine();
        _host = new HeadlessHost { Text = _fonts };
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = AppSettings.Load(new[] { Path.Combine(content, "settings.json") }, new Dictionary<string, string>());
        Hovrane.Engine.Logging.Log.Enabled = false;
        HovraneApp.Configure(_host, new HovraneApp.Environment(settings, content, _data, new HttpClient()));
        _host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        // These ten frames run outside the measurement, keeping the work they do after the scene
        // load out of the result.
        _host.RunFrames(10);
    }

    [Benchmark]
    public int MainMenuFrame()
    {
        _host.RunFrame();
        // Returning a value makes BenchmarkDotNet consume it, so the measured work cannot be
        // dropped as dead code.
        return _host.DrawList.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fonts.Dispose();
        Directory.Delete(_data, true);
    }
}
