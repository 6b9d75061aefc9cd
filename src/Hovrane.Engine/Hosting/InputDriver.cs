using System.Numerics;
using Hovrane.Engine.Input;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Hosting;

/// <summary>Plays input as a user would: finds a widget, moves the pointer there and presses, over real frames.</summary>
/// <remarks>Used by tests and automation scripts. Presses go through hit testing, so a widget
/// covered by a dialog cannot be clicked through it.</remarks>
public sealed class InputDriver
{
    private readonly AppHost _host;

    public InputDriver(AppHost host) => _host = host;

    /// <summary>The front-most visible interactive widget called <paramref name="name"/>, optionally inside one called <paramref name="parent"/>.</summary>
    public Widget? FindInteractive(string name, string? parent = null) =>
        FrontFirst().FirstOrDefault(w => w.Name == name && IsInteractive(w) && (parent is null || HasAncestor(w, parent)));

    /// <summary>The front-most visible widget called <paramref name="name"/>, interactive or not.</summary>
    public Widget? FindVisible(string name) => FrontFirst().FirstOrDefault(w => w.Name == name);

    /// <summary>The front-most visible interactive widget whose own or a descendant's text contains <paramref name="text"/>.</summary>
    public Widget? FindByText(string text) =>
        FrontFirst().FirstOrDefault(w => IsInteractive(w) && w.Descendants().Any(d => d.VisibleInTree && d.ShownText?.Contains(text, StringComparison.Ordinal) == true));

    /// <summary>Every visible widget, front-most first.</summary>
    public IEnumerable<Widget> FrontFirst() =>
        _host.Scenes.LayersFrontFirst().SelectMany(l => l.Descendants().Reverse()).Where(w => w.VisibleInTree);

    /// <summary>Clicks the centre of a widget: press this frame, release the next.</summary>
    public IEnumerator<Wait> Click(Widget target)
    {
        var p = target.CanvasRect.Center;
        _host.Input.PointerMove(0, p);
        _host.Input.PointerDown(0, p);
        yield return Wait.NextFrame;
        _host.Input.PointerUp(0, p);
        yield return Wait.NextFrame;
    }

    /// <summary>Clicks the widget found by <see cref="FindInteractive"/>; throws when there is none.</summary>
    public IEnumerator<Wait> ClickNamed(string name, string? parent = null) =>
        Click(FindInteractive(name, parent) ?? throw new InvalidOperationException($"no visible interactive widget '{name}'"));

    /// <summary>Clicks the widget found by <see cref="FindByText"/>; throws when there is none.</summary>
    public IEnumerator<Wait> ClickText(string text) =>
        Click(FindByText(text) ?? throw new InvalidOperationException($"no visible interactive widget showing '{text}'"));

    /// <summary>Drags from a widget's centre, moved by <paramref name="from"/>, by (dx, dy) canvas units, y downward, over several frames.</summary>
    public IEnumerator<Wait> Drag(Widget target, float dx, float dy, int steps = 8, Vector2 from = default)
    {
        var start = target.CanvasRect.Center + from;
        _host.Input.PointerMove(0, start);
        _host.Input.PointerDown(0, start);
        yield return Wait.NextFrame;
        for (var i = 1; i <= steps; i++)
        {
            _host.Input.PointerMove(0, start + new Vector2(dx, dy) * i / steps);
            yield return Wait.NextFrame;
        }
        _host.Input.PointerUp(0, start + new Vector2(dx, dy));
        yield return Wait.NextFrame;
    }

    /// <summary>Types text into the focused widget.</summary>
    public void Type(string text) => _host.Input.Text(text);

    /// <summary>Presses a key.</summary>
    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None) => _host.Input.KeyDown(key, modifiers);

    /// <summary>Holds a key down until <see cref="Release"/>.</summary>
    public void Hold(Key key) => _host.Input.SetKeyHeld(key, true);

    /// <summary>Lets a held key go.</summary>
    public void Release(Key key) => _host.Input.SetKeyHeld(key, false);

    private static bool IsInteractive(Widget w) => w.Interactable && (w.HandlesClick || w.HandlesDrag || w.Focusable);

    private static bool HasAncestor(Widget w, string name)
    {
        for (var p = w.Parent; p is not null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }
}
