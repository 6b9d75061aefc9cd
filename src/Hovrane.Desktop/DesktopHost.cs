using System.Diagnostics;
using Hovrane.Desktop.Rendering;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Time;
using Raylib_cs;

namespace Hovrane.Desktop;

/// <summary>The host in a real window: each frame polls the window's input, runs the app and draws it.</summary>
/// <remarks>The host paces frames itself at <see cref="FramesPerSecond"/> (Raylib's own target rate
/// is left off), sleeping until the next frame is due, so the time of each frame's work can be
/// measured apart from the wait.</remarks>
public sealed class DesktopHost : AppHost, IDisposable
{
    /// <summary>Frames a second the host aims for.</summary>
    public const int FramesPerSecond = 60;

    private readonly RaylibInput _input = new();
    private readonly WindowPresenter _presenter = new();
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _nextFrameAt;
    private double _drawMs;
    private bool _drew;

    private readonly int _windowThread = Environment.CurrentManagedThreadId;
    private bool? _focused;

    /// <summary>Creates the host; create it on the thread that opened the window, which is the only one that may draw.</summary>
    public DesktopHost() : base(new SystemClock()) { }

    public RaylibRenderer Renderer { get; } = new();

    /// <summary>The window system's id of the window once input is read from it (X11), or null.</summary>
    public ulong? WindowId => _input.WindowId;

    /// <summary>Frame times are recorded here when set (<c>--frame-stats</c>).</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Runs one frame (input, the app's frame, drawing), then waits until the next one is due.</summary>
    /// <exception cref="InvalidOperationException">Called from another thread than the window's: its GL
    /// context is current only there, and drawing elsewhere leaves the window black.</exception>
    public void Step()
    {
        if (Environment.CurrentManagedThreadId != _windowThread)
            throw new InvalidOperationException("a frame ran off the window's thread");
        var start = Stopwatch.GetTimestamp();
        var focused = Raylib.IsWindowFocused();
        if (_focused == true && !focused)
        {
            Engine.Logging.Log.Info("the window lost the focus");
            RaiseFocusLost();
        }
        _focused = focused;
        Renderer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Text.PixelScale = Renderer.Scale;
        _input.Poll(Input, Renderer.ToCanvas);
        _drawMs = 0;
        _drew = false;
        RunFrame();
        var frameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Stats?.Add(frameMs, frameMs - _drawMs, _drew);
        WaitForNextFrame();
    }

    /// <summary>Draws the changed part of the frame and presents it, or, when nothing changed, only polls the window's events.</summary>
    protected override void Draw(DrawList list)
    {
        var start = Stopwatch.GetTimestamp();
        _drew = _presenter.Present(list, Text, Renderer, _pace.Elapsed.TotalSeconds);
        _drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void WaitForNextFrame()
    {
        _nextFrameAt += 1.0 / FramesPerSecond;
        var now = _pace.Elapsed.TotalSeconds;
        // A frame that ran long moves the schedule on instead of rushing the next frames to catch up.
        if (_nextFrameAt < now) _nextFrameAt = now;
        else Thread.Sleep(TimeSpan.FromSeconds(_nextFrameAt - now));
    }

    /// <summary>Saves the last frame's picture as a PNG by drawing it again into an off-screen target.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var image = DrawLastFrameAgain();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Error("screenshot failed", e);
            return false;
        }
    }

    /// <summary>Compares what the screen shows in the window with the last frame drawn again off-screen; null when they agree, otherwise what differs.</summary>
    /// <remarks>Catches faults of presenting, which the app's own screenshots cannot show. Pixels may
    /// differ by a few steps of rounding; a difference beyond that in more than one pixel in ten
    /// thousand counts.</remarks>
    public unsafe string? CompareWindowWithLastFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var position = Raylib.GetWindowPosition();
        var (screen, error) = WindowCapture.Read((int)position.X, (int)position.Y, w, h);
        if (screen is null) return error;
        var image = DrawLastFrameAgain();
        try
        {
            var frame = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var differing = 0;
            for (var i = 0; i < w * h * 4; i += 4)
                if (Math.Abs(frame[i] - screen[i]) > 8 || Math.Abs(frame[i + 1] - screen[i + 1]) > 8 || Math.Abs(frame[i + 2] - screen[i + 2]) > 8)
                    differing++;
            return differing * 10_000L > (long)w * h ? $"{differing} of {w * h} pixels on screen differ from the last frame" : null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The last frame drawn again into an off-screen target, as an RGBA image with rows from the top.</summary>
    private Image DrawLastFrameAgain()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var target = Raylib.LoadRenderTexture(w, h);
        Renderer.Prepare(DrawList, Text, views: false);
        Raylib.BeginTextureMode(target);
        Renderer.Draw(DrawList);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.UnloadRenderTexture(target);
        return image;
    }

    public void Dispose() => _input.Dispose();
}
