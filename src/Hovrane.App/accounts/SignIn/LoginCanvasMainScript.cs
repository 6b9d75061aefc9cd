using System.Globalization;
using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The sign-in page: silent sign-in with the stored token, password sign-in, remembered accounts, language, policy and skip.</summary>
/// <remarks>
/// Hidden at start: it first checks the app version and tries the stored token (refreshing it on
/// 908); only when that is not possible or fails does the page open. Every success ends in
/// <see cref="LoginSceneMainScript.ToMainScene"/>. The stored token is refreshed at most once per
/// background sign-in: a server that answers 908 again after a refresh opens the page with the
/// tip for 908 instead of being asked again without end.
/// </remarks>
public sealed class LoginCanvasMainScript : AccountPage
{
    /// <summary>The minimum password length.</summary>
    public const int pwdMinNum = 8;

    /// <summary>Height of one remembered-account row.</summary>
    public const float MinHeight = OneOldAccountViewScript.RowHeight;

    /// <summary>Rows the remembered-accounts drop-down shows before it scrolls.</summary>
    public const int VisibleRows = 4;

    public static LoginCanvasMainScript? Instance { get; private set; }

    public InputField AccountInput_CH { get; private set; } = null!;
    public InputField AccountInput_EN { get; private set; } = null!;

    /// <summary>The account input of this run's service.</summary>
    public InputField AccountInput { get; private set; } = null!;
    public InputField AccountPwdInput { get; private set; } = null!;
    public Dropdown mDropdown { get; private set; } = null!;
    public Toggle AgreeToggle { get; private set; } = null!;
    public ScrollView OldAccountRect { get; private set; } = null!;
    public Widget StandPoint { get; private set; } = null!;
    public Button SkipSignInBtnObj { get; private set; } = null!;

    /// <summary>The remembered-account rows, in display order.</summary>
    public List<Widget> OldAccountList { get; } = new();

    private bool _fillingLanguages;

    /// <summary>The running background sign-in has already refreshed its token.</summary>
    private bool _tokenRefreshed;

    /// <summary>Builds the page's layer.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("LoginCanvas", sortOrder: 10) { Visible = false };
        var page = canvas.AddBehaviour(new LoginCanvasMainScript());
        canvas.Add(new Panel("LoginBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        var title = canvas.Add(new Label("LoginTitle", "Q7", 110) { Color = Theme.Accent });
        title.Place(0, 430, 600, 140);
        var card = AddCard(canvas, "LoginCard", 1000, 760);
        card.AnchoredPosition = new Vector2(0, -40);

        page.AccountInput_CH = page.AddInput(card, "AccountInput_CH", "PhonePlaceholder", 0, 260);
        page.AccountInput_EN = page.AddInput(card, "AccountInput_EN", "MailPlaceholder", 0, 260);
        page.AccountPwdInput = page.AddInput(card, "AccountPwdInput", "PwdPlaceholder", -50, 130, 660, password: true);
        page.AddButton(card, "PwdViewButton", "ShowPwd", 330, 130, 100, 100, Theme.SurfaceLight, 28);
        page.AddButton(card, "LoginBtn", "SignIn", 0, 0, 760, 110, Theme.Accent, 44);
        page.AddButton(card, "ForgotpwdBtn", "ForgotPwd", -200, -120, 360, 80, Theme.SurfaceLight, 34);
        page.AddButton(card, "ToSignUpBtn", "SignUp", 200, -120, 360, 80, Theme.SurfaceLight, 34);

        page.AgreeToggle = card.Add(new Toggle("AgreeToggle") { CornerRadius = 8 });
        page.AgreeToggle.Place(-352, -230, 56, 56);
        page.AddText(card, "AgreeTip", -80, -230, 460, 70, 30).Align = Engine.Drawing.HorizontalAlign.Left;
        page.AddButton(card, "ShowPolicyButton", "UserPolicy", 260, -230, 260, 70, Theme.SurfaceLight, 30);

        page.SkipSignInBtnObj = page.AddButton(card, "SkipSignInBtn", "SkipSignIn", 0, -320, 360, 80, Theme.Primary, 36);
        page.SkipSignInBtnObj.Visible = false;

        page.mDropdown = canvas.Add(new Dropdown("LanguageDropdown", 36) { CornerRadius = 16 });
        page.mDropdown.Anchor(1, 1, -220, -70, 360, 90);

        // The remembered accounts drop down under the account input, over the rest of the card.
        page.OldAccountRect = card.Add(new ScrollView("OldAccountRect"));
        page.OldAccountRect.Anchor(0.5f, 0.5f, 0, 205, 760, MinHeight * VisibleRows, 0.5f, 1);
        page.OldAccountRect.Add(new Panel("OldAccountRectBackground", Theme.SurfaceLight)).Stretch();
        page.OldAccountRect.Content.BringToFront();
        page.StandPoint = page.OldAccountRect.Content.Add(new Widget("StandPoint"));
        page.StandPoint.Anchor(0, 1, 380, 0, 1, 1);
        page.OldAccountRect.Visible = false;
        card.SubmitButton = card.Find("LoginBtn");
        return canvas;
    }

    /// <summary>True when the account has the form of this run's service: more than 5 characters (e-mail) or exactly 11 (phone).</summary>
    public static bool CheckAccount(string? account)
    {
        if (account is null) return false;
        return AppConfigInfo.NowServices == ServicesType.English ? account.Length > 5 : account.Length == 11;
    }

    /// <summary>True when the password has at least <see cref="pwdMinNum"/> characters and does not read as a 64-bit integer.</summary>
    /// <remarks>The integer reading allows surrounding blanks and one leading sign, so digits-only
    /// passwords are refused unless they are too long for 64 bits.</remarks>
    public static bool CheckPwd(string? pwd) =>
        pwd is { Length: >= pwdMinNum } && !long.TryParse(pwd, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        WireButtons();
        var english = AppConfigInfo.NowServices == ServicesType.English;
        AccountInput = english ? AccountInput_EN : AccountInput_CH;
        AccountInput_EN.Visible = english;
        AccountInput_CH.Visible = !english;
        AccountInput.EditEnded += AccountEditEnded;
        AccountInput.Clicked += _ => AccountInputClick();
        AgreeToggle.IsOn = false;
        AgreeToggle.ValueChanged += on =>
        {
            AppConfigInfo.UserInfo.Agree = on;
            AppConfigInfo.InfoInFile();
        };
        mDropdown.ValueChanged += LanguageChosen;
        StartRoutine(CreatOldAccountPre());
        mCanvas.Visible = false;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        HovraneClientNetBase.ConnectAndWait(Host.Routines, NetUrls.GetWebAPICurrentVersionUrl, null, AppConfigInfo.GetWebAPICurrentVersionResult);
        BackgroundSignIn();
    }

    /// <summary>Tries the stored token; opens the page when there is none to try.</summary>
    public void BackgroundSignIn()
    {
        AgreeToggle.IsOn = AppConfigInfo.UserInfo.Agree;
        _tokenRefreshed = false;
        var read = AppConfigInfo.GetInfoFromFile(out var oldVersion);
        if (read && AppConfigInfo.UserInfo.isRemember)
        {
            SendBackgroundSignIn();
            if (oldVersion) AskGuideToShow();
            SkipSignInBtnObj.Visible = AppConfigInfo.AlwaysUseSkipSignIn
                || AppConfigInfo.UserInfo.SaveAppVersion == AppConfigInfo.CurrentUseWebAPIVersion;
            return;
        }
        if (!read) AskGuideToShow();
        Open();
        if (!read) ViewToolsCanvasScript.Instance?.OpenUserPolicy();
        SkipSignInBtnObj.Visible = AppConfigInfo.AlwaysUseSkipSignIn;
    }

    private void SendBackgroundSignIn()
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.BuckgroundLoginJwtURL, TransmissionInfo.BackLoginTransmissionInfo(), BackLoginResult));
    }

    /// <summary>The answer of the background sign-in.</summary>
    public void BackLoginResult(ResultInfo? resultInfo)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (resultInfo is null)
        {
            Open();
            ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
            return;
        }
        if (resultInfo.code == UrlResultCode.NeedRefresh_apptoken && !_tokenRefreshed)
        {
            _tokenRefreshed = true;
            ShowMsgCanvasScript.Instance?.ShowWaiting();
            StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.RefreshAppTokenURL, TransmissionInfo.RefreshAppTokenTransmissionInfo(), RefreshAppTokenURLResult));
            return;
        }
        if (resultInfo.code != UrlResultCode.URLResultSUCCESS)
        {
            Open();
            ViewToolsCanvasScript.ShowErrorOrMsg(resultInfo.code);
            return;
        }
        SignedInUser.Accept(resultInfo);
        AppConfigInfo.InfoInFile();
        SignedInUser.TakeAvatarAddress(resultInfo);
        if (!AppConfigInfo.LogoSceneIsUse || AppConfigInfo.ShowLogoIsDone) LoginSceneMainScript.Instance?.ToMainScene();
    }

    /// <summary>The answer of the token refresh: on success the background sign-in is sent again.</summary>
    public void RefreshAppTokenURLResult(ResultInfo? resultInfo)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (resultInfo is null)
        {
            Open();
            ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
            return;
        }
        if (resultInfo.code != UrlResultCode.URLResultSUCCESS)
        {
            Open();
            ViewToolsCanvasScript.ShowErrorOrMsg(resultInfo.code);
            return;
        }
        var user = AppConfigInfo.UserInfo;
        user.app_token = resultInfo.app_token;
        user.start_alive = resultInfo.start_alive;
        user.end_alive = resultInfo.end_alive;
        AppConfigInfo.InfoInFile();
        SendBackgroundSignIn();
    }

    /// <summary>Shows the page with empty inputs, its texts and the language choice.</summary>
    public override void Open()
    {
        Challenges.UserUseRecordScript.CurrentRecordType = Challenges.UseTimeType.None;
        mCanvas.Visible = true;
        AccountInput.Text = "";
        AccountPwdInput.Text = "";
        SetNormalText();
        RefreshLanguage();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "LoginBtn": LoginBtnClick(); break;
            // The sign-up and reset pages cover this one; a password typed here is not kept for the
            // way back, so returning shows an empty password field.
            case "ForgotpwdBtn":
                AccountPwdInput.Text = "";
                ForgetPwdCanvasScript.Instance?.Open();
                break;
            case "ToSignUpBtn":
                AccountPwdInput.Text = "";
                SignUpCanvasScript.Instance?.Open();
                break;
            case "ShowPolicyButton": ViewToolsCanvasScript.Instance?.OpenUserPolicy(); break;
            case "PwdViewButton": AccountPwdInput.IsPassword = !AccountPwdInput.IsPassword; break;
            case "SkipSignInBtn": SkipLogin(); break;
        }
    }

    /// <summary>Password sign-in: checks the rules and the agreement, then sends the encrypted password.</summary>
    public void LoginBtnClick()
    {
        var account = AccountInput.Text;
        var pwd = AccountPwdInput.Text;
        if (!CheckAccount(account) || !CheckPwd(pwd))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("AccountOrPwdError");
            return;
        }
        if (!AgreeToggle.IsOn)
        {
            ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("ShowPolicyTip"), "");
            return;
        }
        if (Passwords.EncryptOrTip(pwd) is not { } cipher) return;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.LoginPwdURL, TransmissionInfo.LoginPWDTransmissionInfo(account, cipher), LoginResult));
    }

    /// <summary>The answer of the password sign-in.</summary>
    public void LoginResult(ResultInfo? resultInfo)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (resultInfo is null)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
            return;
        }
        if (resultInfo.code != UrlResultCode.URLResultSUCCESS)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg(resultInfo.code);
            return;
        }
        SignedInUser.Accept(resultInfo);
        SignedInUser.RememberAccount();
        AppConfigInfo.InfoInFile();
        SignedInUser.TakeAvatarAddress(resultInfo);
        LoginSceneMainScript.Instance?.ToMainScene();
    }

    /// <summary>Goes on to the main scene without signing in.</summary>
    public void SkipLogin()
    {
        AppConfigInfo.OnLine = false;
        LoginSceneMainScript.Instance?.ToMainScene();
    }

    /// <summary>A tap on the account input shows the remembered accounts when there are any.</summary>
    public void AccountInputClick()
    {
        if (OldAccountList.Count > 0) OldAccountRect.Visible = true;
    }

    private void AccountEditEnded(string text)
    {
        // A tap on a row also ends the editing; the row must stay up to take that tap.
        if (OldAccountRect.CanvasRect.Contains(Host.Input.PointerPosition) && OldAccountRect.Visible) return;
        if (text.Length > 0) OldAccountRect.Visible = false;
    }

    /// <summary>Builds one row per remembered account of this service, one row a frame, newest first and each account once.</summary>
    public IEnumerator<Wait> CreatOldAccountPre()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        var accounts = new List<string>();
        foreach (var account in SignedInUser.UsedAccounts)
            if (!accounts.Contains(account)) accounts.Add(account);
        foreach (var account in accounts)
        {
            var row = OldAccountRect.Content.Add(OneOldAccountViewScript.Build(OldAccountRect.SizeDelta.X - 20));
            row.GetBehaviour<OneOldAccountViewScript>()!.Init(account, OldAccountClick, OldAccountDelete);
            OldAccountList.Add(row);
            yield return Wait.NextFrame;
        }
        LayOutRows(reset: true);
        OldAccountRect.Visible = false;
    }

    /// <summary>Puts a remembered account into the account input and hides the list.</summary>
    public void OldAccountClick(string account)
    {
        AccountInput.Text = account;
        OldAccountRect.Visible = false;
    }

    /// <summary>Forgets a remembered account: every copy in the list, its row, and the saved file.</summary>
    public void OldAccountDelete(Widget row, string account)
    {
        SignedInUser.UsedAccounts.RemoveAll(a => a == account);
        OldAccountList.Remove(row);
        row.Destroy();
        AppConfigInfo.InfoInFile();
        if (OldAccountList.Count == 0) OldAccountRect.Visible = false;
        else LayOutRows(reset: true);
    }

    private void LayOutRows(bool reset)
    {
        var content = OldAccountRect.Content;
        content.SizeDelta = new Vector2(content.SizeDelta.X, OldAccountList.Count * MinHeight);
        // The drop-down grows with its rows up to VisibleRows, then scrolls.
        OldAccountRect.SizeDelta = new Vector2(OldAccountRect.SizeDelta.X, Math.Min(OldAccountList.Count, VisibleRows) * MinHeight);
        if (reset) content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < OldAccountList.Count; i++)
        {
            var row = OldAccountList[i];
            row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
            row.AnchoredPosition = new Vector2(StandPoint.AnchoredPosition.X, -(i + 0.5f) * MinHeight);
        }
    }

    /// <summary>Fills the language choice with the loaded languages and selects the current one (the first when it is not found).</summary>
    public void RefreshLanguage()
    {
        var names = I18nTextDatas.GetLanguageNames();
        _fillingLanguages = true;
        mDropdown.SetOptions(names);
        var current = names.IndexOf(I18nTextDatas.CurrentLanguageTextData?.Name ?? "");
        mDropdown.Value = current < 0 ? 0 : current;
        _fillingLanguages = false;
    }

    private void LanguageChosen(int index)
    {
        if (_fillingLanguages || index < 0 || index >= mDropdown.Options.Count) return;
        I18nTextDatas.SetCurrentLauguage(mDropdown.Options[index]);
        SetNormalText();
    }

    private static void AskGuideToShow() => GuideCanvasScript.NeedShow = true;
}
