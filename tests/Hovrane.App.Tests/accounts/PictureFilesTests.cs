using Hovrane.Accounts;
using Hovrane.Engine.Drawing;
using StbImageWriteSharp;

namespace Hovrane.App.Tests.Accounts;

public class PictureFilesTests
{
    [Fact]
    public void A_png_reads_back_pixel_for_pixel_and_a_jpeg_reads_back_at_its_size()
    {
        var avatar = BuiltInAvatars.Create(4, 32);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(avatar.Pixels, avatar.Width, avatar.Height, ColorComponents.RedGreenBlueAlpha, png);
        Assert.Equal(avatar.Pixels, PictureFiles.Decode(png.ToArray())!.Pixels);

        var jpeg = PictureFiles.Decode(PictureFiles.EncodeJpeg(avatar))!;
        Assert.Equal((32, 32), (jpeg.Width, jpeg.Height));
    }

    [Theory]
    // An APP1 segment whose length runs past the end: the decoder once waited forever for the end.
    [InlineData("ffd8ffe000104a464946cd01013da150d26c010000ffffe10cc34b")]
    [InlineData("")]
    [InlineData("00")]
    public void Bytes_that_are_no_readable_picture_give_none(string hex) =>
        Assert.Null(PictureFiles.Decode(Convert.FromHexString(hex)));

    /// <summary>A small JPEG whose frame header claims another size; its missing data decodes as flat blocks.</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = PictureFiles.EncodeJpeg(BuiltInAvatars.Create(0, 16));
        var sof = Enumerable.Range(0, jpeg.Length - 1).First(i => jpeg[i] == 0xFF && jpeg[i + 1] == 0xC0);
        jpeg[sof + 5] = (byte)(height >> 8);
        jpeg[sof + 6] = (byte)height;
        jpeg[sof + 7] = (byte)(width >> 8);
        jpeg[sof + 8] = (byte)width;
        return jpeg;
    }

    [Fact]
    public void A_picture_claiming_more_than_the_pixel_limit_is_refused_before_it_is_decoded()
    {
        var fits = PictureFiles.Decode(JpegClaiming(640, 480))!;
        Assert.Equal((640, 480), (fits.Width, fits.Height));
        Assert.Null(PictureFiles.Decode(JpegClaiming(10000, 5001)));
    }

    [Theory]
    // A whole PNG fits; IEND ends the walk even with bytes after it.
    [InlineData("89504e470d0a1a0a0000000d4948445200000018000000180806000000e0773df80000000049454e44ae426082", true)]
    [InlineData("89504e470d0a1a0a0000000049454e44ae426082ffff", true)]
    // An IDAT chunk claiming 512 MB: the decoder would allocate all of it before finding the end.
    [InlineData("89504e470d0a1a0a0000000d4948445200000018000000180806000000e0773df8200000004944415478", false)]
    // One byte short of its CRC.
    [InlineData("89504e470d0a1a0a0000000d4948445200000018000000180806000000e0773d", false)]
    [InlineData("ffd8ffe000104a464946", true)]
    public void Png_chunks_must_fit_in_the_file(string hex, bool fits) =>
        Assert.Equal(fits, PictureFiles.PngChunksFit(Convert.FromHexString(hex)));
}
