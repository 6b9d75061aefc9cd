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
public sealed class DesktopServices : IAsyncDisposable
{
    private readonly List<IDisposable> _owned = new();
    private LocalServer? _server;

    private DesktopServices(AppSettings settings) => Settings = settings;

    /// <summary>The settings as the services adjusted them (server addresses and key).</summary>
    public AppSettings Settings { get; private set; }

    /// <summary>The virtual robot, when it is the backend.</summary>
    public VirtualBleCentral? VirtualRadio { get; private set; }

    /// <summary>Chooses the BLE backend and the server from the command line and registers them on the host.</summary>
    /// <remarks>The embedded server keeps its data under the data directory's "server" folder (the
    /// setting <c>EmbeddedServerFolder</c>, a plain folder name); all
    /// four base addresses and the RSA key then point at it. The codes it sends appear in the app
    /// as messages from the local server, unless <c>EmbeddedServerMail</c> names a mail server
    /// for the e-mail ones. With <c>--server URL</c> the app talks
    /// to that server and reads its public key from <c>--server-key</c>.</remarks>
    public static async Task<(DesktopServices? services, string? error)> StartAsync(AppHost host, DesktopOptions options, AppSettings settings)
    {
        var services = new DesktopServices(settings);
        if (options.Robot == "bluez")
        {
            var bluez = new BlueZBleCentral(host.Queue);
            services._owned.Add(bluez);
            host.Services.Set<IBleCentral>(bluez);
        }
        else
        {
            var radio = new VirtualBleCentral(host.Clock, host.Queue);
            radio.AddRobot(new VirtualQ7(new VirtualQ7Options
            {
                Region = settings.NowServices == 1 ? VirtualRobot.Actions.RobotRegion.International : VirtualRobot.Actions.RobotRegion.China,
                UserActionsDirectory = Path.Combine(options.DataDirectory, "VirtualRobot", "Action"),
            }));
            radio.RunEveryFrame();
            services.VirtualRadio = radio;
            host.Services.Set<IBleCentral>(radio);
        }
        if (options.Server == "embedded")
        {
            var mail = settings.EmbeddedServerMail;
            services._server = new LocalServer(new ServerOptions
            {
                Smtp = new SmtpOptions { Host = mail.Host, Port = mail.Port, User = mail.User, Password = mail.Password, From = mail.From },
            });
            services._server.CodeDelivered += (address, code) => host.Queue.Post(() => LocalServerCodeNotice.Show(address, code));
            var folder = Path.GetFileName(settings.EmbeddedServerFolder);
            if (folder.Length == 0 || folder is "." or "..") folder = "server";
            var info = await services._server.StartAsync(Path.Combine(options.DataDirectory, folder));
            if (info is null) return (null, "the embedded server did not start: " + services._server.StartError);
            services.Settings = PointAt(settings, info.BaseUrl, info.PublicKeyXml);
        }
        else
        {
            if (!Uri.TryCreate(options.Server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return (null, "--server takes embedded or an http(s) address");
            if (options.ServerKeyPath is null || !File.Exists(options.ServerKeyPath))
                return (null, "--server URL needs --server-key FILE with the server's RSA public key (XML)");
            var url = options.Server.EndsWith('/') ? options.Server : options.Server + "/";
            services.Settings = PointAt(settings, url, await File.ReadAllTextAsync(options.ServerKeyPath));
        }
        return (services, null);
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
        if (_server is not null) await _server.DisposeAsync();
    }
}
