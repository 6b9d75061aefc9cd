using Hovrane.Server.Data;
using Hovrane.Server.Delivery;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server;

/// <summary>Removes what has run out, at start and then every <see cref="ServerOptions.CleanupInterval"/>.</summary>
/// <remarks>
/// Ended sessions, used or expired password tokens, codes whose counting window has ended, limit
/// counters whose window has ended, and outbox files of codes that have run out. Without it every anonymous code request and every
/// sign-in would leave a row or a file behind for good.
/// </remarks>
public sealed class Housekeeping(IServerStore store, ICounterStore counters, OutboxCodeSender outbox, ServerOptions options, ILogger<Housekeeping> logger)
    : BackgroundService
{
    /// <summary>One cleaning pass by the server's clock.</summary>
    public async Task RunOnceAsync()
    {
        var now = options.Time.GetUtcNow();
        await store.DeleteExpiredAsync(now.ToUnixTimeSeconds(), (long)options.VerificationWindow.TotalSeconds);
        await counters.DeleteEndedAsync(now.ToUnixTimeMilliseconds());
        outbox.DeleteOlderThan(now - options.VerificationCodeLifetime);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.CleanupInterval);
        do
        {
            try
            {
                await RunOnceAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A busy or broken database only postpones the cleaning; the next pass tries again.
                logger.LogError("Cleanup failed: {Type}", e.GetType().Name);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
