using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Community;

/// <summary>The turning mark at the end of a list that asks for the next page once it scrolls into view.</summary>
/// <remarks>It raises <see cref="ToLoadAction"/> once each time it comes into the list's view and
/// stays quiet until it has left the view again.</remarks>
public sealed class ToLoadNextPageInfoListScript : Behaviour
{
    private bool _isToLoad;

    /// <summary>The list whose view the mark must come into.</summary>
    public Widget NormalRect { get; init; } = null!;

    /// <summary>Raised once each time the mark scrolls into view.</summary>
    public event Action? ToLoadAction;

    protected override void Update()
    {
        Widget.Rotation -= 360 * (float)Host.DeltaTime;
        var inView = Widget.VisibleInTree && NormalRect.CanvasRect.Intersect(Widget.CanvasRect).Height > 0;
        if (inView && !_isToLoad) ToLoadAction?.Invoke();
        _isToLoad = inView;
    }
}
