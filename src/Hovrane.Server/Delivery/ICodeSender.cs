namespace Hovrane.Server.Delivery;

/// <summary>Delivers a verification code to an e-mail address or a phone number.</summary>
public interface ICodeSender
{
    /// <summary>Sends the code; false when it could not be delivered (the failure is logged).</summary>
    Task<bool> SendAsync(string address, string code);
}
