using System.Diagnostics;
using System.Text.Json;

namespace Hovrane.Desktop.Tests;

/// <summary>Checks what a script driven through the X server left behind, beyond its own expectations.</summary>
public class RealInputTests
{
    [Fact]
    public void Mouse_wheel_notches_turn_the_date_wheel_one_step_each()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no X display: run the tests through scripts/test, which starts Xvfb");
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Hovrane.sln"))) dir = dir.Parent!;
        var data = Directory.CreateTempSubdirectory("hovrane-window-").FullName;
        var today = DateTime.Now;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Hovrane.Desktop.dll"), "--data-dir", data, "--window", "960x540",
                     "--set", "NowServices=1", "--script", Path.Combine(dir.FullName, "scripts", "ui", "signup-by-keyboard.txt") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "date-wheel.json")));
        string Shown(string name) => dump.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == name).GetProperty("text").GetString()!;
        var nextDay = today.Day == DateTime.DaysInMonth(today.Year, today.Month) ? 1 : today.Day + 1;
        Assert.Equal(((today.Year - 2).ToString(), nextDay.ToString("00")), (Shown("YEARText2"), Shown("DAYText2")));
    }
}
