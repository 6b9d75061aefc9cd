using Hovrane.Cloud;

namespace Hovrane.Challenges;

/// <summary>The user's stars as the app shows them: earned in the challenge levels, spent on dances.</summary>
/// <remarks>
/// <para>The server keeps the ledger; this is the app's reading of it. Earned stars are the best
/// stars of every level plus the extra total "game_str_sum" that the server reports with the star
/// records; each star upload's "game_str_sum" is added on top, and a level's best rises locally
/// after a better game without waiting for the next fetch.</para>
/// <para>Each dance on the need-star list costs <see cref="DanceCost"/>. The balance shown is the
/// earned stars less the cost of the purchased dances that the robot's current catalogue holds
/// (a dance bought twice is one dance). Level records the server sends more than once count
/// with their best value, negative star counts as 0, and the balance shown never goes below 0.</para>
/// </remarks>
public sealed class StarLedger
{
    /// <summary>Stars one need-star dance costs.</summary>
    public const int DanceCost = 1;

    private readonly Dictionary<string, int> _bestByLevel = new(StringComparer.Ordinal);
    private readonly HashSet<string> _purchased = new(StringComparer.Ordinal);
    private int _extra;

    /// <summary>Replaces everything with a star-record answer: "GameList", "CostList" and "game_str_sum".</summary>
    public void Load(ResultInfo records)
    {
        _bestByLevel.Clear();
        _purchased.Clear();
        _extra = records.game_str_sum;
        foreach (var level in records.GameList) RecordGame(level.game_name, level.star_number);
        foreach (var cost in records.CostList)
            if (!string.IsNullOrEmpty(cost.action_name)) _purchased.Add(cost.action_name);
    }

    /// <summary>A finished level: its best stars rise to <paramref name="stars"/> when that is more.</summary>
    public void RecordGame(string? level, int stars)
    {
        if (string.IsNullOrEmpty(level)) return;
        _bestByLevel[level] = Math.Max(_bestByLevel.GetValueOrDefault(level), Math.Max(0, stars));
    }

    /// <summary>A star upload's answer: its "game_str_sum" is added to the earned total.</summary>
    public void AddUploadSum(int gameStrSum) => _extra += gameStrSum;

    /// <summary>A purchase the server accepted.</summary>
    public void RecordPurchase(string danceName) => _purchased.Add(danceName);

    /// <summary>The best stars of a level, 0 when it was never played.</summary>
    public int BestStars(string level) => _bestByLevel.GetValueOrDefault(level);

    /// <summary>Whether a dance was bought.</summary>
    public bool IsPurchased(string danceName) => _purchased.Contains(danceName);

    /// <summary>The earned stars: the sum of every level's best plus the server's extra totals.</summary>
    public int Earned => _bestByLevel.Values.Sum() + _extra;

    /// <summary>The balance the block editor shows for the robot's current dance catalogue.</summary>
    public int Balance(IEnumerable<string> danceCatalogue)
    {
        var spent = danceCatalogue.Distinct(StringComparer.Ordinal).Count(_purchased.Contains) * DanceCost;
        return Math.Max(0, Earned - spent);
    }
}
