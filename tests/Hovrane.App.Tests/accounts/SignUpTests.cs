/*
 * Walks through sign-up, password reset and the first profile against the test server, as a user
 * would, with codes taken from the message the app shows. A test picks the Chinese or the
 * international service when it starts its fixture, because the service decides which steps,
 * fields and kinds of account appear. Actions that send a request go through Answered, which runs
 * frames until the reply is in; input the app refuses by itself is clicked directly. Success is
 * checked on the page, in the saved file, in the recorded requests and by signing in to the server
 * again.
 */
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Accounts;

public sealed class SignUpTests : IAsyncLifetime
{
    private const string Mail = "new.user@example.com";
    private const string Password = "secret-pass1";
    /// <summary>
    /// Stays null until a test starts a fixture for the service it needs, which is why
    /// InitializeAsync has nothing to do.
    /// </summary>
    private AccountsFixture _f = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The test of the dialling codes starts no fixture, so there may be nothing to dispose.
        if (_f is not null) await _f.DisposeAsync();
    }

    private SignUpCanvasScript Page => SignUpCanvasScript.Instance!;

    /// <summary>
    /// Ends on the first sign-up step of the given service, for tests that need no account on the
    /// server beforehand.
    /// </summary>
    private async Task OpenSignUp(ServicesType services)
    {
        _f = await AccountsFixture.StartAsync(services);
        _f.StartSignInScene();
        _f.RunUntilShown(() => LoginCanvasMainScript.Instance!.IsShown, "the sign-in page opening");
        _f.Host.Click("ToSignUpBtn");
    }

    private void Answered(string button) => Answered(() => _f.Host.Click(button));

    /// <summary>
    /// Relies on the action setting Waiting before it returns. If it sends nothing, the wait is
    /// over at once, so the caller has to assert an effect and cannot take the return as proof of a
    /// reply.
    /// </summary>
    private void Answered(Action act)
    {
        act();
        _f.RunUntil(() => !_f.Waiting, "the answer");
    }

    [Fact]
    public void The_dialling_code_list_has_its_defaults_and_contributes_only_digits()
    {
        var entries = DiallingCodes.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // The defaults are positions in the list, so inserting or sorting lines in the file
        // without adjusting them breaks these two checks.
        Assert.Equal("86", DiallingCodes.Prefix(entries[DiallingCodes.ChinaDefault]));
        Assert.Equal("1", DiallingCodes.Prefix(entries[DiallingCodes.InternationalDefault]));
        Assert.All(entries, e => Assert.Matches("^[0-9]+$", DiallingCodes.Prefix(e)));
        // Only the digits of the entry count: the plus sign, the country and the brackets go, and
        // 44 stands directly before 5550100.
        Assert.Equal("445550100", DiallingCodes.Number("+44 United Kingdom (UK)", "5550100"));
        // Both kinds of line ending are accepted. The line break at the end leaves an empty last
        // entry, which is kept.
        Assert.Equal(new[] { "+1 A", "+2 B", "" }, DiallingCodes.Entries("+1 A\r\n+2 B\n"));
    }

    /// <summary>Waits for the app's message of the local server and returns the code it shows, checking it is the one sent to the address.</summary>
    private string ShownCodeFor(string address)
    {
        // The message may not be there yet, and an older one may show another address, so the wait
        // asks for the address and treats a missing message as not ready.
        _f.RunUntil(() => _f.Host.Driver.FindVisible("LocalServerCodeFor")?.ShownText?.Contains(address) == true,
            "the local server's message for " + address);
        Assert.Equal(_f.SentCode(address), _f.ShownCode);
        return _f.ShownCode!;
    }

    private string? SentForm(string path, string key)
    {
        // One path can be requested several times in a test, so the latest body counts. It throws
        // if the path was never requested or the key is missing.
        var body = _f.Recorder.Requests.Last(r => r.Path == path).Body;
        using var json = System.Text.Json.JsonDocument.Parse(body);
        return json.RootElement.GetProperty(key).GetString();
    }

    [Fact]
    public async Task E_mail_sign_up_reads_the_code_sets_the_first_profile_and_enters_the_main_scene()
    {
        _f = await AccountsFixture.StartAsync(ServicesType.English);
        await _f.RegisterAsync("taken@example.com", Password);
        // Gives another account the name that the new user will try later, so that the server has
        // a reason to refuse it.
        await AccountsFixture.RenameAsync("taken@example.com", Password, "TakenName");
        _f.StartSignInScene();
        _f.RunUntilShown(() => LoginCanvasMainScript.Instance!.IsShown, "the sign-in page opening");
        _f.Host.Click("ToSignUpBtn");
        Assert.True(Page.SUInputAccount.Visible);

        _f.Type("SUAccountInput", "no-at-sign");
        // Refused by the app itself, so there is no answer to wait for.
        _f.Host.Click("SignUpInputAccountNextBtn");
        Assert.Contains(I18nTextDatas.GetTextStr("AccountError"), _f.Tips);
        // Typing adds to what the field holds, and refused text stays in it, so it is emptied
        // first.
        Page.SUAccountInput.Text = "";
        _f.Type("SUAccountInput", Mail);
        Answered("SignUpInputAccountNextBtn");
        Assert.True(Page.SUInputVCode_Mail.Visible);
        Assert.Contains(Mail, Page.CurrentMailGetVarCodeTipText.Text);

        var code = ShownCodeFor(Mail);
        // A fixed wrong code could by chance be the right one, so a second value is used in that
        // case.
        _f.Type("SUVerCodeUseMail", code == "000000" ? "111111" : "000000");
        Answered("SignUpInputVarCodeNextBtn");
        Assert.Contains(I18nTextDatas.GetTextStr("321"), _f.Tips);
        // A code is remembered only once the server has accepted it, so after the refusal there is
        // still none.
        Assert.Equal("", Page.CurrentVarCode);
        Page.SUVerCodeUseMail.Text = "";
        _f.Type("SUVerCodeUseMail", code);
        Answered("SignUpInputVarCodeNextBtn");
        Assert.Equal(code, Page.CurrentVarCode);
        Assert.True(Page.SUInputPwd.Visible);

        _f.Type("RPwd", Password);
        _f.Type("RSPwd", Password + "x");
        _f.Host.Click("SignUpingBtn");
        Assert.Contains(I18nTextDatas.GetTextStr("TwoPwdError"), _f.Tips);
        _f.Host.Click("RSPwd");
        // The second field held one x too many; removing it makes the two passwords equal.
        _f.Host.Driver.Press(Engine.Input.Key.Backspace);
        Answered("SignUpingBtn");
        // The code checked in the earlier step is sent once more with the registration, so the
        // page has to keep it until then.
        Assert.Equal(code, SentForm("q7/Register", "verify_code"));
        Assert.True(Page.SUDoneToNext.Visible);
        Assert.True(AppConfigInfo.OnLine);
        Assert.Equal(new[] { Mail }, AppConfigInfo.UserInfo.UseMailList);

        _f.Host.Click("SignUpDoneToNextBtn");
        var profile = FillUserInfoScript.Instance!;
        Assert.True(profile.IsShown && profile.AddPhotoAndTipPlane.Visible);
        _f.Host.Click("ToAddPhotoBtn");
        _f.Host.RunFrames(1);
        _f.Host.Click("InBuildIconBtn1");
        _f.Host.Click("ConfirmButton");
        // On file as soon as it is chosen, before the upload is answered.
        Assert.True(_f.Waiting);
        // The chosen picture goes into the user file as an array of byte values while the upload
        // is still pending.
        Assert.Contains("\"headImgbytes\":[255,216,", File.ReadAllText(AppConfigInfo.SaveFilePath));
        _f.RunUntil(() => !_f.Waiting, "the answer");
        Assert.True(profile.FillUserInfoPlane.Visible);
        Assert.StartsWith("http", AppConfigInfo.UserInfo.icon_url);
        Assert.NotNull(AppConfigInfo.UserInfo.headImgbytes);
        // After the answer the picture's address must be on file too, beside the bytes, so a later
        // start has both.
        Assert.Contains($"\"icon_url\":\"{AppConfigInfo.UserInfo.icon_url}\"", File.ReadAllText(AppConfigInfo.SaveFilePath));

        // A name with a space inside is turned down with code 403, and the field is emptied for
        // the next try.
        _f.Type("SetNameInput", "Robo Fan");
        Answered(() => _f.Host.Driver.Press(Engine.Input.Key.Enter));
        Assert.Contains(I18nTextDatas.GetTextStr("403"), _f.Tips);
        Assert.Equal("", profile.SetNameInput.Text);
        _f.Type("SetNameInput", "TakenName");
        Answered(() => _f.Host.Driver.Press(Engine.Input.Key.Enter));
        // A taken name opens a window with its own text in place of the short tip for the code, so
        // the tip for 811 must not appear as well.
        Assert.Equal(I18nTextDatas.GetTextStr("RepeatofUserName"), _f.Find<WindowTipPlaneScript>()!.ContentText.Text);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("811"), _f.Tips);
        Assert.Equal("", profile.SetNameInput.Text);
        _f.Host.Click("ConfirmBtn");
        // Spaces around a name are cut off, unlike the one inside the first name, so this is
        // stored as RoboFan.
        _f.Type("SetNameInput", "  RoboFan ");
        Answered(() => _f.Host.Driver.Press(Engine.Input.Key.Enter));
        Assert.Equal("RoboFan", AppConfigInfo.UserInfo.username);
        _f.Host.Click("SexPlane");
        _f.Host.RunFrames(1);
        _f.Host.Click("FemaleToggle");
        Answered("SetSexConfirmButton");
        Assert.Equal(I18nTextDatas.GetTextStr("Female"), profile.sexText.Text);
        _f.Host.Click("BirthdayPlane");
        _f.Host.RunFrames(1);
        // Confirmed without turning the picker, so the date is its starting value: today by the
        // host's clock, which the test reads as well to stay independent of the real date.
        Answered("SureButton");
        Assert.Equal(_f.Host.Clock.Now.ToString("yyyy-MM-dd"), profile.birthdayText.Text);

        _f.Host.Click("FillDoneToNextBtn");
        _f.RunUntil(() => _f.InMainScene, "the main scene");
        // A separate sign-in reads what the server has stored, so a value that was changed only in
        // the app's memory would be noticed.
        var server = await AccountsFixture.SignInAsync(Mail, Password);
        Assert.Equal((1000, "RoboFan", "2", _f.Host.Clock.Now.ToString("yyyy-MM-dd")), (server.code, server.username, server.sex, server.birthday));
        Assert.Equal(AppConfigInfo.UserInfo.icon_url, server.icon_url);
    }

    [Fact]
    public async Task The_phone_alternative_sends_the_code_to_the_dialling_digits_followed_by_the_number()
    {
        await OpenSignUp(ServicesType.English);
        _f.Type("SUAccountInput", Mail);
        // The phone alternative branches off the step for the mailed code, so the address has to
        // be accepted first.
        Answered("SignUpInputAccountNextBtn");
        _f.Host.Click("ToGetVarCodeUsePhoneBtn");
        Assert.True(Page.SUInputPhoneAndVCode.Visible);
        Assert.Equal("+1 United States", Page.ChosenDiallingCode);
        _f.Host.Click("SUExPhoneDropdown");
        var list = Page.SUExPhoneDropdown.List!;
        // The open list is eight rows high, however many codes it holds, and the rest is reached
        // by scrolling.
        Assert.Equal(8 * Page.SUExPhoneDropdown.RowHeight, list.Size.Y);
        // At eight rows, item 169 would be far outside a list that opens at its top. Its centre
        // lying inside shows that the list opens already scrolled.
        Assert.True(list.CanvasRect.Contains(_f.Host.Driver.FindVisible("SUExPhoneDropdownItem169")!.CanvasRect.Center));
        _f.Host.ClickText("+44 United Kingdom");
        Assert.Equal("+44 United Kingdom", Page.ChosenDiallingCode);
        Assert.False(Page.SUExPhoneDropdown.IsOpen);

        _f.Type("SUPhoneInput", "5550100");
        Answered("GetVarCodeUsePhoneButton");
        Assert.Contains(I18nTextDatas.GetTextStr("SuccessfulVerificationCode"), _f.Tips);
        // The code must go to 44 followed by 5550100, without the plus sign; the helper waits for
        // a message with exactly these digits.
        var code = ShownCodeFor("445550100");
        _f.Type("SUVerCodeUsePhoneInput", code);
        Answered("SignUpInputPhoneNextBtn");
        Assert.True(Page.SUInputPwd.Visible);
        Assert.Equal(code, Page.CurrentVarCode);

        _f.Host.Click("SignUpPlaneReturnBtn");
        Assert.True(Page.SUInputVCode_Mail.Visible);
        // A different code entered on the mail step must not replace the one already accepted by
        // phone, as the assertion after the click shows.
        _f.Type("SUVerCodeUseMail", code == "999999" ? "888888" : "999999");
        Answered("SignUpInputVarCodeNextBtn");
        Assert.Equal(code, Page.CurrentVarCode);
        _f.Host.Click("SignUpPlaneReturnBtn");
        Assert.True(Page.SUInputAccount.Visible);
        // Going back as far as the account step empties its field, and one more step back closes
        // the sign-up page.
        Assert.Equal("", Page.SUAccountInput.Text);
        _f.Host.Click("SignUpPlaneReturnBtn");
        Assert.False(Page.IsShown);
    }

    [Fact]
    public async Task China_sign_up_by_phone_checks_the_number_and_refuses_a_missing_code()
    {
        const string phone = "13900139000";
        await OpenSignUp(ServicesType.Chinese);
        Assert.True(Page.SUInputPhoneAndVCode.Visible);
        Assert.False(Page.SUExPhoneDropdown.Visible);
        // Ten digits, one too few for this service, so the app refuses the number without a
        // request.
        _f.Type("SUPhoneInput", "1390013900");
        _f.Host.Click("GetVarCodeUsePhoneButton");
        Assert.Contains(I18nTextDatas.GetTextStr("AccountError"), _f.Tips);
        // Typing continues the text in the field, so this one digit completes 13900139000.
        _f.Type("SUPhoneInput", "0");
        Answered("GetVarCodeUsePhoneButton");
        _f.Type("SUVerCodeUsePhoneInput", ShownCodeFor(phone));
        Answered("SignUpInputPhoneNextBtn");
        // Equal and long enough, but it reads as a number, so it falls under the same rule as at
        // sign-in and no registration may be sent.
        _f.Type("RPwd", "12345678");
        _f.Type("RSPwd", "12345678");
        _f.Host.Click("SignUpingBtn");
        Assert.Contains(I18nTextDatas.GetTextStr("AccountOrPwdError"), _f.Tips);
        Assert.DoesNotContain("q7/Register", _f.Recorder.Paths);
    }

    [Fact]
    public async Task A_forgotten_password_is_reset_with_a_code_and_the_user_is_signed_out()
    {
        const string phone = "13700137000";
        _f = await AccountsFixture.StartAsync();
        await _f.RegisterAsync(phone, Password);
        // A stored session the server no longer takes: the page opens with the session still on file.
        SignedInUser.Accept(await AccountsFixture.SignInAsync(phone, Password));
        // Spoils the token after a real sign-in and saves it, so the file has a session that looks
        // complete but that the server will refuse.
        AppConfigInfo.UserInfo.app_token = "not-a-token";
        AppConfigInfo.InfoInFile();
        AppConfigInfo.OnLine = false;
        _f.StartSignInScene();
        _f.RunUntilShown(() => LoginCanvasMainScript.Instance!.IsShown, "the sign-in page opening");
        // Fixes the state before the reset, so that the false read back at the end is known to be
        // a change.
        Assert.True(AppConfigInfo.UserInfo.isRemember);
        _f.Host.Click("ForgotpwdBtn");
        var page = ForgetPwdCanvasScript.Instance!;
        Assert.True(page.IsShown && page.TipList_CH.Visible && !page.TipList_EN.Visible);
        _f.Type("FAccount_CH", phone);
        Answered("ToNextAndGetVCodeButton");
        Assert.True(page.InputVerCodePlane.Visible);
        _f.Type("FVerCode", ShownCodeFor(phone));
        Answered("ToNextAndResetPwdButton");
        Assert.True(page.InputNewPwdPlane.Visible);
        _f.Type("FPwd", "another-pass2");
        // Differs from the first field in the last character only, and must be caught before a
        // request is sent.
        _f.Type("FSPwd", "another-pass3");
        _f.Host.Click("ResetPwdBtn");
        Assert.Contains(I18nTextDatas.GetTextStr("TwoPwdError"), _f.Tips);
        Assert.DoesNotContain("q7/Forgetpwd", _f.Recorder.Paths);
        page.FSPwd.Text = "";
        _f.Type("FSPwd", "another-pass2");
        Answered("ResetPwdBtn");
        Assert.False(page.IsShown);
        Assert.False(AppConfigInfo.OnLine);
        // Reads the session back from the file. The reset must clear the remembered flag and both
        // tokens there, or the next start would try the old session again.
        AppConfigInfo.ResetState();
        Assert.True(AppConfigInfo.GetInfoFromFile(out _));
        Assert.Equal((false, "", ""), (AppConfigInfo.UserInfo.isRemember, AppConfigInfo.UserInfo.app_token, AppConfigInfo.UserInfo.refresh_token));
        Assert.Contains(I18nTextDatas.GetTextStr("SUCCESS"), _f.Tips);
        // The server itself confirms the change: the old password now gets 302 and the new one
        // 1000.
        Assert.Equal(302, (await AccountsFixture.SignInAsync(phone, Password)).code);
        Assert.Equal(1000, (await AccountsFixture.SignInAsync(phone, "another-pass2")).code);
    }

    /// <summary>The code steps: how to reach each one, its field and button, the request that checks the code, and the step that follows.</summary>
    public static TheoryData<string> CodeSteps => new() { "e-mail", "phone alternative", "China phone", "password reset" };

    /// <summary>
    /// Runs the same sequence for all four ways to a code: empty, wrong, then right. The step name
    /// selects the fields, the request path and the check for the next step.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeSteps))]
    public async Task A_code_step_never_sends_an_empty_code_refuses_a_wrong_one_and_takes_the_code_shown(string step)
    {
        var international = step is "e-mail" or "phone alternative";
        _f = await AccountsFixture.StartAsync(international ? ServicesType.English : ServicesType.Chinese);
        // A reset needs an account that exists, while the sign-up steps need an address that is
        // still free.
        if (step == "password reset") await _f.RegisterAsync("13600136000", Password);
        _f.StartSignInScene();
        _f.RunUntilShown(() => LoginCanvasMainScript.Instance!.IsShown, "the sign-in page opening");
        // The last item is a function, because it is asked twice, after the wrong code and after
        // the right one. For the phone alternative the address is the default dialling digit 1
        // before 5550100. The last case takes any other name, so a new step needs its own case or
        // it would run as a password reset.
        var (field, button, check, address, next) = step switch
        {
            "e-mail" => ("SUVerCodeUseMail", "SignUpInputVarCodeNextBtn", "web/reg_code_check", Mail, (Func<bool>)(() => Page.SUInputPwd.Visible)),
            "phone alternative" => ("SUVerCodeUsePhoneInput", "SignUpInputPhoneNextBtn", "web/reg_code_check", "15550100", () => Page.SUInputPwd.Visible),
            "China phone" => ("SUVerCodeUsePhoneInput", "SignUpInputPhoneNextBtn", "web/reg_code_check", "13900139000", () => Page.SUInputPwd.Visible),
            _ => ("FVerCode", "ToNextAndResetPwdButton", "q7/ForgetPwdCheck", "13600136000", () => ForgetPwdCanvasScript.Instance!.InputNewPwdPlane.Visible),
        };
        if (step == "password reset")
        {
            _f.Host.Click("ForgotpwdBtn");
            _f.Type("FAccount_CH", address);
            Answered("ToNextAndGetVCodeButton");
        }
        else
        {
            _f.Host.Click("ToSignUpBtn");
            if (international)
            {
                _f.Type("SUAccountInput", Mail);
                Answered("SignUpInputAccountNextBtn");
            }
            if (step == "phone alternative") _f.Host.Click("ToGetVarCodeUsePhoneBtn");
            // The e-mail step has already asked for its code with the address; both phone steps
            // still have to request theirs.
            if (step != "e-mail")
            {
                _f.Type("SUPhoneInput", step == "China phone" ? address : "5550100");
                Answered("GetVarCodeUsePhoneButton");
            }
        }
        var code = ShownCodeFor(address);

        // More empty taps than the code has tries: none may reach the server.
        for (var i = 0; i < 6; i++) _f.Host.Click(button);
        // An empty code is turned away on the page, so no request is pending and the check path
        // was never called. The real code must still have its tries for the steps below.
        Assert.False(_f.Waiting);
        Assert.Contains(I18nTextDatas.GetTextStr("VarCodeEmpty"), _f.Tips);
        Assert.DoesNotContain(check, _f.Recorder.Paths);

        _f.Type(field, code == "000000" ? "111111" : "000000");
        Answered(button);
        Assert.Contains(I18nTextDatas.GetTextStr("321"), _f.Tips);
        // The wrong code must leave the user on the same step.
        Assert.False(next());

        ((Engine.Widgets.InputField)_f.Host.Driver.FindVisible(field)!).Text = "";
        _f.Type(field, code);
        Answered(button);
        Assert.True(next());
        // CurrentVarCode belongs to the sign-up page; the password reset runs on a page of its
        // own.
        if (step != "password reset") Assert.Equal(code, Page.CurrentVarCode);
    }

    /// <summary>
    /// The same refusal has two texts: key 313_EN speaks of an e-mail address and 313 of a phone
    /// number, chosen by the service and not by the language.
    /// </summary>
    [Theory]
    [InlineData(ServicesType.English, "nobody@example.com", "313_EN")]
    [InlineData(ServicesType.Chinese, "13300133000", "313")]
    public async Task The_tip_for_an_unknown_account_speaks_of_the_service_s_kind_of_account(ServicesType services, string account, string key)
    {
        _f = await AccountsFixture.StartAsync(services);
        _f.StartSignInScene();
        _f.RunUntilShown(() => LoginCanvasMainScript.Instance!.IsShown, "the sign-in page opening");
        _f.Host.Click("ForgotpwdBtn");
        _f.Type(services == ServicesType.English ? "FAccount_EN" : "FAccount_CH", account);
        Answered("ToNextAndGetVCodeButton");
        Assert.Equal(new[] { I18nTextDatas.GetTextStr(key) }, _f.Tips);
        // Looks the key up in the Chinese language data whatever language is current, so the
        // wording itself can be checked for the word for e-mail or for phone number.
        var chinese = I18nTextDatas.mI18nTextDatas.Single(l => l.Name == "简体中文").language[key];
        Assert.Contains(services == ServicesType.English ? "邮箱" : "手机号", chinese);
    }

    [Fact]
    public async Task The_first_profile_sends_no_name_while_signed_out()
    {
        _f = await AccountsFixture.StartAsync();
        _f.StartSignInScene();
        _f.RunUntilShown(() => LoginCanvasMainScript.Instance!.IsShown, "the sign-in page opening");
        var profile = FillUserInfoScript.Instance!;
        // Opened directly, without the sign-up before it, which is how the page can be tested with
        // nobody signed in.
        profile.Open();
        // Moves past the photo step by hand, because choosing a photo is not needed to reach the
        // name field.
        profile.AddPhotoAndTipPlane.Visible = false;
        profile.FillUserInfoPlane.Visible = true;
        _f.Type("SetNameInput", "Nobody");
        _f.Host.Driver.Press(Engine.Input.Key.Enter);
        // Ends at once if nothing was sent, and otherwise lets the request finish, so that its
        // path is on record for the check below.
        _f.RunUntil(() => !_f.Waiting, "no request");
        Assert.DoesNotContain("q7/ChangeName", _f.Recorder.Paths);
    }
}
