using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Hovrane.Server.Endpoints;

/// <summary>Uploading the signed-in user's avatar and serving avatars by address.</summary>
public sealed class IconEndpoints(IServerStore store, IconStore icons, UserAnswer users, ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/IconAPI", SetIconAsync, options.MaxIconBodyBytes);
        routes.GetRaw(IconStore.UrlPath + "{name}", http =>
            icons.PathOf(http.Request.RouteValues["name"] as string) is { } path
                ? Results.File(path, "image/jpeg")
                : Results.NotFound());
    }

    /// <summary>Stores the JPEG sent as Base64 in "icon_url", drops the previous one, and answers the new address.</summary>
    /// <remarks>Only bytes that decode as a JPEG picture are stored; they are served as "image/jpeg" with "nosniff".</remarks>
    private async Task<ApiAnswer> SetIconAsync(ApiCall call, UserSession session)
    {
        var base64 = call.Form.Text("icon_url") ?? "";
        var buffer = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, buffer, out var length))
            return ApiAnswer.BadRequest("icon is not Base64");
        var jpeg = buffer.AsSpan(0, length).ToArray();
        if (!IconStore.IsJpegPicture(jpeg))
            return ApiAnswer.BadRequest("icon is not a JPEG picture");
        var user = await store.FindUserByIdAsync(session.UserId);
        if (user is null)
            return ApiAnswer.Of(ResultCodes.LOGINDATAOUT, "unknown user");

        var name = icons.Save(jpeg);
        await store.SetIconAsync(user.Id, name);
        icons.Delete(user.IconName);
        return new ApiAnswer { Code = ResultCodes.URLResultSUCCESS, Msg = "success", IconUrl = users.IconUrl(name, call.Http) };
    }
}
