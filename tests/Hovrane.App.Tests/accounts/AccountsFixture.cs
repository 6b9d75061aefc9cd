using System.Collections.Concurrent;
using System.Text;
using Hovrane.App.Tests.Shell;
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Server;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Accounts;

/// <summary>A server clock that can be moved forward, to let tokens run out.</summary>
internal sealed class ShiftedTime : TimeProvider
{
    public TimeSpan Offset { get; set; }
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

/// <summary>Sends requests on and remembers the path of each.</summary>
internal sealed class RecordingHandler() : DelegatingHandler(new HttpClientHandler())
{
    public ConcurrentQueue<string> Paths { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Paths.Enqueue(request.RequestUri!.AbsolutePath.TrimStart('/'));
        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>The headless app against a real local server on 127.0.0.1, for one service region.</summary>
internal sealed class AccountsFixture : IAsyncDisposable
{
    private readonly LocalServer _server;
    private readonly HttpClient _appHttp;

    private AccountsFixture(LocalServer server, ShellFixture app, string serverDirectory, RecordingHandler recorder)
    {
        _server = server;
        App = app;
        ServerDirectory = serverDirectory;
        Recorder = recorder;
        _appHttp = new HttpClient(recorder);
        HovraneClientNetBase.Configure(_appHttp, app.Host.Queue);
    }

    public ShellFixture App { get; }
    public Hovrane.Engine.Hosting.HeadlessHost Host => App.Host;
    public string ServerDirectory { get; }
    public ShiftedTime ServerTime => (ShiftedTime)_server.Options.Time;
    public RecordingHandler Recorder { get; }

    /// <summary>Starts a server and an app of the given region pointed at it.</summary>
    public static async Task<AccountsFixture> StartAsync(ServicesType services = ServicesType.Chinese, bool alwaysSkip = false)
    {
        var serverDirectory = Directory.CreateTempSubdirectory("hovrane-accounts-server-").FullName;
        var server = new LocalServer(new ServerOptions { PasswordHashIterations = 1000, Time = new ShiftedTime() });
        var info = await server.StartAsync(serverDirectory) ?? throw new InvalidOperationException(server.StartError);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var defaults = AppSettings.Load(new[] { Path.Combine(content, "settings.json") }, new Dictionary<string, string>());
        var settings = defaults with
        {
            NowServices = (int)services,
            AlwaysUseSkipSignIn = alwaysSkip,
            Cloud = defaults.Cloud with
            {
                ChinaServer = info.BaseUrl, InternationalServer = info.BaseUrl, ChinaTestServer = info.BaseUrl,
                InternationalTestServer = info.BaseUrl, RsaPublicKeyXml = info.PublicKeyXml,
            },
        };
        return new AccountsFixture(server, new ShellFixture(settings), serverDirectory, new RecordingHandler());
    }

    /// <summary>Runs frames until the condition holds, giving the server real time between frames.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not happen");
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Loads the sign-in scene as a fresh start of the app would (no logo scene) and lets its first frames run.</summary>
    public void StartSignInScene()
    {
        foreach (var s in Host.Scenes.Loaded.ToArray()) Host.Scenes.Unload(s);
        Host.Scenes.Load(AppConfigInfo.LoginScene, SceneLoadMode.Replace);
        Host.RunFrames(3);
    }

    /// <summary>Forgets the run's state as a new process would, keeping the files.</summary>
    public void ColdStart()
    {
        foreach (var s in Host.Scenes.Loaded.ToArray()) Host.Scenes.Unload(s);
        AppConfigInfo.ResetState();
        AppConfigInfo.Tips = new ShellTips();
        StartSignInScene();
    }

    public bool InMainScene => Host.Scenes.Loaded.Any(s => s.Name == AppConfigInfo.MainScene && s.IsLive)
        && !Host.Scenes.IsLoaded(AppConfigInfo.LoginScene);

    /// <summary>True while the waiting cover is up.</summary>
    public bool Waiting => ShowMsgCanvasScript.Instance?.WaitingPlane.Visible == true;

    /// <summary>Runs frames until a page is shown and no request is pending behind the waiting cover.</summary>
    public void RunUntilShown(Func<bool> shown, string what) => RunUntil(() => shown() && !Waiting, what);

    public bool Visible(string name) => Host.Driver.FindVisible(name) is not null;

    /// <summary>The texts of the short tips showing now.</summary>
    public IEnumerable<string> Tips =>
        ViewToolsCanvasScript.Instance?.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<ShortTipPlaneScript>()
            .Select(t => t.ContentText.Text) ?? [];

    /// <summary>Clicks an input field and types into it.</summary>
    public void Type(string field, string text)
    {
        Host.Click(field);
        Host.Driver.Type(text);
        Host.RunFrames(1);
    }

    /// <summary>The latest code the server sent to an address.</summary>
    public string OutboxCode(string address) =>
        File.ReadAllText(Path.Combine(ServerDirectory, "outbox", Hovrane.Server.Delivery.OutboxCodeSender.FileNameFor(address))).Trim();

    /// <summary>The behaviour of a type somewhere in the live scenes, or null.</summary>
    public T? Find<T>() where T : Behaviour =>
        Host.Scenes.LayersFrontFirst().SelectMany(l => l.Descendants()).SelectMany(w => w.Behaviours).OfType<T>().FirstOrDefault();

    /// <summary>Creates an account on the server directly, through a code sent to it.</summary>
    public async Task RegisterAsync(string account, string password)
    {
        using var http = new HttpClient();
        var email = account.Contains('@');
        var ask = await PostAsync(http, email ? NetUrls.CheckEmailUrl : NetUrls.GetRegisterCodeUrl,
            TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(account, email));
        Assert.Contains(ask.code, new[] { 100, 1000 });
        var code = OutboxCode(account);
        var check = await PostAsync(http, NetUrls.CheckVerCodeUrl, email
            ? TransmissionInfo.CheckVerifyCodeByEmailTransmissionInfo(account, code)
            : TransmissionInfo.CheckVerifyCodeByPhoneTransmissionInfo(account, code));
        Assert.Equal(148, check.code);
        var made = await PostAsync(http, NetUrls.RegisterUrl, TransmissionInfo.SignUpTransmissionInfo(account, RSATools.PwdToRSA(password), code));
        Assert.Equal(1000, made.code);
    }

    /// <summary>Signs in on the server directly and returns its answer.</summary>
    public static async Task<ResultInfo> SignInAsync(string account, string password)
    {
        using var http = new HttpClient();
        return await PostAsync(http, NetUrls.LoginPwdURL, TransmissionInfo.LoginPWDTransmissionInfo(account, RSATools.PwdToRSA(password)));
    }

    private static async Task<ResultInfo> PostAsync(HttpClient http, string url, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var answer = await http.PostAsync(url, content);
        return ResultInfo.Parse(Encoding.UTF8.GetString(await answer.Content.ReadAsByteArrayAsync()))!;
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await _server.DisposeAsync();
        _appHttp.Dispose();
        try { Directory.Delete(ServerDirectory, recursive: true); } catch (IOException) { }
    }
}
