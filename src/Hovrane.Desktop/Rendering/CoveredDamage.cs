using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Desktop.Rendering;

/// <summary>The parts of a changed area that the top layer leaves visible.</summary>
/// <remarks>
/// A 3D view that moves behind an opaque dialog (the robot picker over the main page's robot)
/// changes pixels that nobody sees; only the parts outside the dialog's opaque panels need
/// drawing again. A panel counts as opaque where it is a plain colour of full alpha: a rounded
/// one by its two bands that stop short of the corners. At most <see cref="MaxParts"/> parts are
/// kept; past that, a part stays whole, which draws more than needed but never too little.
/// </remarks>
public static class CoveredDamage
{
    /// <summary>The most rectangles a changed area is cut into.</summary>
    public const int MaxParts = 8;

    /// <summary>The window rectangles where the top layer is surely opaque.</summary>
    public static List<RectF> Covers(IReadOnlyList<DrawCommand> top, Func<RectF, RectF> toWindow)
    {
        var covers = new List<RectF>();
        foreach (var c in top)
        {
            if (c is not { Kind: DrawKind.Quad, Texture: null, Rotation: 0, RadialFill: >= 1 } || c.Color.A != 255) continue;
            var r = c.Rect;
            var k = Math.Min(c.CornerRadius, Math.Min(r.Width, r.Height) / 2);
            foreach (var band in new[] { new RectF(r.X, r.Y + k, r.Width, r.Height - 2 * k), new RectF(r.X + k, r.Y, r.Width - 2 * k, r.Height) })
            {
                var w = toWindow(band.Intersect(c.Clip));
                // Whole pixels inside the band only: a pixel the band covers in part is not hidden.
                float x0 = MathF.Ceiling(w.X), y0 = MathF.Ceiling(w.Y), x1 = MathF.Floor(w.Right), y1 = MathF.Floor(w.Bottom);
                if (x1 > x0 && y1 > y0) covers.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
                if (k <= 0) break;
            }
        }
        return covers;
    }

    /// <summary>The rectangles of <paramref name="area"/> outside every cover; empty when they hide it all.</summary>
    public static List<RectF> Visible(RectF area, IReadOnlyList<RectF> covers)
    {
        var parts = new List<RectF> { area };
        foreach (var cover in covers)
        {
            var next = new List<RectF>();
            foreach (var part in parts) Subtract(part, cover, next);
            if (next.Count > MaxParts) return parts;
            parts = next;
        }
        return parts;
    }

    /// <summary>Adds the parts of <paramref name="r"/> outside <paramref name="cover"/>: strips above and below it, then left and right of it.</summary>
    private static void Subtract(RectF r, RectF cover, List<RectF> into)
    {
        var cut = r.Intersect(cover);
        if (cut.Width <= 0 || cut.Height <= 0)
        {
            into.Add(r);
            return;
        }
        if (cut.Y > r.Y) into.Add(new RectF(r.X, r.Y, r.Width, cut.Y - r.Y));
        if (cut.Bottom < r.Bottom) into.Add(new RectF(r.X, cut.Bottom, r.Width, r.Bottom - cut.Bottom));
        if (cut.X > r.X) into.Add(new RectF(r.X, cut.Y, cut.X - r.X, cut.Height));
        if (cut.Right < r.Right) into.Add(new RectF(cut.Right, cut.Y, r.Right - cut.Right, cut.Height));
    }
}
