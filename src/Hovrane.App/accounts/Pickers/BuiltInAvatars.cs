using Hovrane.Engine.Drawing;

namespace Hovrane.Accounts;

/// <summary>The avatars that come with the app: a robot face on a coloured disc, one per colour.</summary>
/// <remarks>Drawn in code rather than shipped as files, so they cost nothing to package and scale to any size.</remarks>
public static class BuiltInAvatars
{
    private static readonly Color[] Backgrounds =
    [
        new(255, 140, 40), new(50, 130, 235), new(70, 190, 120), new(225, 70, 110), new(150, 95, 220), new(40, 180, 200),
    ];

    /// <summary>How many built-in avatars there are.</summary>
    public static int Count => Backgrounds.Length;

    /// <summary>Draws avatar <paramref name="index"/> as a square picture of <paramref name="size"/> pixels.</summary>
    public static Texture Create(int index, int size = 256)
    {
        var back = Backgrounds[index % Backgrounds.Length];
        var t = new Texture(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float nx = (x + 0.5f - c) / c, ny = (y + 0.5f - c) / c;
                var color = nx * nx + ny * ny <= 1 ? back : Color.Transparent;
                var head = MathF.Abs(nx) < 0.55f && ny > -0.45f && ny < 0.4f;
                if (head) color = Color.White;
                var eye = Sq(MathF.Abs(nx) - 0.24f) + Sq(ny + 0.1f) < 0.012f;
                var mouth = MathF.Abs(nx) < 0.25f && MathF.Abs(ny - 0.2f) < 0.035f;
                var antenna = MathF.Abs(nx) < 0.04f && ny > -0.65f && ny <= -0.45f || Sq(nx) + Sq(ny + 0.7f) < 0.006f;
                if (eye || mouth) color = new Color(30, 34, 48);
                if (antenna) color = Color.White;
                t.SetPixel(x, y, color);
            }
        return t;
    }

    private static float Sq(float v) => v * v;
}
