using Hovrane.Server.Limits;

namespace Hovrane.Server.Tests;

/// <summary>The counters behind the limits, when an attacker fills their tables.</summary>
public sealed class CounterTests
{
    [Fact]
    public void A_full_table_refuses_new_keys_and_lets_no_counted_key_through_until_windows_end()
    {
        var time = new ManualTime();
        var sends = new AttemptCounter(time, TimeSpan.FromHours(1), limit: 1);
        var failures = new FailureCounter(time, TimeSpan.FromMinutes(15), limit: 1);
        for (var i = 0; i < AttemptCounter.MaxKeys; i++)
        {
            Assert.True(sends.TryTake("a" + i));
            Assert.True(failures.MayTry("a" + i) && failures.TryRecord("a" + i, failed: true, clearFailures: false));
        }
        Assert.False(sends.TryTake("newcomer"));
        Assert.False(failures.MayTry("newcomer"));
        Assert.False(sends.TryTake("a0"));
        Assert.False(failures.MayTry("a0"));

        time.Advance(TimeSpan.FromHours(1));
        Assert.True(sends.TryTake("newcomer"));
        Assert.True(failures.MayTry("newcomer"));
        Assert.True(failures.MayTry("a0"));
    }
}
