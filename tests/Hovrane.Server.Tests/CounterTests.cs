/*
 * Runs one set of tests for attempt counters, failure counters and the housekeeping against two
 * database engines. The abstract class holds the tests, and each sealed subclass at the end only
 * picks the engine, because xUnit does not run tests on an abstract class. xUnit builds a new
 * instance per test, so every test starts its own server harness and counts from zero. Time moves
 * only where a test advances the harness clock, which the counters share.
 */
using Hovrane.Server.Data;
using Hovrane.Server.Limits;

namespace Hovrane.Server.Tests;

/// <summary>The counters behind the limits, kept in the server's database.</summary>
public abstract class CounterTests(Engine engine) : IAsyncLifetime
{
    private readonly ServerHarness server = new(engine);

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    private ICounterStore Store => server.Service<ICounterStore>();

    [Fact]
    public async Task Attempts_stop_at_the_limit_until_the_window_ends_and_a_returned_one_may_be_taken_again()
    {
        // With a limit of 2 the first two takes for "a" succeed and the third is refused, while
        // "b" has a count of its own.
        var sends = new AttemptCounter(Store, "sends", server.Time, TimeSpan.FromHours(1), limit: 2);
        Assert.True(await sends.TryTakeAsync("a"));
        Assert.True(await sends.TryTakeAsync("a"));
        Assert.False(await sends.TryTakeAsync("a"));
        Assert.True(await sends.TryTakeAsync("b"));
        // Another counter of the same key counts apart.
        Assert.True(await new AttemptCounter(Store, "guesses", server.Time, TimeSpan.FromHours(1), limit: 1).TryTakeAsync("a"));

        // Giving one attempt back lowers the count from 2 to 1, so exactly one more take fits
        // before the next refusal.
        await sends.ReturnAsync("a");
        Assert.True(await sends.TryTakeAsync("a"));
        Assert.False(await sends.TryTakeAsync("a"));

        server.Time.Advance(TimeSpan.FromMinutes(59));
        Assert.False(await sends.TryTakeAsync("a"));
        // 59 + 1 minutes make the full hour: at exactly its length the window is over, and both
        // attempts are free again.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.True(await sends.TryTakeAsync("a"));
        Assert.True(await sends.TryTakeAsync("a"));
        Assert.False(await sends.TryTakeAsync("a"));
    }

    [Fact]
    public async Task Attempts_that_arrive_at_once_get_exactly_the_limit_through()
    {
        var sends = new AttemptCounter(Store, "sends", server.Time, TimeSpan.FromHours(1), limit: 5);
        // Task.Run lets the 40 calls overlap on the thread pool; a store that read the count and
        // wrote it back in separate steps could let more than 5 through.
        var taken = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => sends.TryTakeAsync("burst"))));
        Assert.Equal(5, taken.Count(t => t));
    }

    [Fact]
    public async Task Failures_refuse_the_key_once_at_the_limit_and_a_success_forgets_them_only_while_under_it()
    {
        var failures = new FailureCounter(Store, "sign-in", server.Time, TimeSpan.FromMinutes(15), limit: 2);
        Assert.True(await failures.TryRecordAsync("a", failed: true, clearFailures: true));
        Assert.Equal(1, await failures.FailuresOfAsync("a"));
        // A success clears the account's typos ...
        Assert.True(await failures.TryRecordAsync("a", failed: false, clearFailures: true));
        Assert.Equal(0, await failures.FailuresOfAsync("a"));

        Assert.True(await failures.TryRecordAsync("a", failed: true, clearFailures: true));
        Assert.True(await failures.TryRecordAsync("a", failed: true, clearFailures: true));
        Assert.False(await failures.MayTryAsync("a"));
        // ... but not once the limit was reached: a check that ends then is not told, right or wrong.
        Assert.False(await failures.TryRecordAsync("a", failed: false, clearFailures: true));
        Assert.False(await failures.TryRecordAsync("a", failed: false, clearFailures: false));
        Assert.False(await failures.TryRecordAsync("a", failed: true, clearFailures: true));
        // The failure refused just above was not added, so the count stays at 2 and not 3.
        Assert.Equal(2, await failures.FailuresOfAsync("a"));
        Assert.True(await failures.MayTryAsync("b"));

        server.Time.Advance(TimeSpan.FromMinutes(15));
        Assert.True(await failures.MayTryAsync("a"));
        Assert.Equal(0, await failures.FailuresOfAsync("a"));
    }

    [Fact]
    public async Task The_housekeeping_removes_counters_whose_window_ended()
    {
        var sends = new AttemptCounter(Store, "sends", server.Time, TimeSpan.FromMinutes(10), limit: 1);
        var failures = new FailureCounter(Store, "sign-in", server.Time, TimeSpan.FromHours(1), limit: 1);
        Assert.True(await sends.TryTakeAsync("a"));
        Assert.True(await failures.TryRecordAsync("a", failed: true, clearFailures: false));
        // Ten minutes end the window of "sends" exactly, while "sign-in" has 50 left, so one of
        // the two rows must survive.
        server.Time.Advance(TimeSpan.FromMinutes(10));
        await server.Service<Housekeeping>().RunOnceAsync();
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM limit_counters"));
        // The remaining row still does its work: one failure at a limit of 1 keeps "a" refused.
        Assert.False(await failures.MayTryAsync("a"));
    }
}

public sealed class CounterTestsOnSqlite() : CounterTests(Engine.Sqlite);

public sealed class CounterTestsOnPostgres() : CounterTests(Engine.Postgres);
