/*
 * Sends the app's own star and game forms to the fixture's server and checks both the result codes
 * and the values read back. A test registers and signs in a user, then copies the id and token
 * into AppConfigInfo.UserInfo; the form builders take no user argument, so this static session
 * must be set before a call. Call turns the callback-style transport into a plain return value by
 * running the host until the answer arrives. The fixture is started and disposed around each test,
 * so stars, purchases and rankings begin empty.
 */
using Hovrane.App.Tests.Accounts;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The app's star and game calls against the local server: its forms, its answers read into the ledger and the game's records.</summary>
public sealed class StarCallsTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;

    public async Task InitializeAsync() => _fx = await AccountsFixture.StartAsync();

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>Makes a call through the app's transport, as a page does, and waits for its answer.</summary>
    private ResultInfo Call(string url, byte[] form)
    {
        ResultInfo? answer = null;
        // A flag of its own ends the wait, since the answer itself may be null. A null answer then
        // fails with the address instead of waiting on.
        var done = false;
        HovraneClientNetBase.ConnectAndWait(_fx.Host.Routines, url, form, r => (answer, done) = (r, true));
        _fx.RunUntil(() => done, "the answer of " + url);
        return answer ?? throw new InvalidOperationException("no answer from " + url);
    }

    private int Buy(string dance) => Call(NetUrls.StarCostURL, TransmissionInfo.StarCostTransmissionInfo(dance, StarLedger.DanceCost)).code;

    [Fact]
    public async Task Records_and_purchases_read_into_the_ledger_with_the_level_stars_counted_once()
    {
        await _fx.RegisterAsync("stars@example.com", "secret-pass1");
        var user = await AccountsFixture.SignInAsync("stars@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = user.user_id;
        AppConfigInfo.UserInfo.app_token = user.app_token;
        // Writes the star straight into the server's store, so the ledger can only learn of it
        // through the record call below.
        await _fx.Server.Services!.GetRequiredService<IStarStore>().RecordLevelAsync(long.Parse(user.user_id!), "Level1", 1);

        var ledger = new StarLedger();
        var record = Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo());
        Assert.Equal(UrlResultCode.URLResultSUCCESS, record.code);
        ledger.Load(record);
        // The level's star arrives in GameList. Were it also part of the server's sum, Earned
        // would be 2 here.
        Assert.Equal(1, ledger.Earned);
        Assert.Equal("Level1", record.GameList.Single().game_name);

        // The order matters, as the only star goes on the first purchase. After that the balance
        // is 0, yet a repeated dance and an unknown one still get their own codes, not the one for
        // too few stars.
        Assert.Equal(UrlResultCode.URLResultSUCCESS, Buy("Dance 1"));
        Assert.Equal(UrlResultCode.UserStarIsUsed, Buy("Dance 1"));
        Assert.Equal(UrlResultCode.UserStarNotEnough, Buy("Tai Chi"));
        Assert.Equal(UrlResultCode.UserStarNotAction, Buy("Wave"));

        ledger.Load(Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo()));
        Assert.True(ledger.IsPurchased("Dance 1"));
        Assert.False(ledger.IsPurchased("Tai Chi"));
        Assert.Equal(1, ledger.Earned);
        // One star earned less one for Dance 1 leaves 0; the two dances that were not bought cost
        // nothing.
        Assert.Equal(0, ledger.Balance(["Dance 1", "Tai Chi", "Wave"]));
    }

    /// <summary>
    /// Replaces the session in AppConfigInfo, so later calls belong to the user signed in last. The
    /// user name is copied too, because the ranking is compared by name.
    /// </summary>
    private async Task SignInAsync(string email)
    {
        await _fx.RegisterAsync(email, "secret-pass1");
        var user = await AccountsFixture.SignInAsync(email, "secret-pass1");
        AppConfigInfo.UserInfo.user_id = user.user_id;
        AppConfigInfo.UserInfo.app_token = user.app_token;
        AppConfigInfo.UserInfo.username = user.username;
    }

    [Fact]
    public async Task A_finished_level_uploads_its_stars_and_time_and_reads_the_ranking_with_the_players_place()
    {
        await SignInAsync("slow@example.com");
        Assert.Equal(UrlResultCode.URLResultSUCCESS,
            Call(NetUrls.GameRecordUpdateURL, TransmissionInfo.GameRankTransmissionInfo("Level1", 83_456)).code);
        // Kept now because the next sign-in overwrites UserInfo, and the ranking check needs both
        // names.
        var slow = AppConfigInfo.UserInfo.username;
        await SignInAsync("fast@example.com");

        var upload = Call(NetUrls.Upload_StarURL, TransmissionInfo.Upload_StarTransmissionInfo(3, "Level1"));
        Assert.Equal((UrlResultCode.URLResultSUCCESS, 0), (upload.code, upload.game_str_sum));
        var ranking = Call(NetUrls.GameRecordUpdateURL, TransmissionInfo.GameRankTransmissionInfo("Level1", 61_000));
        Assert.Equal(UrlResultCode.URLResultSUCCESS, ranking.code);
        // The shorter time wins: 61,000 ranks before 83,456 although it was sent later. Places are
        // text, not numbers.
        Assert.Equal("1", ranking.my_ranking);
        Assert.Equal(new[] { (AppConfigInfo.UserInfo.username, "1", 61_000), (slow, "2", 83_456) },
            ranking.rank_list.Select(r => (r.username, r.ranking, r.best_record_time)));
        Assert.Equal(AppConfigInfo.UserInfo.user_id, ranking.rank_list[0].user_id);
        Assert.Equal("", ranking.rank_list[0].icon_url);

        // A game under 3 stars only reads the ranking: its time, even a better one, is not kept.
        var read = Call(NetUrls.GetGameRecordURL, TransmissionInfo.GameRankTransmissionInfo("Level1", 50_000));
        // The 50,000 just sent would have led the list; the stored 61,000 still does.
        Assert.Equal(new[] { 61_000, 83_456 }, read.rank_list.Select(r => r.best_record_time));
        var stars = Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo());
        Assert.Equal(("Level1", 3), (stars.GameList.Single().game_name, stars.GameList.Single().star_number));

        // A form the server refuses comes back as its code, for the page's tip.
        Assert.Equal(UrlResultCode.LOGINError, Call(NetUrls.Upload_StarURL, TransmissionInfo.Upload_StarTransmissionInfo(4, "Level1")).code);
    }
}
