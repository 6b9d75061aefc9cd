using System.Text;
using System.Text.Json.Nodes;
using Hovrane.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Benchmarks;

/// <summary>A local server in a fresh temporary data directory, with a client on its address: what every server benchmark starts from.</summary>
/// <remarks>
/// Disposing stops the server and deletes the directory. Bodies are prepared once as bytes so the
/// measured calls spend nothing on building JSON.
/// </remarks>
public sealed class BenchServer : IAsyncDisposable
{
    private BenchServer(LocalServer server, LocalServerInfo info, string dataDir)
    {
        Server = server;
        Info = info;
        DataDir = dataDir;
        Http = new HttpClient { BaseAddress = new Uri(info.BaseUrl) };
    }

    /// <summary>The running server (its services hold the stores).</summary>
    public LocalServer Server { get; }

    /// <summary>The server's address and public key.</summary>
    public LocalServerInfo Info { get; }

    /// <summary>The server's data directory (its outbox holds the codes sent).</summary>
    public string DataDir { get; }

    /// <summary>A client on the server's address.</summary>
    public HttpClient Http { get; }

    /// <summary>Starts a server with these settings (and extra services) in a new directory under the temporary folder.</summary>
    public static async Task<BenchServer> StartAsync(ServerOptions options, Action<IServiceCollection>? configureServices = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "hovrane-bench", Guid.NewGuid().ToString("N"));
        var server = new LocalServer(options, configureServices: configureServices);
        var info = await server.StartAsync(dataDir) ?? throw new InvalidOperationException(server.StartError);
        return new BenchServer(server, info, dataDir);
    }

    /// <summary>Signs an e-mail account up; the answer holds the new session.</summary>
    public Task<JsonObject> SignUpAsync(string email, string password) =>
        BenchAccounts.SignUpAsync(Http, DataDir, Info.PublicKeyXml, email, password);

    /// <summary>The UTF-8 JSON body of a session call: the session block of a sign-in answer and the given fields.</summary>
    public static byte[] SessionBody(JsonObject signedIn, params (string Key, JsonNode? Value)[] fields)
    {
        var body = new JsonObject
        {
            ["user_id"] = (string?)signedIn["user_id"], ["app_token"] = (string?)signedIn["app_token"],
            ["start_alive"] = (string?)signedIn["start_alive"], ["end_alive"] = (string?)signedIn["end_alive"],
        };
        foreach (var (key, value) in fields)
            body[key] = value;
        return Encoding.UTF8.GetBytes(body.ToJsonString());
    }

    /// <summary>Posts a prepared JSON body and reads the whole answer; its length in bytes.</summary>
    public async Task<int> PostAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await Http.PostAsync(path, content);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        Directory.Delete(DataDir, recursive: true);
    }
}
