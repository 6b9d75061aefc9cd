using System.Diagnostics;
using System.Text.Json;

namespace Hovrane.Desktop.Tests;

/// <summary>Runs the real app in a window, each on an Xvfb display of its own (see <see cref="AppWindow.Start"/>).</summary>
public class WindowScriptTests
{
    [Fact]
    public void The_start_up_script_reaches_the_menu_and_dumps_its_widgets()
    {
        var data = AppWindow.NewDataDir();
        var script = Path.Combine(data, "menu.txt");
        File.WriteAllLines(script, new[]
        {
            "expect-hidden LogoCanvas 10",
            "click UserPolicyPlaneCloseButton",
            "click SkipSignInBtn",
            "expect-visible MainCanvas 5",
            "screenshot menu.png",
            "dump menu.json",
            "click ToProgrammingButton",
            "expect-visible WindowTipPlane 2",
            "click LeftBtn",
            "expect-hidden WindowTipPlane 2",
        });
        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "960x540", "--set", "AlwaysUseSkipSignIn=true", "--script", script);
        Assert.True(code == 0, output);
        var png = File.ReadAllBytes(Path.Combine(data, "menu.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "menu.json")));
        var connect = dump.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "ToConnectButton");
        Assert.True(connect.GetProperty("x").GetSingle() < 100);
        Assert.InRange(connect.GetProperty("width").GetSingle(), 180, 200);
    }

    public static IEnumerable<object[]> RepositoryScripts() =>
        Directory.GetFiles(Path.Combine(AppWindow.RepoRoot(), "scripts", "ui"), "*.txt").Order().Select(f => new object[] { Path.GetFileName(f) });

    /// <remarks>A script's header may give the app's options (<c># app-options: --set Key=Value</c>)
    /// and a script to run first on the same data directory (<c># after: other.txt</c>).</remarks>
    [Theory]
    [MemberData(nameof(RepositoryScripts))]
    public void Every_automation_script_in_the_repository_passes(string name)
    {
        RunScript(name, AppWindow.NewDataDir(Path.GetFileNameWithoutExtension(name)));
    }

    /// <summary>Runs a script of <c>scripts/ui/</c>, after the scripts its header names, on the data directory; returns the folder its pictures and dumps went to.</summary>
    /// <remarks>The script runs from a copy two folders below the test's own folder (see
    /// <see cref="AppWindow.NewDataDir"/>), so the repository scripts' <c>../../out/</c> lands in the
    /// test's <c>out/</c>, apart from every other test's; the app's output of each run is kept there
    /// as <c>NAME.log</c> too.</remarks>
    internal static string RunScript(string name, string data)
    {
        var source = Path.Combine(AppWindow.RepoRoot(), "scripts", "ui", name);
        var header = File.ReadLines(source).TakeWhile(l => l.StartsWith('#')).ToList();
        foreach (var before in Header(header, "# after:")) RunScript(before, data);
        foreach (var video in Header(header, "# ffmpeg-video:")) MakeRedThenBlueVideo(Path.Combine(data, video));
        var options = Header(header, "# app-options:").SelectMany(o => o.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var run = AppWindow.RunFolder(data);
        var script = Path.Combine(run, "scripts", "ui", name);
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.Copy(source, script, true);
        var (code, output) = AppWindow.Run(new[] { "--data-dir", data, "--window", "960x540" }.Concat(options).Append("--script").Append(script).ToArray());
        File.WriteAllText(Path.Combine(run, Path.ChangeExtension(name, ".log")), output);
        var evidence = $"{name} (its pictures, dumps and log are in {run}):";
        Assert.True(code == 0, $"{evidence} {output}");
        Assert.True(output.Contains("script passed"), $"{evidence} the window closed before the script finished: {output}");
        return Path.Combine(run, "out");
    }

    [Fact]
    public void The_video_plane_draws_the_video_frames_in_the_window_before_and_after_seeking()
    {
        var pictures = RunScript("one-video.txt", AppWindow.NewDataDir());
        (byte r, byte g, byte b) Centre(string file)
        {
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(pictures, file)), StbImageSharp.ColorComponents.RedGreenBlue);
            var i = ((img.Height / 2 - 40) * img.Width + img.Width / 2) * 3;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        var red = Centre("one-video-red.png");
        var blue = Centre("one-video-blue.png");
        Assert.True(red.r > 200 && red.g < 60 && red.b < 60, $"first picture {red}");
        Assert.True(blue.b > 200 && blue.r < 60 && blue.g < 60, $"picture after seeking {blue}");
    }

    /// <remarks>The switch is a pill 45 pixels high at this size, half a pixel off the pixel grid:
    /// its bands and corner pictures must still meet without a seam across its middle.</remarks>
    [Fact]
    public void A_pill_shaped_switch_is_filled_across_its_middle_row()
    {
        var pictures = RunScript("robot-settings.txt", AppWindow.NewDataDir());
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(pictures, "robot-settings-changed.json")));
        var face = dump.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "AutoUpOn");
        float x = face.GetProperty("x").GetSingle(), y = face.GetProperty("y").GetSingle();
        float w = face.GetProperty("width").GetSingle(), h = face.GetProperty("height").GetSingle();
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(pictures, "robot-settings-changed.png")), StbImageSharp.ColorComponents.RedGreenBlue);
        var middle = (int)(y + h / 2);
        for (var row = middle - 1; row <= middle + 1; row++)
            for (var col = (int)(x + 3); col < (int)(x + w - 3); col++)
            {
                var i = (row * img.Width + col) * 3;
                // The face is the accent orange and its label white, so every pixel there, their
                // blends included, is strongly red; the dark surface behind is not.
                var (r, g, b) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
                Assert.True(r > 200, $"pixel ({col}, {row}) is ({r}, {g}, {b})");
            }
    }

    /// <summary>The pictures the model previews save are 100 × 100 drawings of the posed figure on a clear background.</summary>
    [Fact]
    public void Pictures_of_the_robot_model_show_the_figure_in_its_pose()
    {
        var data = AppWindow.NewDataDir();
        RunScript("robot-model.txt", data);
        StbImageSharp.ImageResult Picture(string name) =>
            StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(data, "ModelPictures", name + ".png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Figure pixels (opaque) in a band of rows, and red ones (the error material) anywhere.
        int Opaque(StbImageSharp.ImageResult p, int fromRow, int toRow) =>
            Enumerable.Range(fromRow * p.Width, (toRow - fromRow) * p.Width).Count(i => p.Data[i * 4 + 3] > 200);
        int Red(StbImageSharp.ImageResult p) =>
            Enumerable.Range(0, p.Width * p.Height).Count(i => p.Data[i * 4 + 3] > 200 && p.Data[i * 4] > 150 && p.Data[i * 4 + 1] < 90);
        var rest = Picture("robot-model");
        var armsUp = Picture("robot-model-arms-up");
        var wrong = Picture("robot-model-wrong-leg");
        Assert.Equal((100, 100), (rest.Width, rest.Height));
        Assert.InRange(Opaque(rest, 0, 100), 800, 4000);
        // The whole figure fits: nothing at the top or bottom edge.
        Assert.Equal(0, Opaque(rest, 0, 2) + Opaque(rest, 98, 100));
        // Raised arms put the hands above the head, where the resting figure has only its head.
        Assert.True(Opaque(armsUp, 0, 25) > Opaque(rest, 0, 25) + 20, $"{Opaque(armsUp, 0, 25)} figure pixels in the top quarter against {Opaque(rest, 0, 25)}");
        Assert.Equal(0, Red(rest));
        Assert.True(Red(wrong) > 60, $"{Red(wrong)} red pixels");
    }

    /// <summary>Writes a video of three seconds of red, then three of blue (320 × 240, 25 frames a second), as the script header <c># ffmpeg-video: PATH</c> asks.</summary>
    private static void MakeRedThenBlueVideo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "-y", "-loglevel", "error", "-f", "lavfi", "-i", "color=c=red:s=320x240:r=25:d=3",
                     "-f", "lavfi", "-i", "color=c=blue:s=320x240:r=25:d=3",
                     "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]",
                     "-c:v", "libx264", "-preset", "ultrafast", "-g", "12", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path,
                 }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
    }

    private static IEnumerable<string> Header(IEnumerable<string> header, string prefix) =>
        header.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..].Trim());

    [Fact]
    public void The_waiting_spinner_is_drawn_at_a_new_angle_a_quarter_second_later()
    {
        var data = AppWindow.NewDataDir();
        var script = Path.Combine(data, "spinner.txt");
        File.WriteAllLines(script, new[]
        {
            "expect-hidden LogoCanvas 10",
            "click UserPolicyPlaneCloseButton",
            "click SkipSignInBtn",
            "expect-visible MainCanvas 5",
            "open waiting",
            "dump spinner.json",
            "screenshot first.png",
            "wait 0.25",
            "screenshot later.png",
        });
        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "960x540", "--set", "AlwaysUseSkipSignIn=true", "--script", script);
        Assert.True(code == 0, output);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "spinner.json")));
        var box = dump.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "WaitingSpinner");
        int x0 = (int)box.GetProperty("x").GetSingle(), y0 = (int)box.GetProperty("y").GetSingle();
        int size = (int)box.GetProperty("width").GetSingle();
        var first = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(data, "first.png")), StbImageSharp.ColorComponents.RedGreenBlue);
        var later = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(data, "later.png")), StbImageSharp.ColorComponents.RedGreenBlue);
        // Orange ring pixels (strong red, little blue) in the spinner's box, as (x, y) sets.
        HashSet<(int, int)> Ring(StbImageSharp.ImageResult img)
        {
            var ring = new HashSet<(int, int)>();
            for (var y = y0; y < y0 + size; y++)
                for (var x = x0; x < x0 + size; x++)
                {
                    var i = (y * img.Width + x) * 3;
                    if (img.Data[i] > 200 && img.Data[i + 2] < 120) ring.Add((x, y));
                }
            return ring;
        }
        var a = Ring(first);
        var b = Ring(later);
        Assert.True(a.Count > 100, $"the ring is drawn ({a.Count} pixels)");
        Assert.InRange(b.Count, a.Count * 0.8, a.Count * 1.2);
        Assert.True(a.Except(b).Count() > a.Count / 10, "the ring's gap moved between the two frames");
    }

    [Fact]
    public void A_failing_step_exits_1_and_names_the_line()
    {
        var data = AppWindow.NewDataDir();
        var script = Path.Combine(data, "bad.txt");
        File.WriteAllLines(script, new[] { "# nothing called that", "expect-visible NoSuchWidget 0.5" });
        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "640x360", "--script", script);
        Assert.Equal(1, code);
        Assert.Contains("line 2: expect-visible NoSuchWidget 0.5: not visible", output);
        var picture = File.ReadAllBytes(Path.Combine(data, "failed-step.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, picture[..4]);
    }
}
