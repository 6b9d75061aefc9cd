using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Security;

namespace Hovrane.Server.Endpoints;

/// <summary>Sign-in by password, sign-in by stored token, and the renewal of a run-out app token.</summary>
public sealed class SignInEndpoints(
    IServerStore store, PasswordCipher cipher, PasswordHasher hasher, SessionService sessions, UserAnswer users) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.Post("q7/LoginPwd", LoginPwdAsync);
        routes.PostSession("q7/LoginJwt", LoginJwtAsync);
        routes.Post("q7/RefreshAppToken", RefreshAppTokenAsync);
    }

    /// <summary>Opens a new session when the account exists and the decrypted password matches.</summary>
    private async Task<ApiAnswer> LoginPwdAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        if (!cipher.TryDecrypt(call.Form.Text("password"), out var password))
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password cannot be decrypted");
        var user = await store.FindUserByAccountAsync(account!);
        if (user is null)
            return ApiAnswer.Of(ResultCodes.LOGINUnRegister, "account not registered");
        if (!hasher.Verify(password, user.PasswordHash))
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "wrong password");
        return users.Build(user, await sessions.OpenAsync(user.Id), call.Http);
    }

    /// <summary>Signs in again with a valid app token and hands out fresh tokens for the same session.</summary>
    /// <remarks>The answer must carry a refresh token, and only its hash is kept, so both tokens are replaced.</remarks>
    private async Task<ApiAnswer> LoginJwtAsync(ApiCall call, UserSession session)
    {
        var user = await store.FindUserByIdAsync(session.UserId);
        if (user is null)
            return ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "unknown user");
        return users.Build(user, await sessions.RotateAsync(session), call.Http);
    }

    /// <summary>Issues a new app token for the session of the refresh token.</summary>
    private async Task<ApiAnswer> RefreshAppTokenAsync(ApiCall call)
    {
        var (tokens, refusal) = await sessions.RefreshAsync(call.Form);
        if (tokens is null)
            return refusal!;
        return new ApiAnswer
        {
            Code = ResultCodes.URLResultSUCCESS,
            Msg = "success",
            AppToken = tokens.AppToken,
            StartAlive = SessionService.AliveText(tokens.AppStart),
            EndAlive = SessionService.AliveText(tokens.AppEnd),
        };
    }
}
