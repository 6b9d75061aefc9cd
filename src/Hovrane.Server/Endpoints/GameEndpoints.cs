using System.Globalization;
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Data.Sql;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Server.Endpoints;

/// <summary>The pose game's results: the stars of a played level, the best time per level and the level's ranking.</summary>
/// <remarks>
/// <para>Every call writes and reads only the session's user: the form's "user_id" just has to
/// match the token, so no user can write another user's stars or time.</para>
/// <para>The star upload answers the extra stars that upload gave in "game_str_sum", which the
/// app adds to its total: 0 unless <see cref="ServerOptions.ThreeStarBonus"/> is set, and then
/// that many the first time a level reaches 3 stars.</para>
/// <para>A ranking lists the level's <see cref="RankingSize"/> best times, best first, each with
/// its place, user name, avatar address and time; "my_ranking" is the player's own place by
/// their best time, or "" while they have no time in the level. "q7/game/GameRank" only reads
/// (the app sends it after a game under 3 stars, whose time does not count);
/// "q7/game/GameRecordUpdate" keeps the sent time first when it beats the player's best.</para>
/// </remarks>
public sealed class GameEndpoints(IStarStore stars, IGameRecordStore records, IServerStore users, UserAnswer userAnswer, ServerOptions options)
    : IEndpointGroup
{
    /// <summary>The most characters a level name may have; the app's level keys are far shorter.</summary>
    public const int MaxGameNameLength = 64;

    /// <summary>How many rows a ranking answer holds, more than a result panel shows.</summary>
    public const int RankingSize = 20;

    /// <summary>Registers the store of the best times and the endpoints (the times are kept in the server's database), and writes the demo players' avatars when demo rankings are on.</summary>
    public static void Register(IServiceCollection services, string dataDirectory, ServerOptions options)
    {
        if (options.DemoRankings)
            DemoRankings.WriteAvatars(Path.Combine(dataDirectory, "icons"));
        services.AddSingleton<IGameRecordStore>(provider => new GameRecordStore(provider.GetRequiredService<ServerDatabase>()));
        services.AddSingleton<IEndpointGroup, GameEndpoints>();
    }

    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/game/UploadStar", UploadStarAsync);
        routes.PostSession("q7/game/GameRecordUpdate", (call, session) => RankAsync(call, session, record: true));
        routes.PostSession("q7/game/GameRank", (call, session) => RankAsync(call, session, record: false));
    }

    /// <summary>Keeps the best "star_number" (0 to 3) of "game_name": 1000 with "game_str_sum", the extra stars it gave; 801 for a bad form.</summary>
    private async Task<ApiAnswer> UploadStarAsync(ApiCall call, UserSession session)
    {
        if (GameName(call) is not { } name)
            return BadName;
        var number = call.Form.Text("star_number");
        if (number is not ("0" or "1" or "2" or "3"))
            return ApiAnswer.BadRequest("star_number must be 0, 1, 2 or 3");
        var answer = ApiAnswer.Success();
        answer.GameStrSum = await stars.RecordLevelAsync(session.UserId, name, number[0] - '0', options.ThreeStarBonus);
        return answer;
    }

    /// <summary>The ranking of "game_name", after keeping "best_record_time" as the player's best when <paramref name="record"/>: 1000 with "rank_list" and "my_ranking"; 801 for a bad form.</summary>
    private async Task<ApiAnswer> RankAsync(ApiCall call, UserSession session, bool record)
    {
        if (GameName(call) is not { } name)
            return BadName;
        if (!int.TryParse(call.Form.Text("best_record_time"), NumberStyles.None, CultureInfo.InvariantCulture, out var time) || time < 1)
            return ApiAnswer.BadRequest($"best_record_time must be a whole number of milliseconds, 1 to {int.MaxValue}");
        if (options.DemoRankings)
            await records.AddDemoTimesAsync(name, DemoRankings.TimesFor(name));
        if (record)
            await records.RecordTimeAsync(session.UserId, name, time, options.Time.GetUtcNow().ToUnixTimeSeconds());

        var ranking = await records.RankingAsync(session.UserId, name, RankingSize);
        var rows = new List<RankAnswer>(ranking.Top.Count);
        foreach (var (entry, index) in ranking.Top.Select((e, i) => (e, i)))
            rows.Add(await RowAsync(entry, index + 1, call));
        var answer = ApiAnswer.Success();
        answer.RankList = rows;
        answer.MyRanking = ranking.OwnPlace is { } place ? Text(place) : "";
        return answer;
    }

    private async Task<RankAnswer> RowAsync(LevelTime entry, int place, ApiCall call)
    {
        if (DemoRankings.NameOf(entry.UserId) is { } demo)
            return new RankAnswer("", demo, userAnswer.IconUrl(DemoRankings.IconName(entry.UserId), call.Http), Text(place), entry.Milliseconds);
        var user = await users.FindUserByIdAsync(entry.UserId);
        return new RankAnswer(Text(entry.UserId), user?.Username ?? "", userAnswer.IconUrl(user?.IconName, call.Http),
            Text(place), entry.Milliseconds);
    }

    /// <summary>The form's "game_name" when it is a level name: 1 to <see cref="MaxGameNameLength"/> characters, no control characters.</summary>
    private static string? GameName(ApiCall call) =>
        call.Form.Text("game_name") is { Length: > 0 and <= MaxGameNameLength } name && !name.Any(char.IsControl) ? name : null;

    private static ApiAnswer BadName => ApiAnswer.BadRequest($"game_name must be 1 to {MaxGameNameLength} characters, none of them control characters");

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One row of "rank_list": a player's place, name, avatar address and best time in milliseconds; demo players have no "user_id".</summary>
public sealed record RankAnswer(string UserId, string Username, string IconUrl, string Ranking, int BestRecordTime);
