using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Community;
using Hovrane.Server.Data;
using Hovrane.Server.Data.Sql;
using Hovrane.Server.Delivery;
using Hovrane.Server.Endpoints;
using Hovrane.Server.Limits;
using Hovrane.Server.Official;
using Hovrane.Server.Security;
using Hovrane.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server;

/// <summary>Wires the server's services and endpoint groups onto a web application; shared by the embedded and the standalone server.</summary>
/// <remarks>
/// The data directory holds "hovrane.db" (unless the tables are in PostgreSQL, see
/// <see cref="ServerOptions.DatabaseConnectionString"/>), the RSA key files, the code secret, "outbox/",
/// "icons/" and "official/", all owner-only. Services registered by <c>configureServices</c> come last, so a host
/// can add endpoint groups or replace the store or the code sender.
/// </remarks>
public static class ServerHost
{
    /// <summary>Registers everything, builds the application, creates the schema and maps the endpoints.</summary>
    public static async Task<WebApplication> BuildAsync(
        WebApplicationBuilder builder, string dataDirectory, ServerOptions options,
        Action<IServiceCollection>? configureServices = null)
    {
        OwnerOnly.CreateDirectory(dataDirectory);
        OwnerOnly.RestrictFiles(dataDirectory);
        foreach (var folder in new[] { "outbox", "icons" })
        {
            OwnerOnly.CreateDirectory(Path.Combine(dataDirectory, folder));
            OwnerOnly.RestrictFiles(Path.Combine(dataDirectory, folder));
        }
        var connectionCap = OpenFileLimit.ConnectionCap(options.MaxConnections, OpenFileLimit.Raise());
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            var limits = kestrel.Limits;
            // Each endpoint enforces its own body limit. Kestrel's cap sits at twice the largest
            // one: a body somewhat over its endpoint's limit is read off and answered 413 on a
            // connection that stays usable, while a far larger one has its connection closed.
            limits.MaxRequestBodySize = options.ConnectionKeepingBodyBytes;
            // Connections that hold descriptors without sending are closed, and no more are taken
            // than the open-file limit allows: beyond it, new connections are closed at once.
            limits.MaxConcurrentConnections = connectionCap;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.KeepAliveTimeout = options.KeepAliveTimeout;
            limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyBytesPerSecond, options.MinBodyRateGrace);
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // Under attack Kestrel reports every refused connection and bad request; those stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(_ => ServerDatabase.For(dataDirectory, options.DatabaseConnectionString));
        services.AddSingleton<IServerStore>(provider => new ServerStore(provider.GetRequiredService<ServerDatabase>()));
        services.AddSingleton<ICounterStore>(provider => new CounterStore(provider.GetRequiredService<ServerDatabase>()));
        services.AddSingleton(_ => PasswordCipher.LoadOrCreate(dataDirectory, options.RsaKeySize));
        services.AddSingleton(_ => CodeHasher.LoadOrCreate(dataDirectory));
        services.AddSingleton(new PasswordHasher(options.PasswordHashIterations));
        services.AddSingleton<PasswordWork>();
        services.AddSingleton<PasswordGuard>();
        services.AddSingleton(new IconStore(dataDirectory));
        services.AddSingleton<SessionService>();
        services.AddSingleton<VerificationService>();
        services.AddSingleton<UserAnswer>();
        services.AddSingleton<ApiCatalog>();
        services.AddSingleton<Housekeeping>();
        services.AddHostedService(provider => provider.GetRequiredService<Housekeeping>());
        services.AddSingleton(provider =>
            new OutboxCodeSender(dataDirectory, provider.GetRequiredService<ILogger<OutboxCodeSender>>(), options.Time));
        services.AddSingleton<ICodeSender>(provider =>
            options.Smtp.Host.Length == 0
                ? provider.GetRequiredService<OutboxCodeSender>()
                : new SmtpCodeSender(options.Smtp, provider.GetRequiredService<OutboxCodeSender>(),
                    provider.GetRequiredService<ILogger<SmtpCodeSender>>()));

        services.AddSingleton<IEndpointGroup, VersionEndpoints>();
        services.AddSingleton<IEndpointGroup, HealthEndpoints>();
        services.AddSingleton<IEndpointGroup, SignInEndpoints>();
        services.AddSingleton<IEndpointGroup, VerificationEndpoints>();
        services.AddSingleton<IEndpointGroup, RegistrationEndpoints>();
        services.AddSingleton<IEndpointGroup, PasswordChangeEndpoints>();
        services.AddSingleton<IEndpointGroup, ProfileEndpoints>();
        services.AddSingleton<IEndpointGroup, IconEndpoints>();
        services.AddSingleton<IEndpointGroup, FeedbackEndpoints>();
        UsageEndpoints.Register(services);
        StarEndpoints.Register(services, options);
        GameEndpoints.Register(services, dataDirectory, options);
        services.AddSingleton<IOfficialStore>(provider => new OfficialStore(provider.GetRequiredService<ServerDatabase>()));
        services.AddSingleton(provider => new OfficialContent(dataDirectory, provider.GetRequiredService<IOfficialStore>()));
        services.AddSingleton<IEndpointGroup, OfficialEndpoints>();
        services.AddSingleton<IEndpointGroup, TipVideoEndpoints>();
        CommunityEndpoints.Register(services, dataDirectory);
        configureServices?.Invoke(services);

        var app = builder.Build();
        await app.Services.GetRequiredService<IServerStore>().InitializeAsync();
        await app.Services.GetRequiredService<OfficialContent>().SeedAsync();
        await app.Services.GetRequiredService<CommunityContent>().SeedAsync();
        app.Services.GetRequiredService<PasswordCipher>();
        app.Services.GetRequiredService<CodeHasher>();
        // No answer of this server is meant to be read as anything but its declared type.
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        var routes = new ApiRoutes(app, app.Services.GetRequiredService<SessionService>(), options,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hovrane.Server"),
            app.Services.GetRequiredService<ApiCatalog>());
        foreach (var group in app.Services.GetServices<IEndpointGroup>())
            group.Map(routes);
        return app;
    }
}
