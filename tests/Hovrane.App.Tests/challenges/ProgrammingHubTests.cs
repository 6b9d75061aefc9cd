/*
 * Runs the programming hub as a freshly registered user against a local accounts server.
 * EnterMainScene signs in and loads the main scene, after which the tests click through the hub's
 * panels. The recorder logs the paths requested and can replace the server's answer to a chosen
 * one, which lets a test dictate the star records or refuse them. Waits usually also require that
 * no request is pending, so that a late answer cannot change the state being checked.
 */
using Hovrane.Accounts;
using Hovrane.App.Tests.Accounts;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The programming hub of a signed-in user against the local server: star records, the level map and its back chain.</summary>
public sealed class ProgrammingHubTests : IAsyncLifetime
{
    private const string Mail = "hub.user@example.com";
    private const string Password = "hub-pass1";
    private AccountsFixture _f = null!;

    /// <summary>
    /// xUnit runs this before each test, so each one starts its own fixture and registers the user
    /// anew.
    /// </summary>
    public async Task InitializeAsync()
    {
        _f = await AccountsFixture.StartAsync(ServicesType.English);
        await _f.RegisterAsync(Mail, Password);
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static ProgrammingCanvasScript Hub => ProgrammingCanvasScript.Instance!;

    /// <summary>
    /// The sign-in answer has to be accepted before the scene loads, because the hub fetches its
    /// star records for the signed-in user as it starts. Returns once those first records are in.
    /// </summary>
    private async Task EnterMainScene()
    {
        var answer = await AccountsFixture.SignInAsync(Mail, Password);
        Assert.Equal(1000, answer.code);
        SignedInUser.Accept(answer);
        AppConfigInfo.InfoInFile();
        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.RunUntil(() => ProgrammingCanvasScript.Instance is { IsGetSaves: true } && !_f.Waiting, "the hub's first star records");
    }

    /// <summary>
    /// Builds a successful star record answer. The extra stars go into game_str_sum, which the hub
    /// adds to the stars of the levels.
    /// </summary>
    private static string Records(int extra, params (string key, int stars)[] levels) =>
        $$"""{"code":1000,"msg":"ok","game_str_sum":{{extra}},"GameList":[{{string.Join(",", levels.Select(l => $$"""{"star_id":"1","game_name":"{{l.key}}","star_number":{{l.stars}}}"""))}}],"CostList":[]}""";

    [Fact]
    public async Task Star_records_from_the_server_set_locks_stars_and_the_total()
    {
        await EnterMainScene();
        // The server's own answer for a new user: no level has a star, only the first level is open.
        Assert.Equal([false, true, true], Hub.AllManualCheckPoint.Take(3).Select(l => l.IsLock()));

        // Only the star record path is overridden; null leaves a request to the server. The counts
        // 12 and -1 lie outside the range of 0 to 3 on purpose.
        _f.Recorder.AnswerFor = path => path.EndsWith("q7/game/StarRecord") ? Records(4, ("Level_S1", 2), ("Level_S2", 12), ("Level_G1", -1)) : null;
        Hub.GetUserStarSaves();
        _f.RunUntil(() => Hub.IsGetSaves && !_f.Waiting, "the records");
        Hub.Open(1);

        var views = Hub.LevelViews;
        // The 12 is cut to 3, the most a level can hold.
        Assert.Equal([2, 3, 0], Hub.AllManualCheckPoint.Take(3).Select(l => l.MaxStar));
        // A level opens once the one before it has a star. The third is open because the second
        // has 3, and the fourth is locked because the third has none.
        Assert.Equal([false, false, false, true], views.Take(4).Select(v => v.ShowsLocked));
        Assert.Equal([true, true, false], views[0].StarIcons.Select(s => s.Visible));
        Assert.Equal(2 + 3 + 4, Hub.StarNum);
        Assert.Contains("9", Hub.StarTotalText.Text);

        // A locked level's button does nothing; the open first level opens the game.
        _f.Host.Click("Level_S5");
        _f.Host.RunFrames(2);
        Assert.Empty(_f.Tips);
        // The first open level of a run waits for the version check; the user taps again.
        _f.Host.Click("Level_S1");
        _f.RunUntil(() => AppConfigInfo.IsCheckUseWebAPIVersion && !_f.Waiting, "the version check");
        Assert.Empty(_f.Tips);
        _f.Host.Click("Level_S1");
        _f.RunUntil(() => ManualGameModleCanvasScript.Instance!.IsShown, "the game page");
        Assert.Same(Hub.AllManualCheckPoint[0], ManualGameModleCanvasScript.Instance!.CurrentCp);
        // The poses have been resolved from the level's text by the time the game page shows it.
        Assert.NotEmpty(Hub.AllManualCheckPoint[0].NormalDatas);
    }

    [Fact]
    public async Task Block_programming_without_records_only_fetches_them_and_back_walks_the_panels()
    {
        await EnterMainScene();
        int Asked() => _f.Recorder.Paths.Count(p => p.EndsWith("q7/game/StarRecord"));
        // Any code other than the 1000 of a good answer would do here; the refusal leaves
        // IsGetSaves false.
        _f.Recorder.AnswerFor = path => path.EndsWith("q7/game/StarRecord") ? """{"code":801,"msg":"no"}""" : null;
        Hub.GetUserStarSaves();
        _f.RunUntil(() => !_f.Waiting, "the refused records");
        Assert.False(Hub.IsGetSaves);
        // Opening the hub without records asks for them again. Waiting for that request before
        // counting keeps it from being taken for the button's own.
        Hub.Open(0);
        _f.RunUntil(() => !_f.Waiting, "the open's fetch");
        var before = Asked();
        var tips = _f.Tips.Count();

        // Hands the path back to the server, so the next request succeeds.
        _f.Recorder.AnswerFor = null;
        _f.Host.Click("ToVisualProgrammingButton");
        _f.RunUntil(() => Hub.IsGetSaves && !_f.Waiting, "the records");
        // The first click made exactly one request and did not open the editor. With the records
        // in place, the second click opens it.
        Assert.Equal(before + 1, Asked());
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("ComingSoon"), _f.Tips.Skip(tips));
        _f.Host.Click("ToVisualProgrammingButton");
        Assert.True(_f.Visible("VisualEditorCanvas"));
        _f.RunUntil(() => !_f.Waiting, "the editor's star records");
        // Closing the block editor comes back to the hub, not the library.
        Hovrane.BlockProgramming.VisualEditorCanvasControl.Instance!.Close();
        Assert.True(Hub.IsShown);
        Assert.False(_f.Visible("ActionCanvas"));

        _f.Host.Click("ToManualProgrammingButton");
        Assert.True(_f.Visible("ManualChoosePlane"));
        _f.Host.Click("ToManualGame");
        Assert.True(_f.Visible("Class1PlaneRect"));
        _f.Host.Click("DifficultBtn");
        Assert.True(_f.Visible("Class3PlaneRect"));
        Assert.False(_f.Visible("Class1PlaneRect"));

        // Each press goes back one panel, whichever difficulty is showing: from the level map to
        // the manual choice, then to the choice of programming, and finally out of the hub.
        _f.Host.Click("ProgrammingCanvasReturnButton");
        Assert.True(_f.Visible("ManualChoosePlane"));
        _f.Host.Click("ToManualEditor");
        _f.RunUntil(() => _f.Visible("ManualCanvas"), "the manual editor");
        // Closing the manual editor must lead back to the panel it was opened from, not to the
        // action library.
        Hovrane.PoseProgramming.ManualCanvasMainScripts.Instance!.Close();
        _f.Host.RunFrames(2);
        Assert.True(_f.Visible("ManualChoosePlane"));
        Assert.False(_f.Visible("ActionCanvas"));
        _f.Host.Click("ProgrammingCanvasReturnButton");
        Assert.True(_f.Visible("ChooseProgrammingPlane"));
        _f.Host.Click("ProgrammingCanvasReturnButton");
        Assert.False(Hub.IsShown);
    }
}
