using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>The pose challenge page by name, for scripts: the level map's first level, opened as a press on it would.</summary>
public static class PoseGamePreviews
{
    /// <summary>The named openers.</summary>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("pose-game", () =>
        {
            if (ProgrammingCanvasScript.Instance?.AllManualCheckPoint is not { Count: > 0 } levels) return;
            levels[0].ResolvingPointData();
            PageDirectory.Open(PageDirectory.PoseGame, 0);
        }),
    };
}
