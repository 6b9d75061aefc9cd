/*
 * Handles two form posts of a signed-in user, each checking its input before a single write under
 * the session's user id, so a refused call stores nothing.
 */
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;

namespace Hovrane.Server.Endpoints;

/// <summary>Changing the signed-in user's sex, birthday and name.</summary>
public sealed class ProfileEndpoints(IServerStore store, ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/Profile", SetProfileAsync);
        routes.PostSession("q7/ChangeName", ChangeNameAsync);
    }

    /// <summary>Stores "sex" ("1" or "2") and/or "birthday" ("yyyy-MM-dd", 1900 to today), whichever the form holds.</summary>
    private async Task<ApiAnswer> SetProfileAsync(ApiCall call, UserSession session)
    {
        var sex = call.Form.Text("sex");
        var birthday = call.Form.Text("birthday");
        if (sex is null && birthday is null)
            return ApiAnswer.BadRequest("nothing to change");
        // Both fields are checked before the write, so a valid sex sent with a bad birthday is not
        // stored either.
        if ((sex is not null && !AccountRules.IsSex(sex)) || (birthday is not null && !AccountRules.IsBirthday(birthday, Today)))
            return ApiAnswer.BadRequest("invalid profile value");
        await store.SetProfileAsync(session.UserId, sex, birthday);
        return ApiAnswer.Success();
    }

    /// <summary>
    /// The UTC day, the latest birthday allowed: at 07:00 in UTC+8 it is still the previous local
    /// date.
    /// </summary>
    private DateOnly Today => DateOnly.FromDateTime(options.Time.GetUtcNow().UtcDateTime);

    /// <summary>Renames the user: 403 for a refused name, 811 for one another user has; success clears "ReName".</summary>
    private async Task<ApiAnswer> ChangeNameAsync(ApiCall call, UserSession session)
    {
        var name = AccountRules.AcceptableName(call.Form.Text("username"));
        if (name is null)
            return ApiAnswer.Of(ResultCodes.UploadNameError, "name refused");
        // The user's own id goes along so that only another user's name counts as taken.
        if (await store.IsNameTakenAsync(name, session.UserId))
            return ApiAnswer.Of(ResultCodes.UploadNameRepeat, "name taken");
        // Registration can leave the rename flag set when the default name was already in use; an
        // accepted name ends that.
        await store.SetUserNameAsync(session.UserId, name, mustRename: false);
        return ApiAnswer.Success();
    }
}
