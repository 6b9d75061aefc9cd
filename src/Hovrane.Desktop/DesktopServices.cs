using Hovrane.Ble.BlueZ;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Shell;

namespace Hovrane.Desktop;

/// <summary>The desktop's platform services: the robot backend and the server the app talks to.</summary>
public sealed class DesktopServices : IAsyncDisposable
{
    private readonly List<IDisposable> _owned = new();

    private DesktopServices(AppSettings settings) => Settings = settings;

    /// <summary>The settings as the services adjusted them (server addresses and key).</summary>
    public AppSettings Settings { get; private set; }

    /// <summary>Chooses the BLE backend and the server from the command line and registers them on the host.</summary>
    public static Task<DesktopServices> StartAsync(AppHost host, DesktopOptions options, AppSettings settings)
    {
        var services = new DesktopServices(settings);
        if (options.Robot == "bluez")
        {
            var bluez = new BlueZBleCentral(host.Queue);
            services._owned.Add(bluez);
            host.Services.Set<IBleCentral>(bluez);
        }
        return Task.FromResult(services);
    }

    /// <summary>True once the logo has finished and the sign-in or main scene is showing.</summary>
    public static bool StartupSettled(AppHost host) =>
        !host.Scenes.Loaded.Any(s => s.Name == HovraneApp.LogoScene && s.Find("LogoCanvas") is not null)
        && host.Scenes.Loaded.Any(s => s.Name is "Scenes/LoginScene" or "Scenes/MainScene");

    public ValueTask DisposeAsync()
    {
        foreach (var d in _owned) d.Dispose();
        return ValueTask.CompletedTask;
    }
}
