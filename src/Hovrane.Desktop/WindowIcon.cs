using Raylib_cs;

namespace Hovrane.Desktop;

/// <summary>The window's icon, drawn from shapes when the app starts: a robot head in the app's orange.</summary>
/// <remarks>Drawn rather than shipped as a file so it needs no content lookup and stays sharp at its size.</remarks>
public static class WindowIcon
{
    /// <summary>Sets the icon of the open window.</summary>
    public static void Apply()
    {
        const int size = 64;
        var icon = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var orange = new Color(242, 140, 40, 255);
        var dark = new Color(28, 32, 44, 255);
        var white = new Color(255, 255, 255, 255);
        Raylib.ImageDrawCircle(ref icon, size / 2, 6, 4, orange);                  // antenna tip
        Raylib.ImageDrawRectangle(ref icon, size / 2 - 2, 8, 4, 8, orange);        // antenna
        Raylib.ImageDrawRectangle(ref icon, 6, 16, size - 12, size - 22, orange);  // head
        Raylib.ImageDrawRectangle(ref icon, 12, 24, size - 24, 22, dark);          // visor
        Raylib.ImageDrawCircle(ref icon, 23, 35, 6, white);                        // eyes
        Raylib.ImageDrawCircle(ref icon, size - 23, 35, 6, white);
        Raylib.ImageDrawRectangle(ref icon, 22, 50, size - 44, 4, dark);           // mouth
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
