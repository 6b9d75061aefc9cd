using System.Collections.Concurrent;
using System.Text;
using Hovrane.Accounts;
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

/// <summary>Sends requests on and remembers the path and body of each; can stand in for the server on chosen paths.</summary>
internal sealed class RecordingHandler() : DelegatingHandler(new HttpClientHandler())
{
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>Path and body text of each request, in order.</summary>
    public ConcurrentQueue<(string Path, string Body)> Requests { get; } = new();

    /// <summary>The JSON answer to give for a path instead of asking the server, or null to ask it (read on the HTTP thread).</summary>
    public volatile Func<string, string?>? AnswerFor;

    /// <summary>While set, requests whose path contains <see cref="HeldPath"/> wait for it to complete (read on the HTTP thread).</summary>
    public volatile TaskCompletionSource? Hold;

    /// <summary>The part of a path that <see cref="Hold"/> holds back.</summary>
    public volatile string HeldPath = "";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath.TrimStart('/');
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        Paths.Enqueue(path);
        Requests.Enqueue((path, body));
        if (Hold is { } hold && HeldPath.Length > 0 && path.Contains(HeldPath)) await hold.Task.WaitAsync(cancellationToken);
        if (AnswerFor?.Invoke(path) is { } json)
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(json) };
        var response = await base.SendAsync(request, cancellationToken);
        AnsweredPaths.Enqueue(path);
        return response;
    }

    /// <summary>Path of each request the server has answered, in the order the answers came.</summary>
    /// <remarks>A request is recorded in <see cref="Paths"/> before it is sent; a test that needs the
    /// server to have done the work (not just been asked) waits for it here.</remarks>
    public ConcurrentQueue<string> AnsweredPaths { get; } = new();

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        Paths.Clear();
        Requests.Clear();
        AnsweredPaths.Clear();
    }
}

/// <summary>An opening video that plays until the test ends it.</summary>
internal sealed class HeldVideo : Hovrane.Engine.Platform.IVideoPlayer
{
    public Hovrane.Engine.Drawing.Texture? Frame => null;
    public bool IsPlaying { get; private set; }
    public bool IsFinished { get; set; }
    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Update(double deltaSeconds) { }
    public void Dispose() { }
}

/// <summary>The headless app against a real local server on 127.0.0.1, for one service region.</summary>
internal sealed class AccountsFixture : IAsyncDisposable
{
    private readonly LocalServer _server;
    private readonly HttpClient _appHttp;

    private readonly ConcurrentDictionary<string, string> _sentCodes = new();

    private AccountsFixture(LocalServer server, ShellFixture app, string serverDirectory, RecordingHandler recorder, HeldVideo logo)
    {
        _server = server;
        // As the desktop app does: each code the server keeps on this machine is shown in the app.
        server.CodeDelivered += (address, code) =>
        {
            _sentCodes[address] = code;
            app.Host.Queue.Post(() => LocalServerCodeNotice.Show(address, code));
        };
        App = app;
        ServerDirectory = serverDirectory;
        Recorder = recorder;
        Logo = logo;
        _appHttp = new HttpClient(recorder);
        HovraneClientNetBase.Configure(_appHttp, app.Host.Queue);
    }

    public ShellFixture App { get; }
    public Hovrane.Engine.Hosting.HeadlessHost Host => App.Host;
    public string ServerDirectory { get; }
    public ShiftedTime ServerTime => (ShiftedTime)_server.Options.Time;
    public LocalServer Server => _server;
    public RecordingHandler Recorder { get; }

    /// <summary>The opening video of the logo scene, ended by the test.</summary>
    public HeldVideo Logo { get; }

    /// <summary>Starts a server and an app of the given region pointed at it.</summary>
    /// <param name="withKey">Give the app the server's public key; without it no password can be encrypted.</param>
    /// <param name="startingStars">Stars the server gives each new user.</param>
    public static async Task<AccountsFixture> StartAsync(ServicesType services = ServicesType.Chinese, bool alwaysSkip = false, bool withKey = true,
        int startingStars = 0)
    {
        var serverDirectory = Directory.CreateTempSubdirectory("hovrane-accounts-server-").FullName;
        var server = new LocalServer(new ServerOptions { PasswordHashIterations = 1000, Time = new ShiftedTime(), StartingStars = startingStars });
        var info = await server.StartAsync(serverDirectory) ?? throw new InvalidOperationException(server.StartError);
        var defaults = ShellFixture.Defaults();
        var settings = defaults with
        {
            NowServices = (int)services,
            AlwaysUseSkipSignIn = alwaysSkip,
            Cloud = defaults.Cloud with
            {
                ChinaServer = info.BaseUrl, InternationalServer = info.BaseUrl, ChinaTestServer = info.BaseUrl,
                InternationalTestServer = info.BaseUrl, RsaPublicKeyXml = withKey ? info.PublicKeyXml : "",
            },
        };
        var logo = new HeldVideo();
        return new AccountsFixture(server, new ShellFixture(settings, () => logo), serverDirectory, new RecordingHandler(), logo);
    }

    /// <summary>Starts a server and an app of the given region showing the main menu, with nobody signed in.</summary>
    public static async Task<AccountsFixture> StartAtMenuAsync(ServicesType services)
    {
        var fx = await StartAsync(services);
        fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        fx.RunUntil(() => MainCanvasScript.Instance?.IsShown == true, "the menu");
        return fx;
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
    /// <remarks>The user agreement that a first start shows over the page is closed, as a user would.</remarks>
    public void StartSignInScene()
    {
        foreach (var s in Host.Scenes.Loaded.ToArray()) Host.Scenes.Unload(s);
        Host.Scenes.Load(AppConfigInfo.LoginScene, SceneLoadMode.Replace);
        Host.RunFrames(3);
        ClosePolicy();
    }

    /// <summary>Closes the user agreement window when it shows, once the version check's waiting cover is gone from over it.</summary>
    public void ClosePolicy()
    {
        if (Host.Driver.FindInteractive(UserPolicyPlaneScript.CloseButtonName) is null) return;
        RunUntil(() => !Waiting, "the version check");
        Host.Click(UserPolicyPlaneScript.CloseButtonName);
    }

    /// <summary>Forgets the run's state as a new process would, keeping the files.</summary>
    /// <param name="withLogo">Start at the logo scene, whose video plays until <see cref="Logo"/> is finished.</param>
    public void ColdStart(bool withLogo = false)
    {
        foreach (var s in Host.Scenes.Loaded.ToArray()) Host.Scenes.Unload(s);
        AppConfigInfo.ResetState();
        AppConfigInfo.Tips = new ShellTips();
        if (!withLogo)
        {
            StartSignInScene();
            return;
        }
        Host.Scenes.Load(HovraneApp.LogoScene, SceneLoadMode.Replace);
        Host.RunFrames(3);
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

    /// <summary>The latest code the server sent to an address, as the server reported it.</summary>
    public string SentCode(string address) =>
        _sentCodes.TryGetValue(address, out var code) ? code : throw new InvalidOperationException("no code was sent to " + address);

    /// <summary>The code that the app's message of the local server shows, or null when none shows.</summary>
    public string? ShownCode => Host.Driver.FindVisible("LocalServerCode")?.ShownText;

    /// <summary>Opens the settings page on one of its sections, as its menu entry does.</summary>
    public void OpenSettingsSection(string entry)
    {
        Host.Click("ToSettingButton");
        Host.RunFrames(2);
        Host.Click(entry);
        Host.RunFrames(2);
    }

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
        var code = SentCode(account);
        var check = await PostAsync(http, NetUrls.CheckVerCodeUrl, email
            ? TransmissionInfo.CheckVerifyCodeByEmailTransmissionInfo(account, code)
            : TransmissionInfo.CheckVerifyCodeByPhoneTransmissionInfo(account, code));
        Assert.Equal(148, check.code);
        var made = await PostAsync(http, NetUrls.RegisterUrl, TransmissionInfo.SignUpTransmissionInfo(account, RSATools.PwdToRSA(password), code));
        Assert.Equal(1000, made.code);
    }

    /// <summary>Gives an account a name on the server directly.</summary>
    public static async Task RenameAsync(string account, string password, string name)
    {
        var user = await SignInAsync(account, password);
        using var http = new HttpClient();
        var form = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string?>
        {
            ["user_id"] = user.user_id, ["app_token"] = user.app_token, ["start_alive"] = user.start_alive,
            ["end_alive"] = user.end_alive, ["username"] = name,
        });
        Assert.Equal(1000, (await PostAsync(http, NetUrls.SetUserNameUrl, form)).code);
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
