using System.Globalization;
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Data.Sql;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Server.Endpoints;

/// <summary>Receiving the app's daily usage times: the seconds per kind of page that one user spent on one day.</summary>
/// <remarks>
/// The app uploads a day's record at its next start and may upload the same day again later (a
/// second start on that day counts from zero), so each upload adds to the user's row of that date.
/// The user is the session's; the form's "user_id" only has to match it.
/// </remarks>
public sealed class UsageEndpoints(IUsageStore store, ServerOptions options) : IEndpointGroup
{
    /// <summary>The most seconds one counter of one upload may hold: a day of 25 hours (a clock change).</summary>
    public const int MaxSecondsPerUpload = 25 * 3600;

    /// <summary>Registers the store and the endpoints; the store keeps its table in the server's database.</summary>
    public static void Register(IServiceCollection services)
    {
        services.AddSingleton<IUsageStore>(provider => new UsageStore(provider.GetRequiredService<ServerDatabase>()));
        services.AddSingleton<IEndpointGroup, UsageEndpoints>();
    }

    public void Map(ApiRoutes routes) => routes.PostSession("web/DailyActiveTime", AddDailyTimeAsync);

    /// <summary>Adds the eight counters to the row of "recordDate"; 801 for a bad date or a counter that is not 0..<see cref="MaxSecondsPerUpload"/>.</summary>
    private async Task<ApiAnswer> AddDailyTimeAsync(ApiCall call, UserSession session)
    {
        var date = ParseDate(call.Form.Text("recordDate"));
        if (date is null || date < new DateOnly(2000, 1, 1) || date > Today.AddDays(1))
            return ApiAnswer.BadRequest("recordDate must be a day, year-month-day, from 2000 to today");
        var seconds = new long[UsageDay.Keys.Length];
        for (var i = 0; i < seconds.Length; i++)
        {
            if (!int.TryParse(call.Form.Text(UsageDay.Keys[i]), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                || value > MaxSecondsPerUpload)
                return ApiAnswer.BadRequest($"{UsageDay.Keys[i]} must be a whole number of seconds, 0 to {MaxSecondsPerUpload}");
            seconds[i] = value;
        }
        await store.AddAsync(new UsageDay(session.UserId, Format(date.Value), seconds));
        return ApiAnswer.Success();
    }

    // The app's dates can be up to a day ahead of the server's in another time zone.
    private DateOnly Today => DateOnly.FromDateTime(options.Time.GetUtcNow().UtcDateTime);

    /// <summary>Reads "year-month-day" in decimal digits (leading zeros allowed); null when it is no calendar day.</summary>
    public static DateOnly? ParseDate(string? text)
    {
        var parts = text?.Split('-');
        if (parts is not { Length: 3 } || parts.Any(p => p.Length is 0 or > 4 || !p.All(char.IsAsciiDigit)))
            return null;
        var (year, month, day) = (int.Parse(parts[0], CultureInfo.InvariantCulture),
            int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return null;
        return new DateOnly(year, month, day);
    }

    /// <summary>The stored form of a date: the app's own, numbers without leading zeros ("2024-5-7").</summary>
    public static string Format(DateOnly date) =>
        string.Create(CultureInfo.InvariantCulture, $"{date.Year}-{date.Month}-{date.Day}");
}
