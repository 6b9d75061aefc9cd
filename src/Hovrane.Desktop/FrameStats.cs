using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hovrane.Desktop;

/// <summary>Collects how long each frame took and how much processor time the process used, for <c>--frame-stats</c>.</summary>
/// <remarks>
/// A frame's time covers its input, the app's frame, drawing and presenting, but not the wait for
/// the next frame; the app's own work is the part before drawing (queue, fixed steps, updates,
/// routines, building the draw list). Processor time counts every thread of the process (the
/// embedded server and robot included) from <see cref="Restart"/> on, and is reported per second
/// of wall time, so 1.0 means one core kept busy.
/// </remarks>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new();
    private readonly List<double> _workMs = new();
    private readonly Stopwatch _wall = new();
    private TimeSpan _cpuAtStart;
    private int _drawn;

    public FrameStats() => Restart();

    /// <summary>Forgets what was collected so far and starts counting afresh.</summary>
    public void Restart()
    {
        _frameMs.Clear();
        _workMs.Clear();
        _drawn = 0;
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _wall.Restart();
    }

    /// <summary>Records one frame: its whole time, the app's part of it, and whether it drew the window.</summary>
    public void Add(double frameMs, double workMs, bool drawn)
    {
        _frameMs.Add(frameMs);
        _workMs.Add(workMs);
        if (drawn) _drawn++;
    }

    /// <summary>The figures as "name value" lines.</summary>
    public string Report()
    {
        var wall = _wall.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalSeconds;
        var s = new StringBuilder();
        void Line(string name, string value) => s.Append(name).Append(' ').Append(value).Append('\n');
        Line("frames", _frameMs.Count.ToString(CultureInfo.InvariantCulture));
        Line("drawn", _drawn.ToString(CultureInfo.InvariantCulture));
        Line("seconds", wall.ToString("F2", CultureInfo.InvariantCulture));
        Line("fps", (_frameMs.Count / Math.Max(wall, 1e-9)).ToString("F1", CultureInfo.InvariantCulture));
        Line("frame-ms", Summary(_frameMs));
        Line("work-ms", Summary(_workMs));
        Line("cpu-per-wall", (cpu / Math.Max(wall, 1e-9)).ToString("F2", CultureInfo.InvariantCulture));
        return s.ToString();
    }

    /// <summary>Writes the report to a file, replacing it.</summary>
    public void WriteTo(string path) => Engine.Files.AtomicFile.WriteAllText(path, Report());

    private static string Summary(List<double> values)
    {
        var sorted = values.Order().ToList();
        string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
        return $"p50 {F(Percentile(sorted, 50))} p95 {F(Percentile(sorted, 95))} p99 {F(Percentile(sorted, 99))} max {F(sorted.LastOrDefault())}";
    }

    /// <summary>The value below which <paramref name="p"/> percent of the sorted values lie (nearest rank); 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        var rank = (int)Math.Ceiling(p / 100 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
