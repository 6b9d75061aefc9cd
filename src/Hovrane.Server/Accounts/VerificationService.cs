using Hovrane.Server.Data;
using Hovrane.Server.Delivery;
using Hovrane.Server.Limits;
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

/// <summary>How a code send went.</summary>
public enum CodeSend
{
    /// <summary>The code went out.</summary>
    Sent,

    /// <summary>Delivery failed; the code is unusable.</summary>
    Failed,

    /// <summary>Nothing was sent: the account or the client address had its sends or guesses for now.</summary>
    Limited,
}

/// <summary>Sends verification codes and checks the codes users type in.</summary>
/// <remarks>
/// A code belongs to an account address and a purpose, and may be delivered elsewhere (a phone
/// number that receives the code for an e-mail account). Only its keyed hash is stored. It runs
/// out after <see cref="ServerOptions.VerificationCodeLifetime"/>; a new send replaces it.
/// Guessing is bounded per account and purpose (<see cref="ServerOptions.VerificationCodeMaxAttempts"/>
/// wrong guesses and <see cref="ServerOptions.VerificationMaxSends"/> sends per
/// <see cref="ServerOptions.VerificationWindow"/>, counted in the store in one step with the check)
/// and per client address (<see cref="ServerOptions.ClientMaxCodeGuesses"/> and
/// <see cref="ServerOptions.ClientMaxCodeSends"/> per <see cref="ServerOptions.ClientWindow"/>).
/// </remarks>
public sealed class VerificationService(
    IServerStore store, ICounterStore counters, ICodeSender sender, CodeHasher hasher, ServerOptions options)
{
    private readonly AttemptCounter clientSends = new(counters, "client-code-sends", options.Time, options.ClientWindow, options.ClientMaxCodeSends);
    private readonly AttemptCounter clientGuesses = new(counters, "client-code-guesses", options.Time, options.ClientWindow, options.ClientMaxCodeGuesses);

    private long Now => options.Time.GetUtcNow().ToUnixTimeSeconds();

    private CodeLimits Limits => new(Now, (long)options.VerificationWindow.TotalSeconds,
        options.VerificationMaxSends, options.VerificationCodeMaxAttempts);

    /// <summary>Makes a code for the address and purpose and sends it to <paramref name="sendTo"/>, within the limits.</summary>
    public async Task<CodeSend> SendAsync(string address, string purpose, string sendTo, string client)
    {
        if (!await clientSends.TryTakeAsync(client))
            return CodeSend.Limited;
        var code = Tokens.NewCode();
        var expires = Now + (long)options.VerificationCodeLifetime.TotalSeconds;
        if (!await store.PutCodeAsync(new CodeRecord(address, purpose, hasher.Hash(address, purpose, code), sendTo, expires), Limits))
        {
            await clientSends.ReturnAsync(client);
            return CodeSend.Limited;
        }
        if (await sender.SendAsync(sendTo, code))
            return CodeSend.Sent;
        await store.UseUpCodeAsync(address, purpose);
        return CodeSend.Failed;
    }

    /// <summary>Checks a guess; a wrong one counts against the account and the client address.</summary>
    /// <returns>The outcome; when right, also where the code was sent.</returns>
    public async Task<CodeCheck> CheckAsync(string address, string purpose, string? code, string client)
    {
        if (string.IsNullOrEmpty(code))
            return new CodeCheck(CodeGuess.Wrong, null);
        if (!await clientGuesses.TryTakeAsync(client))
            return new CodeCheck(CodeGuess.Exhausted, null);
        var check = await store.CheckCodeAsync(address, purpose, hasher.Hash(address, purpose, code), Limits);
        if (check.Outcome != CodeGuess.Wrong)
            await clientGuesses.ReturnAsync(client);
        return check;
    }

    /// <summary>Uses the code up once the action it allowed has been done.</summary>
    public Task ConsumeAsync(string address, string purpose) => store.UseUpCodeAsync(address, purpose);
}
