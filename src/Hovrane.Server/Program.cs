using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server;

/// <summary>The standalone server: <c>dotnet run --project src/Hovrane.Server -- --urls http://127.0.0.1:5080 [--data-dir DIR] [--Hovrane:DatabaseConnectionString=...]</c>.</summary>
/// <remarks>Settings come from the configuration section "Hovrane" (see <see cref="ServerOptions"/>).</remarks>
internal static class StandaloneServer
{
    private static async Task Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // ASP.NET Core reports every request at Information; one line per code sent is the
        // server's own, and the framework speaks up only for warnings, wherever the server is
        // started from (appsettings.json is only found in the project folder).
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var options = new ServerOptions();
        builder.Configuration.GetSection("Hovrane").Bind(options);
        var dataDir = builder.Configuration["data-dir"] ?? DefaultDataDirectory();

        var app = await ServerHost.BuildAsync(builder, dataDir, options);
        app.Logger.LogInformation("Data in {DataDir}, tables in {Engine}; public key in {KeyFile}", dataDir,
            app.Services.GetRequiredService<Data.Sql.ServerDatabase>().Engine, Path.Combine(dataDir, "rsa_public.xml"));
        await app.RunAsync();
    }

    /// <summary>"$XDG_DATA_HOME/hovrane/server", or "~/.local/share/hovrane/server" without that variable.</summary>
    private static string DefaultDataDirectory()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "hovrane", "server");
    }
}
