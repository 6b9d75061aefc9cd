/*
 * Runs the profile page of a signed-in user against a local server and compares three places after
 * each change: what the page shows, the user record in memory and the saved file. A fixture is
 * started and one account registered before each test. EnterMainScene then signs in, saves the
 * record and loads the main scene, and has to come before a test uses Page. Answered wraps actions
 * that send a request, so that asserts run after the answer. The fixture's recorder shows which
 * requests were sent and can answer chosen paths itself, which is how refusals and broken answers
 * are produced.
 */
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Accounts;

/// <summary>The profile page of a signed-in user against the local server.</summary>
public sealed class ProfilePageTests : IAsyncLifetime
{
    private const string Mail = "profile.user@example.com";
    private const string Password = "profile-pass1";
    private AccountsFixture _f = null!;

    public async Task InitializeAsync()
    {
        _f = await AccountsFixture.StartAsync(ServicesType.English);
        await _f.RegisterAsync(Mail, Password);
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private UserInfoCanvasScript Page => UserInfoCanvasScript.Instance!;
    private static UserOnLineInfo User => AppConfigInfo.UserInfo;

    /// <summary>Signs in on the server as the sign-in page would and starts the main scene.</summary>
    private async Task EnterMainScene(string account = Mail, string password = Password, Action<UserOnLineInfo>? adjust = null)
    {
        var answer = await AccountsFixture.SignInAsync(account, password);
        Assert.Equal(1000, answer.code);
        SignedInUser.Accept(answer);
        // The avatar address is copied from the answer here, before adjust, so a test can still
        // replace it. InfoInFile comes after both, so the file and the record in memory agree when
        // the scene starts.
        User.icon_url = answer.icon_url;
        adjust?.Invoke(User);
        AppConfigInfo.InfoInFile();
        _f.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _f.RunUntil(() => UserInfoCanvasScript.Instance is not null && MainCanvasScript.Instance?.IsShown == true, "the main scene");
        // The start sends requests of its own. Waiting them out keeps their answers from mixing
        // with those of the test's first action.
        _f.RunUntil(() => !_f.Waiting, "the start's requests");
    }

    /// <summary>
    /// Runs the action, then pumps frames until nothing is waited for. An action that sends
    /// nothing, such as a blank rename, passes straight through.
    /// </summary>
    private void Answered(Action act)
    {
        act();
        _f.RunUntil(() => !_f.Waiting, "the answer");
    }

    /// <summary>
    /// Takes the latest request to the path and fails if there was none; null means the body has no
    /// such key.
    /// </summary>
    private string? LastSent(string path, string key)
    {
        var body = _f.Recorder.Requests.Last(r => r.Path == path).Body;
        using var json = System.Text.Json.JsonDocument.Parse(body);
        return json.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
    }

    private static byte[] SavedFile => File.ReadAllBytes(AppConfigInfo.SaveFilePath);
    /// <summary>
    /// Reads the file anew on each use, so it shows what is stored now; keep a copy to compare with
    /// a later state.
    /// </summary>
    private static UserOnLineInfo Saved => UserFile.Read(AppConfigInfo.SaveFilePath, AppConfigInfo.SecretStore).Record!;

    /// <summary>What a refused change (an error code, or an answer that is not one) must leave as it was.</summary>
    [Theory]
    [InlineData("{\"code\":801,\"msg\":\"refused\"}", "801")]
    [InlineData("<html>proxy error</html>", "-1")]
    public async Task A_failed_avatar_sex_or_birthday_change_puts_back_what_was_shown_and_stored(string answer, string tipKey)
    {
        var oldAvatar = PictureFiles.EncodeJpeg(BuiltInAvatars.Create(2, 64));
        await EnterMainScene(adjust: u =>
        {
            u.sex = "2";
            u.birthday = "2001-02-03";
            u.headImgbytes = oldAvatar;
            u.icon_url = "";
        });
        Page.Open();
        var shownAvatar = Page.currentTexture;
        var fileBefore = SavedFile;
        // Set only after the main scene has started, so the start's own requests are not refused.
        // Both the profile and the avatar path get the same bad answer.
        _f.Recorder.AnswerFor = path => path is "q7/Profile" or "q7/IconAPI" ? answer : null;

        Answered(() => Page.SexChosen(1, "Male"));
        Assert.Equal("2", User.sex);
        Assert.Equal(I18nTextDatas.GetTextStr("Female"), Page.SexText.Text);
        Answered(() => Page.BirthdayChosen("1999-09-09"));
        Assert.Equal("2001-02-03", User.birthday);
        Assert.Equal("2001-02-03", Page.BirthDayText.Text);
        Answered(() => Page.IconChosen(BuiltInAvatars.Create(4, 200)));
        // The very same texture object must be shown again, not just an equal picture.
        Assert.Same(shownAvatar, Page.currentTexture);
        Assert.Equal(oldAvatar, User.headImgbytes);
        Assert.Equal("", User.icon_url);

        // Comparing raw bytes covers every stored field, not only the three that were changed.
        Assert.Equal(fileBefore, SavedFile);
        Assert.Contains(I18nTextDatas.GetTextStr(tipKey), _f.Tips);
    }

    [Fact]
    public async Task Accepted_changes_are_stored_and_the_avatar_comes_back_from_its_address_on_the_next_start()
    {
        await EnterMainScene();
        Page.Open();
        Answered(() => Page.SexChosen(1, "Male"));
        Answered(() => Page.BirthdayChosen("1999-09-09"));
        var picture = BuiltInAvatars.Create(4, 200);
        Answered(() => Page.IconChosen(picture));
        Assert.Same(picture, Page.currentTexture);
        var saved = Saved;
        Assert.Equal(("1", "1999-09-09"), (saved.sex, saved.birthday));
        Assert.StartsWith(_f.Server.Info!.BaseUrl + "q7/icons/", saved.icon_url);
        Assert.Equal(I18nTextDatas.GetTextStr("Male"), Page.SexText.Text);

        // A sign-in drops the cached picture: the next main scene fetches it from its address.
        await EnterMainScene();
        _f.RunUntil(() => User.headImgbytes is not null, "the avatar fetched");
        // The picture is fetched directly from the stored address, so the test compares the user's
        // bytes with what the server really serves.
        Assert.Equal(await new HttpClient().GetByteArrayAsync(saved.icon_url), User.headImgbytes);
        Assert.Equal(200, Page.currentTexture.Width);
    }

    [Fact]
    public async Task Fetched_avatar_bytes_that_are_no_picture_are_not_kept_or_shown()
    {
        var cached = PictureFiles.EncodeJpeg(BuiltInAvatars.Create(3, 64));
        // Set before the main scene starts, because the avatar is asked for during that start.
        _f.Recorder.AnswerFor = path => path.StartsWith("q7/icons/") ? "<html>not a picture</html>" : null;
        await EnterMainScene(adjust: u =>
        {
            u.icon_url = _f.Server.Info!.BaseUrl + "q7/icons/broken.jpg";
            u.headImgbytes = cached;
        });
        _f.RunUntil(() => _f.Recorder.Paths.Contains("q7/icons/broken.jpg"), "the avatar asked for");
        // A path is recorded when it is asked for, so a few more frames run to let a wrongly
        // accepted answer show itself. The width of 64 below is that of the cached picture.
        _f.Host.RunFrames(5);
        Assert.Equal(cached, User.headImgbytes);
        Assert.Equal(64, Page.currentTexture.Width);
    }

    /// <summary>The rename plane's text: cut to 16 characters before trimming; blank keeps the stored name and sends nothing.</summary>
    [Theory]
    [InlineData("abcdefghijklmno pqrs", "abcdefghijklmno")]
    [InlineData("  RoboFan  ", "RoboFan")]
    [InlineData("     ", null)]
    public async Task A_returned_name_is_cut_then_trimmed_and_a_blank_one_restores_the_old_name(string returned, string? sent)
    {
        await EnterMainScene();
        Page.Open();
        var before = User.username!;
        Answered(() => Page.NameReturned(returned));
        var expected = sent ?? before;
        Assert.Equal(expected, User.username);
        Assert.Equal(expected, RichText.Strip(Page.UserNameText.Text));
        Assert.Equal(expected, RichText.Strip(Page.UserNameChangeBtnText.Text));
        if (sent is null) Assert.DoesNotContain("q7/ChangeName", _f.Recorder.Paths);
        else Assert.Equal(sent, LastSent("q7/ChangeName", "username"));
        // For a blank name this checks that the file, too, still holds the old one.
        Assert.Equal(expected, Saved.username);
    }

    [Fact]
    public async Task A_refused_or_taken_name_puts_the_stored_one_back()
    {
        await _f.RegisterAsync("other@example.com", Password);
        // A second account takes the name first, so the rename below meets a real clash on the
        // server.
        await AccountsFixture.RenameAsync("other@example.com", Password, "TakenName");
        await EnterMainScene();
        Page.Open();
        var before = User.username!;

        Answered(() => Page.NameReturned("TakenName"));
        Assert.Equal(before, RichText.Strip(Page.UserNameChangeBtnText.Text));
        Assert.Contains(I18nTextDatas.GetTextStr("RepeatofUserName"), _f.Host.Driver.FindVisible("ContentText")?.ShownText);
        // A taken name is reported in a window that has to be confirmed, while the name with tags
        // below is refused with code 403 and only a tip.
        _f.Host.Click("ConfirmBtn");

        Answered(() => Page.NameReturned("<b>x</b>"));
        Assert.Equal(before, RichText.Strip(Page.UserNameChangeBtnText.Text));
        Assert.Contains(I18nTextDatas.GetTextStr("403"), _f.Tips);
        Assert.Equal(before, User.username);
    }

    [Fact]
    public async Task A_name_clash_at_sign_up_opens_the_page_which_its_back_button_closes_only_after_a_rename()
    {
        var first = await AccountsFixture.SignInAsync(Mail, Password);
        // A new account is named from its user id, and ids go up by one. Giving the first user the
        // name of the next id makes the following registration clash, so no other account may be
        // registered in between.
        var nextName = "Q7user" + (long.Parse(first.user_id!) + 1);
        await AccountsFixture.RenameAsync(Mail, Password, nextName);
        await _f.RegisterAsync("clash@example.com", Password);
        await EnterMainScene("clash@example.com");
        Assert.Equal(1, User.ReName);

        Assert.True(Page.IsShown);
        Assert.Contains(I18nTextDatas.GetTextStr("RepeatofUserName"), _f.Host.Driver.FindVisible("ContentText")?.ShownText);
        _f.Host.Click("ConfirmBtn");
        // While ReName is 1 the back button keeps the page open and shows the window again. An
        // accepted rename sets it to 0, and the same button then closes the page.
        _f.Host.Click("UserInfoCanvasReturnButton");
        Assert.True(Page.IsShown);
        Assert.True(_f.Visible("WindowTipPlane"));
        _f.Host.Click("ConfirmBtn");

        Answered(() => Page.NameReturned("FreshName"));
        Assert.Equal(0, User.ReName);
        _f.Host.Click("UserInfoCanvasReturnButton");
        Assert.False(Page.IsShown);
        Assert.False(_f.Visible("WindowTipPlane"));
    }

    [Fact]
    public async Task Names_account_and_birthday_from_the_server_are_shown_literally_with_the_badge_of_certified_users()
    {
        const string name = "<color=#ff0000>Red</color>";
        await EnterMainScene(adjust: u =>
        {
            u.username = name;
            u.account = "<color=#00ff00>a</color>@example.com";
            u.birthday = "<color=#0000ff>2001</color>";
            u.auth_level = 1;
        });
        Page.Open();
        // Long enough to be cut with "...": what shows is the literal start of the name.
        Assert.StartsWith("<color=#ff0000>Red", RichText.Strip(Page.UserNameText.Text));
        Assert.StartsWith("<color=#ff0000>Red", RichText.Strip(Page.UserNameChangeBtnText.Text));
        Assert.Equal(User.account, RichText.Strip(Page.AccountText.Text));
        Assert.Equal(User.birthday, RichText.Strip(Page.BirthDayText.Text));
        Assert.True(Page.UserRankImg.Visible);

        User.auth_level = 0;
        // The page is opened again so that it picks up the changed auth_level.
        Page.Open();
        Assert.False(Page.UserRankImg.Visible);
    }

    [Fact]
    public async Task The_password_changes_in_two_steps_and_the_new_one_signs_in()
    {
        await EnterMainScene();
        Page.Open();
        _f.Host.Click("ChangePWDPlane");
        Assert.True(Page.SetNewPwdePlaneObj.Visible);
        Assert.True(Page.OldPwdInput.Visible && !Page.NewPwdInput.Visible);

        // This password is turned down on the page itself: a tip appears and no request goes out.
        _f.Type("OldPwdInput", "12345678");
        _f.Host.Click("SetNewPwdPlaneSureButton");
        Assert.Contains(I18nTextDatas.GetTextStr("PwdError"), _f.Tips);
        Assert.DoesNotContain("q7/Changepwd", _f.Recorder.Paths);

        Page.OldPwdInput.Text = "";
        // This one reaches the server, which answers 302. TempToken stays empty, so the page
        // remains at the first step.
        _f.Type("OldPwdInput", "wrong-pass1");
        Answered(() => _f.Host.Click("SetNewPwdPlaneSureButton"));
        Assert.Contains(I18nTextDatas.GetTextStr("302"), _f.Tips);
        Assert.Equal("", Page.TempToken);

        Page.OldPwdInput.Text = "";
        _f.Type("OldPwdInput", Password);
        // The same button serves both steps. The right old password brings a TempToken and swaps
        // the old input for the new one; the second press uses the token up.
        Answered(() => _f.Host.Click("SetNewPwdPlaneSureButton"));
        Assert.NotEqual("", Page.TempToken);
        Assert.True(Page.NewPwdInput.Visible && !Page.OldPwdInput.Visible);

        var refreshBefore = User.refresh_token;
        _f.Type("NewPwdInput", "changed-pass2");
        Answered(() => _f.Host.Click("SetNewPwdPlaneSureButton"));
        Assert.Equal("", Page.TempToken);
        Assert.True(Page.NormalPlane.Visible && !Page.SetNewPwdePlaneObj.Visible);
        // A password change also replaces the refresh token, and the new one must reach the file
        // as well, or the next start would use the old one.
        Assert.NotEqual(refreshBefore, User.refresh_token);
        Assert.Equal(User.refresh_token, Saved.refresh_token);
        Assert.Equal(1000, (await AccountsFixture.SignInAsync(Mail, "changed-pass2")).code);
        Assert.Equal(302, (await AccountsFixture.SignInAsync(Mail, Password)).code);
    }

    [Fact]
    public async Task Back_leaves_the_password_view_first_and_its_token_with_it()
    {
        await EnterMainScene();
        Page.Open();
        _f.Host.Click("ChangePWDPlane");
        _f.Type("OldPwdInput", Password);
        Answered(() => _f.Host.Click("SetNewPwdPlaneSureButton"));
        Assert.NotEqual("", Page.TempToken);
        // The first press returns to the normal view and empties TempToken, so the old password
        // has to be given again; the second press closes the page.
        _f.Host.Click("UserInfoCanvasReturnButton");
        Assert.True(Page.IsShown && Page.NormalPlane.Visible);
        Assert.Equal("", Page.TempToken);
        _f.Host.Click("UserInfoCanvasReturnButton");
        Assert.False(Page.IsShown);
    }

    [Fact]
    public async Task Sign_out_asks_then_clears_the_session_and_returns_to_sign_in()
    {
        await EnterMainScene();
        PageDirectory.Open(PageDirectory.Profile);
        _f.Host.Click("SignOutBtn");
        // The left button declines, so the session must still be on; the right one confirms.
        _f.Host.Click("LeftBtn");
        Assert.True(AppConfigInfo.OnLine);

        _f.Host.Click("SignOutBtn");
        _f.Host.Click("RightBtn");
        _f.RunUntil(() => LoginCanvasMainScript.Instance?.IsShown == true, "the sign-in page");
        Assert.False(AppConfigInfo.OnLine);
        var saved = Saved;
        // Signing out empties both tokens and the remember flag in the file but keeps the account
        // name.
        Assert.Equal(("", "", false), (saved.app_token, saved.refresh_token, saved.isRemember));
        Assert.Equal(Mail, saved.account);
        Assert.False(_f.Host.Scenes.IsLoaded(AppConfigInfo.MainScene));
    }
}
