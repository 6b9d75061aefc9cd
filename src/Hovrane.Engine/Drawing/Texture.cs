namespace Hovrane.Engine.Drawing;

/// <summary>A picture in memory: RGBA pixels, row by row from the top.</summary>
/// <remarks>Videos and cameras write new frames into the same texture and bump <see cref="Version"/>,
/// so the renderer uploads each frame once.</remarks>
public sealed class Texture
{
    /// <summary>Creates a texture of the given size, all pixels transparent.</summary>
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Grows when the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the renderer the pixels changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color c)
    {
        var t = new Texture(width, height);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = c.R; t.Pixels[i + 1] = c.G; t.Pixels[i + 2] = c.B; t.Pixels[i + 3] = c.A;
        }
        return t;
    }

    /// <summary>The colour of one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the colour of one pixel.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}
