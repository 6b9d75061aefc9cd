using System.Diagnostics;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;

namespace Hovrane.Desktop;

/// <summary>Logs how long the main menu took to become usable after launch, and the process's peak memory at exit.</summary>
/// <remarks>
/// The time counts from the process's start (as the system records it, so the runtime's own
/// start-up is included) to the end of the first frame in which the main menu shows with nothing
/// in front of it (that frame is then drawn). Peak memory is the kernel's high-water mark of resident memory
/// (VmHWM), which includes the GL driver's buffers and the mapped font pages that were touched.
/// </remarks>
public sealed class StartupReport
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private bool _reported;

    /// <summary>Milliseconds from launch to the usable main menu, once it was reached.</summary>
    public long? MenuInteractiveMs { get; private set; }

    /// <summary>Call at the end of every frame: logs "menu interactive after N ms" the first time the menu is usable.</summary>
    public void AfterFrame(AppHost host)
    {
        if (_reported || !MenuIsUsable(host)) return;
        _reported = true;
        MenuInteractiveMs = (long)(DateTime.Now - _processStart).TotalMilliseconds;
        Log.Info($"menu interactive after {MenuInteractiveMs} ms");
    }

    /// <summary>Logs the peak resident memory read from /proc/self/status.</summary>
    public static void LogPeakMemory()
    {
        if (PeakResidentKb() is { } kb) Log.Info($"peak memory {kb / 1024} MB");
    }

    /// <summary>VmHWM in kB, or null where /proc is not there.</summary>
    public static long? PeakResidentKb()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    // The menu is usable when its layer shows and no layer that takes the pointer lies in front of it.
    private static bool MenuIsUsable(AppHost host)
    {
        foreach (var layer in host.Scenes.LayersFrontFirst())
        {
            if (layer.Name == "MainCanvas") return true;
            if (layer.Visible && layer.Children.Any(c => c.Visible && c.BlocksPointer)) return false;
        }
        return false;
    }
}
