namespace Hovrane.Server.Community;

/// <summary>A copy of something read from the store that this process answers from for at most <c>maxAge</c>, then reads again.</summary>
/// <remarks>
/// <para>Only for what is public and the same for every user: the store stays the one truth, and
/// nothing kept here is needed by another request or another server process. A change made
/// anywhere shows here at the latest <c>maxAge</c> after it was committed, plus the time one
/// read takes; <see cref="Forget"/> makes this process's own changes show at once.</para>
/// <para>Requests that find the copy too old share one new read. A failed read is not kept: the
/// next request reads again.</para>
/// </remarks>
public sealed class ShortLivedCopy<T>(Func<Task<T>> read, TimeProvider time, TimeSpan maxAge)
{
    private Copy? current;

    /// <summary>The copy while it is younger than the bound, otherwise one read afresh.</summary>
    public Task<T> GetAsync()
    {
        while (true)
        {
            var copy = Volatile.Read(ref current);
            var now = time.GetUtcNow();
            if (copy is not null && now - copy.ReadAt < maxAge && !copy.Value.Value.IsFaulted)
                return copy.Value.Value;
            // The read starts only once the copy is in place, so a Forget during it never keeps an older one.
            var fresh = new Copy(new Lazy<Task<T>>(read), now);
            if (Interlocked.CompareExchange(ref current, fresh, copy) == copy)
                return fresh.Value.Value;
        }
    }

    /// <summary>Drops the copy, so the next request reads the store: for changes this process has just made.</summary>
    public void Forget() => Volatile.Write(ref current, null);

    private sealed record Copy(Lazy<Task<T>> Value, DateTimeOffset ReadAt);
}
