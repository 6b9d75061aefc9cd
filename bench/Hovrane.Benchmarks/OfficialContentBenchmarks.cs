using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Hovrane.Server;
using Hovrane.Server.Data.Sql;
using Hovrane.Server.Official;

namespace Hovrane.Benchmarks;

/// <summary>The official lists, a file information call, a video range and the seeding of a fresh data directory.</summary>
/// <remarks>
/// The list reads one kind's rows and builds their addresses; the file information call also
/// counts a download (one UPDATE … RETURNING). Seeding writes eleven covers, videos and files
/// and the rows, which a first start pays once.
/// </remarks>
[MemoryDiagnoser]
public class OfficialContentBenchmarks
{
    private BenchServer server = null!;
    private byte[] listBody = null!;
    private byte[] fileBody = null!;
    private string videoPath = null!;
    private int freshDirectories;

    [GlobalSetup]
    public async Task StartAsync()
    {
        server = await BenchServer.StartAsync(new ServerOptions { PasswordHashIterations = 10_000 });
        var user = await server.SignUpAsync("bench-official@example.com", "bench-pass1");
        listBody = BenchServer.SessionBody(user, ("action_type", 3));
        fileBody = BenchServer.SessionBody(user, ("video_id", "1"));
        videoPath = OfficialContent.VideoPath + "wave-hello.mp4";
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        await server.DisposeAsync();
        foreach (var fresh in Directory.GetDirectories(Path.GetTempPath() + "hovrane-bench", "official-seed-*"))
            Directory.Delete(fresh, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task<int> ListRobotActions() => server.PostAsync("q7/app/OfficialVideo", listBody);

    [Benchmark]
    public Task<int> FileInformation() => server.PostAsync("q7/app/OfficialActionDownload", fileBody);

    [Benchmark]
    public async Task<int> VideoRange()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, videoPath);
        request.Headers.Range = new RangeHeaderValue(0, 4095);
        using var response = await server.Http.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark]
    public async Task SeedFreshDirectory()
    {
        var directory = Path.Combine(Path.GetTempPath(), "hovrane-bench", $"official-seed-{Interlocked.Increment(ref freshDirectories)}");
        Directory.CreateDirectory(directory);
        await new OfficialContent(directory, new OfficialStore(new SqliteDatabase(Path.Combine(directory, "hovrane.db")))).SeedAsync();
    }
}
