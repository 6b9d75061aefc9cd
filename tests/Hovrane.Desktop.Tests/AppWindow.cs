using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hovrane.Desktop.Tests;

/// <summary>Starts the built app in its own process and talks to its window the way a window manager does.</summary>
internal sealed class AppWindow : IDisposable
{
    private readonly Process _process;
    private readonly PrivateDisplay _display;
    private readonly Task<string> _stdout, _stderr;

    private AppWindow(Process process, PrivateDisplay display)
    {
        _process = process;
        _display = display;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Starts the app with these arguments on a display of its own; it runs until it exits or <see cref="Dispose"/>.</summary>
    /// <remarks>The first-use guide is off unless the arguments turn it on (a later <c>--set</c> wins):
    /// on a first start it would cover the menu that the tests click.</remarks>
    public static AppWindow Start(params string[] args)
    {
        var display = PrivateDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hovrane.Desktop.dll"));
        psi.ArgumentList.Add("--set");
        psi.ArgumentList.Add("ShowFirstUseGuide=false");
        foreach (var a in args) psi.ArgumentList.Add(a);
        try { return new AppWindow(Process.Start(psi)!, display); }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    private static readonly HashSet<string> RunNames = new();

    /// <summary>A fresh, empty data directory for one test, <c>data</c> in the test's own folder under <c>out/window-tests/</c>.</summary>
    /// <remarks>The test's folder also takes the scripts' pictures and dumps and the app's logs
    /// (see <see cref="RunFolder"/>), so tests running side by side never write over each other
    /// and a failed test leaves its evidence behind until the test runs again. It is named after
    /// the test (a number added when another case of this run took the name, e.g. another row of
    /// the same theory).</remarks>
    public static string NewDataDir([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        string folder;
        lock (RunNames)
        {
            var name = test;
            for (var n = 2; !RunNames.Add(name); n++) name = $"{test}-{n}";
            folder = Path.Combine(RepoRoot(), "out", "window-tests", name);
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        return Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
    }

    /// <summary>The test's own folder that holds the data directory <paramref name="dataDir"/> made by <see cref="NewDataDir"/>.</summary>
    public static string RunFolder(string dataDir) => Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dataDir))!;

    /// <summary>The repository's root folder (the one holding Hovrane.sln).</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hovrane.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Runs the app to its end: exit code and everything it printed (-1 when it ran over two minutes).</summary>
    public static (int code, string output) Run(params string[] args)
    {
        using var app = Start(args);
        return app.WaitForExit();
    }

    public (int code, string output) WaitForExit()
    {
        if (!_process.WaitForExit(120_000)) { _process.Kill(true); return (-1, "the app did not finish within two minutes"); }
        return (_process.ExitCode, _stdout.Result + _stderr.Result);
    }

    /// <summary>Asks the app's window to close, as its title bar's close button does (WM_DELETE_WINDOW).</summary>
    public void PressCloseButton()
    {
        var window = FindWindow();
        var display = XOpenDisplay(_display.Name);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the app's X display cannot be opened");
        try
        {
            // An XClientMessageEvent laid out in an XEvent (24 longs): type, serial, send_event,
            // display, window, message_type, format, then data.l[0] (the protocol) and l[1] (the time).
            var e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;
            e[3] = display;
            e[4] = (long)window;
            e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            e[6] = 32;
            e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            XSendEvent(display, window, false, 0, e);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>Gives the app's window the keyboard focus, then takes it away to no window at all, as switching to another app does.</summary>
    public void FocusThenBlur()
    {
        var window = FindWindow();
        var display = XOpenDisplay(_display.Name);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the app's X display cannot be opened");
        try
        {
            XSetInputFocus(display, window, RevertToNone, 0);
            XSync(display, false);
            Thread.Sleep(500);
            XSetInputFocus(display, 0, RevertToNone, 0);
            XSync(display, false);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>Sends the app a termination signal (as logging out does) once its window is up.</summary>
    public void Terminate()
    {
        FindWindow();
        if (kill(_process.Id, SigTerm) != 0) throw new InvalidOperationException("the termination signal could not be sent");
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    /// <summary>The app's visible top-level window, waiting for it to appear.</summary>
    private ulong FindWindow()
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Name;
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString() }) psi.ArgumentList.Add(a);
        using var search = Process.Start(psi)!;
        var found = search.StandardOutput.ReadToEndAsync();
        if (!search.WaitForExit(60_000)) { search.Kill(); throw new TimeoutException("the app's window did not appear"); }
        return ulong.Parse(found.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
        _display.Dispose();
    }

    private const int ClientMessage = 33, RevertToNone = 0;

    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, long[] e);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
