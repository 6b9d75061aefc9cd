/*
 * Turns a pointer position into a number in a range and draws it as a track, a fill and a round
 * handle. Presses and drags both go through SetFrom, which maps the pointer's x to a value and
 * assigns Value, whose setter raises ValueChanged on a change. Drawing reads the stored value
 * through Normalized.
 */
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;

namespace Hovrane.Engine.Widgets;

/// <summary>A horizontal slider: press or drag along it to set a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class Slider : Widget
{
    private float _value;

    public Slider(string name = "", float min = 0, float max = 1, float value = 0) : base(name)
    {
        Min = min;
        Max = max;
        // Set through the field, so ValueChanged is not raised; Math.Clamp throws if min exceeds
        // max.
        _value = Math.Clamp(value, min, max);
    }

    public float Min { get; set; }
    public float Max { get; set; }

    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public Color TrackColor { get; set; } = new(90, 90, 110);
    public Color FillColor { get; set; } = new(60, 130, 230);
    public Color HandleColor { get; set; } = Color.White;

    public float Value
    {
        get => _value;
        set
        {
            // Rounding comes before the clamp, so the bounds win; halves round to even, so 2.5
            // becomes 2.
            var v = Math.Clamp(WholeNumbers ? MathF.Round(value) : value, Min, Max);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a share of the range (0..1).</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    public event Action<float>? ValueChanged;

    public override bool HandlesClick => true;
    public override bool HandlesDrag => true;

    protected internal override void OnPointerDown(PointerEvent e) { SetFrom(e); base.OnPointerDown(e); }
    protected internal override void OnDrag(PointerEvent e) { SetFrom(e); base.OnDrag(e); }

    private void SetFrom(PointerEvent e)
    {
        var r = CanvasRect;
        if (r.Width <= 0) return;
        // With a range of 0 to 10, r.X 100 and width 200, a pointer at 150 gives 0.25, so 2.5.
        Value = Min + Math.Clamp((e.Position.X - r.X) / r.Width, 0, 1) * (Max - Min);
    }

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        var trackH = Math.Max(6, rect.Height * 0.25f);
        var track = new RectF(rect.X, rect.Center.Y - trackH / 2, rect.Width, trackH);
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = track, Clip = clip, Color = TrackColor.WithAlpha(alpha), CornerRadius = trackH / 2 });
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = track with { Width = track.Width * Normalized }, Clip = clip, Color = FillColor.WithAlpha(alpha), CornerRadius = trackH / 2 });
        var d = rect.Height;
        // Centres the handle on the fill's end, so at 0 or 1 half of it lies outside rect.
        var hx = rect.X + rect.Width * Normalized - d / 2;
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = new RectF(hx, rect.Y, d, d), Clip = clip, Color = HandleColor.WithAlpha(alpha), CornerRadius = d / 2 });
    }
}
