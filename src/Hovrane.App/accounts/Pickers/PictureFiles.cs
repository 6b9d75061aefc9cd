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
    /// whatever its kind, means "not a picture" rather than a fault of the app. Two checks keep a
    /// broken file from costing more than its size: the decoder reads through
    /// <see cref="EndClampedStream"/> (it skips segments by seeking, and on a plain memory stream a
    /// length running past the end leaves it waiting for an end it never sees), and a PNG whose
    /// chunk claims more bytes than the file holds is refused (the decoder would first allocate a
    /// buffer of the claimed size, up to 2 GB).</remarks>
    public static Texture? Decode(byte[] bytes)
    {
        try
        {
            if (!PngChunksFit(bytes)) return null;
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

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>False for a PNG with a chunk longer than the bytes left after it; true for anything else.</summary>
    internal static bool PngChunksFit(byte[] bytes)
    {
        if (!bytes.AsSpan().StartsWith(PngSignature)) return true;
        long offset = PngSignature.Length;
        while (offset + 8 <= bytes.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)offset, 4));
            if (length > bytes.Length - offset - 12) return false;
            var end = bytes.AsSpan((int)offset + 4, 4).SequenceEqual("IEND"u8);
            offset += 12 + length;
            if (end) break;
        }
        return true;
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
