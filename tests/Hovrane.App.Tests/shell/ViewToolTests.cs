/*
 * Checks ViewTool's grid layout and its texture helpers on objects built in memory, without a
 * host. Grid lays out numbered items between a left and a right marker, whose distance is the room
 * for columns.
 */
using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class ViewToolTests
{
    private static (ScrollView view, List<Widget> items) Grid(int count, float left, float right, float cellW, float cellH, float minH, float extra)
    {
        var canvas = new Canvas("C");
        var view = canvas.Add(new ScrollView("V"));
        view.Place(0, 0, 1600, 800);
        var l = view.Add(new Widget("Left")).Anchor(0, 1, left, 0, 1, 1);
        var r = view.Add(new Widget("Right")).Anchor(0, 1, right, 0, 1, 1);
        var items = Enumerable.Range(0, count).Select(i => view.Content.Add(new Widget("Item" + i))).ToList();
        // Starts scrolled away from the top so that the effect of reset can be seen.
        view.Content.AnchoredPosition = new Vector2(0, 300);
        ViewTool.RectViewToNormal(view, items, r, l, cellW, cellH, minH, extra, reset: true);
        return (view, items);
    }

    [Fact]
    public void Seven_items_in_room_for_three_columns_make_three_rows()
    {
        var (view, items) = Grid(7, 0, 1500, 500, 400, 750, 40);
        // The room is 1500 and a cell 500 wide, giving 3 columns; 7 items then need 3 rows of 400,
        // plus the extra 40.
        Assert.Equal(400 * 3 + 40, view.Content.SizeDelta.Y);
        Assert.Equal(Vector2.Zero, view.Content.AnchoredPosition);
        // Positions are cell centres: x = 250 + 500 × column, y = -200 - 400 × row. Item 4 is in
        // column 1 of row 1, hence (750, -600).
        Assert.Equal(new Vector2(250, -200), items[0].AnchoredPosition);
        Assert.Equal(new Vector2(1250, -200), items[2].AnchoredPosition);
        Assert.Equal(new Vector2(750, -600), items[4].AnchoredPosition);
        Assert.Equal(new Vector2(250, -1000), items[6].AnchoredPosition);
    }

    [Fact]
    public void A_width_below_one_cell_gives_one_column_and_the_minimum_height()
    {
        var (view, items) = Grid(2, 100, 400, 500, 200, 750, 10);
        // Two rows of 200 make 400, below the minimum of 750, and the extra 10 is added after the
        // minimum is applied.
        Assert.Equal(760, view.Content.SizeDelta.Y);
        // The single column is centred in the room of 400 - 100 = 300, so x is 150 and not half a
        // cell.
        Assert.Equal(new Vector2(150, -100), items[0].AnchoredPosition);
        Assert.Equal(new Vector2(150, -300), items[1].AnchoredPosition);
    }

    [Fact]
    public void Bilinear_sampling_and_resizing()
    {
        var t = new Texture(2, 1);
        t.SetPixel(0, 0, new Color(0, 0, 0));
        t.SetPixel(1, 0, new Color(200, 100, 50));
        // Halfway between black and (200, 100, 50) each channel is half.
        Assert.Equal(new Color(100, 50, 25), ViewTool.GetPointColor(t, 0.5f, 0.5f));
        Assert.Equal(new Color(0, 0, 0), ViewTool.GetPointColor(t, 0f, 0f));
        var big = ViewTool.ResizeTexture(t, 4, 2);
        Assert.Equal((4, 2), (big.Width, big.Height));
        Assert.Equal(new Color(200, 100, 50), big.GetPixel(3, 1));
        var copy = ViewTool.CutPicFromRander(t);
        // The copy needs its own pixel array, or later edits would show in both textures.
        Assert.NotSame(t.Pixels, copy.Pixels);
        Assert.Equal(t.Pixels, copy.Pixels);
    }
}
