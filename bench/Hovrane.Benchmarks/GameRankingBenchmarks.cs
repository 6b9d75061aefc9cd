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
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hovrane-bench", Guid.NewGuid().ToString("N"));
    private LocalServer server = null!;
    private HttpClient http = null!;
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
        server = new LocalServer(options);
        var info = await server.StartAsync(dataDir) ?? throw new InvalidOperationException(server.StartError);
        http = new HttpClient { BaseAddress = new Uri(info.BaseUrl) };

        var user = await BenchAccounts.SignUpAsync(http, dataDir, info.PublicKeyXml, "bench@example.com", "bench-pass1");
        var store = server.Services!.GetRequiredService<IGameRecordStore>();
        await store.AddDemoTimesAsync("Level1",
            Enumerable.Range(0, Players).Select(i => new LevelTime(1_000_000 + i, 40_000 + i)).ToList());
        var userId = long.Parse((string)user["user_id"]!);
        await store.RecordTimeAsync(userId, "Level1", 40_000 + Players / 2, 0);
        rankBody = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["user_id"] = (string?)user["user_id"], ["app_token"] = (string?)user["app_token"],
            ["start_alive"] = (string?)user["start_alive"], ["end_alive"] = (string?)user["end_alive"],
            ["game_name"] = "Level1", ["best_record_time"] = 90_000_000,
        }.ToJsonString());
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        http.Dispose();
        await server.StopAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task<int> GameRank() => SendAsync("q7/game/GameRank");

    [Benchmark]
    public Task<int> GameRecordUpdate() => SendAsync("q7/game/GameRecordUpdate");

    private async Task<int> SendAsync(string path)
    {
        using var content = new ByteArrayContent(rankBody);
        content.Headers.ContentType = new("application/json");
        using var response = await http.PostAsync(path, content);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }
}
