using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Hovrane.Server.Limits;

/// <summary>The key under which a request's client address is counted.</summary>
public static class ClientKey
{
    /// <summary>The connection's remote address; IPv6 addresses count by their /64 network.</summary>
    /// <remarks>
    /// One IPv6 host usually holds a whole /64, so counting single addresses would let it pick a
    /// fresh one per request. Forwarding headers are not trusted: behind a proxy, the proxy is the client.
    /// </remarks>
    public static string Of(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address is null)
            return "none";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
