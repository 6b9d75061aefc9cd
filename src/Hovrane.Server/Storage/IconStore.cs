using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Hovrane.Server.Storage;

/// <summary>Avatar pictures as JPEG files under random names in "icons/" of the data directory.</summary>
/// <remarks>
/// Names are 32 random hex digits plus ".jpg": they cannot be guessed from a user id, and
/// <see cref="PathOf"/> accepts nothing else, so no request can reach another file.
/// </remarks>
public sealed partial class IconStore(string dataDirectory)
{
    /// <summary>The path, below the base address, under which avatars are served.</summary>
    public const string UrlPath = "q7/icons/";

    private readonly string directory = Path.Combine(dataDirectory, "icons");

    /// <summary>Whether the bytes start like a JPEG file (the SOI marker followed by a segment marker).</summary>
    public static bool LooksLikeJpeg(ReadOnlySpan<byte> bytes) =>
        bytes.Length > 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>Stores a picture under a new name and returns the name.</summary>
    public string Save(ReadOnlySpan<byte> jpeg)
    {
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".jpg";
        AtomicFile.WriteAllBytes(Path.Combine(directory, name), jpeg);
        return name;
    }

    /// <summary>Removes a stored picture; unknown names are ignored.</summary>
    public void Delete(string? name)
    {
        if (PathOf(name) is { } path)
            File.Delete(path);
    }

    /// <summary>The file of a stored picture, or null when the name is not one this store makes or the file is gone.</summary>
    public string? PathOf(string? name)
    {
        if (name is null || !NamePattern().IsMatch(name))
            return null;
        var path = Path.Combine(directory, name);
        return File.Exists(path) ? path : null;
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.jpg\\z")]
    private static partial Regex NamePattern();
}
