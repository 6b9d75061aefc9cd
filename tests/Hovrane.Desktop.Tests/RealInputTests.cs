using System.Text.Json;

namespace Hovrane.Desktop.Tests;

/// <summary>Checks what a script driven through the X server left behind, beyond its own expectations.</summary>
public class RealInputTests
{
    [Fact]
    public void Mouse_wheel_notches_turn_the_date_wheel_one_step_each()
    {
        AppWindow.NeedDisplay();
        var data = AppWindow.NewDataDir();
        var today = DateTime.Now;
        var (code, output) = AppWindow.Run("--data-dir", data, "--window", "960x540", "--set", "NowServices=1",
            "--script", Path.Combine(AppWindow.RepoRoot(), "scripts", "ui", "signup-by-keyboard.txt"));
        Assert.True(code == 0, output);

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "date-wheel.json")));
        string Shown(string name) => dump.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == name).GetProperty("text").GetString()!;
        var nextDay = today.Day == DateTime.DaysInMonth(today.Year, today.Month) ? 1 : today.Day + 1;
        Assert.Equal(((today.Year - 2).ToString(), nextDay.ToString("00")), (Shown("YEARText2"), Shown("DAYText2")));
    }
}
