using System.Security.Cryptography;
using System.Text;
using Hovrane.Server.Storage;

namespace Hovrane.Server.Security;

/// <summary>Hashes verification codes with a key only the server knows, so a copy of the database does not yield them.</summary>
/// <remarks>
/// A code has only a million values: an unkeyed hash of the address and the code is reversed by
/// trying them all in well under a second. Keyed with a 256-bit secret kept beside the private
/// key ("code_secret.key", owner-only), the stored hash tells nothing without that file.
/// </remarks>
public sealed class CodeHasher
{
    private const string SecretFile = "code_secret.key";

    private readonly byte[] secret;

    private CodeHasher(byte[] secret) => this.secret = secret;

    /// <summary>Loads the secret from the directory, making and saving a new one when there is none.</summary>
    public static CodeHasher LoadOrCreate(string directory)
    {
        var path = Path.Combine(directory, SecretFile);
        if (Read(path) is { } stored)
        {
            OwnerOnly.RestrictFile(path);
            return new CodeHasher(stored);
        }
        var secret = RandomNumberGenerator.GetBytes(32);
        var text = Convert.ToBase64String(secret);
        if (File.Exists(path))
            AtomicFile.WriteAllText(path, text);
        // Another server starting on the same data directory may have made the secret first: theirs is used.
        else if (!AtomicFile.TryCreateText(path, text) && Read(path) is { } theirs)
            return new CodeHasher(theirs);
        return new CodeHasher(secret);
    }

    /// <summary>The stored secret; null when there is no file or it does not hold 32 bytes.</summary>
    private static byte[]? Read(string path) =>
        File.Exists(path) && Convert.FromBase64String(File.ReadAllText(path).Trim()) is { Length: 32 } stored ? stored : null;

    /// <summary>The keyed hash of a code for an address (ASCII case ignored) and a purpose, as lowercase hex.</summary>
    public string Hash(string address, string purpose, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(secret,
            Encoding.UTF8.GetBytes(address.ToLowerInvariant() + "\n" + purpose + "\n" + code)));
}
