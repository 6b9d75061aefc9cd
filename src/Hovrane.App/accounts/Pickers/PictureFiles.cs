using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using StbImageSharp;
using StbImageWriteSharp;

namespace Hovrane.Accounts;

/// <summary>Reads picture files into textures and writes textures as JPEG, in managed code.</summary>
public static class PictureFiles
{
    /// <summary>Quality of the avatar JPEGs sent to the server.</summary>
    public const int JpegQuality = 90;

    /// <summary>The picture in a PNG, JPEG, BMP, TGA or GIF file as RGBA; null (and a log line) when it cannot be read.</summary>
    public static Texture? Read(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"picture {Path.GetFileName(path)} could not be read", e);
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
}
