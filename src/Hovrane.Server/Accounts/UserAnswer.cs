using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Hovrane.Server.Accounts;

/// <summary>Builds the answer that carries a user's fields, as the sign-in, token sign-in and sign-up answers do.</summary>
public sealed class UserAnswer(ServerOptions options)
{
    /// <summary>A success answer with the user's fields and the session's tokens; missing texts are sent as "".</summary>
    public ApiAnswer Build(UserRecord user, IssuedTokens tokens, HttpContext http) => new()
    {
        Code = ResultCodes.URLResultSUCCESS,
        Msg = "success",
        UserId = user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        AppToken = tokens.AppToken,
        StartAlive = SessionService.AliveText(tokens.AppStart),
        EndAlive = SessionService.AliveText(tokens.AppEnd),
        RefreshToken = tokens.RefreshToken ?? "",
        Username = user.Username,
        Account = user.Account,
        Phone = user.Phone ?? "",
        Email = user.Email ?? "",
        Sex = user.Sex ?? "",
        Birthday = user.Birthday ?? "",
        IconUrl = IconUrl(user.IconName, http),
        AuthLevel = user.AuthLevel,
        ReName = user.MustRename ? 1 : 0,
    };

    /// <summary>The absolute address of an avatar, or "" when the user has none.</summary>
    public string IconUrl(string? iconName, HttpContext http) =>
        iconName is null ? "" : PublicAddress.BaseUrl(options, http) + IconStore.UrlPath + iconName;
}
