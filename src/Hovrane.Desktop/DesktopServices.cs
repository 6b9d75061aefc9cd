using Hovrane.Accounts;
using Hovrane.Ble.BlueZ;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Server;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop;

/// <summary>The desktop's platform services: the robot backend and the server the app talks to.</summary>
/// <remarks>The server starts in the background as soon as the options are known, so that it comes
/// up while the window opens and the opening logo plays; <see cref="Ready"/> tells when.</remarks>
public sealed class DesktopServices : IAsyncDisposable
{
    private readonly List<IDisposable> _owned = new();
    private LocalServer? _server;
    private volatile AppHost? _host;

    private DesktopServices() { }

    /// <summary>Completes with the settings pointed at the server (its addresses and key), or null when it could not start.</summary>
    public Task<AppSettings?> Ready { get; private set; } = null!;

    /// <summary>Why the server could not start; set before <see cref="Ready"/> completes with null.</summary>
    public string? StartError { get; private set; }

    /// <summary>True once the server start has failed (<see cref="StartError"/> says why).</summary>
    public bool Failed => Ready.IsCompleted && (!Ready.IsCompletedSuccessfully || Ready.Result is null);

    /// <summary>The virtual robot, when it is the backend.</summary>
    public VirtualBleCentral? VirtualRadio { get; private set; }

    /// <summary>Starts the server chosen on the command line, in the background, once the settings are loaded.</summary>
    /// <remarks>The embedded server keeps its data under the data directory's "server" folder (the
    /// setting <c>EmbeddedServerFolder</c>, a plain folder name); all
    /// four base addresses and the RSA key then point at it. The codes it sends appear in the app
    /// as messages from the local server, unless <c>EmbeddedServerMail</c> names a mail server
    /// for the e-mail ones. With <c>--server URL</c> the app talks
    /// to that server and reads its public key from <c>--server-key</c>.</remarks>
    public static DesktopServices Begin(DesktopOptions options, Task<AppSettings> settings)
    {
        var services = new DesktopServices();
        services.Ready = Task.Run(async () => options.Server == "embedded"
            ? await services.StartEmbeddedAsync(options, await settings)
            : services.UseServerAt(options, await settings));
        return services;
    }

    /// <summary>Registers the BLE backend chosen on the command line on the host, and shows the embedded server's codes in it from now on.</summary>
    public void Attach(AppHost host, DesktopOptions options, AppSettings settings)
    {
        _host = host;
        if (options.Robot == "bluez")
        {
            var bluez = new BlueZBleCentral(host.Queue);
            _owned.Add(bluez);
            host.Services.Set<IBleCentral>(bluez);
            return;
        }
        var radio = new VirtualBleCentral(host.Clock, host.Queue);
        radio.AddRobot(new VirtualQ7(new VirtualQ7Options
        {
            Region = settings.NowServices == 1 ? VirtualRobot.Actions.RobotRegion.International : VirtualRobot.Actions.RobotRegion.China,
            UserActionsDirectory = Path.Combine(options.DataDirectory, "VirtualRobot", "Action"),
        }));
        radio.Settings.Faults.DropAcks = settings.VirtualRobotDropsAcks;
        radio.Settings.Faults.AckDelay = settings.VirtualRobotAckDelayMs / 1000.0;
        radio.RunEveryFrame();
        VirtualRadio = radio;
        host.Services.Set<IBleCentral>(radio);
    }

    private async Task<AppSettings?> StartEmbeddedAsync(DesktopOptions options, AppSettings settings)
    {
        var mail = settings.EmbeddedServerMail;
        _server = new LocalServer(new ServerOptions
        {
            Smtp = new SmtpOptions { Host = mail.Host, Port = mail.Port, User = mail.User, Password = mail.Password, From = mail.From },
            StartingStars = settings.EmbeddedServerStartingStars,
            DemoRankings = settings.EmbeddedServerDemoRankings,
        });
        _server.CodeDelivered += (address, code) => ShowCode(address, code);
        var folder = Path.GetFileName(settings.EmbeddedServerFolder);
        if (folder.Length == 0 || folder is "." or "..") folder = "server";
        var info = await _server.StartAsync(Path.Combine(options.DataDirectory, folder));
        if (info is null) return Fail("the embedded server did not start: " + _server.StartError);
        return PointAt(settings, info.BaseUrl, info.PublicKeyXml);
    }

    private AppSettings? UseServerAt(DesktopOptions options, AppSettings settings)
    {
        if (!Uri.TryCreate(options.Server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Fail("--server takes embedded or an http(s) address");
        if (options.ServerKeyPath is null || !File.Exists(options.ServerKeyPath))
            return Fail("--server URL needs --server-key FILE with the server's RSA public key (XML)");
        var url = options.Server.EndsWith('/') ? options.Server : options.Server + "/";
        return PointAt(settings, url, File.ReadAllText(options.ServerKeyPath));
    }

    /// <remarks>Runs on the server's threads: the message is shown from the host's main-thread queue.
    /// No page can ask for a code before the host is attached, so none is dropped in practice.</remarks>
    private void ShowCode(string address, string code)
    {
        if (_host is { } host) host.Queue.Post(() => LocalServerCodeNotice.Show(address, code));
        else Engine.Logging.Log.Info("a code was sent before the app was ready to show it");
    }

    private AppSettings? Fail(string error)
    {
        StartError = error;
        return null;
    }

    private static AppSettings PointAt(AppSettings s, string baseUrl, string keyXml) => s with
    {
        Cloud = s.Cloud with
        {
            ChinaServer = baseUrl,
            InternationalServer = baseUrl,
            ChinaTestServer = baseUrl,
            InternationalTestServer = baseUrl,
            RsaPublicKeyXml = keyXml,
        },
    };

    /// <summary>True once the logo has finished and the sign-in or main scene is showing.</summary>
    public static bool StartupSettled(AppHost host) =>
        !host.Scenes.Loaded.Any(s => s.Name == HovraneApp.LogoScene && s.Find("LogoCanvas") is not null)
        && host.Scenes.Loaded.Any(s => s.Name is "Scenes/LoginScene" or "Scenes/MainScene");

    public async ValueTask DisposeAsync()
    {
        foreach (var d in _owned) d.Dispose();
        await ((Task)Ready).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_server is not null) await _server.DisposeAsync();
    }
}
