using Hovrane.Desktop.Rendering;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Time;
using Raylib_cs;

namespace Hovrane.Desktop;

/// <summary>The host in a real window: each frame polls the window's input, runs the app and draws it.</summary>
public sealed class DesktopHost : AppHost, IDisposable
{
    private readonly RaylibInput _input = new();

    public DesktopHost() : base(new SystemClock()) { }

    public RaylibRenderer Renderer { get; } = new();

    /// <summary>The window system's id of the window once input is read from it (X11), or null.</summary>
    public ulong? WindowId => _input.WindowId;

    /// <summary>Runs one frame: input, the app's frame, drawing.</summary>
    public void Step()
    {
        Renderer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Text.PixelScale = Renderer.Scale;
        _input.Poll(Input, Renderer.ToCanvas);
        RunFrame();
    }

    protected override void Draw(DrawList list)
    {
        Raylib.BeginDrawing();
        Renderer.Draw(list, Text);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the last frame's picture as a PNG by drawing it again into an off-screen target.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var target = Raylib.LoadRenderTexture(w, h);
            Raylib.BeginTextureMode(target);
            Renderer.Draw(DrawList, Text);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Error("screenshot failed", e);
            return false;
        }
    }

    public void Dispose() => _input.Dispose();
}
