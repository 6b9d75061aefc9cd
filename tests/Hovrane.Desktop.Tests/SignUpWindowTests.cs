namespace Hovrane.Desktop.Tests;

/// <summary>Signs up in the real app against its embedded server, then restarts it signed in.</summary>
public class SignUpWindowTests
{
    [Fact]
    public void The_sign_up_script_reaches_the_menu_and_a_restart_signs_in_by_itself()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no X display: run the tests through scripts/test, which starts Xvfb");
        var data = Directory.CreateTempSubdirectory("hovrane-window-").FullName;
        var scripts = Path.Combine(WindowScriptTests.RepoRoot(), "scripts", "ui");
        // The script reads the code from /tmp/y; point it at this run's data directory and keep screenshots here.
        var signUp = File.ReadAllLines(Path.Combine(scripts, "signup-by-email.txt"))
            .Select(l => l.Replace("/tmp/y/", data + "/").Replace("../../out/", data + "/"));
        var script = Path.Combine(data, "signup.txt");
        File.WriteAllLines(script, signUp);
        var (code, output) = WindowScriptTests.RunApp("--data-dir", data, "--window", "960x540", "--set", "NowServices=1", "--script", script);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "main-menu-signed-in.png")));

        var restart = Path.Combine(data, "restart.txt");
        File.WriteAllLines(restart, File.ReadAllLines(Path.Combine(scripts, "restart-signed-in.txt")).Select(l => l.Replace("../../out/", data + "/")));
        (code, output) = WindowScriptTests.RunApp("--data-dir", data, "--window", "960x540", "--set", "NowServices=1", "--script", restart);
        Assert.True(code == 0, output);
    }
}
