namespace Hovrane.Challenges;

/// <summary>The pose challenge page by name, for scripts: the packaged levels, linked in play order, the first opened.</summary>
public static class PoseGamePreviews
{
    /// <summary>The levels last made for the opener, so a script can see their stars and locks.</summary>
    public static List<OneCheckPointScript> Levels { get; private set; } = new();

    /// <summary>The packaged levels, linked in order, with their lock rule applied for no stars.</summary>
    public static List<OneCheckPointScript> LinkedLevels(string contentDirectory)
    {
        var levels = LevelListing.Load(contentDirectory);
        for (var i = 0; i < levels.Count; i++)
        {
            levels[i].UpCheckPoint = i > 0 ? levels[i - 1] : null;
            levels[i].NextCheckPoint = i + 1 < levels.Count ? levels[i + 1] : null;
        }
        foreach (var level in levels) level.SetStarNum(0);
        return levels;
    }

    /// <summary>The named openers.</summary>
    public static IEnumerable<(string name, Action open)> All(string contentDirectory) => new (string, Action)[]
    {
        ("pose-game", () =>
        {
            Levels = LinkedLevels(contentDirectory);
            if (Levels.Count == 0 || ManualGameModleCanvasScript.Instance is not { } page) return;
            Levels[0].ResolvingPointData();
            page.Open(Levels[0]);
        }),
    };
}
