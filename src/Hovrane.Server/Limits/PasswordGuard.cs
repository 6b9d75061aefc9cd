using Hovrane.Server.Accounts;
using Hovrane.Server.Data;
using Hovrane.Server.Security;

namespace Hovrane.Server.Limits;

/// <summary>The outcome of checking a password.</summary>
public enum PasswordCheck
{
    /// <summary>The password is the account's.</summary>
    Right,

    /// <summary>Wrong, or not a ciphertext of a password.</summary>
    Wrong,

    /// <summary>No such account (checked all the same, so it takes as long as a wrong password).</summary>
    UnknownAccount,

    /// <summary>Not checked: the account or the client failed too often lately.</summary>
    Throttled,

    /// <summary>Not checked: too much password work is waiting.</summary>
    Busy,
}

/// <summary>A new password, hashed; or why there is none.</summary>
/// <param name="Hash">The hash to store; null when the password was refused or the work not admitted.</param>
/// <param name="Busy">True when the work was not admitted because too much is waiting.</param>
public sealed record NewPassword(string? Hash, bool Busy);

/// <summary>Checks and hashes passwords: bounded work, failures counted per account and per client, failures slowed down.</summary>
/// <remarks>
/// Outcomes are counted as checks end, and one that ends after its account or client reached the
/// limit is answered as refused (see <see cref="FailureCounter"/>), so a burst of concurrent
/// guesses learns no more than the limit allows; a right password clears the account's
/// failures. Once an account or a client
/// address has failed <see cref="ServerOptions.SignInMaxFailures"/> or
/// <see cref="ServerOptions.ClientMaxSignInFailures"/> times within
/// <see cref="ServerOptions.SignInWindow"/>, its attempts are refused without a check (the right
/// password too) until the window ends. An unknown account is checked against a stand-in hash,
/// so its answer takes as long as a wrong password's.
/// </remarks>
public sealed class PasswordGuard(
    ServerOptions options, ICounterStore counters, PasswordCipher cipher, PasswordHasher hasher, PasswordWork work)
{
    private static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(4);

    private readonly FailureCounter accountFailures =
        new(counters, "account-sign-in-failures", options.Time, options.SignInWindow, options.SignInMaxFailures);
    private readonly FailureCounter clientFailures =
        new(counters, "client-sign-in-failures", options.Time, options.SignInWindow, options.ClientMaxSignInFailures);
    private readonly Lazy<string> standInHash = new(() => hasher.Hash(Tokens.New()));

    /// <summary>Checks the encrypted password against the user of <paramref name="account"/>, found by <paramref name="findUser"/> (null when there is none).</summary>
    /// <remarks>The user is looked up only for attempts that are admitted, so a locked-out flood costs no database read.</remarks>
    public async Task<(PasswordCheck Check, UserRecord? User)> CheckAsync(
        string account, Func<Task<UserRecord?>> findUser, string? encryptedPassword, string client, CancellationToken abandoned)
    {
        var accountKey = account.ToLowerInvariant();
        if (!await accountFailures.MayTryAsync(accountKey) || !await clientFailures.MayTryAsync(client))
            return await RefuseAsync();
        var user = await findUser();
        var (admitted, right) = await work.RunAsync(() =>
            cipher.TryDecrypt(encryptedPassword, out var password) & hasher.Verify(password, user?.PasswordHash ?? standInHash.Value)
            && user is not null, abandoned);
        if (!admitted)
        {
            // Held back like a lock-out: a client whose attempts find the queue full must not get
            // its answers faster than one whose attempts are checked.
            await RefuseAsync();
            return (PasswordCheck.Busy, user);
        }
        // The account, then the client records the outcome (a right password forgets the
        // account's earlier failures: they were the owner's typos); if one was filled meanwhile,
        // the outcome is not told, and the client is not charged for what the account refused.
        var told = await accountFailures.TryRecordAsync(accountKey, failed: !right, clearFailures: true)
                   && await clientFailures.TryRecordAsync(client, failed: !right, clearFailures: false);
        if (!told)
            return await RefuseAsync();
        if (right)
            return (PasswordCheck.Right, user);
        await SlowDownAsync(await accountFailures.FailuresOfAsync(accountKey));
        return (user is null ? PasswordCheck.UnknownAccount : PasswordCheck.Wrong, user);
    }

    /// <summary>Decrypts a new password and hashes it when it follows the password rule.</summary>
    public async Task<NewPassword> HashNewAsync(string? encryptedPassword, CancellationToken abandoned)
    {
        var (admitted, hash) = await work.RunAsync(() =>
            cipher.TryDecrypt(encryptedPassword, out var password) && AccountRules.IsValidPassword(password)
                ? hasher.Hash(password)
                : null, abandoned);
        return new NewPassword(admitted ? hash : null, !admitted);
    }

    /// <summary>The refusal of a locked-out or unadmitted attempt, held back for <see cref="ServerOptions.SignInLockedDelay"/>.</summary>
    /// <remarks>A flood of refused attempts then keeps each of its connections waiting instead of taking a core.</remarks>
    private async Task<(PasswordCheck, UserRecord?)> RefuseAsync()
    {
        if (options.SignInLockedDelay > TimeSpan.Zero)
            await Task.Delay(options.SignInLockedDelay, options.Time);
        return (PasswordCheck.Throttled, null);
    }

    /// <summary>Holds a failure's answer back once the account has failed more than a few times.</summary>
    private Task SlowDownAsync(int failures)
    {
        var over = failures - options.SignInFreeFailures;
        if (over <= 0 || options.SignInFailureDelay <= TimeSpan.Zero)
            return Task.CompletedTask;
        var delay = options.SignInFailureDelay * Math.Pow(2, Math.Min(over - 1, 10));
        return Task.Delay(delay < MaxDelay ? delay : MaxDelay, options.Time);
    }
}
