using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Limits;

namespace Hovrane.Server.Endpoints;

/// <summary>Sending verification codes for sign-up and password reset, and checking sign-up codes.</summary>
/// <remarks>
/// The code sends answer 100 on success and the code check 148, as the app expects; the e-mail
/// check that also sends the code answers 1000. Sends and guesses over their limits answer 429.
/// </remarks>
public sealed class VerificationEndpoints(IServerStore store, VerificationService codes) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.Post("q7/reg_email_check", call =>
            SendRegistrationCodeAsync(call, call.Form.Text("email"), call.Form.Text("email"), AccountRules.IsEmail,
                ResultCodes.URLResultSUCCESS));
        routes.Post("web/get_reg_code", call =>
            SendRegistrationCodeAsync(call, call.Form.Text("phone"), call.Form.Text("phone"), AccountRules.IsPhone,
                ResultCodes.VERCODGetSUCCESS));
        routes.Post("web/get_reg_code_phone", GetRegisterCodeByPhoneAsync);
        routes.Post("web/get_cha_code", GetResetCodeAsync);
        routes.Post("web/reg_code_check", CheckRegistrationCodeAsync);
    }

    /// <summary>Sends a sign-up code for a new account to <paramref name="sendTo"/>.</summary>
    private async Task<ApiAnswer> SendRegistrationCodeAsync(
        ApiCall call, string? account, string? sendTo, Func<string?, bool> isValid, int success)
    {
        if (!isValid(account) || !AccountRules.IsAccount(sendTo))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid address");
        if (await store.FindUserByAccountAsync(account!) is not null)
            return ApiAnswer.Of(ResultCodes.REGISTERPhoneError, "account already registered");
        return ApiAnswer.CodeSent(await codes.SendAsync(account!, CodePurpose.Register, sendTo!, ClientKey.Of(call.Http)), success);
    }

    /// <summary>The e-mail account's sign-up code goes to a phone number instead.</summary>
    private Task<ApiAnswer> GetRegisterCodeByPhoneAsync(ApiCall call)
    {
        var phone = call.Form.Text("phone");
        if (!AccountRules.IsPhone(phone))
            return Task.FromResult(ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid phone number"));
        return SendRegistrationCodeAsync(call, call.Form.Text("email"), phone, AccountRules.IsEmail, ResultCodes.VERCODGetSUCCESS);
    }

    /// <summary>Sends a password-reset code to a registered account.</summary>
    private async Task<ApiAnswer> GetResetCodeAsync(ApiCall call)
    {
        var account = call.Form.Text("email") ?? call.Form.Text("phone");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        var user = await store.FindUserByAccountAsync(account!);
        if (user is null)
            return ApiAnswer.Of(ResultCodes.VERCODPhoneUnRegister, "account not registered");
        return ApiAnswer.CodeSent(await codes.SendAsync(user.Account, CodePurpose.Reset, user.Account, ClientKey.Of(call.Http)),
            ResultCodes.VERCODGetSUCCESS);
    }

    /// <summary>Checks a sign-up code without using it up; sign-up itself checks it again.</summary>
    private async Task<ApiAnswer> CheckRegistrationCodeAsync(ApiCall call)
    {
        var account = call.Form.Text("email") ?? call.Form.Text("phone");
        if (!AccountRules.IsAccount(account))
            return ApiAnswer.Of(ResultCodes.LOGINPhoneError, "invalid account");
        var check = await codes.CheckAsync(account!, CodePurpose.Register, call.Form.Text("verify_code"), ClientKey.Of(call.Http));
        return check.Outcome == CodeGuess.Right
            ? ApiAnswer.Of(ResultCodes.CheckVerCodeSUCCESS, "code accepted")
            : ApiAnswer.CodeRefused(check.Outcome);
    }
}
