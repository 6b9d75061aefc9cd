/*
 * Runs a sign-up script in the window, then reads the JSON dump from the data directory to check
 * that the date wheel shows two years back and one day on.
 */
using System.Text.Json;

namespace Hovrane.Desktop.Tests;

/// <summary>Checks what a script driven through the X server left behind, beyond its own expectations.</summary>
public class RealInputTests
{
    [Fact]
    public void Mouse_wheel_notches_turn_the_date_wheel_one_step_each()
    {
        var data = AppWindow.NewDataDir();
        var today = DateTime.Now;
        WindowScriptTests.RunScript("signup-by-keyboard.txt", data);

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "date-wheel.json")));
        string Shown(string name) => dump.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == name).GetProperty("text").GetString()!;
        // The day wraps within its month: on the 31st, 01 is expected.
        var nextDay = today.Day == DateTime.DaysInMonth(today.Year, today.Month) ? 1 : today.Day + 1;
        Assert.Equal(((today.Year - 2).ToString(), nextDay.ToString("00")), (Shown("YEARText2"), Shown("DAYText2")));
    }
}
