using Hovrane.Accounts;
using Hovrane.App.Tests.Accounts;
using Hovrane.BlockProgramming;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>Buying a dance in the block editor against the local server: shown unlocked at once, kept or undone by the answer.</summary>
public sealed class DancePurchaseTests : IAsyncLifetime
{
    private const string Mail = "dancer@example.com";
    private const string Password = "dancer-pass1";
    private AccountsFixture _f = null!;

    public async Task InitializeAsync()
    {
        _f = await AccountsFixture.StartAsync(ServicesType.English, startingStars: 1);
        await _f.RegisterAsync(Mail, Password);
        var answer = await AccountsFixture.SignInAsync(Mail, Password);
        Assert.Equal(1000, answer.code);
        SignedInUser.Accept(answer);
        AppConfigInfo.InfoInFile();
        // The robot's catalogue: two priced dances and a free one.
        AppConfigInfo.ProActionNames = ["Dance 1", "Tai Chi", "Wave"];
        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.RunUntil(() => VisualEditorCanvasControl.Instance is not null && MainCanvasScript.Instance?.IsShown == true, "the main scene");
        _f.RunUntil(() => !_f.Waiting, "the start's requests");
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static VisualEditorCanvasControl Editor => VisualEditorCanvasControl.Instance!;

    private PaletteItem Dance(string name) => Editor.DanceItems.Single(i => i.Children.OfType<Hovrane.Engine.Widgets.Label>().First().Text.EndsWith(name));

    /// <summary>Opens the editor and waits for the star records to fill the dance palette.</summary>
    private void OpenEditor()
    {
        Editor.Open();
        _f.RunUntil(() => Editor.DanceItems.Count == 3 && !_f.Waiting, "the dance palette");
        _f.Host.Click("PreActionButton");
        _f.Host.RunFrames(1);
    }

    /// <summary>A purchase made on the server behind the editor's back, through the app's own transport.</summary>
    private void BuyOnServer(string dance)
    {
        var done = false;
        HovraneClientNetBase.ConnectAndWait(_f.Host.Routines, NetUrls.StarCostURL,
            TransmissionInfo.StarCostTransmissionInfo(dance, StarLedger.DanceCost), r => done = r?.code == 1000);
        _f.RunUntil(() => done, "the purchase on the server");
    }

    /// <param name="boughtBehind">A dance bought on the server after the editor read the records, or null.</param>
    /// <param name="answer">The answer given in place of the server's, or null for the server's own.</param>
    [Theory]
    [InlineData(null, null, true)]                          // 1000: bought
    [InlineData("Dance 1", null, true)]                     // 480: bought before
    [InlineData("Tai Chi", null, false)]                    // 481: the server's balance is spent
    [InlineData(null, "{\"code\":489,\"msg\":\"\"}", false)] // not a priced dance
    [InlineData(null, "{\"code\":801,\"msg\":\"\"}", false)] // any other code
    [InlineData(null, "<html>proxy error</html>", false)]   // no answer
    public void A_purchase_is_kept_only_on_1000_and_480_and_otherwise_undone(string? boughtBehind, string? answer, bool kept)
    {
        OpenEditor();
        Assert.Equal(1, Editor.CurrentStarNum);
        Assert.True(Dance("Dance 1").Locked);
        if (boughtBehind is not null) BuyOnServer(boughtBehind);
        if (answer is not null) _f.Recorder.AnswerFor = path => path.EndsWith("game/StarCost") ? answer : null;

        _f.Host.Click(Dance("Dance 1").Name);
        _f.Host.RunFrames(1);
        Assert.True(Editor.UseUpStarTipPlane.Visible);
        // The answer is held back to see the unlock shown before it arrives.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        (_f.Recorder.HeldPath, _f.Recorder.Hold) = ("game/StarCost", hold);
        _f.Host.Click("UseUpStarPlaneConfirmButton");
        _f.Host.RunFrames(2);
        Assert.False(Dance("Dance 1").Locked);
        Assert.Equal(0, Editor.CurrentStarNum);
        hold.SetResult();
        _f.RunUntil(() => !_f.Waiting, "the purchase's answer");

        var item = Dance("Dance 1");
        Assert.Equal(!kept, item.Locked);
        Assert.Equal(kept ? 0 : 1, Editor.CurrentStarNum);
        Assert.Equal(kept, Editor.UseUpStarAction.Contains("Dance 1"));
        // A relocked dance goes back among the locked ones, after the free dance.
        Assert.Equal(kept ? 1 : 2, Editor.DanceItems.ToList().IndexOf(item));
        Assert.Equal(boughtBehind == "Tai Chi", _f.Tips.Contains(I18nTextDatas.GetTextStr("UnableUnlock")));
    }

    [Fact]
    public void A_kept_purchase_is_unlocked_after_reopening_and_the_balance_stays_spent()
    {
        OpenEditor();
        _f.Host.Click(Dance("Dance 1").Name);
        _f.Host.RunFrames(1);
        _f.Host.Click("UseUpStarPlaneConfirmButton");
        _f.RunUntil(() => !_f.Waiting, "the purchase's answer");
        Editor.Close();
        _f.Host.RunFrames(2);

        OpenEditor();
        Assert.False(Dance("Dance 1").Locked);
        Assert.True(Dance("Tai Chi").Locked);
        Assert.Equal(0, Editor.CurrentStarNum);
        // No stars left: the locked dance opens the not-enough-stars panel, not a purchase.
        _f.Host.Click(Dance("Tai Chi").Name);
        _f.Host.RunFrames(1);
        _f.Host.Click("UseUpStarPlaneConfirmButton");
        Assert.True(Editor.NoStarLockTipPlane.Visible);
        Assert.True(Dance("Tai Chi").Locked);
    }
}
