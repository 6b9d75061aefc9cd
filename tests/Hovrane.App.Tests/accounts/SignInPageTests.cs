/*
 * Runs the sign-in page against the test server that AccountsFixture starts, covering passwords,
 * stored tokens, remembered accounts, the logo and the language choice. The test framework makes a
 * new object per test and calls InitializeAsync before it and DisposeAsync after it, so no test
 * sees another's server. A test usually registers an account, starts the sign-in scene, waits for
 * the page, then types, clicks and runs frames until a condition holds. ColdStart stands for a
 * later start of the app, which has only the saved file to go by. Results are read from the page,
 * the tips, the recorded request paths and the static AppConfigInfo.
 */
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Accounts;

public sealed class SignInPageTests : IAsyncLifetime
{
    private const string Account = "13800138000";
    private const string Password = "secret-pass1";
    /// <summary>
    /// Filled by InitializeAsync. A test that needs other start options disposes this fixture first
    /// and stores a new one here, which DisposeAsync then cleans up.
    /// </summary>
    private AccountsFixture _f = null!;

    public async Task InitializeAsync() => _f = await AccountsFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private LoginCanvasMainScript Page => LoginCanvasMainScript.Instance!;

    /// <summary>
    /// Needs a registered account and a started sign-in scene, and returns only when the main scene
    /// is in. The tests of stored sessions use it to get a real token on file.
    /// </summary>
    private void SignInWithPassword()
    {
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        _f.Type("AccountInput_CH", Account);
        // Tab, as a user would: the remembered-accounts list may cover the password field.
        _f.Host.Driver.Press(Engine.Input.Key.Tab);
        _f.Host.Driver.Type(Password);
        // The agreement may already be on, and a click would then switch it off, so the state is
        // read first.
        if (!Page.AgreeToggle.IsOn) _f.Host.Click("AgreeToggle");
        _f.Host.Click("LoginBtn");
        _f.RunUntil(() => _f.InMainScene, "the main scene");
    }

    [Fact]
    public async Task Password_sign_in_needs_the_rules_and_the_agreement_then_enters_the_main_scene()
    {
        await _f.RegisterAsync(Account, Password);
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        // Nobody has signed in on this installation yet, so the button to skip is not offered.
        Assert.False(Page.SkipSignInBtnObj.Visible);

        _f.Type("AccountInput_CH", Account);
        // Long enough, but it reads as a number, so the password rule refuses it. The agreement is
        // still off here, and the tip shows that the password is checked first.
        _f.Type("AccountPwdInput", "12345678");
        _f.Host.Click("LoginBtn");
        Assert.Contains(I18nTextDatas.GetTextStr("AccountOrPwdError"), _f.Tips);

        _f.Host.Click("AccountPwdInput");
        // The field now holds 12345678x, which passes the rule, so the next obstacle is the
        // missing agreement.
        _f.Host.Driver.Type("x");
        _f.Host.Click("LoginBtn");
        Assert.True(_f.Visible("WindowTipPlane"));
        // The window must come before any request: nothing may be sent while the user has not
        // agreed.
        Assert.DoesNotContain("q7/LoginPwd", _f.Recorder.Paths);
        _f.Host.Click("ConfirmBtn");

        _f.Host.Click("AgreeToggle");
        // The choice is saved as soon as the toggle is clicked, not only after a successful
        // sign-in.
        Assert.Contains("\"Agree\":true", File.ReadAllText(AppConfigInfo.SaveFilePath));
        _f.Host.Click("LoginBtn");
        _f.RunUntil(() => !_f.Waiting, "the answer");
        // The first password that reaches the server is well formed but wrong, and its code 302
        // becomes the tip.
        Assert.Contains(I18nTextDatas.GetTextStr("302"), _f.Tips);

        _f.Host.Click("AccountPwdInput");
        // Edits the field by keys alone. 12345678x loses its x, gains 1 and is 123456781; Home and
        // eight Deletes leave 1, and typing in front of it gives secret-pass1.
        _f.Host.Driver.Press(Engine.Input.Key.Backspace);
        _f.Host.Driver.Type("1");
        _f.Host.Driver.Press(Engine.Input.Key.Home);
        for (var i = 0; i < 8; i++) _f.Host.Driver.Press(Engine.Input.Key.Delete);
        _f.Host.Driver.Type("secret-pass");
        Assert.Equal(Password, Page.AccountPwdInput.Text);
        _f.Host.Click("LoginBtn");
        _f.RunUntil(() => _f.InMainScene, "the main scene");
        Assert.True(AppConfigInfo.OnLine);
        Assert.Equal(Account, AppConfigInfo.UserInfo.account);
        Assert.True(AppConfigInfo.UserInfo.isRemember);
        Assert.Equal(new[] { Account }, AppConfigInfo.UserInfo.UsePhoneList);
    }

    [Fact]
    public async Task A_stored_token_that_ran_out_is_refreshed_and_the_second_try_signs_in()
    {
        await _f.RegisterAsync(Account, Password);
        _f.StartSignInScene();
        SignInWithPassword();
        var firstToken = AppConfigInfo.UserInfo.app_token;

        // Three hours are enough for the app token to run out while the refresh token is still
        // good. The 40 days used in the next test end both.
        _f.ServerTime.Offset = TimeSpan.FromHours(3);
        // Empties the record of the first sign-in, so the paths compared below belong to the cold
        // start alone.
        while (_f.Recorder.Paths.TryDequeue(out _)) { }
        _f.ColdStart();
        // The stored session is tried in the background, and the page stays hidden unless that
        // fails.
        Assert.False(Page.IsShown);
        _f.RunUntil(() => _f.InMainScene, "the main scene after the refresh");

        // The version check and the programming hub's star records run beside the sign-in.
        var paths = _f.Recorder.Paths.Where(p => p != "q7/AndroidVersion" && p != "q7/game/StarRecord").ToArray();
        // The exact order is the rule: try the stored token, refresh once, try again. An extra
        // request or a missing one fails the comparison.
        Assert.Equal(new[] { "q7/LoginJwt", "q7/RefreshAppToken", "q7/LoginJwt" }, paths);
        Assert.True(AppConfigInfo.OnLine);
        var saved = AppConfigInfo.UserInfo.app_token;
        Assert.NotEqual(firstToken, saved);
        // Clears the memory and reads the file again, which proves that the new token was written
        // and not just held.
        AppConfigInfo.ResetState();
        Assert.True(AppConfigInfo.GetInfoFromFile(out _));
        Assert.Equal(saved, AppConfigInfo.UserInfo.app_token);
    }

    /// <summary>
    /// The first row damages the stored token and leaves the clock alone; the second keeps a real
    /// token and moves the server 40 days on. Both must end at the open page with the tip for 301.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 40)]
    public async Task A_wrong_or_dead_token_opens_the_page_with_the_code_tip(bool wrongToken, int daysLater)
    {
        await _f.RegisterAsync(Account, Password);
        _f.StartSignInScene();
        SignInWithPassword();
        if (wrongToken)
        {
            AppConfigInfo.UserInfo.app_token = "not-a-token";
            // A cold start goes by the file, so a token changed only in memory would have no
            // effect.
            AppConfigInfo.InfoInFile();
        }
        _f.ServerTime.Offset = TimeSpan.FromDays(daysLater);
        _f.ColdStart();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        Assert.Contains(I18nTextDatas.GetTextStr("301"), _f.Tips);
        Assert.False(AppConfigInfo.OnLine);
        Assert.False(_f.InMainScene);
        // With a session on file the button to skip is offered, unlike on the very first start.
        Assert.True(Page.SkipSignInBtnObj.Visible);
    }

    [Fact]
    public async Task Remembered_accounts_show_once_and_deleting_the_last_hides_the_list_for_good()
    {
        await _f.RegisterAsync(Account, Password);
        // Signing in twice stores the same account twice, which sets up the difference between the
        // stored list and the shown one.
        for (var run = 0; run < 2; run++)
        {
            _f.StartSignInScene();
            SignInWithPassword();
            AppConfigInfo.ClearUserDataAndLoginOut();
        }
        // The stored list keeps both entries; leaving out the duplicate is the work of the page,
        // as the single shown row below confirms.
        Assert.Equal(new[] { Account, Account }, AppConfigInfo.UserInfo.UsePhoneList);

        _f.ColdStart();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        Assert.False(Page.AgreeToggle.IsOn);
        _f.Host.RunFrames(5);
        Assert.Single(Page.OldAccountList);
        // The list is built but closed: it opens on a click in the account field, not together
        // with the page.
        Assert.False(Page.OldAccountRect.Visible);

        _f.Host.Click("AccountInput_CH");
        Assert.True(Page.OldAccountRect.Visible);
        _f.Host.ClickText(Account);
        Assert.Equal(Account, Page.AccountInput.Text);
        Assert.False(Page.OldAccountRect.Visible);

        _f.Host.Click("AccountInput_CH");
        // One click must remove both stored copies. If only one went, the account would be back at
        // the next start, which the read from file at the end would reveal.
        _f.Host.Click("DeleteBtn");
        Assert.Empty(Page.OldAccountList);
        Assert.False(Page.OldAccountRect.Visible);
        // With nothing left to offer, a click in the field must not open an empty list.
        _f.Host.Click("AccountInput_CH");
        Assert.False(Page.OldAccountRect.Visible);
        AppConfigInfo.ResetState();
        AppConfigInfo.GetInfoFromFile(out _);
        Assert.Empty(AppConfigInfo.UserInfo.UsePhoneList);
    }

    [Fact]
    public async Task The_language_choice_switches_the_page_texts()
    {
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        await Task.Yield();
        var names = I18nTextDatas.GetLanguageNames();
        Assert.Equal(names, Page.mDropdown.Options);
        // The options equal the list of names, as just checked, so the position in that list is
        // also the number at the end of the item's widget name.
        var other = names.IndexOf("English");
        _f.Host.Click("LanguageDropdown");
        _f.Host.Click("LanguageDropdownItem" + other);
        Assert.Equal("English", I18nTextDatas.CurrentLanguageTextData!.Name);
        Assert.Equal("Sign In", Page.Texts.First(t => t.Name == "SignIn").Text);
    }

    [Fact]
    public async Task Skip_enters_the_main_scene_signed_out_when_the_build_allows_it()
    {
        // The fixture started by InitializeAsync has to be gone before a second one with other
        // options takes its place; DisposeAsync then ends the second.
        await _f.DisposeAsync();
        _f = await AccountsFixture.StartAsync(alwaysSkip: true);
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        _f.Host.Click("SkipSignInBtn");
        _f.RunUntil(() => _f.InMainScene, "the main scene");
        Assert.False(AppConfigInfo.OnLine);
    }

    [Fact]
    public async Task A_server_that_answers_908_again_after_a_refresh_opens_the_page_with_the_refreshed_token_saved()
    {
        await _f.RegisterAsync(Account, Password);
        _f.StartSignInScene();
        SignInWithPassword();
        var firstToken = AppConfigInfo.UserInfo.app_token;

        // A null answer leaves the request to the real server, so the refresh works as usual while
        // LoginJwt gets 908 each time.
        _f.Recorder.AnswerFor = path => path == "q7/LoginJwt" ? "{\"code\":908}" : null;
        _f.Recorder.Clear();
        _f.ColdStart();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        // Goes on for a while after the page has opened, so that a repeated refresh would show up
        // in the recorded paths.
        _f.Host.RunFrames(30);

        // The version check and the programming hub's star records run beside the sign-in.
        var paths = _f.Recorder.Paths.Where(p => p != "q7/AndroidVersion" && p != "q7/game/StarRecord").ToArray();
        // The second 908 must end the attempts. Without that limit the app would refresh and retry
        // for as long as the server answers this way.
        Assert.Equal(new[] { "q7/LoginJwt", "q7/RefreshAppToken", "q7/LoginJwt" }, paths);
        Assert.Contains(I18nTextDatas.GetTextStr("908"), _f.Tips);
        Assert.False(AppConfigInfo.OnLine);
        AppConfigInfo.ResetState();
        Assert.True(AppConfigInfo.GetInfoFromFile(out _));
        // The refreshed token is kept although the sign-in after it failed, because it replaces
        // the one already found to be out of date.
        Assert.NotEqual(firstToken, AppConfigInfo.UserInfo.app_token);
        Assert.False(string.IsNullOrEmpty(AppConfigInfo.UserInfo.app_token));
    }

    [Fact]
    public async Task A_background_sign_in_done_before_the_logo_ends_enters_the_main_scene_when_the_logo_ends()
    {
        await _f.RegisterAsync(Account, Password);
        _f.StartSignInScene();
        SignInWithPassword();

        _f.ColdStart(withLogo: true);
        _f.RunUntil(() => AppConfigInfo.OnLine && !_f.Waiting, "the background sign-in");
        // The sign-in is complete at this point, so these frames would reveal a scene change that
        // does not wait for the logo.
        _f.Host.RunFrames(30);
        Assert.False(_f.InMainScene);
        Assert.True(_f.Visible("LogoCanvas"));

        // Ends the logo by hand, which makes the order certain: sign-in first, logo second.
        _f.Logo.IsFinished = true;
        _f.RunUntil(() => _f.InMainScene, "the main scene after the logo");
    }

    [Fact]
    public async Task The_view_button_shows_the_password_and_leaving_for_sign_up_or_reset_empties_it()
    {
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        await Task.Yield();
        _f.Type("AccountPwdInput", Password);
        // The hidden form has one dot per character, while Text keeps the real password.
        Assert.Equal(new string('•', Password.Length), Page.AccountPwdInput.ShownText);
        _f.Host.Click("PwdViewButton");
        Assert.Equal(Password, Page.AccountPwdInput.ShownText);
        _f.Host.Click("PwdViewButton");
        Assert.Equal(new string('•', Password.Length), Page.AccountPwdInput.ShownText);

        // Both ways out of the page are tried, each with the button that leads back.
        foreach (var (open, back) in new[] { ("ToSignUpBtn", "ToSignInButton"), ("ForgotpwdBtn", "RorgetPwdPlaneReturnBtn") })
        {
            // Filled again in each round, since the round before has emptied it; otherwise the
            // second check would prove nothing.
            Page.AccountPwdInput.Text = Password;
            _f.Host.Click(open);
            _f.Host.Click(back);
            Assert.True(Page.IsShown);
            Assert.Equal("", Page.AccountPwdInput.Text);
        }
    }

    /// <summary>
    /// With a key, 246 one-byte characters are one more than fits: 2048 bits are 256 bytes, less 11
    /// of padding leaves 245. Without a key, even a normal password cannot be encrypted.
    /// </summary>
    [Theory]
    [InlineData(true, "PwdTooLong")]
    [InlineData(false, "NoServerKey")]
    public async Task A_password_that_cannot_be_encrypted_has_its_own_tip_and_is_not_sent(bool withKey, string tip)
    {
        await _f.DisposeAsync();
        _f = await AccountsFixture.StartAsync(withKey: withKey);
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        _f.Type("AccountInput_CH", Account);
        // A 2048-bit key takes at most 245 bytes.
        Page.AccountPwdInput.Text = withKey ? new string('p', 246) : Password;
        _f.Host.Click("AgreeToggle");
        _f.Host.Click("LoginBtn");
        // Compares the whole list, so a second, more general tip beside the right one fails too.
        Assert.Equal(new[] { I18nTextDatas.GetTextStr(tip) }, _f.Tips);
        // Giving up before the request must not leave the page waiting for an answer that will
        // never come.
        Assert.False(_f.Waiting);
        Assert.DoesNotContain("q7/LoginPwd", _f.Recorder.Paths);
    }
}
