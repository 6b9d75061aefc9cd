using Hovrane.Cloud;

namespace Hovrane.Challenges;

/// <summary>The levels in play order, linked to each other, with the star records applied and the earned total.</summary>
/// <remarks>The hub's level map shows it; the game page reads and raises it. It holds no widgets,
/// so the lock and star rules can be followed without a window.</remarks>
public sealed class LevelMap
{
    /// <summary>Links the levels in list order: each one's previous and next are its neighbours in the list.</summary>
    public LevelMap(IReadOnlyList<OneCheckPointScript> levels)
    {
        AllManualCheckPoint = levels;
        for (var i = 0; i < levels.Count; i++)
        {
            levels[i].UpCheckPoint = i > 0 ? levels[i - 1] : null;
            levels[i].NextCheckPoint = i + 1 < levels.Count ? levels[i + 1] : null;
            // Until the records arrive: levels that need no star are open, the rest locked.
            levels[i].SetStarNum(0);
        }
    }

    /// <summary>Every level, in play order across the three classes.</summary>
    public IReadOnlyList<OneCheckPointScript> AllManualCheckPoint { get; }

    /// <summary>The extra stars the server reports with the records and with each star upload.</summary>
    public int Game_str_sum { get; set; }

    /// <summary>The earned stars: every level's best plus <see cref="Game_str_sum"/>.</summary>
    public int StarNum => AllManualCheckPoint.Sum(l => l.MaxStar) + Game_str_sum;

    /// <summary>The levels of one class (0 simple, 1 general, 2 difficult), in play order.</summary>
    public IEnumerable<OneCheckPointScript> Class(int classIndex) => AllManualCheckPoint.Where(l => l.ClassIndex == classIndex);

    /// <summary>Applies a star-record answer: the extra total and each level's best stars, in list order.</summary>
    /// <remarks>A later record for the same level wins; records naming no level are ignored; a level
    /// with no record gets 0. Going in list order lets a level open as soon as the one before has a star.</remarks>
    public void ApplyStarRecords(ResultInfo records)
    {
        Game_str_sum = records.game_str_sum;
        var stars = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var record in records.GameList)
            if (record.game_name is { } name) stars[name] = record.star_number;
        foreach (var level in AllManualCheckPoint) level.SetStarNum(stars.GetValueOrDefault(level.MNameKey));
    }

    /// <summary>The level after <paramref name="current"/> with its poses read, or null at the last level or for a level not on the map.</summary>
    public OneCheckPointScript? GetNextLevel(OneCheckPointScript? current)
    {
        if (current is null) return null;
        var index = IndexOf(current);
        if (index < 0 || index + 1 >= AllManualCheckPoint.Count) return null;
        var next = AllManualCheckPoint[index + 1];
        next.ResolvingPointData();
        return next;
    }

    /// <summary>The place of a level in play order, -1 when it is not on the map.</summary>
    public int IndexOf(OneCheckPointScript level)
    {
        for (var i = 0; i < AllManualCheckPoint.Count; i++)
            if (ReferenceEquals(AllManualCheckPoint[i], level)) return i;
        return -1;
    }
}
