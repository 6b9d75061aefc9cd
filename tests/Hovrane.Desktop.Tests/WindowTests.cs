/*
 * Starts the real app as a process and judges it from outside, by its exit code, its output and
 * the files it leaves in a data directory made for that run. Tests that need to act on a live
 * window use AppWindow.Start and then WaitForExit; the others use AppWindow.Run, which returns the
 * code and output once the app has ended. Pictures are checked by counting pixels rather than by
 * comparing them with a stored image.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using StbImageSharp;

namespace Hovrane.Desktop.Tests;

/// <summary>The window itself: its close button, the command line's answers, and what it draws.</summary>
public class WindowTests
{
    /// <summary>
    /// Asks for four bytes a pixel in the order red, green, blue, alpha, whatever the file holds;
    /// the pixel loops below step by 4 and rely on it.
    /// </summary>
    private static ImageResult ReadPng(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <remarks>A termination signal (logging out, Ctrl+C) quits the same way: the embedded server
    /// must not take the signal for itself and leave the app running.</remarks>
    [Theory]
    [InlineData("close button")]
    [InlineData("termination signal")]
    public void The_close_button_quits_with_0_after_telling_the_quit_listeners(string how)
    {
        var data = AppWindow.NewDataDir();
        var stats = Path.Combine(data, "stats.txt");
        // No script is given, so the app runs until the test ends it, and the statistics path is
        // what makes the quit visible in a file.
        using var app = AppWindow.Start("--data-dir", data, "--window", "640x360", "--frame-stats", stats);
        if (how == "close button") app.PressCloseButton();
        else app.Terminate();
        var (code, output) = app.WaitForExit();
        Assert.True(code == 0, output);
        // The frame statistics are written by a listener of the quit notification.
        Assert.StartsWith("frames ", File.ReadAllText(stats));
    }

    /// <summary>Starts the app on a script that waits a minute, and returns once the script runs, so the window's loop is going.</summary>
    private static AppWindow StartWaiting(string data)
    {
        var script = Path.Combine(data, "long.txt");
        File.WriteAllLines(script, ["dump started.json", "wait 60", "quit"]);
        var app = AppWindow.Start("--data-dir", data, "--window", "640x360", "--script", script);
        var started = Path.Combine(data, "started.json");
        // Polls for the dump for at most 60 seconds, then returns the app whether or not the file
        // has appeared.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(started) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        return app;
    }

    [Fact]
    public void A_script_whose_window_closes_before_its_end_exits_1_naming_the_step_and_losing_the_focus_is_reported()
    {
        using var app = StartWaiting(AppWindow.NewDataDir());
        app.FocusThenBlur();
        // Gives the app time to notice and report the lost focus before the close button ends it.
        Thread.Sleep(500);
        app.PressCloseButton();
        var (code, output) = app.WaitForExit();
        Assert.Equal(1, code);
        Assert.Contains("line 2: wait 60: the window closed before the script's end", output);
        Assert.Contains("the window lost the focus", output);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0_without_a_window()
    {
        var (code, output) = AppWindow.Run("--data-dir", AppWindow.NewDataDir(), "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--window", "--language", "--screenshot", "--script", "--server-key", "--frame-stats", "--help" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData("Klingon", 2)]
    [InlineData("English", 0)]
    public void Language_from_the_command_line_is_checked_and_leaves_the_saved_choice_alone(string language, int expectedCode)
    {
        var data = AppWindow.NewDataDir();
        var saved = Path.Combine(data, "Language", "la.text");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // WriteAllText adds no byte order mark of its own, so the one in the string is what puts
        // it in the file. The check at the end trims a leading mark and so compares only the
        // language name.
        File.WriteAllText(saved, "\uFEFF简体中文");
        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "640x360", "--language", language,
            "--screenshot", Path.Combine(data, "shot.png"));
        Assert.True(code == expectedCode, output);
        // A refused language must be answered with the names that can be chosen, of which two are
        // looked for.
        if (expectedCode != 0)
        {
            Assert.Contains("English", output);
            Assert.Contains("简体中文", output);
        }
        Assert.Equal("简体中文", File.ReadAllText(saved).TrimStart('\uFEFF'));
    }

    [Fact]
    public void Another_server_that_does_not_answer_still_gets_a_drawn_window()
    {
        var data = AppWindow.NewDataDir();
        // Port 0 lets the system pick a free port. Stopping the listener again leaves an address
        // on this machine where nothing is listening.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var key = Path.Combine(data, "key.xml");
        // Passing false exports only the public half of the key.
        using (var rsa = RSA.Create(2048)) File.WriteAllText(key, rsa.ToXmlString(false));
        var shot = Path.Combine(data, "shot.png");

        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "640x360",
            "--server", $"http://127.0.0.1:{port}/", "--server-key", key, "--screenshot", shot);

        Assert.True(code == 0, output);
        var png = ReadPng(shot);
        // A pixel counts as lit when its three colours add up to more than 150 of a possible 765.
        // More than one pixel in 200 must be lit: for a 640 × 360 picture, over 1152 of 230400.
        var lit = 0;
        for (var i = 0; i < png.Data.Length; i += 4)
            if (png.Data[i] + png.Data[i + 1] + png.Data[i + 2] > 150) lit++;
        Assert.True(lit > png.Width * png.Height / 200, $"only {lit} lit pixels: the window is black");
    }

    [Fact]
    public void A_screenshot_with_a_dialog_dimming_the_page_is_opaque_everywhere()
    {
        var data = AppWindow.NewDataDir();
        var script = Path.Combine(data, "dialog.txt");
        // The picture is taken only once the dialog's button is visible, so the dimming layer is
        // part of it.
        File.WriteAllLines(script,
        [
            "expect-hidden LogoCanvas 10", "click UserPolicyPlaneCloseButton", "click SkipSignInBtn", "expect-visible MainCanvas 5",
            "click ToUserInfoButton", "expect-visible RightBtn 2", "screenshot dialog.png",
        ]);
        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "800x500", "--set", "AlwaysUseSkipSignIn=true", "--script", script);
        Assert.True(code == 0, output);
        var png = ReadPng(Path.Combine(data, "dialog.png"));
        var translucent = 0;
        // Starts at 3, the alpha byte of the first pixel. Dimming can lower alpha as well as
        // colour: half-transparent black blended over an opaque pixel with the usual source-alpha
        // factors on all channels gives 0.5 × 0.5 + 1 × 0.5 = 0.75, about 191 instead of 255.
        for (var i = 3; i < png.Data.Length; i += 4)
            if (png.Data[i] != 255) translucent++;
        Assert.Equal(0, translucent);
    }
}
