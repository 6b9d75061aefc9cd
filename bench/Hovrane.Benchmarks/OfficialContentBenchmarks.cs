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
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hovrane-bench", Guid.NewGuid().ToString("N"));
    private LocalServer server = null!;
    private HttpClient http = null!;
    private byte[] listBody = null!;
    private byte[] fileBody = null!;
    private string videoPath = null!;
    private int freshDirectories;

    [GlobalSetup]
    public async Task StartAsync()
    {
        server = new LocalServer(new ServerOptions { PasswordHashIterations = 10_000 });
        var info = await server.StartAsync(dataDir) ?? throw new InvalidOperationException(server.StartError);
        http = new HttpClient { BaseAddress = new Uri(info.BaseUrl) };
        const string email = "bench-official@example.com";
        await PostAsync("q7/reg_email_check", new JsonObject { ["email"] = email });
        var code = File.ReadAllText(Path.Combine(dataDir, "outbox", Hovrane.Server.Delivery.OutboxCodeSender.FileNameFor(email)));
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.FromXmlString(info.PublicKeyXml);
        var password = Convert.ToBase64String(rsa.Encrypt("bench-pass1"u8.ToArray(), System.Security.Cryptography.RSAEncryptionPadding.Pkcs1));
        var user = await PostAsync("q7/Register", new JsonObject { ["account"] = email, ["password"] = password, ["verify_code"] = code });
        JsonObject Session() => new()
        {
            ["user_id"] = (string?)user["user_id"], ["app_token"] = (string?)user["app_token"],
            ["start_alive"] = (string?)user["start_alive"], ["end_alive"] = (string?)user["end_alive"],
        };
        var list = Session();
        list["action_type"] = 3;
        listBody = Encoding.UTF8.GetBytes(list.ToJsonString());
        var file = Session();
        file["video_id"] = "1";
        fileBody = Encoding.UTF8.GetBytes(file.ToJsonString());
        videoPath = OfficialContent.VideoPath + "wave-hello.mp4";
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        http.Dispose();
        await server.StopAsync();
        Directory.Delete(dataDir, recursive: true);
        foreach (var fresh in Directory.GetDirectories(Path.GetTempPath() + "hovrane-bench", "official-seed-*"))
            Directory.Delete(fresh, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task<int> ListRobotActions() => PostRawAsync("q7/app/OfficialVideo", listBody);

    [Benchmark]
    public Task<int> FileInformation() => PostRawAsync("q7/app/OfficialActionDownload", fileBody);

    [Benchmark]
    public async Task<int> VideoRange()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, videoPath);
        request.Headers.Range = new RangeHeaderValue(0, 4095);
        using var response = await http.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark]
    public async Task SeedFreshDirectory()
    {
        var directory = Path.Combine(Path.GetTempPath(), "hovrane-bench", $"official-seed-{Interlocked.Increment(ref freshDirectories)}");
        Directory.CreateDirectory(directory);
        await new OfficialContent(directory, new OfficialStore(new SqliteDatabase(Path.Combine(directory, "hovrane.db")))).SeedAsync();
    }

    private async Task<int> PostRawAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await http.PostAsync(path, content);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    private async Task<JsonObject> PostAsync(string path, JsonObject form)
    {
        using var content = new StringContent(form.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
