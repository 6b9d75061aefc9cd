using System.Net.Sockets;
using System.Text;

namespace Hovrane.Server.Tests;

/// <summary>Connections that send nothing, too slowly or too little, and more connections than the server takes.</summary>
/// <remarks>The time-outs are set to a second here; only the outcome is checked, never how long it took.</remarks>
public sealed class ConnectionTests : IAsyncLifetime
{
    private readonly ServerHarness server = ServerHarness.With(options =>
    {
        options.MaxConnections = 8;
        options.KeepAliveTimeout = TimeSpan.FromSeconds(1);
        options.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        options.MinBodyRateGrace = TimeSpan.FromSeconds(1.5);
    });

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    private async Task<TcpClient> ConnectAsync()
    {
        var uri = new Uri(server.Info.BaseUrl);
        var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        return client;
    }

    /// <summary>Everything the server sends until it closes the connection (bounded, so a hang fails the test).</summary>
    private static Task<string> ReadToCloseAsync(TcpClient client) => ReadToCloseAsync(client.GetStream());

    private static async Task<string> ReadToCloseAsync(NetworkStream stream)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, stop.Token)) > 0)
                received.Write(buffer, 0, read);
        }
        catch (IOException)
        {
            // A reset is a close too.
        }
        return Encoding.UTF8.GetString(received.ToArray());
    }

    private static string Head(int contentLength) =>
        $"POST /q7/OpinionAPI HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {contentLength}\r\n\r\n";

    [Fact]
    public async Task A_connection_that_sends_nothing_is_closed()
    {
        using var idle = await ConnectAsync();
        Assert.Equal("", await ReadToCloseAsync(idle));
    }

    [Fact]
    public async Task A_trickled_body_ends_with_408_and_a_cut_one_without_a_fault()
    {
        using var slow = await ConnectAsync();
        var stream = slow.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(10_000)));
        var reading = ReadToCloseAsync(slow);
        for (var i = 0; i < 60 && !reading.IsCompleted; i++)
        {
            try
            {
                await stream.WriteAsync("{"u8.ToArray());
            }
            catch (IOException)
            {
                break;
            }
            await Task.WhenAny(reading, Task.Delay(200));
        }
        var slowAnswer = await reading;
        Assert.StartsWith("HTTP/1.1 408", slowAnswer);
        Assert.Contains("\"code\":801", slowAnswer);

        using var shortBody = await ConnectAsync();
        var shortStream = shortBody.GetStream();
        await shortStream.WriteAsync(Encoding.ASCII.GetBytes(Head(100) + "{\"op_content\":"));
        shortBody.Client.Shutdown(SocketShutdown.Send);
        // A client that closes its side before the announced length gets a 400 or, as Kestrel
        // takes the close for a hang-up, no answer at all; never a server fault.
        var shortAnswer = await ReadToCloseAsync(shortStream);
        Assert.True(shortAnswer == "" || shortAnswer.StartsWith("HTTP/1.1 400"), shortAnswer);
        lock (server.LogLines)
            Assert.DoesNotContain(server.LogLines, line => line.Contains("failed:"));
    }

    /// <remarks>On a server of its own whose time-outs are long: with the second-long ones of the
    /// other tests, a test slowed down by a busy machine saw its idle connections closed before the
    /// one over the limit came, which was then served. So the idle ones are closed here by the
    /// test, and the first test checks that the server closes idle connections itself.</remarks>
    [Fact]
    public async Task Connections_over_the_limit_are_refused_and_served_again_once_the_idle_ones_are_gone()
    {
        await using var roomy = ServerHarness.With(options =>
        {
            options.MaxConnections = 8;
            options.KeepAliveTimeout = TimeSpan.FromMinutes(2);
            options.RequestHeadersTimeout = TimeSpan.FromMinutes(2);
        });
        await roomy.InitializeAsync();
        var uri = new Uri(roomy.Info.BaseUrl);
        async Task<TcpClient> Connect()
        {
            var client = new TcpClient();
            await client.ConnectAsync(uri.Host, uri.Port);
            return client;
        }
        var idle = new List<TcpClient>();
        for (var i = 0; i < 8; i++)
            idle.Add(await Connect());
        // Kestrel counts a connection once it has accepted it; a request on a fresh connection shows when all are.
        using var refused = await Connect();
        await refused.GetStream().WriteAsync("GET /q7/AndroidVersion HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        Assert.Equal("", await ReadToCloseAsync(refused));

        idle.ForEach(c => c.Dispose());
        Answer? answer = null;
        for (var attempt = 0; attempt < 50 && answer is null; attempt++)
        {
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(roomy.Info.BaseUrl) };
                answer = await ServerHarness.ReadAsync(await http.GetAsync("q7/AndroidVersion"));
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        Assert.Equal(1000, answer?.Code);
    }
}
