using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Limits;

namespace Hovrane.Server.Endpoints;

/// <summary>Sign-in by password, sign-in by stored token, and the renewal of a run-out app token.</summary>
public sealed class SignInEndpoints(
    IServerStore store, PasswordGuard passwords, SessionService sessions, UserAnswer users) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.Post("q7/LoginPwd", LoginPwdAsync);
        routes.PostSession("q7/LoginJwt", LoginJwtAsync);
        routes.Post("q7/RefreshAppToken", RefreshAppTokenAsync);
    }

    /// <summary>Opens a new session when the account exists and the decrypted password matches.</summary>
    /// <remarks>Failed attempts are slowed down and then refused for a while (see <see cref="PasswordGuard"/>).</remarks>
    private async Task<ApiAnswer> LoginPwdAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        var (check, user) = await passwords.CheckAsync(
            account!, () => store.FindUserByAccountAsync(account!), call.Form.Text("password"), ClientKey.Of(call.Http), call.Http.RequestAborted);
        return check switch
        {
            PasswordCheck.Right => users.Build(user!, await sessions.OpenAsync(user!.Id), call.Http),
            PasswordCheck.UnknownAccount => ApiAnswer.Of(ResultCodes.LOGINUnRegister, "account not registered"),
            PasswordCheck.Wrong => ApiAnswer.Of(ResultCodes.LOGINPwdError, "wrong password"),
            _ => ApiAnswer.TooMany(),
        };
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
