using System.Runtime.InteropServices;
using Hovrane.Desktop;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Text;
using Hovrane.Shell;
using Raylib_cs;

// Everything below runs on this one thread, the window's: its GL context is current only here, so
// nothing here awaits until the window is closed (an await could go on on another thread), and
// waiting is done by blocking; only the services' disposal at the very end is awaited.
var (options, error) = DesktopOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

var content = Path.Combine(AppContext.BaseDirectory, "content");
Directory.CreateDirectory(options.DataDirectory);
var settingsFiles = new[] { Path.Combine(content, "settings.json"), Path.Combine(options.DataDirectory, "settings.json"), options.SettingsPath }
    .OfType<string>();
// The settings, the server and the fonts load while the window opens; this thread only blocks
// on them once it needs them.
var settingsLoad = Task.Run(() => AppSettings.Load(settingsFiles, options.Overrides));
if (options.Language is { } language)
{
    // A language that does not exist is refused before anything starts.
    var languages = InternationalizationControl.LanguageNames(settingsLoad.GetAwaiter().GetResult(), content);
    if (!languages.Contains(language))
    {
        Console.Error.WriteLine($"--language: no language called '{language}'; choose one of: {string.Join(", ", languages)}");
        return 2;
    }
}
await using var services = DesktopServices.Begin(options, settingsLoad);

// A termination signal (logging out, Ctrl+C in a terminal) quits like the close button, with the
// same saves, instead of killing the process mid-write.
// Registered before the window opens, so a signal during start-up is not lost either.
using var quitRequest = new CancellationTokenSource();
void RequestQuit(PosixSignalContext signal)
{
    signal.Cancel = true;
    quitRequest.Cancel();
}
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);

var fonts = Task.Run(() => new FontTextEngine());

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Hovrane");
// Esc belongs to the app (it closes the front-most window), not to the window library's quit.
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetWindowMinSize(DesktopOptions.MinimumWidth, DesktopOptions.MinimumHeight);
WindowIcon.Apply();

var settings = settingsLoad.GetAwaiter().GetResult();
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
using var text = fonts.GetAwaiter().GetResult();
using var host = new DesktopHost { Text = text };
if (options.FrameStatsPath is { } statsPath)
{
    host.Stats = new FrameStats();
    host.Quitting += () => host.Stats.WriteTo(statsPath);
}
using var audio = new Hovrane.Desktop.Rendering.RaylibAudioDevice();
host.Services.Set<IAudioDevice>(audio);
using var microphone = new Hovrane.Desktop.Audio.OpenAlMicrophone();
host.Services.Set<IMicrophone>(settings.FakeMicrophone == "tone" ? new ToneMicrophone(host) : microphone);
host.Services.Set<IClipboard>(new Hovrane.Desktop.Rendering.RaylibClipboard());
host.Services.Set<IViewCapture>(new Hovrane.Desktop.Rendering.RaylibViewCapture(host.Renderer));
host.Services.Set<IExternalBrowser>(new XdgBrowser());
host.Services.Set<IScreen>(new Hovrane.Desktop.WindowScreen());
using var videoPlayers = new Hovrane.Media.VlcVideoPlayerFactory(withSound: () => audio.IsReady);
host.Services.Set<IStreamVideoPlayerFactory>(videoPlayers);
host.Services.Set<Hovrane.Community.IVideosFolder>(new Hovrane.Community.XdgVideosFolder());
services.Attach(host, options, settings);
// The recorder films the virtual robot's body when the built-in robot is used, else a webcam when there is one.
if (services.VirtualRadio?.Robots.FirstOrDefault() is { } filmed)
    host.Services.Set<Hovrane.Community.IRecorderCamera>(new Hovrane.Desktop.Recorder.VirtualRobotCamera(filmed, host.Renderer));
else if (Hovrane.Desktop.Recorder.V4l2Camera.FindDevice() is { } webcam)
    host.Services.Set<Hovrane.Community.IRecorderCamera>(new Hovrane.Desktop.Recorder.V4l2Camera(webcam));

var exitCode = Run();
host.Quit();
Raylib.CloseWindow();
StartupReport.LogPeakMemory();
return exitCode;

int Run()
{
    HovraneApp.Start(host, new HovraneApp.Environment(settings, content, options.DataDirectory, http)
    {
        Language = options.Language,
        CloudReady = services.Ready.ContinueWith(t => t.Result?.Cloud, TaskScheduler.Default),
    });
    if (services.VirtualRadio?.Robots.FirstOrDefault() is { } bendable) VirtualRobotPanel.KeepOpener(host, bendable);

    AutomationScript? script = null;
    if (options.ScriptPath is { } scriptPath)
    {
        if (!File.Exists(scriptPath))
        {
            Console.Error.WriteLine($"script not found: {scriptPath}");
            return 2;
        }
        script = new AutomationScript(host, host.SaveScreenshot, host.Renderer.ToWindow, Path.GetDirectoryName(scriptPath)!);
        foreach (var (name, open) in ShellPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.ActionLibrary.ActionLibraryPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.PoseProgramming.RobotModelPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.PoseProgramming.ManualEditorPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.Challenges.PoseGamePreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.BlockProgramming.BlockEditorPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.PoseProgramming.PoseProgrammingPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.Challenges.HubPreviews.All()) script.Openers[name] = open;
        foreach (var (name, open) in Hovrane.Community.ZonePreviews.All()) script.Openers[name] = open;
        if (services.VirtualRadio?.Robots.FirstOrDefault() is { } virtualRobot)
        {
            script.Openers["virtual-robot-status"] = () => VirtualRobotStatus.Show(virtualRobot);
            script.Openers["virtual-robot"] = () => VirtualRobotPanel.Show(virtualRobot);
            VirtualRobotSteps.AddTo(script, virtualRobot);
        }
        script.Variables["data-dir"] = options.DataDirectory;
        script.FailureScreenshot = Path.Combine(options.DataDirectory, "failed-step.png");
        script.MeasureStarted += () => host.Stats?.Restart();
        script.RealInput = new Hovrane.Desktop.Input.XdoToolInput(() => host.WindowId, Raylib.GetWindowPosition);
        script.WindowCheck = host.CompareWindowWithLastFrame;
        host.Routines.Start(script.Run(File.ReadAllLines(scriptPath)));
    }

    var startup = new StartupReport();
    host.FrameEnded += () => startup.AfterFrame(host);

    var settledFrames = 0;
    while (!Raylib.WindowShouldClose() && !quitRequest.IsCancellationRequested)
    {
        host.Step();
        if (services.Failed)
        {
            Console.Error.WriteLine(services.StartError ?? "the server did not start");
            return 2;
        }
        if (script is { Finished: true })
        {
            if (!script.Passed) { Console.Error.WriteLine(script.Failure); return 1; }
            Console.WriteLine("script passed");
            return 0;
        }
        if (options.ScreenshotPath is { } shot && script is null)
        {
            settledFrames = DesktopServices.StartupSettled(host) ? settledFrames + 1 : 0;
            var done = options.Frames is { } n ? host.FrameCount >= n : settledFrames >= 30;
            if (done) return host.SaveScreenshot(shot) ? 0 : 1;
        }
    }
    // The window was closed (its close button, or a termination signal): a script or screenshot
    // not finished by then failed.
    if (script is not null)
    {
        Console.Error.WriteLine($"{script.CurrentStep ?? "the start"}: the window closed before the script's end");
        return 1;
    }
    if (options.ScreenshotPath is not null)
    {
        Console.Error.WriteLine("the window closed before the screenshot was taken");
        return 1;
    }
    return 0;
}
