using System.Security.Cryptography;
using System.Text;
using Hovrane.Engine.Logging;

namespace Hovrane.Cloud;

/// <summary>How encrypting a password went.</summary>
public enum PwdEncryptStatus
{
    /// <summary>The password was encrypted.</summary>
    Encrypted,

    /// <summary>No usable public key is configured.</summary>
    NoKey,

    /// <summary>The password's UTF-8 bytes do not fit the key (more than key bytes − 11).</summary>
    TooLong,
}

/// <summary>The result of encrypting a password: the status and, when encrypted, the Base64 text.</summary>
public readonly record struct PwdEncryptResult(PwdEncryptStatus Status, string? Base64);

/// <summary>Encrypts passwords with the server's RSA public key before they go into a request form.</summary>
/// <remarks>
/// PKCS#1 v1.5 padding (not OAEP), as the server decrypts it. The key is the RSAKeyValue XML of
/// <see cref="CloudSettings.RsaPublicKeyXml"/>, of any size; the encryptor is made on first use
/// and made again when the configured key changes. The padding is random, so the same password
/// gives a different text each time.
/// </remarks>
public static class RSATools
{
    private static RSA? mRSACSP;
    private static string? mKeyXml;

    /// <summary>The Base64 text of the password's encryption; null when it cannot be encrypted (see <see cref="TryPwdToRSA"/>).</summary>
    public static string? PwdToRSA(string pwd) => TryPwdToRSA(pwd).Base64;

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="pwd"/>, or says why it cannot.</summary>
    public static PwdEncryptResult TryPwdToRSA(string pwd)
    {
        var rsa = GetRSA();
        if (rsa is null) return new(PwdEncryptStatus.NoKey, null);
        var bytes = Encoding.UTF8.GetBytes(pwd);
        if (bytes.Length > MaxBytesFor(rsa)) return new(PwdEncryptStatus.TooLong, null);
        var cipher = rsa.Encrypt(bytes, RSAEncryptionPadding.Pkcs1);
        return new(PwdEncryptStatus.Encrypted, Convert.ToBase64String(cipher));
    }

    /// <summary>The longest password, in UTF-8 bytes, that the configured key can encrypt; 0 without a key.</summary>
    public static int MaxPasswordBytes => GetRSA() is { } rsa ? MaxBytesFor(rsa) : 0;

    /// <summary>The encryptor for the configured key; null while the key cannot be imported (tried again on the next call).</summary>
    public static RSA? GetRSA()
    {
        var xml = AppConfigInfo.Cloud.RsaPublicKeyXml;
        if (mRSACSP is not null && xml == mKeyXml) return mRSACSP;
        mRSACSP = GetRsaFromPublicKeyXmlStr(xml);
        mKeyXml = mRSACSP is null ? null : xml;
        return mRSACSP;
    }

    /// <summary>Makes an encryptor from an RSAKeyValue XML document; null when it does not import.</summary>
    public static RSA? GetRsaFromPublicKeyXmlStr(string xml)
    {
        if (string.IsNullOrWhiteSpace(xml)) return null;
        var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(xml);
            return rsa;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or System.Xml.XmlException)
        {
            Log.Error("the server's public key could not be imported", e);
            rsa.Dispose();
            return null;
        }
    }

    private static int MaxBytesFor(RSA rsa) => rsa.KeySize / 8 - 11;
}
