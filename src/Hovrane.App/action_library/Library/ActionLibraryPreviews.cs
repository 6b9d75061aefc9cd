namespace Hovrane.ActionLibrary;

/// <summary>Library states no page reaches yet, by name, so scripts can show and check them.</summary>
public static class ActionLibraryPreviews
{
    /// <summary>The named previews.</summary>
    /// <remarks>"sample-programs" saves two small pose programs through the library, as the editor's
    /// save will, so the program tabs have entries to rename and delete.</remarks>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("sample-programs", SaveSamplePrograms),
    };

    private static void SaveSamplePrograms()
    {
        if (ActionCanvasScript.Instance is not { } page) return;
        page.SaveAndAddOneManualAction("Walk", "{}");
        page.SaveAndAddOneManualAction("Dance", "{}");
    }
}
