using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Hovrane.Server;
using Hovrane.Server.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Benchmarks;

/// <summary>Password sign-in and a profile change beside an empty endpoint, on one local server over loopback.</summary>
/// <remarks>
/// The empty endpoint goes through the same body reading, form parsing and answer writing, so
/// the ratios show what the work of each endpoint adds: for sign-in mostly the RSA decryption
/// and the PBKDF2 hash at its production iteration count; for the profile the session check
/// and one update. A wrong password and an unknown account should cost what a right password
/// costs: the answer must not tell an account exists by its speed. The sign-in limits are lifted
/// so that every iteration reaches the password check.
/// </remarks>
[MemoryDiagnoser]
public class ServerBenchmarks
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hovrane-bench", Guid.NewGuid().ToString("N"));
    private LocalServer server = null!;
    private HttpClient http = null!;
    private byte[] loginBody = null!;
    private byte[] wrongPasswordBody = null!;
    private byte[] unknownAccountBody = null!;
    private byte[] sessionBody = null!;

    /// <summary>A POST that answers success and does nothing else.</summary>
    private sealed class EmptyEndpoint : IEndpointGroup
    {
        public void Map(ApiRoutes routes) => routes.Post("bench/Empty", _ => Task.FromResult(ApiAnswer.Success()));
    }

    [GlobalSetup]
    public async Task StartAsync()
    {
        var options = new ServerOptions
        {
            SignInMaxFailures = int.MaxValue,
            ClientMaxSignInFailures = int.MaxValue,
            SignInFailureDelay = TimeSpan.Zero,
        };
        server = new LocalServer(options, configureServices: services => services.AddSingleton<IEndpointGroup, EmptyEndpoint>());
        var info = await server.StartAsync(dataDir) ?? throw new InvalidOperationException(server.StartError);
        http = new HttpClient { BaseAddress = new Uri(info.BaseUrl) };

        const string email = "bench@example.com";
        var password = BenchAccounts.Encrypt(info.PublicKeyXml, "bench-pass1");
        await BenchAccounts.PostAsync(http, "q7/reg_email_check", new JsonObject { ["email"] = email });
        var code = File.ReadAllText(Path.Combine(dataDir, "outbox", Hovrane.Server.Delivery.OutboxCodeSender.FileNameFor(email)));
        await BenchAccounts.PostAsync(http, "q7/Register", new JsonObject { ["account"] = email, ["password"] = password, ["verify_code"] = code });

        loginBody = Encoding.UTF8.GetBytes(new JsonObject { ["account"] = email, ["password"] = password }.ToJsonString());
        var wrong = BenchAccounts.Encrypt(info.PublicKeyXml, "wrong-pass1");
        wrongPasswordBody = Encoding.UTF8.GetBytes(new JsonObject { ["account"] = email, ["password"] = wrong }.ToJsonString());
        unknownAccountBody = Encoding.UTF8.GetBytes(new JsonObject { ["account"] = "nobody@example.com", ["password"] = wrong }.ToJsonString());
        var login = await BenchAccounts.PostAsync(http, "q7/LoginPwd", JsonNode.Parse(loginBody)!.AsObject());
        if ((int)login["code"]! != 1000)
            throw new InvalidOperationException("The benchmark user could not sign in.");
        sessionBody = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["user_id"] = (string?)login["user_id"],
            ["app_token"] = (string?)login["app_token"],
            ["start_alive"] = (string?)login["start_alive"],
            ["end_alive"] = (string?)login["end_alive"],
            ["sex"] = "1",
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
    public Task<int> Empty() => SendAsync("bench/Empty", sessionBody);

    [Benchmark]
    public Task<int> LoginPwd() => SendAsync("q7/LoginPwd", loginBody);

    [Benchmark]
    public Task<int> LoginWrongPassword() => SendAsync("q7/LoginPwd", wrongPasswordBody);

    [Benchmark]
    public Task<int> LoginUnknownAccount() => SendAsync("q7/LoginPwd", unknownAccountBody);

    [Benchmark]
    public Task<int> Profile() => SendAsync("q7/Profile", sessionBody);

    private async Task<int> SendAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await http.PostAsync(path, content);
        var answer = await response.Content.ReadAsByteArrayAsync();
        return answer.Length;
    }
}
