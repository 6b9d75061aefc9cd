namespace Hovrane.Cloud;

/// <summary>Where the server lives and how to reach it: the part of the app's settings that the cloud services read.</summary>
/// <remarks>
/// The composition root fills this from the settings file (and the embedded local server) and
/// hands it to <see cref="AppConfigInfo.Configure"/>. Nothing here is secret: the RSA key is the
/// server's public key.
/// </remarks>
public sealed record CloudSettings
{
    /// <summary>Scheme put in front of a base address that names none, e.g. "http".</summary>
    public string Scheme { get; init; } = "http";

    /// <summary>The China production server, "host:port/" or a full address.</summary>
    public string ChinaServer { get; init; } = "127.0.0.1:80/";

    /// <summary>The international production server, "host:port/" or a full address.</summary>
    public string InternationalServer { get; init; } = "127.0.0.1:80/";

    /// <summary>The China test server (default port), "host/" or a full address.</summary>
    public string ChinaTestServer { get; init; } = "127.0.0.1/";

    /// <summary>The international test server, "host:port/" or a full address.</summary>
    public string InternationalTestServer { get; init; } = "127.0.0.1:8081/";

    /// <summary>The app's page in the Android store; also what the desktop opens in the browser.</summary>
    public string AndroidStoreUrl { get; init; } = "";

    /// <summary>The App Store page of the China edition.</summary>
    public string IosChinaStoreUrl { get; init; } = "";

    /// <summary>The App Store page of the international edition.</summary>
    public string IosInternationalStoreUrl { get; init; } = "";

    /// <summary>The server's RSA public key as an RSAKeyValue XML document (Modulus, Exponent); any key size.</summary>
    /// <remarks>Empty means no key is known yet, so no password request can be built.</remarks>
    public string RsaPublicKeyXml { get; init; } = "";
}
