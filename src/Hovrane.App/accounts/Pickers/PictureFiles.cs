using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using StbImageSharp;
using StbImageWriteSharp;

namespace Hovrane.Accounts;

/// <summary>Reads picture files into textures and writes textures as JPEG, in managed code.</summary>
public static class PictureFiles
{
    /// <summary>Largest picture read, in pixels (50 megapixels, 200 MB as RGBA).</summary>
    /// <remarks>Photos of today's phones and cameras fit; a header that claims more is refused
    /// before anything is allocated for it.</remarks>
    public const long MaxPixels = 50_000_000;

    /// <summary>Quality of the avatar JPEGs sent to the server.</summary>
    public const int JpegQuality = 90;

    /// <summary>The picture in a PNG, JPEG, BMP, TGA or GIF file as RGBA; null (and a log line) when it cannot be read.</summary>
    public static Texture? Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"picture {Path.GetFileName(path)} could not be read", e);
            return null;
        }
        var picture = Decode(bytes);
        if (picture is null) Log.Info($"picture {Path.GetFileName(path)} is not a picture this app can read");
        return picture;
    }

    /// <summary>The picture in a file's bytes as RGBA, or null when they are not a readable picture.</summary>
    /// <remarks>The bytes come from any file the user points at, so every failure of the decoder,
    /// whatever its kind, means "not a picture" rather than a fault of the app. The decoder reads
    /// through <see cref="EndClampedStream"/>: it skips segments by seeking, and on a plain memory
    /// stream a length running past the end leaves it waiting for an end it never sees.</remarks>
    public static Texture? Decode(byte[] bytes)
    {
        try
        {
            using var stream = new EndClampedStream(bytes);
            var info = ImageInfo.FromStream(stream);
            if (info is not { } header || header.Width <= 0 || header.Height <= 0 || (long)header.Width * header.Height > MaxPixels) return null;
            stream.Position = 0;
            var image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4) return null;
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The picture as JPEG bytes (alpha dropped).</summary>
    public static byte[] EncodeJpeg(Texture picture)
    {
        using var buffer = new MemoryStream();
        new ImageWriter().WriteJpg(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, buffer, JpegQuality);
        return buffer.ToArray();
    }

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
            if (base.Position > Length) base.Position = Length;
            return base.Position;
        }
    }
}
