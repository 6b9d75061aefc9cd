/*
 * Checks which way a verification code leaves the server when a mail server is set: codes for
 * e-mail addresses by SMTP, codes for phone numbers as outbox files. SmtpSink plays the mail
 * server on a loopback port and hands back the transcript of one session, from which the test
 * reads the code and uses it. MailHarness wraps the usual harness with SMTP options that point to
 * that port, so the sink must be listening before the harness is built.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Hovrane.Server.Tests;

/// <summary>Codes for e-mail addresses go out by SMTP when a mail server is set; phone codes stay in the outbox.</summary>
public sealed class MailDeliveryTests
{
    [Fact]
    public async Task Email_codes_are_mailed_and_phone_codes_stay_in_the_outbox()
    {
        using var smtp = new SmtpSink();
        await using var harness = await StartAsync(smtp.Port);
        const string email = "mailed@example.com";

        Assert.Equal(1000, (await harness.PostAsync("q7/reg_email_check", ("email", email))).Code);
        // The transcript is complete when the client quits or hangs up, so this waits for the end
        // of the session.
        var mail = await smtp.NextMailAsync();
        Assert.Contains("RCPT TO:<mailed@example.com>", mail);
        var code = Regex.Match(mail, @"code is (\d{6})").Groups[1].Value;
        Assert.False(File.Exists(harness.OutboxPath(email)));
        // Using the mailed code proves that it is the one the server stored, not just six digits
        // in a mail.
        Assert.Equal(148, (await harness.PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);

        Assert.Equal(100, (await harness.PostAsync("web/get_reg_code", ("phone", "13800138001"))).Code);
        Assert.Matches(@"^\d{6}$", harness.OutboxCode("13800138001"));
    }

    [Fact]
    public async Task Unreachable_mail_server_answers_the_send_error()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener runs, and
        // stopping it leaves a port where nothing answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        await using var harness = await StartAsync(closedPort);
        Assert.Equal(305, (await harness.PostAsync("q7/reg_email_check", ("email", "lost@example.com"))).Code);
    }

    private static async Task<MailHarness> StartAsync(int port)
    {
        var harness = new MailHarness(port);
        await harness.InitializeAsync();
        return harness;
    }

    /// <summary>The usual harness with the mail server set to a local port.</summary>
    private sealed class MailHarness(int port) : IAsyncDisposable
    {
        private readonly ServerHarness inner = new(new SmtpOptions { Host = "127.0.0.1", Port = port, From = "robot@hovrane.test" });

        public string DataDir => inner.DataDir;
        public Task InitializeAsync() => inner.InitializeAsync();
        public Task<Answer> PostAsync(string path, params (string, object?)[] form) => inner.PostAsync(path, form);
        public string OutboxCode(string address) => inner.OutboxCode(address);
        public string OutboxPath(string address) => inner.OutboxPath(address);
        public async ValueTask DisposeAsync() => await inner.DisposeAsync();
    }

    /// <summary>A minimal SMTP receiver on loopback that keeps each session's transcript.</summary>
    internal sealed class SmtpSink : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Holds the one session this sink serves; asking for the mail again gives the same
        /// transcript.
        /// </summary>
        private readonly Task<string> firstMail;

        public SmtpSink()
        {
            // Must come first: port 0 turns into a real number when the listener starts, and
            // accepting needs a started listener.
            listener.Start();
            firstMail = ReceiveAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// A mail that is not sent ends in a TimeoutException after 30 seconds instead of a test
        /// that hangs.
        /// </summary>
        public Task<string> NextMailAsync() => firstMail.WaitAsync(TimeSpan.FromSeconds(30));

        private async Task<string> ReceiveAsync()
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            // AutoFlush matters because the client waits for a reply before it goes on; a reply
            // left in the buffer would stall both sides.
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            var transcript = new StringBuilder();
            // In SMTP the server speaks first, so the greeting goes out before anything is read.
            await writer.WriteLineAsync("220 sink ESMTP");
            var inData = false;
            while (await reader.ReadLineAsync() is { } line)
            {
                // Kept before the line is looked at, so commands, mail text and the closing dot
                // all end up in the transcript.
                transcript.AppendLine(line);
                if (inData)
                {
                    // A line with a single dot ends the mail text. Lines before it get no reply,
                    // as the client does not expect one until then.
                    if (line == ".")
                    {
                        inData = false;
                        await writer.WriteLineAsync("250 queued");
                    }
                    continue;
                }
                // The first word decides: "RCPT TO:<x>" gives RCPT, which like EHLO and MAIL falls
                // through to the plain 250 answer.
                var verb = line.Split(' ')[0].ToUpperInvariant();
                if (verb == "DATA")
                {
                    inData = true;
                    await writer.WriteLineAsync("354 go on");
                }
                else if (verb == "QUIT")
                {
                    await writer.WriteLineAsync("221 bye");
                    break;
                }
                else
                {
                    await writer.WriteLineAsync("250 ok");
                }
            }
            return transcript.ToString();
        }

        /// <summary>
        /// Also ends a connection wait that is still open, when no mail came.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}
