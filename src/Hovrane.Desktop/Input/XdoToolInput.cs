using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hovrane.Engine.Hosting;

namespace Hovrane.Desktop.Input;

/// <summary>Real input for automation through the <c>xdotool</c> program: the X server makes the events, so they take the same path as a person's.</summary>
/// <remarks>Clicks press and release with no pause between, the quickest click there is. Positions
/// are window pixels: relative to the window when its id is known, otherwise offset by the
/// window's position on the screen. Keys go to the window after it is given the focus.</remarks>
public sealed class XdoToolInput : IRealInput
{
    private readonly Func<ulong?> _windowId;
    private readonly Func<Vector2> _windowPosition;

    /// <param name="windowId">The app window's X id, or null when unknown.</param>
    /// <param name="windowPosition">The window's top-left on the screen, used without an id.</param>
    public XdoToolInput(Func<ulong?> windowId, Func<Vector2> windowPosition)
    {
        _windowId = windowId;
        _windowPosition = windowPosition;
    }

    public Task Move(Vector2 windowPixel) => Run(MoveTo(windowPixel));

    public Task Click(Vector2 windowPixel) => Run(MoveTo(windowPixel).Concat(new[] { "click", "1" }));

    public Task Wheel(Vector2 windowPixel, int notches) =>
        Run(MoveTo(windowPixel).Concat(new[] { "click", "--repeat", Math.Abs(notches).ToString(CultureInfo.InvariantCulture), "--delay", "30", notches > 0 ? "4" : "5" }));

    public Task Key(string keys) => Run(Focus().Concat(new[] { "key", "--clearmodifiers" }).Concat(keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    public Task Type(string text) => Run(Focus().Concat(new[] { "type", "--delay", "12", "--", text }));

    public Task KeyDown(string key) => Run(Focus().Concat(new[] { "keydown", key }));

    public Task KeyUp(string key) => Run(Focus().Concat(new[] { "keyup", key }));

    public Task ButtonDown(Vector2 windowPixel) => Run(MoveTo(windowPixel).Concat(new[] { "mousedown", "1" }));

    public Task ButtonUp() => Run(new[] { "mouseup", "1" });

    private IEnumerable<string> MoveTo(Vector2 p)
    {
        string X(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        if (_windowId() is { } id) return new[] { "mousemove", "--window", id.ToString(CultureInfo.InvariantCulture), X(p.X), X(p.Y) };
        var at = _windowPosition() + p;
        return new[] { "mousemove", X(at.X), X(at.Y) };
    }

    private IEnumerable<string> Focus() =>
        _windowId() is { } id ? new[] { "windowfocus", id.ToString(CultureInfo.InvariantCulture) } : Array.Empty<string>();

    private static async Task Run(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool failed ({process.ExitCode}): {(await errors).Trim()}");
    }
}
