/*
 * Hands text straight to and from raylib, keeping no copy, so raylib's window must be open first.
 */
using Hovrane.Engine.Platform;
using Raylib_cs;

namespace Hovrane.Desktop.Rendering;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
