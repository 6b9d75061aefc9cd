namespace Hovrane.Cloud;

/// <summary>A protected place for the keys that encrypt credentials at rest.</summary>
public interface ISecretStore
{
    /// <summary>Returns the 32-byte key with this name, creating it on first use; null when the store cannot give one.</summary>
    /// <remarks>Failures are logged by the store, never thrown.</remarks>
    byte[]? GetOrCreateKey(string name);
}
