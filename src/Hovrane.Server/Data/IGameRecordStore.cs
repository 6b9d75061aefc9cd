namespace Hovrane.Server.Data;

/// <summary>One player's best time in one challenge level; demo players have negative ids.</summary>
public sealed record LevelTime(long UserId, int Milliseconds);

/// <summary>The head of a level's ranking and the asking player's own best time and place in it.</summary>
/// <remarks><c>OwnPlace</c> counts from 1 over the whole ranking; null (with <c>OwnMilliseconds</c>) when the player has no time in the level.</remarks>
public sealed record LevelRanking(IReadOnlyList<LevelTime> Top, int? OwnPlace, int? OwnMilliseconds);

/// <summary>Where the challenge levels' best times are kept: one per player and level.</summary>
/// <remarks>
/// A ranking is ordered by time, then by who reached it first, then by player id, so every
/// player has exactly one place and the places match the order of the list.
/// </remarks>
public interface IGameRecordStore
{
    /// <summary>Keeps <paramref name="milliseconds"/> as the player's time of the level when it is their first or lower than their best.</summary>
    Task RecordTimeAsync(long userId, string gameName, int milliseconds, long now);

    /// <summary>The level's first <paramref name="count"/> times, best first, and the player's own place.</summary>
    Task<LevelRanking> RankingAsync(long userId, string gameName, int count);

    /// <summary>Adds the given times of made-up players to a level, leaving any time a player already has there.</summary>
    Task AddDemoTimesAsync(string gameName, IReadOnlyList<LevelTime> times);
}
