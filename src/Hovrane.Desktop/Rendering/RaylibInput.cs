using System.Numerics;
using Hovrane.Engine.Input;
using Raylib_cs;

namespace Hovrane.Desktop.Rendering;

/// <summary>Feeds the window's mouse, wheel and keyboard into the engine's input router.</summary>
/// <remarks>The mouse is touch 0; the wheel scrolls, and with Ctrl held it stands for a pinch.</remarks>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key key)[] Keys =
    {
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    };

    private Vector2 _last = new(float.NaN);

    /// <summary>Reads this frame's input and routes it; <paramref name="toCanvas"/> maps window pixels to canvas units.</summary>
    public void Poll(InputRouter router, Func<Vector2, Vector2> toCanvas)
    {
        var p = toCanvas(Raylib.GetMousePosition());
        if (p != _last) { router.PointerMove(0, p); _last = p; }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) router.PointerDown(0, p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) router.PointerUp(0, p);
        var wheel = Raylib.GetMouseWheelMoveV();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (wheel != Vector2.Zero) router.Wheel(p, wheel, zoom: ctrl);
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (!ctrl) router.Text(char.ConvertFromUtf32(ch));
        var mods = (ctrl ? KeyModifiers.Control : 0)
                   | (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : 0)
                   | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : 0);
        foreach (var (raylib, key) in Keys)
        {
            var letter = key is Key.A or Key.C or Key.V or Key.X;
            if (letter && !ctrl) continue;
            if (Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib)) router.KeyDown(key, mods);
        }
    }
}
