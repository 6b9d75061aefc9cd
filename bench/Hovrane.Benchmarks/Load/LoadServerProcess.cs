using System.Diagnostics;
using Hovrane.Server;

namespace Hovrane.Benchmarks.Load;

/// <summary>The server under load, in a process of its own: its own heap and threads, and its own cores when pinned.</summary>
/// <remarks>
/// The child is this program run with "load-server": it starts a <see cref="BenchServer"/> (the
/// seeded community comes with the first start), prints "listening URL DATA-DIR" and serves until
/// its standard input closes. It runs with the server garbage collector, as ASP.NET Core servers do.
/// </remarks>
public sealed class LoadServerProcess : IAsyncDisposable
{
    private const string ReadyPrefix = "listening ";

    private readonly Process process;

    private LoadServerProcess(Process process, string baseUrl, string dataDir)
    {
        this.process = process;
        BaseUrl = baseUrl;
        DataDir = dataDir;
    }

    /// <summary>The server's address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The server's data directory: its outbox and public key.</summary>
    public string DataDir { get; }

    /// <summary>CPU time the server process has used so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>The settings of the server under load: production ones, but quick sign-ups from one address.</summary>
    /// <remarks>
    /// Every client signs up from 127.0.0.1, so the limits per client address are lifted, and
    /// the password hash has fewer rounds: sign-in is not what is measured, and 200 hashes at the
    /// production count would take most of a minute.
    /// </remarks>
    public static ServerOptions Options(string databaseConnectionString) => new()
    {
        PasswordHashIterations = 10_000,
        ClientMaxCodeSends = int.MaxValue,
        ClientMaxCodeGuesses = int.MaxValue,
        DatabaseConnectionString = databaseConnectionString,
    };

    /// <summary>Starts the child on the engine ("sqlite" or "postgresql"), pinned to <paramref name="cores"/> (a taskset list such as "0-6") when given.</summary>
    /// <remarks>The PostgreSQL cluster is the child's own (started by it, stopped when it ends), so its processes share the child's cores.</remarks>
    public static async Task<LoadServerProcess> StartAsync(string engine, string? cores)
    {
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.FileName = cores is null ? host : "taskset";
        if (cores is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add(host);
        }
        // Run through "dotnet Hovrane.Benchmarks.dll" the host needs the program's file again.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            start.ArgumentList.Add(typeof(LoadServerProcess).Assembly.Location);
        start.ArgumentList.Add("load-server");
        start.ArgumentList.Add(engine);
        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
        if (line is null || !line.StartsWith(ReadyPrefix, StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException($"the server process did not start: {line}");
        }
        var parts = line[ReadyPrefix.Length..].Split(' ', 2);
        return new LoadServerProcess(process, parts[0], parts[1]);
    }

    /// <summary>The child's side: serves on the engine until standard input closes.</summary>
    public static async Task<int> ServeAsync(string engine)
    {
        var database = engine == "postgresql" ? await PostgresDatabaseAsync() : "";
        await using var server = await BenchServer.StartAsync(Options(database));
        Console.WriteLine($"{ReadyPrefix}{server.Info.BaseUrl} {server.DataDir}");
        await Console.In.ReadToEndAsync();
        return 0;
    }

    /// <summary>A fresh database of the child's own cluster, with Npgsql's default pool of 100 connections.</summary>
    /// <remarks>The test clusters give each database a pool of 20, enough for a test and far too few for 200 clients.</remarks>
    private static Task<string> PostgresDatabaseAsync() => Hovrane.Testing.TemporaryPostgres.Shared.CreateDatabaseAsync(maxPoolSize: 100);

    public async ValueTask DisposeAsync()
    {
        process.StandardInput.Close();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
