using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Hovrane.Server;
using Hovrane.Server.Data;
using Hovrane.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Benchmarks;

/// <summary>A level's ranking read and written on one local server over loopback, with many players' times in the level.</summary>
/// <remarks>
/// The answer holds the 20 best rows, their user names looked up one by one, and the player's own
/// place, counted over every time in the level; <see cref="Players"/> shows how the count grows
/// with the level. The player's time sits in the middle, and the time sent never beats it, so
/// every write leaves the table as it was. Demo rankings are on, as in the app's embedded server.
/// </remarks>
[MemoryDiagnoser]
public class GameRankingBenchmarks
{
    private BenchServer server = null!;
    private byte[] rankBody = null!;

    [Params(100, 100_000)]
    public int Players { get; set; }

    /// <summary>Where the server keeps its tables: its SQLite file, or a database of a temporary PostgreSQL cluster.</summary>
    [Params("sqlite", "postgresql")]
    public string Engine { get; set; } = "sqlite";

    [GlobalSetup]
    public async Task StartAsync()
    {
        var options = new ServerOptions { DemoRankings = true };
        if (Engine == "postgresql")
            options.DatabaseConnectionString = await TemporaryPostgres.Shared.CreateDatabaseAsync();
        server = await BenchServer.StartAsync(options);
        var user = await server.SignUpAsync("bench@example.com", "bench-pass1");
        var store = server.Server.Services!.GetRequiredService<IGameRecordStore>();
        await store.AddDemoTimesAsync("Level1",
            Enumerable.Range(0, Players).Select(i => new LevelTime(1_000_000 + i, 40_000 + i)).ToList());
        var userId = long.Parse((string)user["user_id"]!);
        await store.RecordTimeAsync(userId, "Level1", 40_000 + Players / 2, 0);
        rankBody = BenchServer.SessionBody(user, ("game_name", "Level1"), ("best_record_time", 90_000_000));
    }

    [GlobalCleanup]
    public ValueTask StopAsync() => server.DisposeAsync();

    [Benchmark(Baseline = true)]
    public Task<int> GameRank() => SendAsync("q7/game/GameRank");

    [Benchmark]
    public Task<int> GameRecordUpdate() => SendAsync("q7/game/GameRecordUpdate");

    private Task<int> SendAsync(string path) => server.PostAsync(path, rankBody);
}
