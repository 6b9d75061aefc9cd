namespace Hovrane.PoseProgramming;

/// <summary>The manual editor by name, for scripts, until the programming hub leads to it.</summary>
public static class ManualEditorPreviews
{
    /// <summary>The named openers.</summary>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("manual-editor", () => ManualCanvasMainScripts.Instance?.Open()),
    };
}
