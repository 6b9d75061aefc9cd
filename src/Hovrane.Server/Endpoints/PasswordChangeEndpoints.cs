using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Security;

namespace Hovrane.Server.Endpoints;

/// <summary>Changing the password of a signed-in user in two calls to "q7/Changepwd".</summary>
/// <remarks>
/// The first call carries the current password and gets a short-lived "pwd_token"; the second
/// carries that token and the new password. A form holding "pwd_token" or "new_pwd" is the
/// second call.
/// </remarks>
public sealed class PasswordChangeEndpoints(
    IServerStore store, PasswordCipher cipher, PasswordHasher hasher, SessionService sessions, ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes) =>
        routes.PostSession("q7/Changepwd", (call, session) =>
            call.Form.Has("pwd_token") || call.Form.Has("new_pwd")
                ? SetNewPasswordAsync(call, session)
                : CheckCurrentPasswordAsync(call, session));

    private long Now => options.Time.GetUtcNow().ToUnixTimeSeconds();

    private async Task<ApiAnswer> CheckCurrentPasswordAsync(ApiCall call, UserSession session)
    {
        var user = await store.FindUserByIdAsync(session.UserId);
        if (user is null)
            return ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "unknown user");
        if (!cipher.TryDecrypt(call.Form.Text("password"), out var password) || !hasher.Verify(password, user.PasswordHash))
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "wrong password");
        var token = Tokens.New();
        await store.PutPasswordTokenAsync(Tokens.Hash(token), user.Id, Now + (long)options.PasswordTokenLifetime.TotalSeconds);
        return new ApiAnswer { Code = ResultCodes.URLResultSUCCESS, Msg = "success", PwdToken = token };
    }

    /// <summary>Sets the new password, ends the user's other sessions and renews this session's refresh token.</summary>
    private async Task<ApiAnswer> SetNewPasswordAsync(ApiCall call, UserSession session)
    {
        if (!cipher.TryDecrypt(call.Form.Text("new_pwd"), out var password) || !AccountRules.IsValidPassword(password))
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password refused");
        var token = call.Form.Text("pwd_token");
        var owner = string.IsNullOrEmpty(token) ? null : await store.TakePasswordTokenAsync(Tokens.Hash(token), Now);
        if (owner != session.UserId)
            return ApiAnswer.Of(ResultCodes.GETPWDTOKENError, "password token refused");

        await store.SetPasswordHashAsync(session.UserId, hasher.Hash(password));
        await store.DeleteSessionsAsync(session.UserId, keepSessionId: session.SessionId);
        var refreshToken = await sessions.RenewRefreshTokenAsync(session);
        return new ApiAnswer { Code = ResultCodes.URLResultSUCCESS, Msg = "success", RefreshToken = refreshToken };
    }
}
