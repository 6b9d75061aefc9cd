using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>Places the open tips one above the other, clear of the buttons the user can click.</summary>
/// <remarks>
/// The tips form one column centred on the canvas, oldest at the bottom, so a new tip never moves
/// or hides the ones already showing; when one goes, those above it close the gap. The column sits
/// near the bottom edge, where a tip covers the least; when that would cover a button of the page
/// or dialog in front (tips usually report on the dialog that is open, whose buttons sit low), it
/// moves to the nearest height where it covers none, above or below those buttons. Where it can,
/// it also keeps off the window of a dialog in front, so the question a tip answers stays readable.
/// </remarks>
public static class TipStack
{
    /// <summary>Space between two tips, and between the column and a button.</summary>
    public const float Gap = 12;

    /// <summary>Distance of the column's bottom from the canvas's bottom edge when nothing is in the way.</summary>
    public const float BottomMargin = 90;

    /// <summary>The column never comes closer than this to the canvas's top or bottom edge.</summary>
    public const float EdgeMargin = 12;

    /// <summary>Places <paramref name="tips"/> (in opening order) clear of <paramref name="avoid"/>, and of
    /// <paramref name="avoidIfPossible"/> too when there is room (canvas rectangles, y downward).</summary>
    public static void Arrange(IReadOnlyList<ShortTipPlaneScript> tips, IReadOnlyList<RectF> avoid, IReadOnlyList<RectF>? avoidIfPossible = null)
    {
        if (tips.Count == 0) return;
        var sizes = tips.Select(t => t.mRectTransform.SizeDelta).ToList();
        var height = sizes.Sum(s => s.Y) + Gap * (sizes.Count - 1);
        var halfWidth = sizes.Max(s => s.X) / 2;
        var top = (avoidIfPossible is { Count: > 0 } ? ColumnTop(height, halfWidth, avoid.Concat(avoidIfPossible).ToList()) : null)
            ?? ColumnTop(height, halfWidth, avoid)
            ?? Canvas.ReferenceHeight - BottomMargin - height;
        var bottom = top + height;
        for (var i = 0; i < tips.Count; i++)
        {
            var size = sizes[i];
            tips[i].mRectTransform.Anchor(0.5f, 0, 0, Canvas.ReferenceHeight - bottom + size.Y / 2, size.X, size.Y);
            bottom -= size.Y + Gap;
        }
    }

    /// <summary>The top of a column of this height: the preferred one when it is clear, else the nearest clear one; null when none is.</summary>
    private static float? ColumnTop(float height, float halfWidth, IReadOnlyList<RectF> avoid)
    {
        var centre = Canvas.ReferenceWidth / 2;
        var blocked = avoid
            .Where(r => r.X < centre + halfWidth && r.X + r.Width > centre - halfWidth)
            .Select(r => (top: r.Y - Gap, bottom: r.Y + r.Height + Gap))
            .ToList();
        var preferred = Canvas.ReferenceHeight - BottomMargin - height;
        bool Fits(float top) =>
            top >= EdgeMargin - 0.01f && top + height <= Canvas.ReferenceHeight - EdgeMargin + 0.01f
            && blocked.All(b => top + height <= b.top || top >= b.bottom);
        var candidates = new List<float> { preferred };
        foreach (var b in blocked)
        {
            candidates.Add(b.top - height);
            candidates.Add(b.bottom);
        }
        var clear = candidates.Where(Fits).OrderBy(t => Math.Abs(t - preferred)).ToList();
        return clear.Count > 0 ? clear[0] : null;
    }
}
