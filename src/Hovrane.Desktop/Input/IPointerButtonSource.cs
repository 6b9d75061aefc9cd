using System.Numerics;

namespace Hovrane.Desktop.Input;

/// <summary>What happened to the mouse: a left-button press or release, or wheel steps.</summary>
public enum PointerButtonAction
{
    Down,
    Up,
    Wheel,

    /// <summary>The pointer moved (with or without a button held).</summary>
    Move,
}

/// <summary>One mouse button or wheel event, at its position in window pixels.</summary>
/// <param name="Wheel">Wheel steps for <see cref="PointerButtonAction.Wheel"/>: y positive upward, x positive to the right.</param>
public readonly record struct PointerButtonEvent(PointerButtonAction Action, Vector2 Position, Vector2 Wheel = default);

/// <summary>A queue of every mouse button and wheel event of the window since the last drain, in the order they happened.</summary>
/// <remarks>Polling the button state once a frame loses a press and release that both fall inside
/// one frame (a touchpad tap, a quick click); a source of this kind keeps them.</remarks>
public interface IPointerButtonSource : IDisposable
{
    /// <summary>The window system's id of the app's window, for tools that send input to it.</summary>
    ulong WindowId { get; }

    /// <summary>Appends the events that arrived since the last call, oldest first.</summary>
    void Drain(List<PointerButtonEvent> into);
}
