namespace Hovrane.Engine.Text;

/// <summary>One face in a font file: the file's path and, for a ".ttc" collection, the face's index in it.</summary>
public readonly record struct FontSource(string Path, int Index = 0)
{
    /// <summary>Reads "file.ttf" or "file.ttc:2" (the form a <c>--font</c> option takes).</summary>
    /// <remarks>A trailing ":digits" is an index only when the text without it names an existing file,
    /// so a path that itself ends in ":2" still works.</remarks>
    public static FontSource Parse(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out int index)
            && File.Exists(text[..colon]))
            return new FontSource(text[..colon], index);
        return new FontSource(text);
    }

    public override string ToString() => Index == 0 ? Path : $"{Path}:{Index}";
}
