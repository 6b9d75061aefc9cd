using System.Numerics;

namespace Hovrane.Engine.Input;

/// <summary>One pointer (mouse or touch) event, positions in canvas units (y downward).</summary>
public sealed class PointerEvent
{
    /// <summary>Which touch: 0 is the mouse or the first finger.</summary>
    public int PointerId { get; init; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; init; }
}

/// <summary>A wheel turn or a pinch, at a position; positive <see cref="Delta"/> scrolls up or zooms in.</summary>
public sealed class ScrollEvent
{
    public Vector2 Position { get; init; }

    /// <summary>Wheel steps (x horizontal, y vertical).</summary>
    public Vector2 Delta { get; init; }

    /// <summary>True when the zoom modifier (Ctrl) was held: pages treat it as a pinch.</summary>
    public bool Zoom { get; init; }
}

/// <summary>Keys the app reacts to.</summary>
public enum Key
{
    Enter,
    Escape,
    Tab,
    Space,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
    W,
    S,
    D,
    Y,
    Z,
}

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>The pointer's shape over a widget.</summary>
public enum PointerCursor
{
    Arrow,

    /// <summary>Over something that can be pressed: buttons, toggles.</summary>
    Hand,

    /// <summary>Over a text field: the text beam.</summary>
    Text,
}
