namespace Hovrane.Server.Data;

/// <summary>Everything the server keeps: users, sessions, verification codes, password-change tokens and feedback.</summary>
/// <remarks>
/// Endpoints reach storage only through this interface; the one implementation runs on SQLite
/// and on PostgreSQL. Secrets arrive here already hashed; times are Unix seconds. Implementations create their schema in <see cref="InitializeAsync"/>.
/// </remarks>
public interface IServerStore
{
    /// <summary>Creates the schema when it does not exist yet.</summary>
    Task InitializeAsync();

    /// <summary>The user with this sign-in account (compared without regard to ASCII case), or null.</summary>
    Task<UserRecord?> FindUserByAccountAsync(string account);

    /// <summary>The user with this id, or null.</summary>
    Task<UserRecord?> FindUserByIdAsync(long userId);

    /// <summary>Adds a user named <paramref name="nameFor"/>(its id), in one transaction; returns the new id, or null when the account is already taken.</summary>
    /// <remarks>When another user already has that name, the new user is marked to rename. No half-made user is ever visible.</remarks>
    Task<long?> CreateUserAsync(NewUser user, Func<long, string> nameFor);

    /// <summary>Whether a user other than <paramref name="exceptUserId"/> has this name (ignoring ASCII case).</summary>
    Task<bool> IsNameTakenAsync(string username, long exceptUserId);

    /// <summary>Sets the user's name and whether it must be changed.</summary>
    Task SetUserNameAsync(long userId, string username, bool mustRename);

    /// <summary>Sets the sex and/or the birthday; a null argument leaves that field unchanged.</summary>
    Task SetProfileAsync(long userId, string? sex, string? birthday);

    /// <summary>Sets the file name of the user's avatar (null for none).</summary>
    Task SetIconAsync(long userId, string? iconName);

    /// <summary>Replaces the user's password hash.</summary>
    Task SetPasswordHashAsync(long userId, string passwordHash);

    /// <summary>Adds a session and returns its id; the user's oldest sessions beyond <paramref name="maxPerUser"/> end.</summary>
    Task<long> AddSessionAsync(SessionRecord session, int maxPerUser);

    /// <summary>The session whose app token has this hash, or null.</summary>
    Task<SessionRecord?> FindSessionByAppTokenAsync(string appTokenHash);

    /// <summary>The session whose refresh token has this hash, or null.</summary>
    Task<SessionRecord?> FindSessionByRefreshTokenAsync(string refreshTokenHash);

    /// <summary>Gives a session a new app token and validity.</summary>
    Task SetSessionAppTokenAsync(long sessionId, string appTokenHash, long appStart, long appEnd);

    /// <summary>Gives a session a new refresh token and its end of validity.</summary>
    Task SetSessionRefreshTokenAsync(long sessionId, string refreshTokenHash, long refreshEnd);

    /// <summary>Ends every session of the user except <paramref name="keepSessionId"/> (null ends all).</summary>
    Task DeleteSessionsAsync(long userId, long? keepSessionId);

    /// <summary>Stores a verification code in place of an earlier one for the same address and purpose, within the limits.</summary>
    /// <returns>False, with nothing stored, when the address has had its sends or its wrong guesses for the current window.</returns>
    /// <remarks>Sends and wrong guesses are counted per address and purpose; a window starts with the first send after the last one ended.</remarks>
    Task<bool> PutCodeAsync(CodeRecord code, CodeLimits limits);

    /// <summary>Checks a guess against the code of the address and purpose, counting it when wrong, in one atomic step.</summary>
    /// <remarks>The address is compared without regard to ASCII case. A guess is only checked while the code is valid and the wrong guesses are under the limit.</remarks>
    Task<CodeCheck> CheckCodeAsync(string address, string purpose, string guessHash, CodeLimits limits);

    /// <summary>Makes the code of the address and purpose unusable, keeping the counts of its window.</summary>
    Task UseUpCodeAsync(string address, string purpose);

    /// <summary>Stores the token of a verified current password.</summary>
    Task PutPasswordTokenAsync(string tokenHash, long userId, long expiresAt);

    /// <summary>Removes a password token of the user that is still valid at <paramref name="now"/>; false when there is none.</summary>
    /// <remarks>Another user's token is left as it is.</remarks>
    Task<bool> TakePasswordTokenAsync(string tokenHash, long userId, long now);

    /// <summary>Removes what has run out by <paramref name="now"/>: sessions, password tokens, and codes whose window has ended.</summary>
    Task DeleteExpiredAsync(long now, long codeWindowSeconds);

    /// <summary>Stores one feedback text of a user.</summary>
    Task AddFeedbackAsync(long userId, string content, long createdAt);
}

/// <summary>One stored user.</summary>
public sealed record UserRecord(
    long Id, string Account, string PasswordHash, string Username, string? Phone, string? Email,
    string? Sex, string? Birthday, string? IconName, int AuthLevel, bool MustRename);

/// <summary>A user about to be added.</summary>
public sealed record NewUser(string Account, string PasswordHash, string? Phone, string? Email, long CreatedAt);

/// <summary>One signed-in device: its hashed tokens and their validity.</summary>
public sealed record SessionRecord(
    long Id, long UserId, string AppTokenHash, long AppStart, long AppEnd, string RefreshTokenHash, long RefreshEnd);

/// <summary>A verification code waiting to be checked: for whom, what for, where it was sent and until when.</summary>
public sealed record CodeRecord(string Address, string Purpose, string CodeHash, string SentTo, long ExpiresAt);

/// <summary>The limits a code send or guess is held to, at the time <paramref name="Now"/>.</summary>
public sealed record CodeLimits(long Now, long WindowSeconds, int MaxSends, int MaxWrongGuesses);

/// <summary>How a code guess went.</summary>
public enum CodeGuess
{
    /// <summary>The guess is the code.</summary>
    Right,

    /// <summary>Wrong; counted.</summary>
    Wrong,

    /// <summary>Not checked: the address had its wrong guesses for the window.</summary>
    Exhausted,

    /// <summary>No valid code is waiting.</summary>
    None,
}

/// <summary>The outcome of a code guess and, when right, where the code was sent.</summary>
public sealed record CodeCheck(CodeGuess Outcome, string? SentTo);
