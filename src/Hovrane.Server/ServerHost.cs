using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Data.Sqlite;
using Hovrane.Server.Delivery;
using Hovrane.Server.Endpoints;
using Hovrane.Server.Security;
using Hovrane.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server;

/// <summary>Wires the server's services and endpoint groups onto a web application; shared by the embedded and the standalone server.</summary>
/// <remarks>
/// The data directory holds "hovrane.db", the RSA key files, "outbox/" and "icons/". Services
/// registered by <c>configureServices</c> come last, so a host can add endpoint groups or
/// replace the store or the code sender.
/// </remarks>
public static class ServerHost
{
    /// <summary>Registers everything, builds the application, creates the schema and maps the endpoints.</summary>
    public static async Task<WebApplication> BuildAsync(
        WebApplicationBuilder builder, string dataDirectory, ServerOptions options,
        Action<IServiceCollection>? configureServices = null)
    {
        Directory.CreateDirectory(dataDirectory);
        // Each endpoint enforces its own limit. Kestrel's cap sits at twice the largest one: a body
        // somewhat over its endpoint's limit is read off and answered 413 on a connection that
        // stays usable, while a far larger one has its connection closed.
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.Limits.MaxRequestBodySize = 2L * Math.Max(options.MaxBodyBytes, options.MaxIconBodyBytes));

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<IServerStore>(_ => new SqliteServerStore(Path.Combine(dataDirectory, "hovrane.db")));
        services.AddSingleton(_ => PasswordCipher.LoadOrCreate(dataDirectory, options.RsaKeySize));
        services.AddSingleton(new PasswordHasher(options.PasswordHashIterations));
        services.AddSingleton(new IconStore(dataDirectory));
        services.AddSingleton<SessionService>();
        services.AddSingleton<VerificationService>();
        services.AddSingleton<UserAnswer>();
        services.AddSingleton(provider =>
            new OutboxCodeSender(dataDirectory, provider.GetRequiredService<ILogger<OutboxCodeSender>>()));
        services.AddSingleton<ICodeSender>(provider =>
            options.Smtp.Host.Length == 0
                ? provider.GetRequiredService<OutboxCodeSender>()
                : new SmtpCodeSender(options.Smtp, provider.GetRequiredService<OutboxCodeSender>(),
                    provider.GetRequiredService<ILogger<SmtpCodeSender>>()));

        services.AddSingleton<IEndpointGroup, VersionEndpoints>();
        services.AddSingleton<IEndpointGroup, SignInEndpoints>();
        services.AddSingleton<IEndpointGroup, VerificationEndpoints>();
        services.AddSingleton<IEndpointGroup, RegistrationEndpoints>();
        services.AddSingleton<IEndpointGroup, PasswordChangeEndpoints>();
        services.AddSingleton<IEndpointGroup, ProfileEndpoints>();
        services.AddSingleton<IEndpointGroup, IconEndpoints>();
        services.AddSingleton<IEndpointGroup, FeedbackEndpoints>();
        configureServices?.Invoke(services);

        var app = builder.Build();
        await app.Services.GetRequiredService<IServerStore>().InitializeAsync();
        app.Services.GetRequiredService<PasswordCipher>();
        var routes = new ApiRoutes(app, app.Services.GetRequiredService<SessionService>(), options,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hovrane.Server"));
        foreach (var group in app.Services.GetServices<IEndpointGroup>())
            group.Map(routes);
        return app;
    }
}
