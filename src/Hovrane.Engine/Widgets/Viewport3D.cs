using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Widgets;

/// <summary>A rectangle that shows a 3D view: the robot model, the main-page backdrop.</summary>
public class Viewport3D : Widget
{
    public Viewport3D(string name = "") : base(name) { }

    /// <summary>A view of content kept elsewhere, e.g. a model that outlives the widget showing it.</summary>
    public Viewport3D(string name, Viewport3DContent content) : base(name) => Content = content;

    /// <summary>The camera and shapes drawn into the rectangle.</summary>
    public Viewport3DContent Content { get; } = new();

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        if (!Content.Enabled) return;
        list.Add(new DrawCommand { Kind = DrawKind.Viewport3D, Rect = rect, Clip = clip, Scene3D = Content, Color = Color.White.WithAlpha(alpha) });
    }
}
