namespace Hovrane.Server.Tests;

/// <summary>Real JPEG pictures for the avatar upload.</summary>
public static class TestPictures
{
    /// <summary>A square JPEG of the given side; with <paramref name="noise"/> its pixels are random, so it compresses badly and comes out large.</summary>
    public static byte[] Jpeg(int side, bool noise = false)
    {
        var pixels = new byte[side * side * 3];
        if (noise)
            new Random(side).NextBytes(pixels);
        else
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = (byte)(i * 7 % 251);
        using var buffer = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlue, buffer, 100);
        return buffer.ToArray();
    }

    /// <summary>Base64 of <see cref="Jpeg"/>.</summary>
    public static string JpegBase64(int side, bool noise = false) => Convert.ToBase64String(Jpeg(side, noise));
}
