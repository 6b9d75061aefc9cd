namespace Hovrane.Server.Delivery;

/// <summary>Passes each code on to another sender and reports the ones that stayed on this machine.</summary>
/// <remarks>
/// A code stays on this machine when no mail server is set, and for phone numbers always (there is
/// no text-message gateway); that mirrors the routing of <see cref="SmtpCodeSender"/>. A code that
/// was mailed is not reported: it reaches its owner by mail.
/// </remarks>
public sealed class NotifyingCodeSender(ICodeSender inner, SmtpOptions smtp, Action<string, string> delivered) : ICodeSender
{
    public async Task<bool> SendAsync(string address, string code)
    {
        var sent = await inner.SendAsync(address, code);
        if (sent && (smtp.Host.Length == 0 || !address.Contains('@')))
            delivered(address, code);
        return sent;
    }
}
