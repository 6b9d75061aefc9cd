using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>Encrypts a password for a request form, or tells the user why it cannot go out.</summary>
public static class Passwords
{
    /// <summary>The encrypted password, or null after showing a tip: "PwdTooLong" when it is too long for the key, "NoServerKey" when no key is configured.</summary>
    /// <remarks>A form with a missing password would only earn a confusing refusal from the server,
    /// so nothing is sent when encryption fails. Each case has its own tip: the password rules and
    /// the network are not what went wrong.</remarks>
    public static string? EncryptOrTip(string password)
    {
        var result = RSATools.TryPwdToRSA(password);
        switch (result.Status)
        {
            case PwdEncryptStatus.Encrypted:
                return result.Base64;
            case PwdEncryptStatus.TooLong:
                ViewToolsCanvasScript.ShowErrorOrMsg("PwdTooLong");
                return null;
            default:
                Log.Info("password not sent: no server key is configured");
                ViewToolsCanvasScript.ShowErrorOrMsg("NoServerKey");
                return null;
        }
    }
}
