using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Hovrane.Server.Api;

/// <summary>The base address (ending in "/") under which the app reaches this server.</summary>
public static class PublicAddress
{
    /// <summary>The configured public address, else the address and port the connection came in on.</summary>
    /// <remarks>
    /// The request's Host header is never used: a client could otherwise make the server hand out
    /// addresses of a host of its choosing. Behind a proxy or under a name, set
    /// <see cref="ServerOptions.PublicBaseUrl"/>.
    /// </remarks>
    public static string BaseUrl(ServerOptions options, HttpContext http)
    {
        if (options.PublicBaseUrl.Length > 0)
            return options.PublicBaseUrl.EndsWith('/') ? options.PublicBaseUrl : options.PublicBaseUrl + "/";
        var connection = http.Connection;
        var address = connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"{http.Request.Scheme}://{host}:{connection.LocalPort}/";
    }
}
