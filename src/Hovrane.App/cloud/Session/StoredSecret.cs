using System.Security.Cryptography;
using System.Text;

namespace Hovrane.Cloud;

/// <summary>Encrypts a credential for the user file and reads it back.</summary>
/// <remarks>
/// The stored form is a JSON text: "enc:v1:" followed by the Base64 of a 12-byte nonce, the
/// AES-256-GCM ciphertext of the credential's UTF-8 bytes and the 16-byte tag. The field's name
/// is bound in as associated data, so one encrypted value cannot be moved to another field.
/// A value without the prefix is an older clear-text credential and is taken as it stands.
/// </remarks>
internal static class StoredSecret
{
    public const string Prefix = "enc:v1:";
    private const int NonceLength = 12;
    private const int TagLength = 16;

    /// <summary>The stored form of <paramref name="clear"/>; empty and missing values stay as they are.</summary>
    public static string? Seal(byte[] key, string field, string? clear)
    {
        if (string.IsNullOrEmpty(clear)) return clear;
        var plain = Encoding.UTF8.GetBytes(clear);
        var sealedBytes = new byte[NonceLength + plain.Length + TagLength];
        var nonce = sealedBytes.AsSpan(0, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagLength);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceLength, plain.Length),
            sealedBytes.AsSpan(NonceLength + plain.Length), Encoding.UTF8.GetBytes(field));
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>True when the value is stored encrypted.</summary>
    public static bool IsSealed(string? stored) => stored?.StartsWith(Prefix, StringComparison.Ordinal) == true;

    /// <summary>The credential in a stored value; null when it is sealed but cannot be opened with this key.</summary>
    public static string? Open(byte[]? key, string field, string? stored)
    {
        if (!IsSealed(stored)) return stored;
        if (key is null) return null;
        try
        {
            var sealedBytes = Convert.FromBase64String(stored![Prefix.Length..]);
            if (sealedBytes.Length < NonceLength + TagLength) return null;
            var plainLength = sealedBytes.Length - NonceLength - TagLength;
            var plain = new byte[plainLength];
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceLength), sealedBytes.AsSpan(NonceLength, plainLength),
                sealedBytes.AsSpan(NonceLength + plainLength), plain, Encoding.UTF8.GetBytes(field));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
