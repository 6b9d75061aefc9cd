namespace Hovrane.Server.Data;

/// <summary>One user's usage seconds of one day, per kind of page, in the order the app sends them.</summary>
public sealed record UsageDay(long UserId, string Date, long[] Seconds)
{
    /// <summary>The form keys of the eight counters, in storage order.</summary>
    public static readonly string[] Keys =
    [
        "mainPageUseTime", "BleControlPageUseTime", "ActionPageUseTime", "WorldPageUseTime",
        "VisualPageUseTime", "VisualGamePageUseTime", "ManualPageUseTime", "ManualGamePageUseTime",
    ];
}

/// <summary>Where the daily usage times are kept: one row per user and date.</summary>
public interface IUsageStore
{
    /// <summary>Adds the seconds to the user's row of that date, creating it when missing, in one statement.</summary>
    Task AddAsync(UsageDay day);

    /// <summary>The row of a user and date, or null when none was uploaded.</summary>
    Task<UsageDay?> FindAsync(long userId, string date);
}
