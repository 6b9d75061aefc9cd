using Hovrane.Server.Api;

namespace Hovrane.Server.Endpoints;

/// <summary>The app-version check: the version the store offers and its release notes, per platform.</summary>
public sealed class VersionEndpoints(ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.Get("q7/AndroidVersion", _ => Answer(options.AndroidVersion));
        routes.Get("q7/IosVersion", _ => Answer(options.IosVersion));
    }

    private ApiAnswer Answer(string version) => new()
    {
        Code = ResultCodes.URLResultSUCCESS,
        Msg = "success",
        VersionCode = version,
        VersionContent = options.VersionContent,
    };
}
