using System.Text;

namespace Hovrane.Server.Storage;

/// <summary>Writes files through a temporary file and a rename, so readers never see half a file.</summary>
/// <remarks>Every file the server writes is its own: owner-only on Unix (see <see cref="OwnerOnly"/>).</remarks>
public static class AtomicFile
{
    /// <summary>Writes the bytes to the path, replacing the file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: true);

    /// <summary>Writes the text to the path unless a file is there already, which is left as it is; false then.</summary>
    /// <remarks>
    /// Of several processes making the same file at once (servers starting together on a shared
    /// data directory), exactly one writes it and the others learn to read it.
    /// </remarks>
    public static bool TryCreateText(string path, string text)
    {
        try
        {
            Write(path, Encoding.UTF8.GetBytes(text), replace: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    private static void Write(string path, ReadOnlySpan<byte> bytes, bool replace)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        OwnerOnly.CreateDirectory(directory);
        var temp = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly.FileMode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: replace);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
}
