/*
 * Runs the usage keeper inside the headless app and follows its counts from memory to file to
 * server. SignInAsync puts a session into the static AppConfigInfo, Start makes a new keeper and
 * loads the main scene, RunFor lets seconds pass, and LoseFocus makes the keeper write its file.
 * The static CurrentRecordType decides which counter the seconds go to. Tests sign in before Start
 * when they need a record from the beginning, and look at uploads only after Start has waited for
 * them.
 */
using System.Text;
using Hovrane.App.Tests.Accounts;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Server.Data;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Challenges;

/// <summary>A full-screen page over the menu that counts as the block editor while it shows.</summary>
internal sealed class EditorStandIn : CanvasPage
{
    /// <summary>
    /// Sets the kind before the page opens, so the seconds that follow go to the block editor's
    /// counter.
    /// </summary>
    public override void Open()
    {
        UserUseRecordScript.CurrentRecordType = UseTimeType.Visual;
        base.Open();
    }

    protected override void MBtnClick(string name) { }
}

/// <summary>The usage keeper in the headless app against the local server: counting, files, uploads.</summary>
public sealed class UsageRecordTests : IAsyncLifetime
{
    private AccountsFixture _fx = null!;
    /// <summary>
    /// Numbers the accounts, so that signing in twice within a test gives two different users.
    /// </summary>
    private int _accounts;

    public async Task InitializeAsync() => _fx = await AccountsFixture.StartAsync();

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>
    /// Looked up on each use, because Start puts a new keeper in place of the old one.
    /// </summary>
    private static UserUseRecordScript Keeper => UserUseRecordScript.Instance!;

    private string Folder => Path.Combine(_fx.App.DataDirectory, "UserUseRecord");

    /// <summary>Signs a new user in on the server and puts the session in the app, as a sign-in does.</summary>
    private async Task<string> SignInAsync()
    {
        var account = $"usage{++_accounts}@example.com";
        await _fx.RegisterAsync(account, "secret-pass1");
        var answer = await AccountsFixture.SignInAsync(account, "secret-pass1");
        AppConfigInfo.UserInfo.user_id = answer.user_id;
        AppConfigInfo.UserInfo.app_token = answer.app_token;
        AppConfigInfo.OnLine = true;
        return answer.user_id!;
    }

    /// <summary>A new start of the app on the same data directory, the session kept: a fresh keeper, then the main scene.</summary>
    private void Start()
    {
        // Goes through a copy, since unloading changes the list of loaded scenes.
        foreach (var s in _fx.Host.Scenes.Loaded.ToArray()) _fx.Host.Scenes.Unload(s);
        UserUseRecordScript.Create(_fx.Host, _fx.App.DataDirectory);
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        // Waits for the upload as well as the scene; otherwise a test could look at files and
        // requests while they still change.
        _fx.RunUntil(() => _fx.Host.Scenes.IsLoaded(AppConfigInfo.MainScene) && !Keeper.IsUploading, "the upload at start");
    }

    /// <summary>
    /// Reads the file itself, so a check shows what was saved and not what the keeper holds in
    /// memory.
    /// </summary>
    private UserRecordInfo OnDisk(string path) => UserRecordFile.Parse(File.ReadAllBytes(path), path)!;

    private string[] Uploads() => _fx.Recorder.Requests.Where(r => r.Path == "web/DailyActiveTime").Select(r => r.Body).ToArray();

    [Fact]
    public async Task Seconds_count_per_page_kind_and_reach_todays_file_when_the_window_loses_the_focus()
    {
        var user = await SignInAsync();
        Start();
        var record = Keeper.CurrentRecord!;
        Assert.Equal(Path.Combine(Folder, $"2026-1-1_{user}.Record"), record.filePath);

        // 5.5 seconds before the page and 2 after it make 7.5, counted as 7 whole seconds for the
        // menu. The page's own 3 seconds go to the fifth counter.
        _fx.Host.RunFor(5.5);
        var page = new EditorStandIn();
        var layer = new Canvas("EditorStandIn", 5);
        layer.AddBehaviour(page);
        _fx.Host.Scenes.Loaded.Single(s => s.Name == AppConfigInfo.MainScene).AddRoot(layer);
        MainCanvasScript.Instance!.RegisterCoveringPage(page);
        page.Open();
        _fx.Host.RunFor(3);
        page.Close();
        _fx.Host.RunFor(2);
        // Over ten seconds have passed and the counts are still in memory only; losing the focus
        // is what writes them.
        Assert.False(File.Exists(record.filePath));

        _fx.Host.LoseFocus();
        var saved = OnDisk(record.filePath!);
        Assert.Equal([7, 0, 0, 0, 3, 0, 0, 0], saved.Counters());
        Assert.Equal(user, saved.UserID);
        Assert.Equal("2026-1-1", saved.recordDate);
        Assert.Empty(Uploads());
    }

    [Fact]
    public async Task A_second_start_uploads_the_day_so_far_and_begins_the_same_day_at_zero_leaving_other_users_alone()
    {
        var user = await SignInAsync();
        Start();
        _fx.Host.RunFor(4.5);
        var first = Keeper.CurrentRecord!.filePath!;
        var otherFile = Path.Combine(Folder, "2025-12-31_999999.Record");
        // Puts a record of another user and an earlier day in the folder, which the next start
        // must neither upload nor delete.
        File.WriteAllBytes(otherFile, UserRecordFile.Serialize(new UserRecordInfo { UserID = "999999", recordDate = "2025-12-31", ActionPageUseTime = 9 }));

        Start();
        // The focus was not lost here, so the 4 seconds get from the old keeper to the upload
        // through the restart itself.
        var upload = Assert.Single(Uploads());
        Assert.Contains($"\"user_id\": \"{user}\"", upload);
        Assert.Contains("\"mainPageUseTime\": 4", upload);
        var row = await ((IUsageStore)_fx.Server.Services!.GetService(typeof(IUsageStore))!).FindAsync(long.Parse(user), "2026-1-1");
        Assert.Equal(4, row!.Seconds[0]);
        Assert.Equal(first, Keeper.CurrentRecord!.filePath);
        Assert.All(Keeper.CurrentRecord.Counters(), c => Assert.Equal(0, c));
        // The path is the same as before, but the accepted upload removed the file and the new
        // record, still at zero, is not yet written.
        Assert.False(File.Exists(first));
        Assert.Equal(9, OnDisk(otherFile).ActionPageUseTime);
        Assert.Contains(Keeper.UserLocalRecords, r => r.UserID == "999999");
    }

    [Fact]
    public async Task A_refused_upload_keeps_the_record_and_todays_counting_continues_it()
    {
        await SignInAsync();
        Start();
        _fx.Host.RunFor(4.5);
        // Answers the usage upload alone with a code that is not success; null leaves the other
        // calls as they are.
        _fx.Recorder.AnswerFor = path => path == "web/DailyActiveTime" ? "{\"code\":801}" : null;
        Start();
        var record = Keeper.CurrentRecord!;
        Assert.Equal(4, record.mainPageUseTime);
        _fx.Host.RunFor(2.5);
        _fx.Host.LoseFocus();
        // 4 seconds kept from before plus 2.5 new ones give 6.
        Assert.Equal(6, OnDisk(record.filePath!).mainPageUseTime);

        _fx.Recorder.AnswerFor = null;
        // Forgets the earlier requests, so that the single upload expected below is the one of the
        // next start.
        _fx.Recorder.Clear();
        Start();
        Assert.Contains("\"mainPageUseTime\": 6", Assert.Single(Uploads()));
        Assert.Equal(0, Keeper.CurrentRecord!.mainPageUseTime);
    }

    [Fact]
    public async Task No_record_is_kept_without_a_signed_in_user_and_signing_out_closes_the_users_record()
    {
        Start();
        _fx.Host.RunFor(3);
        _fx.Host.LoseFocus();
        Assert.Null(Keeper.CurrentRecord);
        // GetFiles throws on a missing folder, so this also shows that the folder exists without a
        // user.
        Assert.Empty(Directory.GetFiles(Folder));

        var user = await SignInAsync();
        // Loads the scene without Start: the same keeper has to notice the new user.
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => Keeper.CurrentRecord is not null, "a record for the user who signed in");
        _fx.Host.RunFor(2.5);
        var path = Keeper.CurrentRecord!.filePath!;

        AppConfigInfo.ClearUserDataAndLoginOut();
        _fx.Host.RunFor(3);
        Assert.Null(Keeper.CurrentRecord);
        // The file holds the 2 seconds from before the sign-out, written without a loss of focus,
        // and the 3 seconds after it are not added.
        Assert.Equal(2, OnDisk(path).mainPageUseTime);
        Assert.Equal(user, OnDisk(path).UserID);
    }

    [Fact]
    public async Task Counting_past_midnight_goes_on_in_a_record_of_the_new_day()
    {
        await SignInAsync();
        Start();
        _fx.Host.RunFrames(3);
        // The clock starts at noon: jump to two seconds before midnight, then count across it.
        _fx.Host.ManualClock.Advance(12 * 3600 - 2 - _fx.Host.Clock.Seconds);
        // One frame at 23:59:58 lets the keeper count the whole jump into the first day, and its
        // record is taken before midnight replaces it.
        _fx.Host.RunFrames(1);
        var day1 = Keeper.CurrentRecord!;
        _fx.Host.RunFor(4);
        var day2 = Keeper.CurrentRecord!;
        Assert.Equal("2026-1-2", day2.recordDate);
        // About 2 of the 4 seconds fall after midnight; the range leaves room for a second on
        // either side.
        Assert.InRange(day2.mainPageUseTime, 1, 3);
        _fx.Host.LoseFocus();
        Assert.Equal(day1.mainPageUseTime, OnDisk(day1.filePath!).mainPageUseTime);
        Assert.Equal("2026-1-1", day1.recordDate);
        // The limit is 43,190 seconds, so the jump must be counted in full and not as a single
        // frame.
        Assert.True(day1.mainPageUseTime > 12 * 3600 - 10, $"{day1.mainPageUseTime} s before midnight");
        Assert.Contains(day1, Keeper.UserLocalRecords);
        Assert.True(File.Exists(day2.filePath));
    }

    [Fact]
    public async Task The_bare_menu_counts_as_the_main_page_and_the_sign_in_page_as_nothing()
    {
        await SignInAsync();
        Start();
        _fx.Host.RunFrames(2);
        Assert.Equal(UseTimeType.Main, UserUseRecordScript.CurrentRecordType);
        _fx.StartSignInScene();
        // The scene takes frames to open, so the kind is read only once the page shows.
        _fx.RunUntil(() => global::Hovrane.Accounts.LoginCanvasMainScript.Instance?.IsShown == true, "the sign-in page");
        Assert.Equal(UseTimeType.None, UserUseRecordScript.CurrentRecordType);
    }
}
