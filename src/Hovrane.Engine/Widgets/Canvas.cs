namespace Hovrane.Engine.Widgets;

/// <summary>A top-level layer filling the 1920 × 1080 reference canvas; layers draw by <see cref="SortOrder"/>.</summary>
/// <remarks>Pages show and hide themselves by switching their canvas's visibility.</remarks>
public class Canvas : Widget
{
    /// <summary>Width of the reference canvas that all layout numbers are written for.</summary>
    public const float ReferenceWidth = 1920;

    /// <summary>Height of the reference canvas.</summary>
    public const float ReferenceHeight = 1080;

    public Canvas(string name, int sortOrder = 0) : base(name)
    {
        SortOrder = sortOrder;
        Stretch();
    }

    /// <summary>Higher orders draw on top of lower ones and get the pointer first.</summary>
    public int SortOrder { get; set; }
}
