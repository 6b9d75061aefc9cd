namespace Hovrane.Challenges;

/// <summary>What the pose challenge page needs of a level: its key, its limits, its poses and where its best stars go.</summary>
public interface IPoseLevel
{
    /// <summary>The level's text key: its localized text is the title, the key itself its name on the server.</summary>
    string MNameKey { get; }

    /// <summary>Seconds within which the third star is earned.</summary>
    int TimeLimit { get; }

    /// <summary>Wrong readings within which the second star is earned.</summary>
    int MaxWrongActionNum { get; }

    /// <summary>The level's poses, each 24 joint offsets from the reference pose and then delay, speed and pause of the preview.</summary>
    IReadOnlyList<int[]> NormalDatas { get; }

    /// <summary>Takes the stars of a finished game: the best rises, and a star unlocks the next level.</summary>
    void SetMaxStarNum(int stars);
}

/// <summary>A level held in memory: for the page's named opener and for tests, until a level map hands its own.</summary>
public sealed class PoseLevel : IPoseLevel
{
    public string MNameKey { get; init; } = "";
    public int TimeLimit { get; init; } = 80;
    public int MaxWrongActionNum { get; init; } = 3;
    public IReadOnlyList<int[]> NormalDatas { get; init; } = [];

    /// <summary>The best stars so far.</summary>
    public int MaxStar { get; private set; }

    /// <summary>The level after this one, or null.</summary>
    public PoseLevel? Next { get; set; }

    /// <summary>True while the level cannot be opened from a map.</summary>
    public bool IsLocked { get; set; }

    public void SetMaxStarNum(int stars)
    {
        MaxStar = Math.Max(MaxStar, Math.Clamp(stars, 0, 3));
        if (MaxStar <= 0) return;
        IsLocked = false;
        if (Next is not null) Next.IsLocked = false;
    }

    /// <summary>A pose row from its first 17 joint offsets: spare slots 0, preview timing delay 0, speed 30, pause 0.</summary>
    public static int[] Row(params int[] joints)
    {
        var row = new int[27];
        Array.Copy(joints, row, Math.Min(joints.Length, 24));
        row[25] = 30;
        return row;
    }
}
