using System.Numerics;
using Hovrane.Desktop.Input;
using Hovrane.Engine.Input;
using Hovrane.Engine.Logging;
using Raylib_cs;

namespace Hovrane.Desktop.Rendering;

/// <summary>Feeds the window's mouse, wheel and keyboard into the engine's input router, every event in order.</summary>
/// <remarks>
/// The mouse is touch 0; the wheel scrolls, and with Ctrl held it stands for a pinch. Buttons and
/// the wheel come from an <see cref="IPointerButtonSource"/> (XInput 2 on X11) so a press and
/// release inside one frame both arrive; where there is none (Wayland, no XInput 2) the button
/// state is polled once a frame, which can miss such a click, and that is logged once. Keys come
/// from the window library's key queue, which keeps every press of the frame in order, and held
/// keys repeat; a modifier pressed just before a key counts for it even when both were already
/// let go when the frame read them. Typed
/// characters of a frame are routed before its keys, so "ab" then Enter in one frame submits "ab". The pointer's shape follows <see cref="InputRouter.Cursor"/>.
/// </remarks>
public sealed class RaylibInput : IDisposable
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter, [KeyboardKey.Escape] = Key.Escape,
        [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Space] = Key.Space, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
        [KeyboardKey.A] = Key.A, [KeyboardKey.C] = Key.C, [KeyboardKey.V] = Key.V, [KeyboardKey.X] = Key.X,
        [KeyboardKey.Y] = Key.Y, [KeyboardKey.Z] = Key.Z,
    };

    // Keys whose held state the engine keeps (walking by keys).
    private static readonly Dictionary<KeyboardKey, Key> HeldKeys = new()
    {
        [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.W] = Key.W, [KeyboardKey.A] = Key.A, [KeyboardKey.S] = Key.S, [KeyboardKey.D] = Key.D,
    };

    /// <summary>Stick deflection below which a gamepad's stick counts as resting.</summary>
    public const float GamepadDeadZone = 0.15f;

    private readonly List<PointerButtonEvent> _events = new();
    private IPointerButtonSource? _buttons;
    private bool _opened;
    private bool _sourceMoves;
    private Vector2 _last = new(float.NaN);
    private PointerCursor _cursor = PointerCursor.Arrow;
    private KeyModifiers _trailingModifiers;

    /// <summary>The window system's id of the window once input is read from it, or null (no X11 source).</summary>
    public ulong? WindowId => _buttons?.WindowId;

    /// <summary>Reads this frame's input and routes it; <paramref name="toCanvas"/> maps window pixels to canvas units.</summary>
    public void Poll(InputRouter router, Func<Vector2, Vector2> toCanvas)
    {
        OpenOnce();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (_buttons is not null)
        {
            _events.Clear();
            _buttons.Drain(_events);
            foreach (var e in _events) Route(router, e, toCanvas(e.Position), ctrl);
        }
        // Once the button source reports motion it alone places the pointer: the window library's
        // position stops while a button is held, and would pull a drag back.
        if (!_sourceMoves)
        {
            var p = toCanvas(Raylib.GetMousePosition());
            Move(router, p);
            if (_buttons is null) PollButtons(router, p, ctrl);
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (!ctrl) router.Text(char.ConvertFromUtf32(ch));
        var held = (ctrl ? KeyModifiers.Control : 0)
                   | (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : 0)
                   | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : 0);
        var mods = held | _trailingModifiers;
        // A modifier held now also counts for the next frame's keys: its release may come in the
        // same poll as the key it was held for, when the key's press was late (a busy machine).
        _trailingModifiers = held;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Modifier(k) is not KeyModifiers.None and var modifier)
            {
                mods |= modifier;
                _trailingModifiers |= modifier;
                continue;
            }
            _trailingModifiers = KeyModifiers.None;
            if (Map(k, (mods & KeyModifiers.Control) != 0) is { } key) router.KeyDown(key, mods);
        }
        foreach (var (raylib, key) in Keys)
            if (Raylib.IsKeyPressedRepeat(raylib) && Map(raylib, ctrl) is not null) router.KeyDown(key, held);
        foreach (var (raylib, key) in HeldKeys) router.SetKeyHeld(key, Raylib.IsKeyDown(raylib));
        router.GamepadStick = ReadGamepadStick();
        UpdateCursor(router.Cursor);
    }

    /// <summary>The first gamepad's left stick, y upward; a deflection inside the dead zone reads as zero so a resting stick is exactly still.</summary>
    private static Vector2 ReadGamepadStick()
    {
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return stick.Length() < GamepadDeadZone ? Vector2.Zero : Vector2.Clamp(stick, -Vector2.One, Vector2.One);
    }

    private void OpenOnce()
    {
        if (_opened) return;
        _opened = true;
        var (source, reason) = X11PointerButtons.TryOpen();
        _buttons = source;
        if (source is null) Log.Info($"mouse buttons are polled once a frame, so a very quick click can be missed ({reason})");
    }

    private void Route(InputRouter router, PointerButtonEvent e, Vector2 p, bool ctrl)
    {
        Move(router, p);
        switch (e.Action)
        {
            case PointerButtonAction.Move: _sourceMoves = true; break;
            case PointerButtonAction.Down: router.PointerDown(0, p); break;
            case PointerButtonAction.Up: router.PointerUp(0, p); break;
            case PointerButtonAction.Wheel: router.Wheel(p, e.Wheel, zoom: ctrl); break;
        }
    }

    private void Move(InputRouter router, Vector2 p)
    {
        if (p == _last) return;
        router.PointerMove(0, p);
        _last = p;
    }

    private static void PollButtons(InputRouter router, Vector2 p, bool ctrl)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) router.PointerDown(0, p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) router.PointerUp(0, p);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) router.Wheel(p, wheel, zoom: ctrl);
    }

    /// <summary>The modifier a key is, if any.</summary>
    /// <remarks>The key queue keeps presses but not releases, so a chord pressed and let go quickly
    /// (Ctrl+A from a tool or a fast hand) shows its modifier only as a queued press before the
    /// key, in the same frame or at the end of the one before, or as held in the frame before;
    /// such a modifier counts for the keys after it up to the end of the next frame.</remarks>
    private static KeyModifiers Modifier(KeyboardKey k) => k switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    /// <summary>Letters count only as Ctrl shortcuts; typed letters arrive as text.</summary>
    private static Key? Map(KeyboardKey k, bool ctrl) =>
        Keys.TryGetValue(k, out var key) && (ctrl || key is not (Key.A or Key.C or Key.V or Key.X or Key.Y or Key.Z)) ? key : null;

    private void UpdateCursor(PointerCursor cursor)
    {
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor switch
        {
            PointerCursor.Hand => MouseCursor.PointingHand,
            PointerCursor.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    public void Dispose() => _buttons?.Dispose();
}
