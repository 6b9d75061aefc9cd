using System.Security.Cryptography;
using System.Text;

namespace Hovrane.Server.Security;

/// <summary>Random bearer tokens and the hashes under which they are stored.</summary>
/// <remarks>
/// Tokens carry 256 random bits, so a plain SHA-256 is enough to keep a stolen database from
/// yielding usable tokens; a slow hash would only slow down every request.
/// </remarks>
public static class Tokens
{
    /// <summary>A new token: 32 random bytes as URL-safe Base64 without padding.</summary>
    public static string New()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The lowercase hex SHA-256 of the token's UTF-8 bytes.</summary>
    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A six-digit verification code, uniformly drawn.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
}
