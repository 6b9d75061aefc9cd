using System.Security.Cryptography;
using System.Text;
using Hovrane.Server.Storage;

namespace Hovrane.Server.Security;

/// <summary>The server's RSA key pair: decrypts the passwords the app encrypts with the public key.</summary>
/// <remarks>
/// The pair is made at first start and kept in the data directory: "rsa_private.pem" (PKCS#8),
/// "rsa_public.pem" (SubjectPublicKeyInfo, for tools such as
/// openssl) and "rsa_public.xml" (the RSAKeyValue form that the app's settings take).
/// Like every file of the server, all three are readable by the owner only.
/// The app pads with PKCS#1 v1.5 and sends the ciphertext as standard Base64.
/// </remarks>
public sealed class PasswordCipher : IDisposable
{
    private const string PrivateFile = "rsa_private.pem";
    private const string PublicPemFile = "rsa_public.pem";
    private const string PublicXmlFile = "rsa_public.xml";

    private readonly RSA rsa;

    private PasswordCipher(RSA rsa)
    {
        this.rsa = rsa;
        PublicKeyXml = rsa.ToXmlString(includePrivateParameters: false);
        PublicKeyPem = rsa.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The public key as an RSAKeyValue XML document.</summary>
    public string PublicKeyXml { get; }

    /// <summary>The public key as a PEM "PUBLIC KEY" block.</summary>
    public string PublicKeyPem { get; }

    /// <summary>Loads the key pair from the directory, making and saving a new one when there is none.</summary>
    public static PasswordCipher LoadOrCreate(string directory, int keySize)
    {
        var privatePath = Path.Combine(directory, PrivateFile);
        var rsa = RSA.Create();
        if (File.Exists(privatePath))
        {
            OwnerOnly.RestrictFile(privatePath);
            rsa.ImportFromPem(File.ReadAllText(privatePath));
        }
        else
        {
            rsa.KeySize = keySize;
            // Another server starting on the same data directory may have made the pair first: theirs is used.
            if (!AtomicFile.TryCreateText(privatePath, rsa.ExportPkcs8PrivateKeyPem()))
                rsa.ImportFromPem(File.ReadAllText(privatePath));
        }
        var cipher = new PasswordCipher(rsa);
        AtomicFile.WriteAllText(Path.Combine(directory, PublicPemFile), cipher.PublicKeyPem);
        AtomicFile.WriteAllText(Path.Combine(directory, PublicXmlFile), cipher.PublicKeyXml);
        return cipher;
    }

    /// <summary>Decrypts a Base64 ciphertext into the password text; false when it is not one.</summary>
    /// <remarks>Bad Base64, a wrong length, bad padding and non-UTF-8 bytes all fail alike.</remarks>
    public bool TryDecrypt(string? base64, out string password)
    {
        password = "";
        if (string.IsNullOrEmpty(base64))
            return false;
        var cipherBytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, cipherBytes, out var length) || length != rsa.KeySize / 8)
            return false;
        try
        {
            var plain = rsa.Decrypt(cipherBytes.AsSpan(0, length).ToArray(), RSAEncryptionPadding.Pkcs1);
            password = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return false;
        }
    }

    public void Dispose() => rsa.Dispose();
}
