/*
 * Checks when the server raises CodeDelivered, the event that hands a verification code to the
 * program hosting it. Each test builds its own harness, because the mail settings, the handler and
 * the state of the outbox differ. Handlers are attached before the harness is initialized, and the
 * harness is disposed in a finally block so that a failed check does not leave a server running.
 * Watch collects the reported codes by address for the tests to compare.
 */
using System.Collections.Concurrent;

namespace Hovrane.Server.Tests;

/// <summary>The embedded server tells its host of every code it keeps on this machine, so the host can show it.</summary>
public sealed class CodeDeliveredTests
{
    [Fact]
    public async Task Without_a_mail_server_every_code_is_reported_and_the_reported_code_is_the_one_checked()
    {
        var harness = new ServerHarness();
        var reported = Watch(harness.Server);
        await harness.InitializeAsync();
        try
        {
            const string email = "shown@example.com", phone = "13800138002";
            Assert.Equal(1000, (await harness.PostAsync("q7/reg_email_check", ("email", email))).Code);
            Assert.Equal(100, (await harness.PostAsync("web/get_reg_code", ("phone", phone))).Code);

            // Uses the code from the event, not one from the outbox, so a report that differed
            // from the stored code would fail here.
            Assert.Equal(148, (await harness.PostAsync("web/reg_code_check", ("email", email), ("verify_code", reported[email]))).Code);
            Assert.Equal(148, (await harness.PostAsync("web/reg_code_check", ("phone", phone), ("verify_code", reported[phone]))).Code);
            Assert.DoesNotContain(harness.LogLines, line => line.Contains(reported[email]) || line.Contains(reported[phone]));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    [Fact]
    public async Task With_a_mail_server_only_the_codes_it_does_not_mail_are_reported()
    {
        using var smtp = new MailDeliveryTests.SmtpSink();
        // Mail goes to a sink inside the test, on the port the sink reports.
        var harness = new ServerHarness(new SmtpOptions { Host = "127.0.0.1", Port = smtp.Port, From = "robot@hovrane.test" });
        var reported = Watch(harness.Server);
        await harness.InitializeAsync();
        try
        {
            Assert.Equal(1000, (await harness.PostAsync("q7/reg_email_check", ("email", "mailed@example.com"))).Code);
            // Waits until the mail has arrived, which shows that this code took the mail route
            // before the reports are looked at.
            Assert.Contains("RCPT TO:<mailed@example.com>", await smtp.NextMailAsync());
            Assert.Equal(100, (await harness.PostAsync("web/get_reg_code", ("phone", "13800138003"))).Code);

            // Exactly one key: the phone code was reported, and the mailed one was not.
            Assert.Equal(new[] { "13800138003" }, reported.Keys);
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_code_that_could_not_be_delivered_is_not_reported()
    {
        var harness = new ServerHarness();
        var reported = Watch(harness.Server);
        await harness.InitializeAsync();
        try
        {
            // A file where the outbox folder belongs: the code cannot be put down.
            var outbox = Path.Combine(harness.DataDir, "outbox");
            // Done after the harness has started, since the folder must exist to be deleted.
            Directory.Delete(outbox, recursive: true);
            File.WriteAllText(outbox, "");
            Assert.Equal(305, (await harness.PostAsync("q7/reg_email_check", ("email", "lost@example.com"))).Code);
            // The request was refused with 305, and the host must not show a code the user was
            // told had failed.
            Assert.Empty(reported);
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_failing_handler_of_the_host_is_logged_and_the_code_still_counts_as_sent()
    {
        var harness = new ServerHarness();
        // Throws on every report, in place of the collecting handler the other tests use.
        harness.Server.CodeDelivered += (_, _) => throw new InvalidOperationException("host broke");
        await harness.InitializeAsync();
        try
        {
            // The user still gets success; the host's exception shows up only in the log.
            Assert.Equal(1000, (await harness.PostAsync("q7/reg_email_check", ("email", "still@example.com"))).Code);
            Assert.Contains(harness.LogLines, line => line.Contains("host broke"));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    /// <summary>
    /// A concurrent dictionary, since the server may raise the event on another thread than the
    /// test's. A second code for the same address replaces the first, so a lookup gives the latest.
    /// </summary>
    private static ConcurrentDictionary<string, string> Watch(LocalServer server)
    {
        var reported = new ConcurrentDictionary<string, string>();
        server.CodeDelivered += (address, code) => reported[address] = code;
        return reported;
    }
}
