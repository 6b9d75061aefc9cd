using System.Diagnostics;
using System.Globalization;

namespace Hovrane.Benchmarks.Load;

/// <summary>What one client saw of one endpoint: answered calls with their latencies, and failures by kind.</summary>
/// <remarks>
/// Each client keeps its own, so counting takes no lock; a phase merges them at its end. A
/// failure is any answer that is not HTTP 2xx with result code 1000, and any call that got no
/// answer (a refused or broken connection, a time-out).
/// </remarks>
public sealed class EndpointStats(string name)
{
    private readonly List<long> latencyTicks = [];

    /// <summary>The endpoint's label in the figures.</summary>
    public string Name { get; } = name;

    /// <summary>Calls that counted, failed ones included.</summary>
    public long Requests { get; private set; }

    /// <summary>Failures by kind ("http 500", "code 301", "HttpRequestException").</summary>
    public Dictionary<string, long> Errors { get; } = [];

    /// <summary>All failures.</summary>
    public long ErrorCount => Errors.Values.Sum();

    /// <summary>Counts a call that took <paramref name="ticks"/> (Stopwatch ticks); <paramref name="error"/> names a failure.</summary>
    public void Add(long ticks, string? error)
    {
        Requests++;
        latencyTicks.Add(ticks);
        if (error is not null)
            Errors[error] = Errors.GetValueOrDefault(error) + 1;
    }

    /// <summary>One set of figures from the clients' sets of the same endpoint.</summary>
    public static EndpointStats Merge(string name, IEnumerable<EndpointStats> parts)
    {
        var all = new EndpointStats(name);
        foreach (var part in parts)
        {
            all.Requests += part.Requests;
            all.latencyTicks.AddRange(part.latencyTicks);
            foreach (var (kind, count) in part.Errors)
                all.Errors[kind] = all.Errors.GetValueOrDefault(kind) + count;
        }
        all.latencyTicks.Sort();
        return all;
    }

    /// <summary>The latency below which <paramref name="percent"/> of the calls finished, in milliseconds (nearest rank); 0 without calls.</summary>
    /// <remarks>Only meaningful on a merged set, whose latencies are sorted.</remarks>
    public double PercentileMs(double percent)
    {
        if (latencyTicks.Count == 0)
            return 0;
        var rank = (int)Math.Ceiling(percent / 100 * latencyTicks.Count) - 1;
        return latencyTicks[Math.Clamp(rank, 0, latencyTicks.Count - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>One line of figures: requests, requests a second over <paramref name="seconds"/>, p50, p99, max, errors by kind.</summary>
    public string Line(double seconds)
    {
        var errors = Errors.Count == 0 ? "0"
            : ErrorCount + " (" + string.Join(", ", Errors.OrderByDescending(e => e.Value).Select(e => $"{e.Key}: {e.Value}")) + ")";
        return string.Create(CultureInfo.InvariantCulture,
            $"{Name,-10} requests={Requests,9} rps={Requests / seconds,9:F0} p50_ms={PercentileMs(50),7:F2} p99_ms={PercentileMs(99),7:F2} max_ms={PercentileMs(100),8:F1} errors={errors}");
    }
}
