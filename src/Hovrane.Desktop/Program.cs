using Hovrane.Desktop;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Text;
using Hovrane.Shell;
using Raylib_cs;

var (options, error) = DesktopOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}

var content = Path.Combine(AppContext.BaseDirectory, "content");
Directory.CreateDirectory(options.DataDirectory);
var settingsFiles = new[] { Path.Combine(content, "settings.json"), Path.Combine(options.DataDirectory, "settings.json"), options.SettingsPath }
    .OfType<string>();
// The settings, the server and the fonts load while the window opens.
var settingsLoad = Task.Run(() => AppSettings.Load(settingsFiles, options.Overrides));
await using var services = DesktopServices.Begin(options, settingsLoad);
var fonts = Task.Run(() => new FontTextEngine());

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Hovrane");
Raylib.SetTargetFPS(60);

var settings = await settingsLoad;
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
using var text = await fonts;
var host = new DesktopHost { Text = text };
using var audio = new Hovrane.Desktop.Rendering.RaylibAudioDevice();
host.Services.Set<IAudioDevice>(audio);
host.Services.Set<IClipboard>(new Hovrane.Desktop.Rendering.RaylibClipboard());
host.Services.Set<IExternalBrowser>(new XdgBrowser());
services.AddRobot(host, options, settings);

HovraneApp.Start(host, new HovraneApp.Environment(settings, content, options.DataDirectory, http)
{
    Language = options.Language,
    CloudReady = services.Ready.ContinueWith(t => t.Result?.Cloud, TaskScheduler.Default),
});

var exitCode = 0;
AutomationScript? script = null;
if (options.ScriptPath is { } scriptPath)
{
    if (!File.Exists(scriptPath))
    {
        Console.Error.WriteLine($"script not found: {scriptPath}");
        Raylib.CloseWindow();
        return 2;
    }
    script = new AutomationScript(host, host.SaveScreenshot, host.Renderer.ToWindow, Path.GetDirectoryName(scriptPath)!);
    foreach (var (name, open) in ShellPreviews.All()) script.Openers[name] = open;
    script.Variables["data-dir"] = options.DataDirectory;
    host.Routines.Start(script.Run(File.ReadAllLines(scriptPath)));
}

var startup = new StartupReport();
host.FrameEnded += () => startup.AfterFrame(host);

var settledFrames = 0;
while (!Raylib.WindowShouldClose())
{
    host.Step();
    if (services.Failed)
    {
        Console.Error.WriteLine(services.StartError ?? "the server did not start");
        exitCode = 2;
        break;
    }
    if (script is { Finished: true })
    {
        if (!script.Passed) { Console.Error.WriteLine(script.Failure); exitCode = 1; }
        else Console.WriteLine("script passed");
        break;
    }
    if (options.ScreenshotPath is { } shot && script is null)
    {
        settledFrames = DesktopServices.StartupSettled(host) ? settledFrames + 1 : 0;
        var done = options.Frames is { } n ? host.FrameCount >= n : settledFrames >= 30;
        if (done)
        {
            exitCode = host.SaveScreenshot(shot) ? 0 : 1;
            break;
        }
    }
}

Raylib.CloseWindow();
StartupReport.LogPeakMemory();
return exitCode;
