using StbImageWriteSharp;

namespace Hovrane.Server.Official;

/// <summary>Draws the 100 × 100 PNG picture a manual program keeps with each pose: a stick figure with the pose's arms and legs.</summary>
public static class PoseThumbnail
{
    private const int Size = 100;

    // Joint slots the figure shows.
    private const int LeftThigh = 0, RightThigh = 3, LeftShoulder = 6, RightShoulder = 7;

    /// <summary>The PNG bytes of the picture of a pose (24 joint slots, degrees).</summary>
    public static byte[] Png(int[] pose)
    {
        var pixels = new byte[Size * Size * 3];
        for (var i = 0; i < pixels.Length; i += 3)
            (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)0xE8, (byte)0xEE, (byte)0xF4);
        Disk(pixels, 50, 18, 9);
        Line(pixels, 50, 27, 50, 62);
        // Arms hang from the shoulders and rise outwards by the shoulder angle; legs swing by the thigh angle.
        Limb(pixels, 50, 34, 26, -1, Math.Abs(pose[LeftShoulder]));
        Limb(pixels, 50, 34, 26, 1, Math.Abs(pose[RightShoulder]));
        Limb(pixels, 50, 62, 32, -1, 15 + Math.Abs(pose[LeftThigh]));
        Limb(pixels, 50, 62, 32, 1, 15 + Math.Abs(pose[RightThigh]));
        var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, Size, Size, ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }

    private static void Limb(byte[] pixels, double x, double y, double length, int side, double degrees)
    {
        var angle = Math.Clamp(degrees, 0, 180) * Math.PI / 180;
        Line(pixels, x, y, x + side * length * Math.Sin(angle), y + length * Math.Cos(angle));
    }

    private static void Line(byte[] pixels, double x0, double y0, double x1, double y1)
    {
        for (var t = 0.0; t <= 1.0; t += 0.01)
            Disk(pixels, x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, 2);
    }

    private static void Disk(byte[] pixels, double cx, double cy, double radius)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                if (x < 0 || y < 0 || x >= Size || y >= Size || (x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius)
                    continue;
                var i = (y * Size + x) * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)0x2B, (byte)0x57, (byte)0x97);
            }
    }
}
