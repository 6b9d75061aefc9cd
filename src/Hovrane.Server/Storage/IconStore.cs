using System.Security.Cryptography;
using System.Text.RegularExpressions;
using StbImageSharp;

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

    /// <summary>Largest avatar accepted, in pixels; the app sends small squares.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Whether the bytes are a whole JPEG picture that decodes, of at most <see cref="MaxPixels"/>.</summary>
    /// <remarks>
    /// Checking only the first bytes would let any file through as long as it starts with a JPEG
    /// marker, to be served back as a picture. The bytes must start with the start-of-image marker
    /// and end with the end-of-image marker (the decoder forgives a cut-off picture and ignores
    /// what follows one). The decoder reads through a stream that never
    /// seeks past its end (a segment length running past the end would otherwise keep it waiting),
    /// the header's size is checked before the pixels are decoded, and any decoder failure means
    /// "not a picture".
    /// </remarks>
    public static bool IsJpegPicture(byte[] bytes)
    {
        if (bytes.Length <= 4 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF || bytes[^2] != 0xFF || bytes[^1] != 0xD9)
            return false;
        try
        {
            using var stream = new EndClampedStream(bytes);
            if (ImageInfo.FromStream(stream) is not { Width: > 0, Height: > 0 } header
                || (long)header.Width * header.Height > MaxPixels)
                return false;
            stream.Position = 0;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
            return image is { Width: > 0, Height: > 0 } && image.Data.Length == image.Width * image.Height * 3;
        }
        catch (Exception)
        {
            return false;
        }
    }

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

    /// <summary>A read-only memory stream whose position never goes past its end.</summary>
    private sealed class EndClampedStream(byte[] data) : MemoryStream(data, writable: false)
    {
        public override long Position
        {
            get => base.Position;
            set => base.Position = Math.Clamp(value, 0, Length);
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            base.Seek(offset, origin);
            if (base.Position > Length)
                base.Position = Length;
            return base.Position;
        }
    }
}
