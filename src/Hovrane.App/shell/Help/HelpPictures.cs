using Hovrane.Engine.Drawing;

namespace Hovrane.Shell;

/// <summary>The two arrow pictures of the help section: pointing right (closed) and down (open).</summary>
public static class HelpPictures
{
    private const int Size = 48;

    /// <summary>A closed tab or a collapsed question: a white triangle pointing right.</summary>
    public static Texture ArrowRight { get; } = Triangle(down: false);

    /// <summary>An open tab or an expanded question: a white triangle pointing down.</summary>
    public static Texture ArrowDown { get; } = Triangle(down: true);

    private static Texture Triangle(bool down)
    {
        var t = new Texture(Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // The right-pointing triangle has its tip at the middle of the right edge; the down one is that turned a quarter.
                var (along, across) = down ? (y, x) : (x, y);
                var inside = along >= 12 && along <= 36 && Math.Abs(across - 24) <= (36 - along) * 0.75f;
                t.SetPixel(x, y, inside ? Color.White : Color.Transparent);
            }
        return t;
    }
}
