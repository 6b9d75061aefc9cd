namespace Hovrane.Server.Data;

/// <summary>Everything the server keeps: users, sessions, verification codes, password-change tokens and feedback.</summary>
/// <remarks>
/// Endpoints reach storage only through this interface, so another database (PostgreSQL, say)
/// is one new implementation registered in its place. Secrets arrive here already hashed; times
/// are Unix seconds. Implementations create their schema in <see cref="InitializeAsync"/>.
/// </remarks>
public interface IServerStore
{
    /// <summary>Creates the schema when it does not exist yet.</summary>
    Task InitializeAsync();

    /// <summary>The user with this sign-in account (compared without regard to ASCII case), or null.</summary>
    Task<UserRecord?> FindUserByAccountAsync(string account);

    /// <summary>The user with this id, or null.</summary>
    Task<UserRecord?> FindUserByIdAsync(long userId);

    /// <summary>Adds a user; returns the new id, or null when the account is already taken.</summary>
    Task<long?> CreateUserAsync(NewUser user);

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

    /// <summary>Adds a session and returns its id.</summary>
    Task<long> AddSessionAsync(SessionRecord session);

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

    /// <summary>Stores a verification code, replacing an earlier one for the same address and purpose.</summary>
    Task PutCodeAsync(CodeRecord code);

    /// <summary>The code waiting for this address and purpose (address compared without regard to ASCII case), or null.</summary>
    Task<CodeRecord?> FindCodeAsync(string address, string purpose);

    /// <summary>Counts one wrong guess against the code.</summary>
    Task CountCodeAttemptAsync(string address, string purpose);

    /// <summary>Removes the code for this address and purpose.</summary>
    Task DeleteCodeAsync(string address, string purpose);

    /// <summary>Stores the token of a verified current password.</summary>
    Task PutPasswordTokenAsync(string tokenHash, long userId, long expiresAt);

    /// <summary>Removes and returns the user of a password token still valid at <paramref name="now"/>, or null.</summary>
    Task<long?> TakePasswordTokenAsync(string tokenHash, long now);

    /// <summary>Stores one feedback text of a user.</summary>
    Task AddFeedbackAsync(long userId, string content, long createdAt);
}

/// <summary>One stored user.</summary>
public sealed record UserRecord(
    long Id, string Account, string PasswordHash, string Username, string? Phone, string? Email,
    string? Sex, string? Birthday, string? IconName, int AuthLevel, bool MustRename);

/// <summary>A user about to be added.</summary>
public sealed record NewUser(string Account, string PasswordHash, string Username, string? Phone, string? Email, long CreatedAt);

/// <summary>One signed-in device: its hashed tokens and their validity.</summary>
public sealed record SessionRecord(
    long Id, long UserId, string AppTokenHash, long AppStart, long AppEnd, string RefreshTokenHash, long RefreshEnd);

/// <summary>A verification code waiting to be checked: for whom, what for, where it was sent and until when.</summary>
public sealed record CodeRecord(string Address, string Purpose, string CodeHash, string SentTo, long ExpiresAt, int Attempts);
