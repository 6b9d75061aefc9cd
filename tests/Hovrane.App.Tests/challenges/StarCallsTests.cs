using Hovrane.App.Tests.Accounts;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The app's star calls against the local server: its forms, its answers read into the ledger.</summary>
public sealed class StarCallsTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;

    public async Task InitializeAsync() => _fx = await AccountsFixture.StartAsync();

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>Makes a call through the app's transport, as a page does, and waits for its answer.</summary>
    private ResultInfo Call(string url, byte[] form)
    {
        ResultInfo? answer = null;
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
        await _fx.Server.Services!.GetRequiredService<IStarStore>().RecordLevelAsync(long.Parse(user.user_id!), "Level1", 1);

        var ledger = new StarLedger();
        var record = Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo());
        Assert.Equal(UrlResultCode.URLResultSUCCESS, record.code);
        ledger.Load(record);
        Assert.Equal(1, ledger.Earned);
        Assert.Equal("Level1", record.GameList.Single().game_name);

        Assert.Equal(UrlResultCode.URLResultSUCCESS, Buy("Dance 1"));
        Assert.Equal(UrlResultCode.UserStarIsUsed, Buy("Dance 1"));
        Assert.Equal(UrlResultCode.UserStarNotEnough, Buy("Tai Chi"));
        Assert.Equal(UrlResultCode.UserStarNotAction, Buy("Wave"));

        ledger.Load(Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo()));
        Assert.True(ledger.IsPurchased("Dance 1"));
        Assert.False(ledger.IsPurchased("Tai Chi"));
        Assert.Equal(1, ledger.Earned);
        Assert.Equal(0, ledger.Balance(["Dance 1", "Tai Chi", "Wave"]));
    }
}
