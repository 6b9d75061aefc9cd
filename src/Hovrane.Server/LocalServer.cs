using System.Net;
using Microsoft.Extensions.Hosting;
using Hovrane.Server.Delivery;
using Hovrane.Server.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server;

/// <summary>Where a started server answers and the public key the app encrypts passwords with.</summary>
/// <param name="BaseUrl">"http://127.0.0.1:PORT/", ending in "/" like every base address of the app.</param>
/// <param name="PublicKeyXml">The RSA public key as an RSAKeyValue XML document.</param>
public sealed record LocalServerInfo(string BaseUrl, string PublicKeyXml);

/// <summary>The server embedded in another process (the app, tests, benchmarks), on 127.0.0.1 only.</summary>
/// <remarks>
/// Log lines go to the given sink and nowhere else (none at all without one); they never hold
/// passwords, codes or tokens.
/// </remarks>
public sealed class LocalServer(
    ServerOptions? options = null, Action<string>? logLine = null, Action<IServiceCollection>? configureServices = null)
    : IAsyncDisposable
{
    private WebApplication? app;

    /// <summary>The settings in force.</summary>
    public ServerOptions Options { get; } = options ?? new ServerOptions();

    /// <summary>The address and key of the running server; null before start.</summary>
    public LocalServerInfo? Info { get; private set; }

    /// <summary>The running server's services (its store, clean-up, endpoint catalog); null before start.</summary>
    public IServiceProvider? Services => app?.Services;

    /// <summary>Why the last start failed; null after a successful start.</summary>
    public string? StartError { get; private set; }

    /// <summary>Raised with the address and the code each time a code is delivered on this machine rather than mailed.</summary>
    /// <remarks>
    /// Raised on a server thread, after the code went to the outbox. It lets the host show the code
    /// to its user, who gets no mail or text message from an embedded server. Subscribe before
    /// <see cref="StartAsync"/>; the host must never log the code itself.
    /// </remarks>
    public event Action<string, string>? CodeDelivered;

    /// <summary>Starts the server on 127.0.0.1 at the port (0: a free one) with its data in the directory.</summary>
    /// <returns>The address and key; null when the server could not start (see <see cref="StartError"/>, also logged).</returns>
    /// <remarks>Calling it on a running server returns the running server's info.</remarks>
    public async Task<LocalServerInfo?> StartAsync(string dataDir, int port = 0)
    {
        if (app is not null)
            return Info;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logLine is not null)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(logLine));
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        // The host process owns the termination signals: the default console lifetime would
        // take SIGTERM and Ctrl+C for itself, stop only this server and leave the app running.
        builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();

        WebApplication? starting = null;
        try
        {
            starting = await ServerHost.BuildAsync(builder, dataDir, Options, services =>
            {
                configureServices?.Invoke(services);
                ReportLocalDeliveries(services);
            });
            await starting.StartAsync();
        }
        catch (Exception e)
        {
            // A port in use, an unreadable data directory or key file, a broken database: the
            // host learns it from the result and the log, not from an exception.
            StartError = $"{e.GetType().Name}: {e.Message}";
            logLine?.Invoke("Server: could not start: " + StartError);
            if (starting is not null)
                await starting.DisposeAsync();
            return null;
        }
        app = starting;
        StartError = null;
        var address = app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First();
        var key = app.Services.GetRequiredService<PasswordCipher>().PublicKeyXml;
        Info = new LocalServerInfo(address.TrimEnd('/') + "/", key);
        return Info;
    }

    /// <summary>Wraps the code sender in force so that codes kept on this machine raise <see cref="CodeDelivered"/>.</summary>
    private void ReportLocalDeliveries(IServiceCollection services)
    {
        var sender = services.LastOrDefault(d => d.ServiceType == typeof(ICodeSender));
        if (sender is null)
            return;
        services.Remove(sender);
        services.AddSingleton<ICodeSender>(provider => new NotifyingCodeSender(Create(provider, sender), Options.Smtp, Report));
    }

    private void Report(string address, string code)
    {
        try
        {
            CodeDelivered?.Invoke(address, code);
        }
        catch (Exception e)
        {
            // The code went out all the same; a failing host handler must not turn that into an error answer.
            logLine?.Invoke($"Server: the host's code handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static ICodeSender Create(IServiceProvider provider, ServiceDescriptor descriptor) =>
        (ICodeSender)(descriptor.ImplementationInstance
            ?? descriptor.ImplementationFactory?.Invoke(provider)
            ?? ActivatorUtilities.CreateInstance(provider, descriptor.ImplementationType!));

    /// <summary>Stops the server and releases its port; does nothing when it is not running.</summary>
    public async Task StopAsync()
    {
        if (app is null)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
        Info = null;
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>A lifetime that leaves the process's signals alone: the embedding app starts and stops the server itself.</summary>
internal sealed class HostOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
