namespace Hovrane.Server.Storage;

/// <summary>Keeps the server's files and folders to their owner: files 0600, folders 0700.</summary>
/// <remarks>
/// The data directory holds the private key, the code secret, password hashes and codes; on a
/// shared machine no other local user may read any of it. Modes are set on creation and again at
/// every start, so folders made by an older version are closed too. Windows keeps its own ACLs.
/// </remarks>
public static class OwnerOnly
{
    /// <summary>Read and write for the owner.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the owner.</summary>
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and missing parents) when needed and gives it the owner-only mode.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Gives an existing file the owner-only mode; a missing file is left alone.</summary>
    public static void RestrictFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            File.SetUnixFileMode(path, FileMode);
        }
        catch (FileNotFoundException)
        {
            // Missing, or gone meanwhile: another server on the same data directory renamed its temporary file.
        }
    }

    /// <summary>Gives every file directly in the folder the owner-only mode.</summary>
    public static void RestrictFiles(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder))
            RestrictFile(file);
    }
}
