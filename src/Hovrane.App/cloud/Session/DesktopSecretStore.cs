namespace Hovrane.Cloud;

/// <summary>The desktop's key store: the keyring where one answers, else key files.</summary>
/// <remarks>
/// A key that already exists as a file keeps being used from the file, so a run without the
/// keyring (which had to create a key file) and the runs after it agree on one key. Otherwise
/// the keyring is asked first and a key file is made only when it cannot hold the key.
/// </remarks>
public sealed class DesktopSecretStore(KeyFileSecretStore files, SecretServiceStore? keyring) : ISecretStore
{
    /// <summary>The store for a data directory: key files in its "keys" folder, and the session bus's keyring.</summary>
    public static DesktopSecretStore ForDataDirectory(string dataDirectory) =>
        new(new KeyFileSecretStore(Path.Combine(dataDirectory, "keys")), OperatingSystem.IsLinux() ? new SecretServiceStore() : null);

    public byte[]? GetOrCreateKey(string name)
    {
        if (files.HasKey(name)) return files.GetOrCreateKey(name);
        return keyring?.GetOrCreateKey(name) ?? files.GetOrCreateKey(name);
    }
}
