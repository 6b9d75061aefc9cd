namespace Hovrane.Server.Limits;

/// <summary>Runs password hashing and decryption with bounded concurrency, so a sign-in flood cannot take every core.</summary>
/// <remarks>
/// At most <see cref="ServerOptions.MaxConcurrentPasswordWork"/> pieces of work run at once; up to
/// <see cref="ServerOptions.MaxQueuedPasswordWork"/> more wait for a turn without holding a
/// thread. Work beyond that is not admitted, and the caller answers that the server is busy.
/// </remarks>
public sealed class PasswordWork(ServerOptions options)
{
    private readonly SemaphoreSlim running = new(options.MaxConcurrentPasswordWork, options.MaxConcurrentPasswordWork);
    private int waiting;

    /// <summary>Runs the work when its turn comes; Admitted is false when too many are already waiting.</summary>
    /// <remarks>A request whose client has gone (<paramref name="abandoned"/>) leaves the queue without its work being done.</remarks>
    public async Task<(bool Admitted, T Result)> RunAsync<T>(Func<T> work, CancellationToken abandoned = default)
    {
        if (Interlocked.Increment(ref waiting) > options.MaxConcurrentPasswordWork + options.MaxQueuedPasswordWork)
        {
            Interlocked.Decrement(ref waiting);
            return (false, default!);
        }
        try
        {
            await running.WaitAsync(abandoned);
            try
            {
                return (true, work());
            }
            finally
            {
                running.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
    }
}
