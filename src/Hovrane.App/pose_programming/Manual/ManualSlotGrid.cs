using System.Numerics;
using Hovrane.Engine.Widgets;

namespace Hovrane.PoseProgramming;

/// <summary>The arithmetic of the manual editor's slot grid: how many slots to add and where each sits.</summary>
/// <remarks>Slots come in blocks of <see cref="BlockSize"/>: an editor always ends with at least one
/// empty slot and a whole number of blocks, so a program of 16 poses shows 32 slots, one of 17 also
/// 32, and an empty one 16.</remarks>
public static class ManualSlotGrid
{
    /// <summary>Slots added at a time.</summary>
    public const int BlockSize = 16;

    /// <summary>Height of one grid row.</summary>
    public const float OneRectHeight = 154;

    /// <summary>Smallest height of the scroll content.</summary>
    public const float ShowRectMinHeight = 600;

    /// <summary>Empty slots to add after loading <paramref name="poses"/> poses.</summary>
    public static int EmptySlotsAfter(int poses) => poses % BlockSize == 0 ? BlockSize : BlockSize - poses % BlockSize;

    /// <summary>The anchored position of slot <paramref name="index"/> (0-based) in a grid whose columns sit at <paramref name="columnX"/>.</summary>
    public static Vector2 Position(int index, IReadOnlyList<float> columnX)
    {
        var columns = Math.Max(1, columnX.Count);
        var row = index / columns;
        return new Vector2(columnX.Count == 0 ? 0 : columnX[index % columns], -(row * OneRectHeight + OneRectHeight / 2));
    }

    /// <summary>Height of the scroll content for <paramref name="slots"/> slots in <paramref name="columns"/> columns.</summary>
    public static float ContentHeight(int slots, int columns)
    {
        var rows = (slots + Math.Max(1, columns) - 1) / Math.Max(1, columns);
        return Math.Max(ShowRectMinHeight, rows * OneRectHeight);
    }

    /// <summary>Places each slot in the grid whose columns sit at the anchors' x positions and sizes the scroll content.</summary>
    public static void Layout(IReadOnlyList<OneManualActionRectScript> slots, IReadOnlyList<Widget> columnAnchors, ScrollView grid)
    {
        var columns = columnAnchors.Select(a => a.AnchoredPosition.X).ToList();
        for (var i = 0; i < slots.Count; i++)
        {
            var w = slots[i].Widget;
            w.AnchorMin = w.AnchorMax = new Vector2(0, 1);
            w.AnchoredPosition = Position(i, columns);
        }
        grid.Content.SizeDelta = new Vector2(grid.Content.SizeDelta.X, ContentHeight(slots.Count, columns.Count));
    }
}
