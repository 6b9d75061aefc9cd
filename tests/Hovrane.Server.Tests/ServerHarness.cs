using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hovrane.Server.Data.Sql;
using Hovrane.Testing;

namespace Hovrane.Server.Tests;

/// <summary>A clock the tests move by hand, to run tokens and codes out.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>The answer of one call: its HTTP status and its JSON object.</summary>
public sealed record Answer(HttpStatusCode Status, JsonObject Json)
{
    public int Code => (int)Json["code"]!;

    public string? Text(string key) => Json[key]?.GetValue<string>();
}

/// <summary>The signed-in state the app keeps: the user fields of its last sign-in answer.</summary>
public sealed record SignedIn(string Account, string Password, string UserId, string AppToken, string RefreshToken)
{
    public SignedIn With(Answer answer) => this with
    {
        AppToken = answer.Text("app_token") ?? AppToken,
        RefreshToken = string.IsNullOrEmpty(answer.Text("refresh_token")) ? RefreshToken : answer.Text("refresh_token")!,
    };
}

/// <summary>Where a server under test keeps its tables.</summary>
public enum Engine
{
    /// <summary>"hovrane.db" in the data directory.</summary>
    Sqlite,

    /// <summary>A fresh database of the test run's temporary PostgreSQL cluster.</summary>
    Postgres,
}

/// <summary>A local server in a temporary directory, with a client that speaks to it as the app does.</summary>
/// <remarks>On <see cref="Engine.Postgres"/> each harness gets a database of its own, dropped when the harness is disposed.</remarks>
public class ServerHarness : IAsyncLifetime, IAsyncDisposable
{
    public Engine Engine { get; }
    public ManualTime Time { get; } = new();
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "hovrane-server-tests", Guid.NewGuid().ToString("N"));
    public LocalServer Server { get; }
    public HttpClient Http { get; private set; } = null!;
    public LocalServerInfo Info { get; private set; } = null!;
    public List<string> LogLines { get; } = [];

    private int nextAccount;

    public ServerHarness() : this(Engine.Sqlite)
    {
    }

    public ServerHarness(Engine engine) : this(engine, new SmtpOptions())
    {
    }

    internal ServerHarness(SmtpOptions smtp, Action<ServerOptions>? adjust = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? configureServices = null)
        : this(Engine.Sqlite, smtp, adjust, configureServices)
    {
    }

    internal ServerHarness(Engine engine, SmtpOptions smtp, Action<ServerOptions>? adjust = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? configureServices = null)
    {
        Engine = engine;
        var options = new ServerOptions
        {
            Smtp = smtp,
            Time = Time,
            AppTokenLifetime = TimeSpan.FromHours(1),
            RefreshTokenLifetime = TimeSpan.FromDays(7),
            // Far fewer rounds than in production keep the suite quick; the hashing code is the same.
            PasswordHashIterations = 10_000,
            // Every test of a fixture comes from 127.0.0.1 and the clock stands still: the limits
            // per client address and the slow-down are tested with harnesses of their own.
            ClientMaxCodeSends = 100_000,
            ClientMaxCodeGuesses = 100_000,
            ClientMaxSignInFailures = 100_000,
            SignInFailureDelay = TimeSpan.Zero,
            SignInLockedDelay = TimeSpan.Zero,
        };
        adjust?.Invoke(options);
        Server = new LocalServer(options, line => { lock (LogLines) LogLines.Add(line); }, configureServices);
    }

    /// <summary>A harness with its own settings, for the tests of limits.</summary>
    public static ServerHarness With(Action<ServerOptions> adjust) => new(new SmtpOptions(), adjust);

    /// <summary>A harness on the engine with its own settings.</summary>
    public static ServerHarness With(Engine engine, Action<ServerOptions> adjust) => new(engine, new SmtpOptions(), adjust);

    /// <summary>The database of the running server, to read its tables.</summary>
    public ServerDatabase Database => Service<ServerDatabase>();

    /// <summary>The first column of the first row of a query on the server's database, as a number.</summary>
    public async Task<long> CountAsync(string sql)
    {
        await using var connection = await Database.OpenAsync();
        return await connection.LongAsync(sql) ?? 0;
    }

    /// <summary>Another server on this one's data directory and database, as a second process behind a load balancer would be.</summary>
    /// <remarks>
    /// It has this harness's settings and clock, and is started by its own <see cref="InitializeAsync"/>
    /// (at the same time as this one's, if need be); dispose it before this harness.
    /// </remarks>
    public ServerHarness Twin() => new(Engine, Server.Options.Smtp, twinOf: this);

    private ServerHarness(Engine engine, SmtpOptions smtp, ServerHarness twinOf) : this(engine, smtp)
    {
        this.twinOf = twinOf;
        DataDir = twinOf.DataDir;
        Time = twinOf.Time;
    }

    private readonly ServerHarness? twinOf;

    /// <summary>A service of the running server.</summary>
    public T Service<T>() where T : notnull =>
        (T)Server.Services!.GetService(typeof(T))!;

    public async Task InitializeAsync()
    {
        if (twinOf is not null)
        {
            await twinOf.DatabaseReadyAsync();
            CopySettings(twinOf.Server.Options, Server.Options);
        }
        else
            await DatabaseReadyAsync();
        Info = await Server.StartAsync(DataDir) ?? throw new InvalidOperationException(Server.StartError);
        Http = new HttpClient { BaseAddress = new Uri(Info.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Http?.Dispose();
        await Server.StopAsync();
        if (twinOf is not null)
            return;
        Directory.Delete(DataDir, recursive: true);
        if (Engine == Engine.Postgres)
            await TemporaryPostgres.Shared.DropDatabaseAsync(Server.Options.DatabaseConnectionString);
    }

    /// <summary>On PostgreSQL, makes this harness's database the first time.</summary>
    private Task DatabaseReadyAsync() => databaseReady ??= Engine == Engine.Postgres ? CreateDatabaseAsync() : Task.CompletedTask;

    private async Task CreateDatabaseAsync() =>
        Server.Options.DatabaseConnectionString = await TemporaryPostgres.Shared.CreateDatabaseAsync();

    private Task? databaseReady;

    private static void CopySettings(ServerOptions from, ServerOptions to)
    {
        foreach (var property in typeof(ServerOptions).GetProperties().Where(p => p.CanWrite))
            property.SetValue(to, property.GetValue(from));
    }

    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    /// <summary>A fresh e-mail account name for one test.</summary>
    public string NewEmail(string prefix = "user") => $"{prefix}{Interlocked.Increment(ref nextAccount)}@example.com";

    /// <summary>Encrypts a password with the server's public key as the app does: PKCS#1 v1.5, Base64.</summary>
    public string Encrypt(string password)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(Info.PublicKeyXml);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(password), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>POSTs a form (values as the app writes them: texts, numbers or null) and reads the JSON answer.</summary>
    public async Task<Answer> PostAsync(string path, params (string Key, object? Value)[] form)
    {
        var json = new JsonObject();
        foreach (var (key, value) in form)
            json[key] = value switch
            {
                null => null,
                int number => JsonValue.Create(number),
                _ => JsonValue.Create(value.ToString()),
            };
        using var content = new StringContent(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }),
            Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(path, content);
        return await ReadAsync(response);
    }

    /// <summary>POSTs raw body bytes as JSON and reads the answer.</summary>
    public async Task<Answer> PostRawAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await Http.PostAsync(path, content);
        return await ReadAsync(response);
    }

    /// <summary>The UTF-8 bytes of a JSON object holding the user's session block and then <paramref name="moreJson"/> (raw members).</summary>
    public byte[] SessionJson(SignedIn user, string moreJson) => Encoding.UTF8.GetBytes(
        $"{{\"user_id\":\"{user.UserId}\",\"app_token\":\"{user.AppToken}\",\"start_alive\":\"0\",\"end_alive\":\"0\"" +
        (moreJson.Length > 0 ? "," + moreJson : "") + "}");

    public static async Task<Answer> ReadAsync(HttpResponseMessage response) =>
        new(response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());

    /// <summary>The session block of the signed-in user followed by the given keys.</summary>
    public static (string, object?)[] Session(SignedIn user, params (string, object?)[] more) =>
        [("user_id", user.UserId), ("app_token", user.AppToken), ("start_alive", "0"), ("end_alive", "0"), .. more];

    /// <summary>The latest code the outbox holds for an address.</summary>
    public string OutboxCode(string address) => File.ReadAllText(OutboxPath(address));

    /// <summary>The outbox file of an address.</summary>
    public string OutboxPath(string address) => Path.Combine(DataDir, "outbox", Delivery.OutboxCodeSender.FileNameFor(address));

    /// <summary>Signs up an e-mail account through the code steps the app takes and returns the sign-up answer.</summary>
    public async Task<Answer> RegisterAsync(string email, string password)
    {
        Assert.Equal(1000, (await PostAsync("q7/reg_email_check", ("email", email))).Code);
        var code = OutboxCode(email);
        Assert.Equal(148, (await PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);
        return await PostAsync("q7/Register", ("account", email), ("password", Encrypt(password)), ("verify_code", code));
    }

    /// <summary>A newly signed-up user.</summary>
    public async Task<SignedIn> NewUserAsync(string password = "secret-pass1")
    {
        var email = NewEmail();
        var answer = await RegisterAsync(email, password);
        Assert.Equal(1000, answer.Code);
        return new SignedIn(email, password, answer.Text("user_id")!, answer.Text("app_token")!, answer.Text("refresh_token")!);
    }

    public Task<Answer> LoginAsync(string account, string password) =>
        PostAsync("q7/LoginPwd", ("account", account), ("password", Encrypt(password)));
}

/// <summary>The class fixture of a test class's run on SQLite.</summary>
public sealed class SqliteServer() : ServerHarness(Engine.Sqlite);

/// <summary>The class fixture of a test class's run on PostgreSQL.</summary>
public sealed class PostgresServer() : ServerHarness(Engine.Postgres);
