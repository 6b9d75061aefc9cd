using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>Small view utilities the list pages share: grid layout, ellipsis, picture resizing and sampling.</summary>
public static class ViewTool
{
    /// <summary>Shows <paramref name="picture"/> in <paramref name="image"/>, centred and scaled so it covers an area of <paramref name="area"/> (the image's parent clips what sticks out).</summary>
    /// <remarks>The side of the picture that is short against the area fills it; the other is cut off, so no bars show.</remarks>
    public static void ShowCovering(RawImage image, Texture picture, Vector2 area)
    {
        image.Texture = picture;
        image.Visible = true;
        var scale = Math.Max(area.X / picture.Width, area.Y / picture.Height);
        image.Place(0, 0, picture.Width * scale, picture.Height * scale);
    }

    /// <summary>Adds an invisible marker at <paramref name="x"/> along the top edge of a list's content, which <see cref="RectViewToNormal"/> lays rows out between.</summary>
    public static Widget AddMarker(Widget content, string name, float x)
    {
        var marker = content.Add(new Widget(name) { Visible = false });
        marker.Anchor(0, 1, x, 0, 0, 0);
        return marker;
    }

    /// <summary>Lays items out in a grid in the scroll view's content, between two markers.</summary>
    /// <remarks>Columns = ⌊usable width / cell width⌋ (at least 1), centred in equal slices; item i
    /// sits at row i / c, column i mod c, at (column centre, −cell height × (row + 0.5)) from the
    /// content's top-left. The content height is max(cell height × rows + extra, minimum + extra).</remarks>
    public static void RectViewToNormal(ScrollView view, IReadOnlyList<Widget> items, Widget rightMarker, Widget leftMarker,
        float cellWidth, float cellHeight, float minHeight, float extraHeight, bool reset)
    {
        var usable = rightMarker.AnchoredPosition.X - leftMarker.AnchoredPosition.X;
        var columns = (int)(usable / cellWidth);
        if (columns < 2) columns = 1;
        var rows = (int)Math.Ceiling(items.Count / (double)columns);
        var content = view.Content;
        var height = Math.Max(cellHeight * rows + extraHeight, minHeight + extraHeight);
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        if (reset) content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < items.Count; i++)
        {
            var row = i / columns;
            var col = i % columns;
            var item = items[i];
            item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
            item.AnchoredPosition = new Vector2(usable / columns * (col + 0.5f), -cellHeight * (row + 0.5f));
        }
    }

    /// <summary>Shows <paramref name="value"/>, cut with "..." when the label shows fewer characters than it has.</summary>
    /// <remarks>A one-line label would show every character however far they run: it is cut to its width instead.</remarks>
    public static void SetTextWithEllipsis(Label label, string value)
    {
        label.Text = value;
        if (!label.Wrap)
        {
            CutToWidth(label, value);
            return;
        }
        var visible = label.VisibleCharacterCount;
        if (visible < value.Length) label.Text = value[..Math.Max(0, visible - 1)] + "...";
    }

    private static void CutToWidth(Label label, string value)
    {
        var width = label.CanvasRect.Width;
        var keep = value.Length;
        while (keep > 0 && label.PreferredWidth > width)
        {
            keep--;
            if (keep > 0 && char.IsLowSurrogate(value[keep])) keep--;
            label.Text = value[..keep].TrimEnd() + "...";
        }
    }

    /// <summary>A new picture of the given size, each pixel sampled bilinearly at (x / width, y / height).</summary>
    public static Texture ResizeTexture(Texture source, int width, int height)
    {
        var result = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                result.SetPixel(x, y, GetPointColor(source, x / (float)width, y / (float)height));
        return result;
    }

    /// <summary>Copies a render target's pixels into a new picture of the same size.</summary>
    public static Texture CutPicFromRander(Texture renderTarget) =>
        new(renderTarget.Width, renderTarget.Height, (byte[])renderTarget.Pixels.Clone());

    /// <summary>The bilinearly sampled colour at normalised coordinates (u, v), clamped at the edges.</summary>
    public static Color GetPointColor(Texture t, float u, float v)
    {
        var fx = Math.Clamp(u * t.Width - 0.5f, 0, t.Width - 1);
        var fy = Math.Clamp(v * t.Height - 0.5f, 0, t.Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float ax = fx - x0, ay = fy - y0;
        Color c00 = t.GetPixel(x0, y0), c10 = t.GetPixel(x1, y0), c01 = t.GetPixel(x0, y1), c11 = t.GetPixel(x1, y1);
        byte Mix(byte a, byte b, byte c, byte d) =>
            (byte)Math.Round(a * (1 - ax) * (1 - ay) + b * ax * (1 - ay) + c * (1 - ax) * ay + d * ax * ay);
        return new Color(Mix(c00.R, c10.R, c01.R, c11.R), Mix(c00.G, c10.G, c01.G, c11.G), Mix(c00.B, c10.B, c01.B, c11.B), Mix(c00.A, c10.A, c01.A, c11.A));
    }
}
