/*
 * Creates an account in steps on one card, along a path that depends on the service.
 * Internationally it runs from e-mail address to mailed code to password to done, with a phone
 * step as a side path from the mailed code; on the China service it starts at the phone step and
 * goes straight on to the password. Open resets the page, MBtnClick sends each button to its
 * handler, and the answer callbacks hide the old step and show the next. Both code checks store
 * their result in CurrentVarCode, which SignUpBtnClick requires before it registers the account.
 */
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The sign-up page: an account after a verification code, by e-mail (international) or phone.</summary>
/// <remarks>
/// On the international service the account is an e-mail address that gets the code, or, as an
/// alternative, a phone number with its dialling code gets the code for that address; on the
/// China service the account is a mobile number. <see cref="CurrentVarCode"/> holds the code the
/// server accepted; a later check replaces it only when it succeeds.
/// </remarks>
public sealed class SignUpCanvasScript : AccountPage
{
    /// <summary>
    /// Follows the page's lifetime: set in Awake, null after OnDestroy, so it needs a null check at
    /// each use.
    /// </summary>
    public static SignUpCanvasScript? Instance { get; private set; }

    /// <summary>The dialling-code entries, one per line of the packaged list.</summary>
    public List<string> TelTextAsset { get; private set; } = new();

    /// <summary>
    /// The five steps. No helper switches between them: each transition hides the step it leaves
    /// and shows the next itself, and StepBack works out the position from these flags.
    /// </summary>
    public Widget SUInputAccount { get; private set; } = null!;
    public Widget SUInputVCode_Mail { get; private set; } = null!;
    public Widget SUInputPhoneAndVCode { get; private set; } = null!;
    public Widget SUInputPwd { get; private set; } = null!;
    public Widget SUDoneToNext { get; private set; } = null!;
    /// <summary>
    /// On the international service this address stays the account to the end, even when the code
    /// goes to a phone, so later steps read it while its own step is hidden.
    /// </summary>
    public InputField SUAccountInput { get; private set; } = null!;
    public InputField SUVerCodeUseMail { get; private set; } = null!;
    public InputField SUPhoneInput { get; private set; } = null!;
    public InputField SUVerCodeUsePhoneInput { get; private set; } = null!;
    public InputField RPwd { get; private set; } = null!;
    public InputField RSPwd { get; private set; } = null!;
    public ScrollingDropdown SUExPhoneDropdown { get; private set; } = null!;
    public Label CurrentMailGetVarCodeTipText { get; private set; } = null!;

    /// <summary>The verification code the server accepted; empty until a check succeeds.</summary>
    public string CurrentVarCode { get; private set; } = "";

    /// <summary>
    /// Read afresh at each use; it selects the first step, the account field, the form of the
    /// requests and the way back.
    /// </summary>
    private static bool International => AppConfigInfo.NowServices == ServicesType.English;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("SignUpCanvas", sortOrder: 20) { Visible = false };
        var page = canvas.AddBehaviour(new SignUpCanvasScript());
        canvas.Add(new Panel("SignUpBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        var card = AddCard(canvas, "SignUpCard", 1000, 900);
        page.AddText(card, "SignUp", 0, 380, 600, 90, 52, Theme.Accent);
        // Added to the card rather than to a step, so it stays in view on all steps, like the two
        // buttons at the bottom of the card.
        page.AddButton(card, "SignUpPlaneReturnBtn", "Back", -400, 380, 160, 80, Theme.SurfaceLight, 34);

        page.SUInputAccount = AddStep(card, "SUInputAccount");
        page.SUAccountInput = page.AddInput(page.SUInputAccount, "SUAccountInput", "MailPlaceholder", 0, 160);
        page.AddButton(page.SUInputAccount, "SignUpInputAccountNextBtn", "Next", 0, 20, 760, 110, Theme.Accent);

        page.SUInputVCode_Mail = AddStep(card, "SUInputVCode_Mail");
        // Starts empty because its text includes the address, which CheckMailBtnClick fills in
        // once the server has accepted it.
        page.CurrentMailGetVarCodeTipText = page.SUInputVCode_Mail.Add(new Label("CurrentMailGetVarCodeTipText", "", 34) { Color = Theme.TextDim });
        page.CurrentMailGetVarCodeTipText.Place(0, 250, 860, 80);
        page.SUVerCodeUseMail = page.AddInput(page.SUInputVCode_Mail, "SUVerCodeUseMail", "VarCodePlaceholder", 0, 140);
        page.AddButton(page.SUInputVCode_Mail, "SignUpInputVarCodeNextBtn", "Next", 0, 10, 760, 110, Theme.Accent);
        page.AddButton(page.SUInputVCode_Mail, "ToGetVarCodeUsePhoneBtn", "UsePhoneCode", 0, -110, 760, 80, Theme.SurfaceLight, 34);

        page.SUInputPhoneAndVCode = AddStep(card, "SUInputPhoneAndVCode");
        // Gets its entries only in ToPhoneAlternative; until then ChosenDiallingCode has no
        // options to read from.
        page.SUExPhoneDropdown = page.SUInputPhoneAndVCode.Add(new ScrollingDropdown("SUExPhoneDropdown", 30) { CornerRadius = 16, RowHeight = 64 });
        page.SUExPhoneDropdown.Place(-250, 220, 260, 100);
        page.SUPhoneInput = page.AddInput(page.SUInputPhoneAndVCode, "SUPhoneInput", "PhonePlaceholder", 130, 220, 500);
        page.SUVerCodeUsePhoneInput = page.AddInput(page.SUInputPhoneAndVCode, "SUVerCodeUsePhoneInput", "VarCodePlaceholder", -120, 90, 520);
        page.AddButton(page.SUInputPhoneAndVCode, "GetVarCodeUsePhoneButton", "GetVarCode", 260, 90, 240, 100, Theme.Primary, 32);
        page.AddButton(page.SUInputPhoneAndVCode, "SignUpInputPhoneNextBtn", "Next", 0, -40, 760, 110, Theme.Accent);

        page.SUInputPwd = AddStep(card, "SUInputPwd");
        page.RPwd = page.AddInput(page.SUInputPwd, "RPwd", "PwdPlaceholder", 0, 200, password: true);
        page.RSPwd = page.AddInput(page.SUInputPwd, "RSPwd", "PwdAgainPlaceholder", 0, 80, password: true);
        page.AddButton(page.SUInputPwd, "SignUpingBtn", "SignUp", 0, -50, 760, 110, Theme.Accent);

        page.SUDoneToNext = AddStep(card, "SUDoneToNext");
        page.AddText(page.SUDoneToNext, "SignUpDoneTip", 0, 150, 860, 120, 40);
        page.AddButton(page.SUDoneToNext, "SignUpDoneToNextBtn", "Next", 0, 0, 760, 110, Theme.Accent);

        page.AddButton(card, "ToSignInButton", "HaveAccountSignIn", -200, -370, 380, 80, Theme.SurfaceLight, 32);
        page.AddButton(card, "ShowPolicyButton", "UserPolicy", 200, -370, 380, 80, Theme.SurfaceLight, 32);
        // Enter in a step's field presses that step's main button.
        page.SUInputAccount.SubmitButton = page.SUInputAccount.Find("SignUpInputAccountNextBtn");
        // Find goes by the names given to AddButton above, and MBtnClick switches on the same
        // names, so the three places must agree.
        page.SUInputVCode_Mail.SubmitButton = page.SUInputVCode_Mail.Find("SignUpInputVarCodeNextBtn");
        page.SUInputPhoneAndVCode.SubmitButton = page.SUInputPhoneAndVCode.Find("SignUpInputPhoneNextBtn");
        page.SUInputPwd.SubmitButton = page.SUInputPwd.Find("SignUpingBtn");
        return canvas;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer page that has registered
        // itself is kept.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        WireButtons();
        // Read once per page, with "content" as the folder when there is no
        // InternationalizationControl. An unreadable file gives an empty list, which
        // ChosenDiallingCode allows for.
        TelTextAsset = DiallingCodes.Load(InternationalizationControl.Instance?.ContentDirectory ?? "content");
    }

    /// <summary>Shows the page at its first step with empty inputs and no accepted code.</summary>
    public override void Open()
    {
        mCanvas.Visible = true;
        // Dropping the accepted code makes a reopened page go through a code check again before
        // SignUpBtnClick will register anything.
        CurrentVarCode = "";
        SUAccountInput.Text = "";
        SUInputVCode_Mail.Visible = SUInputPwd.Visible = SUDoneToNext.Visible = false;
        // Exactly one of the two possible first steps becomes visible: the address step
        // internationally, the phone step on the China service.
        SUInputAccount.Visible = International;
        SUExPhoneDropdown.Visible = International;
        SUInputPhoneAndVCode.Visible = !International;
        // The phone input shares its row with the dialling-code list. Internationally it is
        // centred on 130 and 500 wide, so it spans -120 to 380 and begins where the list ends
        // (-250 plus half of 260). Without the list it takes the full 760, from -380 to 380.
        if (International) SUPhoneInput.Place(130, 220, 500, 100);
        else
        {
            SUPhoneInput.Place(0, 220, 760, 100);
            // Only the China path needs this here, since ToPhoneAlternative empties both fields on
            // the international one.
            SUPhoneInput.Text = SUVerCodeUsePhoneInput.Text = "";
        }
        SetNormalText();
    }

    /// <summary>
    /// Maps a button's name to its handler; an unknown name only plays the click. The sound follows
    /// the handler's immediate work and does not wait for the server's answer.
    /// </summary>
    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "SignUpInputAccountNextBtn": CheckMailBtnClick(); break;
            case "SignUpInputVarCodeNextBtn": CheckMailCodeBtnClick(); break;
            case "ToGetVarCodeUsePhoneBtn": ToPhoneAlternative(); break;
            case "GetVarCodeUsePhoneButton": GetPhoneCodeBtnClick(); break;
            case "SignUpInputPhoneNextBtn": CheckPhoneCodeBtnClick(); break;
            case "SignUpingBtn": SignUpBtnClick(); break;
            case "SignUpDoneToNextBtn":
                // This page closes before the profile page opens; with no profile page alive,
                // closing is all that happens.
                Close();
                FillUserInfoScript.Instance?.Open();
                break;
            case "ToSignInButton": Close(); break;
            case "ShowPolicyButton": ViewToolsCanvasScript.Instance?.OpenUserPolicy(); break;
            case "SignUpPlaneReturnBtn": StepBack(); break;
        }
        MainScript.PlayClick();
    }

    private void CheckMailBtnClick()
    {
        var address = SUAccountInput.Text;
        // Only the presence of "@" is tested at this point. CheckAccount sees the address later,
        // when a phone code is requested and again at sign-up.
        if (!address.Contains('@'))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("AccountError");
            return;
        }
        Send(NetUrls.CheckEmailUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(address, true), r =>
        {
            // The expected code differs by request: URLResultSUCCESS here and for registration,
            // VERCODGetSUCCESS when a phone code is sent, and CheckVerCodeSUCCESS when a code is
            // checked.
            if (r.code != UrlResultCode.URLResultSUCCESS) return false;
            SUInputAccount.Visible = false;
            SUInputVCode_Mail.Visible = true;
            SUVerCodeUseMail.Text = "";
            // Uses the address captured at the press, so the tip names the one that was sent even
            // if the field has changed since.
            CurrentMailGetVarCodeTipText.Text = string.Format(I18nTextDatas.GetTextStr("InputVarCodeTip01"), address);
            return true;
        });
    }

    private void CheckMailCodeBtnClick()
    {
        var code = SUVerCodeUseMail.Text;
        if (!CodeTyped(code)) return;
        Send(NetUrls.CheckVerCodeUrl, TransmissionInfo.CheckVerifyCodeByEmailTransmissionInfo(SUAccountInput.Text, code), r =>
        {
            if (r.code != UrlResultCode.CheckVerCodeSUCCESS) return false;
            // Stores the code that was sent for checking, not what the field holds when the answer
            // arrives, so registration uses exactly what the server accepted.
            CurrentVarCode = code;
            SUInputVCode_Mail.Visible = false;
            ShowPasswordStep();
            return true;
        });
    }

    /// <summary>Switches the international sign-up to a code sent to a phone, with the default dialling code chosen.</summary>
    private void ToPhoneAlternative()
    {
        SUInputVCode_Mail.Visible = false;
        SUInputPhoneAndVCode.Visible = true;
        SUExPhoneDropdown.Visible = true;
        // The options go in before Value, because the default is an index into this list and means
        // nothing without it.
        SUExPhoneDropdown.SetOptions(TelTextAsset);
        SUExPhoneDropdown.Value = International ? DiallingCodes.InternationalDefault : DiallingCodes.ChinaDefault;
        SUPhoneInput.Text = SUVerCodeUsePhoneInput.Text = "";
    }

    /// <summary>The entry of the dialling-code choice, or "" when the list is empty.</summary>
    public string ChosenDiallingCode =>
        SUExPhoneDropdown.Options.Count > 0 ? SUExPhoneDropdown.Options[SUExPhoneDropdown.Value] : "";

    /// <summary>
    /// Requests a code for the typed phone. The step does not change on success, since the field
    /// for the code is on this same step.
    /// </summary>
    private void GetPhoneCodeBtnClick()
    {
        var phone = SUPhoneInput.Text;
        TransmissionInfo form;
        string url;
        if (International)
        {
            // An empty number ends the press without a message, whereas a bad account below shows
            // one.
            if (phone.Length == 0) return;
            // Digits of the entry and the input are joined without a separator: "+44 United
            // Kingdom" with 5550100 gives 445550100.
            var number = DiallingCodes.Number(ChosenDiallingCode, phone);
            // The check is on the e-mail address, which is the account here; the phone number is
            // only where the code goes. On the China service the phone is the account and is
            // checked itself.
            if (!LoginCanvasMainScript.CheckAccount(SUAccountInput.Text))
            {
                ViewToolsCanvasScript.ShowErrorOrMsg("AccountError");
                return;
            }
            form = TransmissionInfo.GetVerifyCodeUsePhoneAndEmailTransmissionInfo(SUAccountInput.Text, number);
            url = NetUrls.GetRegisterCodeUsePhoneUrl;
        }
        else
        {
            if (!LoginCanvasMainScript.CheckAccount(phone))
            {
                ViewToolsCanvasScript.ShowErrorOrMsg("AccountError");
                return;
            }
            form = TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(phone, false);
            url = NetUrls.GetRegisterCodeUrl;
        }
        Send(url, form, r =>
        {
            if (r.code != UrlResultCode.VERCODGetSUCCESS) return false;
            ViewToolsCanvasScript.ShowErrorOrMsg("SuccessfulVerificationCode");
            return true;
        });
    }

    private void CheckPhoneCodeBtnClick()
    {
        // The phone must be filled in on both services, although the international form below does
        // not include it.
        if (SUPhoneInput.Text.Length == 0) return;
        var code = SUVerCodeUsePhoneInput.Text;
        if (!CodeTyped(code)) return;
        // The code is checked against the account it was requested for: the address
        // internationally, even though the code went to a phone, and the phone number on the China
        // service.
        var form = International
            ? TransmissionInfo.CheckVerifyCodeByEmailTransmissionInfo(SUAccountInput.Text, code)
            : TransmissionInfo.CheckVerifyCodeByPhoneTransmissionInfo(SUPhoneInput.Text, code);
        Send(NetUrls.CheckVerCodeUrl, form, r =>
        {
            if (r.code != UrlResultCode.CheckVerCodeSUCCESS) return false;
            CurrentVarCode = code;
            SUInputPhoneAndVCode.Visible = false;
            ShowPasswordStep();
            return true;
        });
    }

    /// <summary>
    /// Reached from both code checks once they have hidden their own step. Emptying both fields
    /// here means that a password typed before stepping back has to be entered again.
    /// </summary>
    private void ShowPasswordStep()
    {
        SUInputPwd.Visible = true;
        RPwd.Text = RSPwd.Text = "";
    }

    /// <summary>Creates the account: matching passwords, an accepted code and both rules, in that order.</summary>
    private void SignUpBtnClick()
    {
        var pwd = RPwd.Text;
        if (pwd != RSPwd.Text)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("TwoPwdError");
            return;
        }
        // The account comes from the field of an earlier step, so that field has to keep its text
        // until registration is done.
        var account = International ? SUAccountInput.Text : SUPhoneInput.Text;
        // Stays empty until one of the two checks succeeds, so a code that was typed but not
        // accepted does not get past this point.
        if (CurrentVarCode.Length == 0)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("NoVerificationCode");
            return;
        }
        if (!LoginCanvasMainScript.CheckAccount(account) || !LoginCanvasMainScript.CheckPwd(pwd))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("AccountOrPwdError");
            return;
        }
        // With no cipher the attempt stops before any request is made.
        if (Passwords.EncryptOrTip(pwd) is not { } cipher) return;
        Send(NetUrls.RegisterUrl, TransmissionInfo.SignUpTransmissionInfo(account, cipher, CurrentVarCode), r =>
        {
            if (r.code != UrlResultCode.URLResultSUCCESS) return false;
            // The answer is taken over as the signed-in user first, and the save comes last so
            // that it follows the changes made by the two calls before it.
            SignedInUser.Accept(r);
            SignedInUser.RememberAccount();
            AppConfigInfo.InfoInFile();
            ViewToolsCanvasScript.ShowErrorOrMsg("SUCCESS");
            SUInputPwd.Visible = false;
            SUDoneToNext.Visible = true;
            return true;
        });
    }

    /// <summary>Goes one step back, closing the page from its first step.</summary>
    private void StepBack()
    {
        // Tests the later steps first and falls through to Close on the first step, and also on
        // the done step, where none of the tested steps is visible.
        if (International)
        {
            // Leads to the mailed-code step even if the code was accepted on the phone step.
            // CurrentVarCode is kept, and so is the text of the code field.
            if (SUInputPwd.Visible) { SUInputPwd.Visible = false; SUInputVCode_Mail.Visible = true; }
            else if (SUInputPhoneAndVCode.Visible) { SUInputPhoneAndVCode.Visible = false; SUPhoneInput.Text = ""; SUInputVCode_Mail.Visible = true; }
            else if (SUInputVCode_Mail.Visible) { SUInputVCode_Mail.Visible = false; SUAccountInput.Text = ""; SUInputAccount.Visible = true; }
            else Close();
        }
        else
        {
            // The China path has just one step before the password, so anything other than the
            // password step closes the page.
            if (SUInputPwd.Visible) { SUInputPwd.Visible = false; SUInputPhoneAndVCode.Visible = true; }
            else Close();
        }
    }

    /// <summary>Sends a request with the waiting cover; <paramref name="handled"/> takes the answer and says whether its code was one it expected.</summary>
    private void Send(string url, TransmissionInfo form, Func<ResultInfo, bool> handled)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        // Runs as a routine of this page, while FillUserInfoScript starts its requests on the host
        // so that they outlast its scene.
        StartRoutine(HovraneClientNetBase.ConnectAndWait(url, form, r => AnswerTips.Handle(r, handled)));
    }
}
