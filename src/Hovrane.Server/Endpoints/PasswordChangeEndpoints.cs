using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Limits;
using Hovrane.Server.Security;

namespace Hovrane.Server.Endpoints;

/// <summary>Changing the password of a signed-in user in two calls to "q7/Changepwd".</summary>
/// <remarks>
/// The first call carries the current password and gets a short-lived "pwd_token"; the second
/// carries that token and the new password. A form holding "pwd_token" or "new_pwd" is the
/// second call. Wrong current passwords count against the account like failed sign-ins.
/// </remarks>
public sealed class PasswordChangeEndpoints(
    IServerStore store, PasswordGuard passwords, SessionService sessions, ServerOptions options) : IEndpointGroup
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
        switch ((await passwords.CheckAsync(user.Account, () => Task.FromResult<UserRecord?>(user), call.Form.Text("password"), ClientKey.Of(call.Http), call.Http.RequestAborted)).Check)
        {
            case PasswordCheck.Right:
                var token = Tokens.New();
                await store.PutPasswordTokenAsync(Tokens.Hash(token), user.Id, Now + (long)options.PasswordTokenLifetime.TotalSeconds);
                return new ApiAnswer { Code = ResultCodes.URLResultSUCCESS, Msg = "success", PwdToken = token };
            case PasswordCheck.Wrong:
                return ApiAnswer.Of(ResultCodes.LOGINPwdError, "wrong password");
            default:
                return ApiAnswer.TooMany();
        }
    }

    /// <summary>Sets the new password, ends the user's other sessions and renews this session's refresh token.</summary>
    /// <remarks>Only the user's own token is taken: a refused call with another user's token leaves that token valid.</remarks>
    private async Task<ApiAnswer> SetNewPasswordAsync(ApiCall call, UserSession session)
    {
        var token = call.Form.Text("pwd_token");
        if (string.IsNullOrEmpty(token))
            return ApiAnswer.Of(ResultCodes.GETPWDTOKENError, "password token refused");
        var password = await passwords.HashNewAsync(call.Form.Text("new_pwd"), call.Http.RequestAborted);
        if (password.Busy)
            return ApiAnswer.TooMany();
        if (password.Hash is null)
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password refused");
        if (!await store.TakePasswordTokenAsync(Tokens.Hash(token), session.UserId, Now))
            return ApiAnswer.Of(ResultCodes.GETPWDTOKENError, "password token refused");

        await store.SetPasswordHashAsync(session.UserId, password.Hash);
        await store.DeleteSessionsAsync(session.UserId, keepSessionId: session.SessionId);
        var refreshToken = await sessions.RenewRefreshTokenAsync(session);
        return new ApiAnswer { Code = ResultCodes.URLResultSUCCESS, Msg = "success", RefreshToken = refreshToken };
    }
}
