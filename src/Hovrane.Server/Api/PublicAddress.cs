using Microsoft.AspNetCore.Http;

namespace Hovrane.Server.Api;

/// <summary>The base address (ending in "/") under which the app reaches this server.</summary>
public static class PublicAddress
{
    /// <summary>The configured public address, else the scheme and host the request came in on.</summary>
    /// <remarks>
    /// Addresses are built per answer and never stored, so a request's Host header only shapes
    /// the addresses handed back to that same caller.
    /// </remarks>
    public static string BaseUrl(ServerOptions options, HttpContext http)
    {
        if (options.PublicBaseUrl.Length > 0)
            return options.PublicBaseUrl.EndsWith('/') ? options.PublicBaseUrl : options.PublicBaseUrl + "/";
        var request = http.Request;
        return $"{request.Scheme}://{request.Host}{request.PathBase}/";
    }
}
