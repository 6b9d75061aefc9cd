using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Hovrane.Server.Delivery;

/// <summary>Mails codes for e-mail addresses through an SMTP server; codes for phone numbers go to the fallback.</summary>
/// <remarks>There is no SMS gateway, so phone codes always end in the outbox.</remarks>
public sealed class SmtpCodeSender(SmtpOptions smtp, ICodeSender phoneFallback, ILogger<SmtpCodeSender> logger) : ICodeSender
{
    public async Task<bool> SendAsync(string address, string code)
    {
        if (!address.Contains('@'))
            return await phoneFallback.SendAsync(address, code);

        try
        {
            var message = new MimeMessage();
            message.From.Add(MailboxAddress.Parse(smtp.From));
            message.To.Add(MailboxAddress.Parse(address));
            message.Subject = "Q7 verification code";
            message.Body = new TextPart("plain") { Text = $"Your verification code is {code}. It is valid for a few minutes." };
            using var client = new SmtpClient();
            await client.ConnectAsync(smtp.Host, smtp.Port, SecureSocketOptions.Auto);
            if (smtp.User.Length > 0)
                await client.AuthenticateAsync(smtp.User, smtp.Password);
            await client.SendAsync(message);
            await client.DisconnectAsync(quit: true);
            logger.LogInformation("Verification code mailed to {Address}", address);
            return true;
        }
        catch (Exception e)
        {
            // Any failure of the mail path (address syntax, connection, TLS, sign-in, refusal) means
            // the code did not go out; the caller answers with the send error.
            logger.LogError("Mailing a verification code to {Address} failed: {Error}", address, e.Message);
            return false;
        }
    }
}
