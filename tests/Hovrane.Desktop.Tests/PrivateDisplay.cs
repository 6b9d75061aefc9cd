using System.Diagnostics;

namespace Hovrane.Desktop.Tests;

/// <summary>An Xvfb X server of one app window alone: its own screen, pointer and keyboard focus.</summary>
/// <remarks>
/// Window tests run side by side, and scripts send real input through the X server (xdotool), so
/// two windows on one display would take each other's clicks, keys and focus. Each window gets a
/// server of its own; Xvfb picks a free display number itself and writes it once it accepts
/// connections (<c>-displayfd</c>), so no numbers are guessed and no lock files are raced for.
/// </remarks>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    /// <summary>The display's name for <c>DISPLAY</c>, e.g. ":3".</summary>
    public string Name { get; }

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>Starts a 1920 × 1080 × 24 screen and returns once clients can connect; fails the test when Xvfb cannot start.</summary>
    public static PrivateDisplay Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb cannot be started (scripts/ensure-deps test installs it): " + e.Message);
        }
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(30_000) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            var detail = errors.Wait(5_000) ? errors.Result : "";
            server.Dispose();
            throw new InvalidOperationException("Xvfb gave no display number within 30 s: " + detail);
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(10_000);
        _server.Dispose();
    }
}
