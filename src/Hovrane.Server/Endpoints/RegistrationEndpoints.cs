using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Security;

namespace Hovrane.Server.Endpoints;

/// <summary>Creating an account with a verification code, and resetting a forgotten password with one.</summary>
public sealed class RegistrationEndpoints(
    IServerStore store, PasswordCipher cipher, PasswordHasher hasher, VerificationService codes,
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
    /// A new user is named "Q7user" and its id; should another user already carry that name, the
    /// new user gets "ReName" 1 and the app asks for another name.
    /// </remarks>
    private async Task<ApiAnswer> RegisterAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        if (await store.FindUserByAccountAsync(account!) is not null)
            return ApiAnswer.Of(ResultCodes.REGISTERPhoneError, "account already registered");
        if (!cipher.TryDecrypt(call.Form.Text("password"), out var password) || !AccountRules.IsValidPassword(password))
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password refused");
        var code = await codes.CheckAsync(account!, CodePurpose.Register, call.Form.Text("verify_code"));
        if (code is null)
            return ApiAnswer.Of(ResultCodes.VERCODError, "wrong code");

        var isEmail = AccountRules.IsEmail(account);
        var phone = isEmail ? (AccountRules.IsPhone(code.SentTo) ? code.SentTo : null) : account;
        var now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        var id = await store.CreateUserAsync(
            new NewUser(account!, hasher.Hash(password), "", phone, isEmail ? account : null, now));
        if (id is not { } userId)
            return ApiAnswer.Of(ResultCodes.REGISTERPhoneError, "account already registered");
        await codes.ConsumeAsync(account!, CodePurpose.Register);

        var name = AccountRules.DefaultName(userId);
        await store.SetUserNameAsync(userId, name, mustRename: await store.IsNameTakenAsync(name, userId));
        var user = await store.FindUserByIdAsync(userId);
        return users.Build(user!, await sessions.OpenAsync(userId), call.Http);
    }

    /// <summary>Checks a password-reset code without using it up.</summary>
    private async Task<ApiAnswer> ForgetPwdCheckAsync(ApiCall call)
    {
        var account = call.Form.Text("account");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        return await codes.CheckAsync(account!, CodePurpose.Reset, call.Form.Text("verify_code")) is not null
            ? ApiAnswer.Success()
            : ApiAnswer.Of(ResultCodes.VERCODError, "wrong code");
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
        if (!cipher.TryDecrypt(call.Form.Text("new_pwd"), out var password) || !AccountRules.IsValidPassword(password))
            return ApiAnswer.Of(ResultCodes.LOGINPwdError, "password refused");
        if (await codes.CheckAsync(account!, CodePurpose.Reset, call.Form.Text("verify_code")) is null)
            return ApiAnswer.Of(ResultCodes.VERCODError, "wrong code");

        await store.SetPasswordHashAsync(user.Id, hasher.Hash(password));
        await codes.ConsumeAsync(account!, CodePurpose.Reset);
        await store.DeleteSessionsAsync(user.Id, keepSessionId: null);
        return ApiAnswer.Success();
    }
}
