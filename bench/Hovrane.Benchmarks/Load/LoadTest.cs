using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Hovrane.Benchmarks.Load;

/// <summary>The load test of the community server: many signed-in users at once on the feed, one video and its comments.</summary>
/// <remarks>
/// <para>Usage: <c>load [--engine sqlite|postgresql] [--clients 200] [--seconds 60] [--warmup 5]
/// [--phases mix,feed,empty] [--server-cores LIST]</c>. The server runs in a child process (pinned
/// with taskset to LIST when given) on a fresh data directory with its seeded community, its tables
/// in SQLite or in a temporary PostgreSQL cluster of its own; every client is a user signed up
/// through the account endpoints, with a real token, on a keep-alive connection of its own.</para>
/// <para>Each phase warms up, then counts for the given seconds: requests, requests a second,
/// p50, p99 and the slowest call per endpoint, and every failure (an HTTP status other than 2xx,
/// a result code other than 1000, no answer). The feed's throughput is given against the
/// empty endpoint's on the same server, and both processes' CPU use, so a client that cannot keep
/// up shows. The exit code is 1 when any call failed.</para>
/// </remarks>
public static class LoadTest
{
    private sealed record Settings(
        string Engine, int Clients, int Seconds, int Warmup, IReadOnlyList<LoadPhase> Phases, string? ServerCores);

    /// <summary>Runs the test with the command line after "load".</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (Parse(args) is not { } settings)
        {
            Console.Error.WriteLine("usage: load [--engine sqlite|postgresql] [--clients N] [--seconds S] [--warmup S] [--phases mix,feed,empty] [--server-cores LIST]");
            return 2;
        }
        await using var server = await LoadServerProcess.StartAsync(settings.Engine, settings.ServerCores);
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = settings.Clients,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromSeconds(10),
        };
        var clients = await SignUpAsync(http, server.DataDir, settings.Clients);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{settings.Engine}: {settings.Clients} clients, {settings.Seconds} s a phase after {settings.Warmup} s of warm-up; {Environment.ProcessorCount} cores; server cores {settings.ServerCores ?? "any"}; load average {LoadAverage()}"));
        var rates = new Dictionary<LoadPhase, double>();
        var failed = false;
        foreach (var phase in settings.Phases)
        {
            var (figures, serverCores, clientCores) = await RunPhaseAsync(server, clients, phase, settings);
            var requests = figures.Where(endpoint => endpoint.Name != "all").Sum(endpoint => endpoint.Requests);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{phase.ToString().ToLowerInvariant()}: server {serverCores:F1} cores ({serverCores * settings.Seconds * 1e6 / Math.Max(1, requests):F0} µs of CPU a request), client {clientCores:F1} cores, load average {LoadAverage()}"));
            foreach (var endpoint in figures)
                Console.WriteLine("  " + endpoint.Line(settings.Seconds));
            failed |= figures.Any(endpoint => endpoint.ErrorCount > 0);
            rates[phase] = requests / (double)settings.Seconds;
        }
        if (rates.TryGetValue(LoadPhase.Feed, out var feed) && rates.TryGetValue(LoadPhase.Empty, out var empty) && empty > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"feed/empty: {feed / empty:F2} ({feed:F0} / {empty:F0} requests a second; goal at least 0.50)"));
        Console.WriteLine(failed ? "errors: some calls failed (see above)" : "errors: none");
        return failed ? 1 : 0;
    }

    private static async Task<(List<EndpointStats> Figures, double ServerCores, double ClientCores)> RunPhaseAsync(
        LoadServerProcess server, IReadOnlyList<LoadClient> clients, LoadPhase phase, Settings settings)
    {
        var from = Stopwatch.GetTimestamp() + settings.Warmup * Stopwatch.Frequency;
        var window = new LoadWindow(from, from + settings.Seconds * Stopwatch.Frequency);
        var running = clients.Select(client => Task.Run(() => client.RunAsync(phase, window))).ToList();
        await Task.Delay(TimeSpan.FromSeconds(settings.Warmup));
        var (serverBefore, clientBefore) = (server.CpuTime, Process.GetCurrentProcess().TotalProcessorTime);
        var parts = await Task.WhenAll(running);
        var seconds = (double)settings.Seconds;
        var serverCores = (server.CpuTime - serverBefore).TotalSeconds / seconds;
        var clientCores = (Process.GetCurrentProcess().TotalProcessorTime - clientBefore).TotalSeconds / seconds;
        var figures = parts.SelectMany(part => part).GroupBy(part => part.Name)
            .Select(group => EndpointStats.Merge(group.Key, group)).ToList();
        if (figures.Count > 1)
            figures.Add(EndpointStats.Merge("all", figures));
        return (figures, serverCores, clientCores);
    }

    /// <summary>Signs up one user per client, a few at a time; each client gets its user's session.</summary>
    private static async Task<List<LoadClient>> SignUpAsync(HttpClient http, string dataDir, int count)
    {
        var key = await File.ReadAllTextAsync(Path.Combine(dataDir, "rsa_public.xml"));
        using var gate = new SemaphoreSlim(16);
        var users = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var user = await BenchAccounts.SignUpAsync(http, dataDir, key, $"load{i}@example.com", "load-pass1");
                return (int?)user["code"] == 1000 ? user
                    : throw new InvalidOperationException($"sign-up {i} refused: {user.ToJsonString()}");
            }
            finally
            {
                gate.Release();
            }
        }));
        return users.Select(user => new LoadClient(http, user)).ToList();
    }

    private static Settings? Parse(string[] args)
    {
        var (clients, seconds, warmup) = (200, 60, 5);
        var phases = new List<LoadPhase> { LoadPhase.Mix, LoadPhase.Feed, LoadPhase.Empty };
        string? cores = null;
        var engine = "sqlite";
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            var ok = (args[i], value) switch
            {
                (_, null) => false,
                ("--engine", "sqlite" or "postgresql") => (engine = value) is not null,
                ("--clients", _) => int.TryParse(value, out clients) && clients > 0,
                ("--seconds", _) => int.TryParse(value, out seconds) && seconds > 0,
                ("--warmup", _) => int.TryParse(value, out warmup) && warmup >= 0,
                ("--phases", _) => TryPhases(value, out phases),
                ("--server-cores", _) => (cores = value).Length > 0,
                _ => false,
            };
            if (!ok)
                return null;
        }
        return new Settings(engine, clients, seconds, warmup, phases, cores);
    }

    private static bool TryPhases(string list, out List<LoadPhase> phases)
    {
        phases = [];
        foreach (var name in list.Split(','))
        {
            if (!Enum.TryParse<LoadPhase>(name, ignoreCase: true, out var phase) || !Enum.IsDefined(phase))
                return false;
            phases.Add(phase);
        }
        return phases.Count > 0;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
