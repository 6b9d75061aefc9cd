using Hovrane.Engine.Drawing;

namespace Hovrane.Engine.Text;

/// <summary>Where lines sit across the text box.</summary>
public enum HorizontalAlignment { Left, Center, Right }

/// <summary>Where the block of lines sits down the text box.</summary>
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>How a text widget lays out its text.</summary>
public sealed record TextStyle
{
    /// <summary>The em size in layout units (reference-canvas units).</summary>
    public float FontSize { get; init; } = 14;

    /// <summary>The colour of characters outside colour tags.</summary>
    public Color Color { get; init; } = Color.White;

    public HorizontalAlignment Horizontal { get; init; } = HorizontalAlignment.Left;

    public VerticalAlignment Vertical { get; init; } = VerticalAlignment.Top;

    /// <summary>Whether lines wrap at the box width; without it only '\n' breaks lines.</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>The distance between baselines as a multiple of the faces' natural line height.</summary>
    public float LineSpacing { get; init; } = 1;
}
