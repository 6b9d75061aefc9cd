using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Limits;

namespace Hovrane.Server.Endpoints;

/// <summary>Creating an account with a verification code, and resetting a forgotten password with one.</summary>
public sealed class RegistrationEndpoints(
    IServerStore store, PasswordGuard passwords, VerificationService codes,
    SessionService sessions, UserAnswer users, ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.Post("q7/Register", RegisterAsync);
        routes.Post("q7/ForgetPwdCheck", ForgetPwdCheckAsync);
        routes.Post("q7/Forgetpwd", ForgetPwdAsync);
    }

    /// <summary>Creates the account, signs it in and answers its user fields.</summary>
    /// <remarks>
    /// A new user is named "Q7user" and its id, in the same transaction that adds it; should
    /// another user already carry that name, the new user gets "ReName" 1 and the app asks for
    /// another name.
    /// </remarks>
    private async Task<ApiAnswer> RegisterAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        if (await store.FindUserByAccountAsync(account!) is not null)
            return ApiAnswer.Of(ResultCodes.REGISTERPhoneError, "account already registered");
        // The code first: only a holder of the right code makes the server hash a password.
        var code = await codes.CheckAsync(account!, CodePurpose.Register, call.Form.Text("verify_code"), ClientKey.Of(call.Http));
        if (code.Outcome != CodeGuess.Right)
            return ApiAnswer.CodeRefused(code.Outcome);
        var password = await passwords.HashNewAsync(call.Form.Text("password"), call.Http.RequestAborted);
        if (password.Busy)
            return ApiAnswer.TooMany();
        if (password.Hash is null)
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password refused");

        var isEmail = AccountRules.IsEmail(account);
        var phone = isEmail ? (AccountRules.IsPhone(code.SentTo) ? code.SentTo : null) : account;
        var now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        var id = await store.CreateUserAsync(
            new NewUser(account!, password.Hash, phone, isEmail ? account : null, now), AccountRules.DefaultName);
        if (id is not { } userId)
            return ApiAnswer.Of(ResultCodes.REGISTERPhoneError, "account already registered");
        await codes.ConsumeAsync(account!, CodePurpose.Register);

        var user = await store.FindUserByIdAsync(userId);
        return users.Build(user!, await sessions.OpenAsync(userId), call.Http);
    }

    /// <summary>Checks a password-reset code without using it up.</summary>
    private async Task<ApiAnswer> ForgetPwdCheckAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        var check = await codes.CheckAsync(account!, CodePurpose.Reset, call.Form.Text("verify_code"), ClientKey.Of(call.Http));
        return check.Outcome == CodeGuess.Right ? ApiAnswer.Success() : ApiAnswer.CodeRefused(check.Outcome);
    }

    /// <summary>Sets the new password, uses the code up and ends every session of the account.</summary>
    private async Task<ApiAnswer> ForgetPwdAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        var user = await store.FindUserByAccountAsync(account!);
        if (user is null)
            return ApiAnswer.Of(ResultCodes.LOGINUnRegister, "account not registered");
        // The code first: only a holder of the right code makes the server hash a password.
        var check = await codes.CheckAsync(account!, CodePurpose.Reset, call.Form.Text("verify_code"), ClientKey.Of(call.Http));
        if (check.Outcome != CodeGuess.Right)
            return ApiAnswer.CodeRefused(check.Outcome);
        var password = await passwords.HashNewAsync(call.Form.Text("new_pwd"), call.Http.RequestAborted);
        if (password.Busy)
            return ApiAnswer.TooMany();
        if (password.Hash is null)
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password refused");

        await store.SetPasswordHashAsync(user.Id, password.Hash);
        await codes.ConsumeAsync(account!, CodePurpose.Reset);
        await store.DeleteSessionsAsync(user.Id, keepSessionId: null);
        return ApiAnswer.Success();
    }
}
