namespace Hovrane.Community;

/// <summary>The zone pages by name, for scripts: "own-zone" opens the signed-in user's zone on its own videos.</summary>
public static class ZonePreviews
{
    /// <summary>The named openers.</summary>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("own-zone", () => UperDetailsCanvasScript.Instance?.Open()),
    };
}
