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
    private BenchServer server = null!;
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
        server = await BenchServer.StartAsync(options, services => services.AddSingleton<IEndpointGroup, EmptyEndpoint>());

        const string email = "bench@example.com";
        var password = BenchAccounts.Encrypt(server.Info.PublicKeyXml, "bench-pass1");
        await server.SignUpAsync(email, "bench-pass1");
        loginBody = Encoding.UTF8.GetBytes(new JsonObject { ["account"] = email, ["password"] = password }.ToJsonString());
        var wrong = BenchAccounts.Encrypt(server.Info.PublicKeyXml, "wrong-pass1");
        wrongPasswordBody = Encoding.UTF8.GetBytes(new JsonObject { ["account"] = email, ["password"] = wrong }.ToJsonString());
        unknownAccountBody = Encoding.UTF8.GetBytes(new JsonObject { ["account"] = "nobody@example.com", ["password"] = wrong }.ToJsonString());
        var login = await BenchAccounts.PostAsync(server.Http, "q7/LoginPwd", JsonNode.Parse(loginBody)!.AsObject());
        if ((int)login["code"]! != 1000)
            throw new InvalidOperationException("The benchmark user could not sign in.");
        sessionBody = BenchServer.SessionBody(login, ("sex", "1"));
    }

    [GlobalCleanup]
    public ValueTask StopAsync() => server.DisposeAsync();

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

    private Task<int> SendAsync(string path, byte[] body) => server.PostAsync(path, body);
}
