using System.Numerics;

namespace Hovrane.Engine.Hosting;

/// <summary>Sends input through the window system, as a person's mouse and keyboard would, for automation that tests the whole input path.</summary>
/// <remarks>Each call finishes (its task completes) once the window system has taken the input;
/// the app sees it in a later frame. A failure (no such tool, no window system) faults the task.</remarks>
public interface IRealInput
{
    /// <summary>Moves the mouse to a window pixel without pressing anything.</summary>
    Task Move(Vector2 windowPixel);

    /// <summary>Moves the mouse to a window pixel and clicks the left button there, releasing it at once.</summary>
    Task Click(Vector2 windowPixel);

    /// <summary>Presses and releases a key or a chord, by its key-symbol name: <c>Escape</c>, <c>Return</c>, <c>ctrl+a</c>, <c>shift+Left</c>.</summary>
    Task Key(string keys);

    /// <summary>Types text on the keyboard.</summary>
    Task Type(string text);

    /// <summary>Moves the mouse to a window pixel and turns the wheel; positive notches scroll up.</summary>
    Task Wheel(Vector2 windowPixel, int notches);

    /// <summary>Presses a key, by its key-symbol name, and keeps it down until <see cref="KeyUp"/>.</summary>
    Task KeyDown(string key);

    /// <summary>Lets a key held by <see cref="KeyDown"/> go.</summary>
    Task KeyUp(string key);

    /// <summary>Moves the mouse to a window pixel and presses the left button there, keeping it down.</summary>
    Task ButtonDown(Vector2 windowPixel);

    /// <summary>Lets the left button go where the mouse is.</summary>
    Task ButtonUp();
}
