using System.Security.Cryptography;
using Hovrane.Engine.Logging;

namespace Hovrane.Cloud;

/// <summary>Keeps each key in its own file, readable by the user alone (mode 0600, folder 0700).</summary>
/// <remarks>
/// This is the fallback when no desktop keyring answers. A key file is first written under a
/// temporary name with its final mode and then moved into place without replacing, so a
/// half-written key is never read and two starts racing for the first key agree on one.
/// A key file of the wrong length is replaced: what it protected can no longer be read, and
/// the user signs in with the password again.
/// </remarks>
public sealed class KeyFileSecretStore(string directory) : ISecretStore
{
    private const int KeyLength = 32;
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The folder that holds the key files.</summary>
    public string Directory { get; } = directory;

    /// <summary>True when a key file with this name exists.</summary>
    public bool HasKey(string name) => File.Exists(PathOf(name));

    public byte[]? GetOrCreateKey(string name)
    {
        var path = PathOf(name);
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllBytes(path);
                if (existing.Length == KeyLength) return existing;
                Log.Info("key file has the wrong length, making a new key: " + path);
                File.Delete(path);
            }
            CreateFolder();
            var key = RandomNumberGenerator.GetBytes(KeyLength);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var stream = new FileStream(temp, CreateOptions())) stream.Write(key);
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp);
                return File.ReadAllBytes(path) is { Length: KeyLength } other ? other : null;
            }
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("key file store failed", e);
            return null;
        }
    }

    private string PathOf(string name) => Path.Combine(Directory, name + ".key");

    private void CreateFolder()
    {
        if (OperatingSystem.IsWindows()) System.IO.Directory.CreateDirectory(Directory);
        else System.IO.Directory.CreateDirectory(Directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static FileStreamOptions CreateOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        return options;
    }
}
