using Hovrane.Accounts;
using Hovrane.Engine.Drawing;

namespace Hovrane.Fuzz;

/// <summary>The picture reader of the avatar cutter: any bytes give a picture of consistent size or none, never a fault.</summary>
/// <remarks>Headers near the 50-megapixel limit decode (as flat blocks) in about half a second, so
/// the one-second bound still tells a decoder loop from honest work.</remarks>
internal sealed class PictureTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Dictionary { get; } =
    [
        "IHDR"u8.ToArray(), "IDAT"u8.ToArray(), "IEND"u8.ToArray(), [0xFF, 0xD8], [0xFF, 0xC0], [0xFF, 0xDA], [0xFF, 0xD9],
        [0x00, 0x00, 0xFF, 0xFF], [0x7F, 0xFF, 0xFF, 0xFF],
    ];

    public IReadOnlyList<byte[]> Seeds()
    {
        var small = BuiltInAvatars.Create(1, 24);
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(small.Pixels, small.Width, small.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return [PictureFiles.EncodeJpeg(small), png.ToArray()];
    }

    public string? Run(byte[] input, Random random)
    {
        if (PictureFiles.Decode(input) is not Texture picture) return null;
        return picture.Pixels.Length == picture.Width * picture.Height * 4 ? null : "pixel buffer does not match the size";
    }
}
