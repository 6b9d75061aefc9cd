using System.Collections.Concurrent;

namespace Hovrane.Server.Data.Sqlite;

/// <summary>A queue per database file for the writes this process makes often, so they wait their turn without holding a thread.</summary>
/// <remarks>
/// SQLite lets one writer in at a time, and a connection that finds the file locked sleeps inside
/// SQLite (busy_timeout) on the thread that called it. Under a few hundred requests at once those
/// sleeping threads starve the thread pool and every request slows down, readers too. Writers that
/// pass through the gate wait asynchronously instead and reach SQLite one after another. SQLite's
/// lock stays what keeps the data right: a writer that does not use the gate, or another process,
/// is still waited for by busy_timeout.
/// </remarks>
internal static class SqliteWriteGate
{
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> Gates = new();

    /// <summary>Waits for the database's turn; disposing the answer lets the next writer in.</summary>
    public static async Task<IDisposable> EnterAsync(string databasePath)
    {
        var gate = Gates.GetOrAdd(Path.GetFullPath(databasePath), _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        return new Turn(gate);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
                gate.Release();
        }
    }
}
