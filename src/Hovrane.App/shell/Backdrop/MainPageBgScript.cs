using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;

namespace Hovrane.Shell;

/// <summary>Sits on the main menu's background and passes its drags and taps to the backdrop, in the background's own canvas units.</summary>
/// <remarks>Only presses on the bare background arrive here: the menu's buttons take their own.</remarks>
public sealed class MainPageBgScript : Behaviour
{
    protected override void Awake()
    {
        Widget.DragStarted += BeginDrag;
        Widget.Dragged += Drag;
        Widget.DragEnded += EndDrag;
        Widget.Clicked += Click;
    }

    protected override void OnDestroy()
    {
        Widget.DragStarted -= BeginDrag;
        Widget.Dragged -= Drag;
        Widget.DragEnded -= EndDrag;
        Widget.Clicked -= Click;
    }

    private static void BeginDrag(PointerEvent e) => MainPageBgControl.Instance?.OnBeginDrag();

    private static void EndDrag(PointerEvent e) => MainPageBgControl.Instance?.OnEndDrag();

    private static void Click(PointerEvent e) => MainPageBgControl.Instance?.OnPointerClick();

    private void Drag(PointerEvent e)
    {
        var local = e.Position - new System.Numerics.Vector2(Widget.CanvasRect.X, Widget.CanvasRect.Y);
        var previous = local - e.Delta;
        MainPageBgControl.Instance?.OnDrag(previous.X, previous.Y, local.X, local.Y);
    }
}
