using System.Globalization;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Security;

namespace Hovrane.Server.Accounts;

/// <summary>A checked session: the user and the session row the request's token belongs to.</summary>
public sealed record UserSession(long UserId, long SessionId);

/// <summary>Tokens just issued, in clear, to be sent once to the app.</summary>
/// <remarks><see cref="RefreshToken"/> is null when only the app token was renewed.</remarks>
public sealed record IssuedTokens(long SessionId, string AppToken, long AppStart, long AppEnd, string? RefreshToken);

/// <summary>The outcome of checking a request's session block: a session, or the answer that refuses it.</summary>
public sealed record SessionCheck(UserSession? Session, ApiAnswer? Refusal);

/// <summary>Issues, checks, renews and ends sign-in sessions.</summary>
/// <remarks>
/// A session holds an app token (short-lived, sent with every call) and a refresh token
/// (long-lived, only for "q7/RefreshAppToken"); the store keeps only their hashes. Validity
/// times go to the app as Unix seconds in "start_alive" and "end_alive"; the server decides
/// validity from its own records, never from those texts.
/// </remarks>
public sealed class SessionService(IServerStore store, ServerOptions options)
{
    private long Now => options.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Starts a new session for the user; beyond <see cref="ServerOptions.MaxSessionsPerUser"/> the oldest one ends.</summary>
    public async Task<IssuedTokens> OpenAsync(long userId)
    {
        var (appToken, refreshToken, start) = (Tokens.New(), Tokens.New(), Now);
        var record = new SessionRecord(0, userId, Tokens.Hash(appToken), start, AppEnd(start),
            Tokens.Hash(refreshToken), RefreshEnd(start));
        var id = await store.AddSessionAsync(record, options.MaxSessionsPerUser);
        return new IssuedTokens(id, appToken, start, AppEnd(start), refreshToken);
    }

    /// <summary>Checks "user_id" and "app_token": 301 when they do not match a session, 908 when the app token has run out.</summary>
    public Task<SessionCheck> CheckAsync(ApiForm form) => CheckAsync(form.Text("user_id"), form.Text("app_token"));

    /// <summary>Checks a user id and app token given outside a form (the upload headers), as <see cref="CheckAsync(ApiForm)"/> does.</summary>
    public async Task<SessionCheck> CheckAsync(string? userId, string? appToken)
    {
        var (session, refusal) = await FindAsync(userId, appToken);
        if (session is null)
            return new SessionCheck(null, refusal);
        if (Now >= session.AppEnd)
        {
            return Now >= session.RefreshEnd
                ? Refuse(ResultCodes.LOGINDATAOUT, "session expired")
                : Refuse(ResultCodes.NeedRefresh_apptoken, "app token expired");
        }
        return new SessionCheck(new UserSession(session.UserId, session.Id), null);
    }

    /// <summary>Replaces both tokens of a session, so each sign-in by token hands out fresh ones.</summary>
    public async Task<IssuedTokens> RotateAsync(UserSession session)
    {
        var (appToken, refreshToken, start) = (Tokens.New(), Tokens.New(), Now);
        await store.SetSessionAppTokenAsync(session.SessionId, Tokens.Hash(appToken), start, AppEnd(start));
        await store.SetSessionRefreshTokenAsync(session.SessionId, Tokens.Hash(refreshToken), RefreshEnd(start));
        return new IssuedTokens(session.SessionId, appToken, start, AppEnd(start), refreshToken);
    }

    /// <summary>Issues a new refresh token for the session (after a password change).</summary>
    public async Task<string> RenewRefreshTokenAsync(UserSession session)
    {
        var refreshToken = Tokens.New();
        await store.SetSessionRefreshTokenAsync(session.SessionId, Tokens.Hash(refreshToken), RefreshEnd(Now));
        return refreshToken;
    }

    /// <summary>Issues a new app token when "refresh_token" belongs to the session named by "user_id" and "app_token".</summary>
    /// <remarks>The app token may have run out (that is why the app asks), but it must still be the session's own.</remarks>
    public async Task<(IssuedTokens? Tokens, ApiAnswer? Refusal)> RefreshAsync(ApiForm form)
    {
        var (session, refusal) = await FindAsync(form);
        if (session is null)
            return (null, refusal);
        var refreshToken = form.Text("refresh_token");
        if (string.IsNullOrEmpty(refreshToken) || Tokens.Hash(refreshToken) != session.RefreshTokenHash)
            return (null, ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "unknown session"));
        if (Now >= session.RefreshEnd)
            return (null, ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "session expired"));
        var (appToken, start) = (Tokens.New(), Now);
        await store.SetSessionAppTokenAsync(session.Id, Tokens.Hash(appToken), start, AppEnd(start));
        return (new IssuedTokens(session.Id, appToken, start, AppEnd(start), null), null);
    }

    /// <summary>Formats a session time as the app receives it.</summary>
    public static string AliveText(long unixSeconds) => unixSeconds.ToString(CultureInfo.InvariantCulture);

    private Task<(SessionRecord? Session, ApiAnswer? Refusal)> FindAsync(ApiForm form) =>
        FindAsync(form.Text("user_id"), form.Text("app_token"));

    private async Task<(SessionRecord? Session, ApiAnswer? Refusal)> FindAsync(string? userIdText, string? appToken)
    {
        if (!long.TryParse(userIdText, NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
            || string.IsNullOrEmpty(appToken))
            return (null, ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "not signed in"));
        var session = await store.FindSessionByAppTokenAsync(Tokens.Hash(appToken));
        if (session is null || session.UserId != userId)
            return (null, ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "unknown session"));
        return (session, null);
    }

    private static SessionCheck Refuse(int code, string msg) => new(null, ApiAnswer.Of(code, msg));

    private long AppEnd(long start) => start + (long)options.AppTokenLifetime.TotalSeconds;

    private long RefreshEnd(long start) => start + (long)options.RefreshTokenLifetime.TotalSeconds;
}
