namespace Hovrane.Desktop.Tests;

/// <summary>The main page's robot in the window: its picture follows the scene as it moves.</summary>
public sealed class BackdropWindowTests
{
    /// <remarks>The 3D view is drawn again only when its scene changed, so a change that the view
    /// missed would leave the sitting robot on screen after it stood up or the camera turned.</remarks>
    [Fact]
    public void The_robot_behind_the_menu_is_drawn_anew_after_standing_up_and_after_the_camera_turns()
    {
        var pictures = WindowScriptTests.RunScript("main-backdrop.txt", AppWindow.NewDataDir());
        var sitting = Read(pictures, "backdrop-sitting.png");
        var standing = Read(pictures, "backdrop-standing.png");
        var orbited = Read(pictures, "backdrop-orbited.png");
        Assert.True(Differing(sitting, standing) > 500, $"{Differing(sitting, standing)} pixels differ between sitting and standing");
        Assert.True(Differing(standing, orbited) > 500, $"{Differing(standing, orbited)} pixels differ after the camera turned");
    }

    /// <summary>Pixels that differ clearly between two pictures where the standing robot's head and shoulders are, between the title and the tiles.</summary>
    private static int Differing(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b)
    {
        var count = 0;
        for (var y = a.Height * 15 / 100; y < a.Height * 27 / 100; y++)
            for (var x = a.Width * 4 / 10; x < a.Width * 6 / 10; x++)
            {
                var i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) count++;
            }
        return count;
    }

    private static StbImageSharp.ImageResult Read(string folder, string file) =>
        StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, file)), StbImageSharp.ColorComponents.RedGreenBlue);
}
