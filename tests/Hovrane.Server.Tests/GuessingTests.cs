/*
 * Counts how many wrong codes and passwords the server checks before it starts to answer 429, and
 * shows that the count opens again when time moves on. A test builds its own server through
 * ServerHarness.With, so the limits it sets and the tries it uses up stay with that test.
 * InitializeAsync must run before users are made or forms posted. Windows are ended by moving
 * server.Time forward, not by waiting. The tests sit in an abstract class that takes the database
 * engine, and the two sealed classes at the end run them on SQLite and Postgres.
 */
namespace Hovrane.Server.Tests;

/// <summary>Guessing verification codes and passwords: what an attacker gets through, counted.</summary>
public abstract class GuessingTests(Engine engine)
{
    /// <summary>The codes an attacker tries, none of them the real one unless it says so.</summary>
    private static string Guess(int i, string avoid) => (i % 1_000_000).ToString("D6") == avoid ? "999999" : (i % 1_000_000).ToString("D6");

    [Fact]
    public async Task A_day_of_reset_code_guessing_gets_five_checks_an_hour_and_the_code_never_passes()
    {
        // No option is changed here, so the totals below rest on the limits the harness starts
        // with.
        await using var server = ServerHarness.With(engine, _ => { });
        await server.InitializeAsync();
        var victim = await server.NewUserAsync("victim-pass1");
        int sends = 0, refusedSends = 0, checkedGuesses = 0, blockedGuesses = 0, rightCodesRefused = 0, guess = 0;
        for (var hour = 0; hour < 24; hour++)
        {
            // Each hour the attacker asks for new codes over and over and fires guesses in parallel bursts.
            for (var send = 0; send < 10; send++)
            {
                // 100 means a new code went out and 429 that the send was refused; any other
                // answer ends the test, so the two counters add up to 240.
                var sent = (await server.PostAsync("web/get_cha_code", ("email", victim.Account))).Code;
                if (sent == 100) sends++;
                else if (sent == 429) refusedSends++;
                else Assert.Fail($"code send answered {sent}");

                // After a refused send there is no new code to steer clear of, so Guess passes its
                // number on unchanged.
                var code = sent == 100 ? server.OutboxCode(victim.Account) : "";
                // Select is lazy: the requests start, and guess goes up, while Task.WhenAll walks
                // the sequence one item at a time. So the ten requests of a burst carry different
                // numbers, and the whole day uses 0 to 2399 ("000000" to "002399").
                var burst = Enumerable.Range(0, 10).Select(_ =>
                    server.PostAsync("q7/ForgetPwdCheck", ("account", victim.Account), ("verify_code", Guess(guess++, code))));
                foreach (var answer in await Task.WhenAll(burst))
                {
                    // 321 is a guess that was compared and found wrong; 429 is one turned away
                    // without spending a check.
                    if (answer.Code == 321) checkedGuesses++;
                    else if (answer.Code == 429) blockedGuesses++;
                    else Assert.Fail($"guess answered {answer.Code}");
                }
            }
            // Once the hour's guesses are spent even the right code is refused.
            var latest = server.OutboxCode(victim.Account);
            if ((await server.PostAsync("q7/ForgetPwdCheck", ("account", victim.Account), ("verify_code", latest))).Code == 429)
                rightCodesRefused++;
            // Opens the next window, so the five checks are given afresh in each of the 24 rounds.
            server.Time.Advance(TimeSpan.FromHours(1));
        }

        // 24 hours of 10 bursts of 10 make 2400 guesses: 120 are checked and the other 2280
        // blocked.
        Assert.Equal(24 * 5, checkedGuesses);
        Assert.Equal(24 * 100 - 24 * 5, blockedGuesses);
        // Sends are bounded, not counted exactly: at most 120 of the 240 go out, which leaves at
        // least 120 refused.
        Assert.True(sends <= 24 * 5, $"{sends} codes sent");
        Assert.True(refusedSends >= 24 * 5, $"{refusedSends} sends refused");
        Assert.Equal(24, rightCodesRefused);
        // The refused codes changed nothing about the account: its first password still signs in.
        Assert.Equal(1000, (await server.LoginAsync(victim.Account, "victim-pass1")).Code);
    }

    [Fact]
    public async Task A_client_address_gets_a_bounded_number_of_sends_and_guesses_over_all_accounts()
    {
        // Ten addresses get one send and six of them three guesses, under the five an hour that
        // one account is allowed, so it is the client's own limits of 6 and 8 that stop the calls.
        await using var server = ServerHarness.With(engine, options =>
        {
            options.ClientMaxCodeSends = 6;
            options.ClientMaxCodeGuesses = 8;
        });
        await server.InitializeAsync();
        var sent = 0;
        for (var i = 0; i < 10; i++)
            if ((await server.PostAsync("q7/reg_email_check", ("email", $"new{i}@example.com"))).Code == 1000)
                sent++;
        Assert.Equal(6, sent);
        // One outbox file per address that got a code, so a refused send has left no file behind.
        Assert.Equal(6, Directory.GetFiles(Path.Combine(server.DataDir, "outbox")).Length);

        var checkedGuesses = 0;
        // new0 to new5 are the addresses whose sends passed. They take 18 guesses in all (999990,
        // 999991 and 999992 for each), of which 8 are checked.
        for (var i = 0; i < 6; i++)
            for (var j = 0; j < 3; j++)
                if ((await server.PostAsync("web/reg_code_check", ("email", $"new{i}@example.com"), ("verify_code", "99999" + j))).Code == 321)
                    checkedGuesses++;
        Assert.Equal(8, checkedGuesses);

        server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", "later@example.com"))).Code);
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_account_then_the_client_until_the_window_ends()
    {
        // The account limit is the smaller one, so the burst on one account reaches it while the
        // client still has 7 of its 12 failures left.
        await using var server = ServerHarness.With(engine, options =>
        {
            options.SignInMaxFailures = 5;
            options.ClientMaxSignInFailures = 12;
        });
        await server.InitializeAsync();
        var victim = await server.NewUserAsync("victim-pass1");

        // A burst of concurrent wrong passwords: exactly five are checked.
        var burst = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => server.LoginAsync(victim.Account, "wrong-pass1")));
        Assert.Equal(5, burst.Count(a => a.Code == 302));
        Assert.Equal(25, burst.Count(a => a.Code == 429));
        // A locked account refuses the right password too, so the answer does not tell whether a
        // guess was right.
        Assert.Equal(429, (await server.LoginAsync(victim.Account, "victim-pass1")).Code);

        // The same client fails on other accounts (unknown ones count too) until its own limit.
        var other = await server.NewUserAsync("other-pass1");
        // The burst used 5 of the client's 12 failures; its 25 refused tries did not count. So i =
        // 0 to 6 are checked (302 for a wrong password, 311 for an unknown account) and i = 7 gets
        // 429.
        var codes = new List<int>();
        for (var i = 0; i < 8; i++)
            codes.Add((await server.LoginAsync(i % 2 == 0 ? other.Account : $"ghost{i}@example.com", "wrong-pass1")).Code);
        Assert.Equal([302, 311, 302, 311, 302, 311, 302, 429], codes);
        // This account has 4 failures, one under its own limit of 5, so the refusal comes from the
        // client limit.
        Assert.Equal(429, (await server.LoginAsync(other.Account, "other-pass1")).Code);

        // One step of fifteen minutes ends both the account's window and the client's.
        server.Time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(1000, (await server.LoginAsync(victim.Account, "victim-pass1")).Code);
        Assert.Equal(1000, (await server.LoginAsync(other.Account, "other-pass1")).Code);
    }

    [Fact]
    public async Task Right_passwords_do_not_count_and_clear_the_account_failures()
    {
        await using var server = ServerHarness.With(engine, options => options.SignInMaxFailures = 3);
        await server.InitializeAsync();
        var user = await server.NewUserAsync("typo-pass1");
        // Many devices signing in at once all get through.
        var devices = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.LoginAsync(user.Account, "typo-pass1")));
        Assert.All(devices, answer => Assert.Equal(1000, answer.Code));
        // Three rounds of two failures make six, twice the limit. If the right password did not
        // clear them, the second failure of round two would already answer 429.
        for (var round = 0; round < 3; round++)
        {
            Assert.Equal(302, (await server.LoginAsync(user.Account, "typo-pass2")).Code);
            Assert.Equal(302, (await server.LoginAsync(user.Account, "typo-pass3")).Code);
            Assert.Equal(1000, (await server.LoginAsync(user.Account, "typo-pass1")).Code);
        }
        // The current-password step of a password change counts like a sign-in.
        var session = user.With(await server.LoginAsync(user.Account, "typo-pass1"));
        // The three failures allowed are spent on this step, so the right password after them is
        // refused with 429.
        for (var i = 0; i < 3; i++)
            Assert.Equal(302, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(session, ("password", server.Encrypt("guess-pass" + i))))).Code);
        Assert.Equal(429, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(session, ("password", server.Encrypt("typo-pass1"))))).Code);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so this subclass is what makes the tests run on SQLite.
/// </summary>
public sealed class GuessingTestsOnSqlite() : GuessingTests(Engine.Sqlite);

public sealed class GuessingTestsOnPostgres() : GuessingTests(Engine.Postgres);
