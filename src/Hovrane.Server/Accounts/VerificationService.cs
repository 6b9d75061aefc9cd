using Hovrane.Server.Data;
using Hovrane.Server.Delivery;
using Hovrane.Server.Security;

namespace Hovrane.Server.Accounts;

/// <summary>What a verification code was sent for; a code of one purpose never passes for the other.</summary>
public static class CodePurpose
{
    /// <summary>Creating an account.</summary>
    public const string Register = "register";

    /// <summary>Resetting a forgotten password.</summary>
    public const string Reset = "reset";
}

/// <summary>Sends verification codes and checks the codes users type in.</summary>
/// <remarks>
/// A code belongs to an account address and a purpose, and may be delivered elsewhere (a phone
/// number that receives the code for an e-mail account). Only its hash is stored. It runs out
/// after <see cref="ServerOptions.VerificationCodeLifetime"/> and after
/// <see cref="ServerOptions.VerificationCodeMaxAttempts"/> wrong guesses; a new send replaces it.
/// </remarks>
public sealed class VerificationService(IServerStore store, ICodeSender sender, ServerOptions options)
{
    private long Now => options.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Makes a code for the address and purpose, sends it to <paramref name="sendTo"/>; false when delivery failed.</summary>
    public async Task<bool> SendAsync(string address, string purpose, string sendTo)
    {
        var code = Tokens.NewCode();
        var expires = Now + (long)options.VerificationCodeLifetime.TotalSeconds;
        await store.PutCodeAsync(new CodeRecord(address, purpose, HashOf(address, code), sendTo, expires, 0));
        if (await sender.SendAsync(sendTo, code))
            return true;
        await store.DeleteCodeAsync(address, purpose);
        return false;
    }

    /// <summary>The waiting code's record when <paramref name="code"/> is right, else null; a wrong guess counts against it.</summary>
    public async Task<CodeRecord?> CheckAsync(string address, string purpose, string? code)
    {
        var stored = await store.FindCodeAsync(address, purpose);
        if (stored is null)
            return null;
        if (Now >= stored.ExpiresAt || stored.Attempts >= options.VerificationCodeMaxAttempts)
        {
            await store.DeleteCodeAsync(address, purpose);
            return null;
        }
        if (!string.IsNullOrEmpty(code) && HashOf(address, code) == stored.CodeHash)
            return stored;
        if (stored.Attempts + 1 >= options.VerificationCodeMaxAttempts)
            await store.DeleteCodeAsync(address, purpose);
        else
            await store.CountCodeAttemptAsync(address, purpose);
        return null;
    }

    /// <summary>Uses the code up once the action it allowed has been done.</summary>
    public Task ConsumeAsync(string address, string purpose) => store.DeleteCodeAsync(address, purpose);

    private static string HashOf(string address, string code) => Tokens.Hash(address.ToLowerInvariant() + "\n" + code);
}
