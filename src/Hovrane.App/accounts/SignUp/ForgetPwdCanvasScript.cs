/*
 * Walks a user through resetting a password in three steps held on one card: account, verification
 * code, new password. BuildLayer creates the hidden canvas, Start picks the inputs that fit the
 * service, and Open resets the page to its first step. Button presses arrive in MBtnClick by name,
 * and each request moves the page on only in its answer callback, when the expected code comes
 * back. The input fields themselves carry the account and the code from step to step, so hiding a
 * step must not empty it.
 */
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The forgotten-password page: a code sent to the account, then a new password.</summary>
/// <remarks>A finished reset signs out locally and closes the page over the sign-in page.</remarks>
public sealed class ForgetPwdCanvasScript : AccountPage
{
    /// <summary>
    /// Set in Awake and null again once this page is destroyed, so callers have to allow for null.
    /// </summary>
    public static ForgetPwdCanvasScript? Instance { get; private set; }

    /// <summary>The account input of this run's service.</summary>
    public InputField FAccount { get; private set; } = null!;
    /// <summary>
    /// Both service variants exist on every run; FAccount points at the one in use, and the
    /// handlers read only that.
    /// </summary>
    public InputField FAccount_CH { get; private set; } = null!;
    public InputField FAccount_EN { get; private set; } = null!;
    public InputField FVerCode { get; private set; } = null!;
    public InputField FPwd { get; private set; } = null!;
    public InputField FSPwd { get; private set; } = null!;
    /// <summary>
    /// The three steps. Their Visible flags are the only record of where the user is, and StepBack
    /// reads them to decide where to go.
    /// </summary>
    public Widget InputAccountPlane { get; private set; } = null!;
    public Widget InputVerCodePlane { get; private set; } = null!;
    public Widget InputNewPwdPlane { get; private set; } = null!;
    public Widget TipList_CH { get; private set; } = null!;
    public Widget TipList_EN { get; private set; } = null!;

    /// <summary>
    /// Evaluated at each use rather than stored, so it follows the current value of NowServices.
    /// </summary>
    private static bool International => AppConfigInfo.NowServices == ServicesType.English;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ForgetPwdCanvas", sortOrder: 20) { Visible = false };
        var page = canvas.AddBehaviour(new ForgetPwdCanvasScript());
        canvas.Add(new Panel("ForgetPwdBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        var card = AddCard(canvas, "ForgetPwdCard", 1000, 800);
        page.AddText(card, "ForgotPwd", 0, 330, 600, 90, 52, Theme.Accent);
        page.AddButton(card, "RorgetPwdPlaneReturnBtn", "Back", -400, 330, 160, 80, Theme.SurfaceLight, 34);

        page.InputAccountPlane = AddStep(card, "InputAccountPlane");
        // The two tips share one place, as do the two account inputs below, so only one of each
        // pair may be visible; Start sees to that.
        page.TipList_CH = page.AddText(page.InputAccountPlane, "ForgetPwdTip_CH", 0, 220, 860, 80, 32, Theme.TextDim);
        page.TipList_EN = page.AddText(page.InputAccountPlane, "ForgetPwdTip_EN", 0, 220, 860, 80, 32, Theme.TextDim);
        page.FAccount_CH = page.AddInput(page.InputAccountPlane, "FAccount_CH", "PhonePlaceholder", 0, 110);
        page.FAccount_EN = page.AddInput(page.InputAccountPlane, "FAccount_EN", "MailPlaceholder", 0, 110);
        // The name given here is also the key for the Find call below and for the case in
        // MBtnClick; a rename has to reach all three.
        page.AddButton(page.InputAccountPlane, "ToNextAndGetVCodeButton", "GetVarCode", 0, -30, 760, 110, Theme.Accent);

        page.InputVerCodePlane = AddStep(card, "InputVerCodePlane");
        page.FVerCode = page.AddInput(page.InputVerCodePlane, "FVerCode", "VarCodePlaceholder", 0, 110);
        page.AddButton(page.InputVerCodePlane, "ToNextAndResetPwdButton", "Next", 0, -30, 760, 110, Theme.Accent);

        page.InputNewPwdPlane = AddStep(card, "InputNewPwdPlane");
        page.FPwd = page.AddInput(page.InputNewPwdPlane, "FPwd", "NewPwdPlaceholder", 0, 170, password: true);
        page.FSPwd = page.AddInput(page.InputNewPwdPlane, "FSPwd", "PwdAgainPlaceholder", 0, 50, password: true);
        page.AddButton(page.InputNewPwdPlane, "ResetPwdBtn", "ResetPwd", 0, -90, 760, 110, Theme.Accent);
        // Enter in a step's field presses that step's main button.
        page.InputAccountPlane.SubmitButton = page.InputAccountPlane.Find("ToNextAndGetVCodeButton");
        page.InputVerCodePlane.SubmitButton = page.InputVerCodePlane.Find("ToNextAndResetPwdButton");
        page.InputNewPwdPlane.SubmitButton = page.InputNewPwdPlane.Find("ResetPwdBtn");
        return canvas;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // The comparison keeps a page that is destroyed late from clearing the reference to a
        // newer one that has already taken its place.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        WireButtons();
        TipList_EN.Visible = International;
        TipList_CH.Visible = !International;
        FAccount = International ? FAccount_EN : FAccount_CH;
        FAccount_EN.Visible = International;
        FAccount_CH.Visible = !International;
    }

    /// <summary>Shows the account step with the four inputs emptied.</summary>
    public override void Open()
    {
        mCanvas.Visible = true;
        // Chosen before the inputs are emptied, because the emptying below goes through FAccount.
        FAccount = International ? FAccount_EN : FAccount_CH;
        ShowStep(InputAccountPlane);
        FAccount.Text = FVerCode.Text = FPwd.Text = FSPwd.Text = "";
        SetNormalText();
    }

    /// <summary>
    /// Dispatches on the button's name. A name without a case does nothing but play the click,
    /// which also sounds when a handler stops early on bad input.
    /// </summary>
    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ToNextAndGetVCodeButton": SendCode(); break;
            case "ToNextAndResetPwdButton": CheckCode(); break;
            case "ResetPwdBtn": SetNewPassword(); break;
            case "RorgetPwdPlaneReturnBtn": StepBack(); break;
        }
        MainScript.PlayClick();
    }

    private void SendCode()
    {
        var account = FAccount.Text;
        if (!LoginCanvasMainScript.CheckAccount(account))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("AccountError");
            return;
        }
        // The step changes only inside the callback, so a refused request leaves the user on the
        // account step with the input intact. The code field is emptied on success so that a code
        // typed earlier is not offered for the new one.
        Send(NetUrls.GetChangeCodeVCUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(account, International), r =>
        {
            if (r.code != UrlResultCode.VERCODGetSUCCESS) return false;
            ViewToolsCanvasScript.ShowErrorOrMsg("SuccessfulVerificationCode");
            ShowStep(InputVerCodePlane);
            FVerCode.Text = "";
            return true;
        });
    }

    private void CheckCode()
    {
        // Without a typed code no request is sent and the step stays as it is.
        if (!CodeTyped(FVerCode.Text)) return;
        // The account is read again from its field, which is hidden by now but still holds what
        // SendCode used.
        Send(NetUrls.ForgetPwdCheckVerCodeUrl, TransmissionInfo.CheckVerifyCodeByAccountTransmissionInfo(FAccount.Text, FVerCode.Text), r =>
        {
            if (r.code != UrlResultCode.URLResultSUCCESS) return false;
            ShowStep(InputNewPwdPlane);
            FPwd.Text = FSPwd.Text = "";
            return true;
        });
    }

    /// <summary>Sets the new password: matching passwords, a code, and both rules, in that order.</summary>
    private void SetNewPassword()
    {
        var pwd = FPwd.Text;
        if (pwd != FSPwd.Text) { ViewToolsCanvasScript.ShowErrorOrMsg("TwoPwdError"); return; }
        // The code comes from the hidden field of the step before and is sent once more with the
        // new password, so it must survive the change of step.
        if (FVerCode.Text.Length == 0) { ViewToolsCanvasScript.ShowErrorOrMsg("NoVerificationCode"); return; }
        if (!LoginCanvasMainScript.CheckAccount(FAccount.Text) || !LoginCanvasMainScript.CheckPwd(pwd))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("AccountOrPwdError");
            return;
        }
        // A null result means there is no cipher to send, and the attempt ends here; the plain
        // password is not put in the form.
        if (Passwords.EncryptOrTip(pwd) is not { } cipher) return;
        Send(NetUrls.ForgetPwdAndSetNewPwdUrl, TransmissionInfo.ForgetPwdAndSetNewPwdTransmissionInfo(FAccount.Text, cipher, FVerCode.Text), r =>
        {
            if (r.code != UrlResultCode.URLResultSUCCESS) return false;
            // Local sign-in data goes only after the server has accepted the new password, so a
            // failed reset leaves the user's state alone.
            AppConfigInfo.ClearUserDataAndLoginOut();
            ViewToolsCanvasScript.ShowErrorOrMsg("SUCCESS");
            Close();
            return true;
        });
    }

    /// <summary>
    /// Undoes one step. Going from the password step to the code step keeps the typed code, while
    /// going from the code step to the account step empties the account, so it has to be typed
    /// again. From the account step the page closes.
    /// </summary>
    private void StepBack()
    {
        if (InputNewPwdPlane.Visible) ShowStep(InputVerCodePlane);
        else if (InputVerCodePlane.Visible)
        {
            ShowStep(InputAccountPlane);
            FAccount.Text = "";
        }
        else Close();
    }

    /// <summary>
    /// Shows one step and hides the other two by comparing references. The argument must be one of
    /// the three step widgets; any other would leave the card without a step.
    /// </summary>
    private void ShowStep(Widget step)
    {
        InputAccountPlane.Visible = step == InputAccountPlane;
        InputVerCodePlane.Visible = step == InputVerCodePlane;
        InputNewPwdPlane.Visible = step == InputNewPwdPlane;
    }

    /// <summary>
    /// Puts up the waiting cover, then runs the request as a routine of this page. The callback
    /// returns true when it has dealt with the answer's code and false to leave that code to
    /// AnswerTips.
    /// </summary>
    private void Send(string url, TransmissionInfo form, Func<ResultInfo, bool> handled)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(url, form, r => AnswerTips.Handle(r, handled)));
    }
}
