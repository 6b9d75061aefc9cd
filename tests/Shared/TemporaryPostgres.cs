using System.Diagnostics;
using Npgsql;

namespace Hovrane.Testing;

/// <summary>A throw-away PostgreSQL server for tests and benchmarks: Debian's binaries, a cluster in a temporary folder, reached by a unix socket in that folder.</summary>
/// <remarks>
/// <para><see cref="Shared"/> starts one cluster for the whole process at its first use and stops it
/// when the process exits; <see cref="CreateDatabaseAsync"/> gives each server under test a fresh
/// database of its own in it. Durability is off (fsync, synchronous commit): the cluster lives for
/// one run.</para>
/// <para>initdb refuses to run as root. Run as root (as on the build machine), the cluster belongs to
/// the unprivileged user "postgres" that Debian's package creates (or "hovrane-postgres", created
/// here when that one is missing), and initdb and pg_ctl run through runuser; otherwise everything
/// runs as the current user. The binaries are those of the newest /usr/lib/postgresql/N/bin
/// (scripts/ensure-deps installs the package postgresql).</para>
/// </remarks>
public sealed class TemporaryPostgres : IDisposable
{
    private static readonly Lazy<TemporaryPostgres> shared = new(() =>
    {
        var server = Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    });

    private readonly string folder;
    private readonly string binaries;
    private readonly string? runAs;
    private bool stopped;

    private TemporaryPostgres(string folder, string binaries, string? runAs)
    {
        this.folder = folder;
        this.binaries = binaries;
        this.runAs = runAs;
    }

    /// <summary>The cluster of this process, started at the first call.</summary>
    public static TemporaryPostgres Shared => shared.Value;

    /// <summary>The superuser of the cluster; trusted on the socket without a password.</summary>
    public const string User = "hovrane";

    /// <summary>The folder of the unix socket, which is Npgsql's Host.</summary>
    public string SocketFolder => Path.Combine(folder, "socket");

    /// <summary>A connection string to a database of the cluster.</summary>
    /// <param name="database">The database's name.</param>
    /// <param name="maxPoolSize">The most connections one server process keeps open: small for the many
    /// servers of a test run, larger for a load test (the cluster takes 400 in all).</param>
    public string ConnectionString(string database, int maxPoolSize = 20) => new NpgsqlConnectionStringBuilder
    {
        Host = SocketFolder,
        Username = User,
        Database = database,
        MaxPoolSize = maxPoolSize,
    }.ToString();

    /// <summary>Makes an empty database and answers its connection string (see <see cref="ConnectionString"/>).</summary>
    public async Task<string> CreateDatabaseAsync(int maxPoolSize = 20)
    {
        var name = "test_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name, maxPoolSize);
    }

    /// <summary>Drops a database made by <see cref="CreateDatabaseAsync"/>, closing what is still connected to it.</summary>
    public async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Creates and starts a new cluster in a temporary folder.</summary>
    public static TemporaryPostgres Start()
    {
        var binaries = FindBinaries();
        var folder = Path.Combine(Path.GetTempPath(), "hovrane-postgres-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(folder, "socket"));
        var runAs = Environment.UserName == "root" ? UnprivilegedUser() : null;
        if (runAs is not null)
            Run("chown", ["-R", runAs, folder]);
        var server = new TemporaryPostgres(folder, binaries, runAs);
        var data = Path.Combine(folder, "data");
        server.RunTool("initdb", ["-D", data, "-U", User, "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
        server.RunTool("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o",
            $"-c listen_addresses='' -k {server.SocketFolder} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400",
            "start"]);
        server.StartWatchdog();
        return server;
    }

    /// <summary>Stops the cluster and deletes its folder.</summary>
    public void Dispose()
    {
        if (stopped)
            return;
        stopped = true;
        NpgsqlConnection.ClearAllPools();
        try
        {
            RunTool("pg_ctl", ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"]);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // The watchdog deletes what is left once this process has ended.
            }
        }
    }

    /// <summary>Starts a detached shell that waits for this process to end, then stops the cluster and deletes its folder.</summary>
    private void StartWatchdog()
    {
        var stop = (runAs is null ? "" : $"runuser -u {runAs} -- ") +
            $"'{Path.Combine(binaries, "pg_ctl")}' -D '{Path.Combine(folder, "data")}' -m immediate -w stop";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop}; rm -rf '{folder}'";
        var start = new ProcessStartInfo("setsid", ["sh", "-c", script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process.Start(start)!.Dispose();
    }

    private void RunTool(string tool, string[] arguments)
    {
        var path = Path.Combine(binaries, tool);
        if (runAs is null)
            Run(path, arguments);
        else
            Run("runuser", ["-u", runAs, "--", path, .. arguments]);
    }

    private static string FindBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .ToList()
            : [];
        return versions.Count > 0
            ? Path.Combine(versions[0], "bin")
            : throw new InvalidOperationException("PostgreSQL is not installed: apt-get install postgresql (scripts/ensure-deps test does it)");
    }

    /// <summary>Debian's "postgres" user, or a system user made for the clusters.</summary>
    private static string UnprivilegedUser()
    {
        foreach (var user in new[] { "postgres", "hovrane-postgres" })
            if (TryRun("id", ["-u", user]))
                return user;
        Run("useradd", ["--system", "--no-create-home", "--shell", "/usr/sbin/nologin", "hovrane-postgres"]);
        return "hovrane-postgres";
    }

    private static void Run(string file, string[] arguments)
    {
        if (!TryRun(file, arguments, out var output))
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed:\n{output}");
    }

    private static bool TryRun(string file, string[] arguments) => TryRun(file, arguments, out _);

    private static bool TryRun(string file, string[] arguments, out string output)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        output += error.Result;
        return process.ExitCode == 0;
    }
}
