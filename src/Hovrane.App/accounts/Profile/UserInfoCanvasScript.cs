using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The signed-in user's profile page: avatar, name, account, sex, birthday, badge, password change and sign-out.</summary>
/// <remarks>
/// <para>When the server marks the name as clashing (<c>ReName</c> 1) the page opens by itself
/// with the "RepeatofUserName" message when the main scene starts, and its back button keeps it
/// open until a rename succeeds.</para>
/// <para>A change is shown at once and sent; the user file is saved only when the server accepts
/// it (1000). Any other outcome, no answer included, puts back what was shown and stored before,
/// so the page never shows a value the server does not hold. The same goes for a refused name.</para>
/// <para>Names, the account and the birthday come from the server and are escaped before they go
/// into labels. A fetched avatar replaces the shown one only when its bytes decode as a picture.</para>
/// <para>Sign-out asks first in a question window (cancel or confirm), then returns to the sign-in scene.</para>
/// </remarks>
public sealed class UserInfoCanvasScript : AccountPage
{
    /// <summary>Longest name taken from the rename plane, in characters; the rest is cut off before trimming.</summary>
    public const int UserNameMaxLenght = 16;

    private RoutineHandle? _avatarFetch;

    /// <summary>The page of the live main scene, or null.</summary>
    public static UserInfoCanvasScript? Instance { get; private set; }

    /// <summary>The large avatar, a button that opens the picture picker.</summary>
    public Button UserIcon { get; private set; } = null!;

    /// <summary>The small avatar in the page's top-right corner.</summary>
    public Panel UserIcon2 { get; private set; } = null!;

    /// <summary>The avatar shown while the user has none (or it has not arrived).</summary>
    public Texture UserNormalIcon { get; } = DefaultAvatar(256);

    /// <summary>The name on the rename row.</summary>
    public Label UserNameChangeBtnText { get; private set; } = null!;

    /// <summary>The name under the avatar, cut with an ellipsis when too long.</summary>
    public Label UserNameText { get; private set; } = null!;

    public Label AccountText { get; private set; } = null!;
    public Label SexText { get; private set; } = null!;
    public Label BirthDayText { get; private set; } = null!;

    /// <summary>The badge of certified users (<c>auth_level</c> 1).</summary>
    public Widget UserRankImg { get; private set; } = null!;

    /// <summary>The avatar picture shown in both places.</summary>
    public Texture currentTexture { get; private set; } = null!;

    /// <summary>The profile view.</summary>
    public Widget NormalPlane { get; private set; } = null!;

    /// <summary>The password-change view.</summary>
    public Widget SetNewPwdePlaneObj { get; private set; } = null!;
    public InputField OldPwdInput { get; private set; } = null!;
    public InputField NewPwdInput { get; private set; } = null!;

    /// <summary>The password-change token of the first step; empty while the current password is asked for.</summary>
    public string TempToken { get; private set; } = "";

    private Label _pwdStepTip = null!;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("UserInfoCanvas", sortOrder: 12) { Visible = false };
        var page = canvas.AddBehaviour(new UserInfoCanvasScript());
        canvas.Add(new Panel("UserInfoBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        page.Buttons.Add(Theme.ReturnButton(canvas, "UserInfoCanvasReturnButton"));
        page.Texts.Add(canvas.Add(Theme.KeyLabel("UserInfo", 56, Theme.Accent)));
        page.Texts[^1].Anchor(0.5f, 1, 0, -80, 700, 100);
        page.UserIcon2 = canvas.Add(new Panel("UserIcon2", Color.White) { CornerRadius = 50 });
        page.UserIcon2.Anchor(1, 1, -120, -80, 100, 100);

        page.NormalPlane = AddStep(canvas, "NormalPlane");
        BuildProfileView(page, page.NormalPlane);
        page.SetNewPwdePlaneObj = AddStep(canvas, "SetNewPwdePlaneObj");
        BuildPasswordView(page, page.SetNewPwdePlaneObj);
        page.SetNewPwdePlaneObj.Visible = false;
        page.ShowAvatar(page.UserNormalIcon);
        return canvas;
    }

    private static void BuildProfileView(UserInfoCanvasScript page, Widget view)
    {
        var card = AddCard(view, "ProfileCard", 640, 780);
        card.AnchoredPosition = new(-560, -50);
        page.UserIcon = card.Add(new Button("UserIconImage", Color.White) { CornerRadius = 140 });
        page.UserIcon.Place(0, 210, 280, 280);
        page.Buttons.Add(page.UserIcon);
        page.AddText(card, "TapToChangeAvatar", 0, 40, 580, 50, 30, Theme.TextDim);
        page.UserNameText = card.Add(new Label("UserNameText", "", 48));
        page.UserNameText.Place(0, -40, 580, 70);
        page.UserRankImg = card.Add(new Panel("UserRankImg", Theme.Accent) { CornerRadius = 28 });
        page.UserRankImg.Place(0, -110, 260, 56);
        page.Texts.Add(page.UserRankImg.Add(Theme.KeyLabel("CertifiedUser", 30)));
        page.Texts[^1].Stretch(6);
        page.AccountText = card.Add(new Label("AccountText", "", 34) { Color = Theme.TextDim });
        page.AccountText.Place(0, -180, 580, 60);
        page.AddButton(card, "SignOutBtn", "SignOut", 0, -300, 420, 100, Theme.Danger);

        var details = AddCard(view, "ProfileDetails", 1000, 780);
        details.AnchoredPosition = new(300, -50);
        page.UserNameChangeBtnText = page.AddChoice(details, "UserNameChangeBtn", "ProfileName", 0, 240, 900);
        page.SexText = page.AddChoice(details, "SexPlane", "Sex", 0, 90, 900);
        page.BirthDayText = page.AddChoice(details, "BirthdayPlane", "Birthday", 0, -60, 900);
        page.AddChoice(details, "ChangePWDPlane", "ChangePassword", 0, -210, 900).Text = "›";
    }

    private static void BuildPasswordView(UserInfoCanvasScript page, Widget view)
    {
        var card = AddCard(view, "SetNewPwdCard", 1000, 640);
        card.AnchoredPosition = new(0, -50);
        page.AddText(card, "ChangePassword", 0, 220, 800, 90, 48, Theme.Accent);
        page._pwdStepTip = card.Add(new Label("PwdStepTip", "", 34) { Color = Theme.TextDim });
        page._pwdStepTip.Place(0, 120, 860, 90);
        page.OldPwdInput = page.AddInput(card, "OldPwdInput", "CurrentPwdPlaceholder", 0, 10, password: true);
        page.NewPwdInput = page.AddInput(card, "NewPwdInput", "NewPwdPlaceholder", 0, 10, password: true);
        card.SubmitButton = page.AddButton(card, "SetNewPwdPlaneSureButton", "Next", 0, -180, 760, 110, Theme.Accent);
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.Profile, _ => Open());
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.Profile);
    }

    /// <summary>Wires the page; for a signed-in user shows the record and fetches the avatar, and opens the page when the name must change.</summary>
    protected override void Start()
    {
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        if (!AppConfigInfo.OnLine) return;
        var user = AppConfigInfo.UserInfo;
        ShowNames(user.username);
        if (user.headImgbytes is { Length: > 0 } cached && PictureFiles.Decode(cached) is { } picture) ShowAvatar(picture);
        if (!string.IsNullOrEmpty(user.icon_url))
            _avatarFetch = StartRoutine(HovraneClientNetBase.ConnectAndWait(user.icon_url, null, null, AvatarArrived));
        if (user.ReName != 1) return;
        RepeatOfUserName();
        Open();
    }

    /// <summary>Shows the profile view filled from the user record.</summary>
    public override void Open()
    {
        NormalPlane.Visible = true;
        SetNewPwdePlaneObj.Visible = false;
        TempToken = "";
        var user = AppConfigInfo.UserInfo;
        AccountText.Text = RichText.Escape(user.account);
        SexText.Text = SexName(user.sex);
        BirthDayText.Text = string.IsNullOrEmpty(user.birthday) ? I18nTextDatas.GetTextStr("NoSet") : RichText.Escape(user.birthday);
        UserRankImg.Visible = user.auth_level == 1;
        ShowNames(user.username);
        base.Open();
        UserUseRecordScript.CurrentRecordType = UseTimeType.None;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "UserIconImage":
                ViewToolsCanvasScript.Instance?.OpenAndSelectIcon(IconChosen);
                break;
            case "UserNameChangeBtn":
                ViewToolsCanvasScript.Instance?.OpenAndGetString(NameReturned, AppConfigInfo.UserInfo.username ?? "", I18nTextDatas.GetTextStr("Rename"));
                break;
            case "SexPlane":
                ViewToolsCanvasScript.Instance?.OpenAndSelectSex(SexChosen);
                break;
            case "BirthdayPlane":
                ViewToolsCanvasScript.Instance?.OpenAndSelectDate(BirthdayChosen);
                break;
            case "ChangePWDPlane":
                OpenPasswordView();
                break;
            case "SetNewPwdPlaneSureButton":
                PasswordNextStep();
                break;
            case "SignOutBtn":
                ViewToolsCanvasScript.Instance?.OpenWindowTipPlane2(I18nTextDatas.GetTextStr("SignOutPlaneTip1"),
                    I18nTextDatas.GetTextStr("SignOut"), null, I18nTextDatas.GetTextStr("Confirm"), null, SignOut);
                break;
            case "UserInfoCanvasReturnButton":
                Back();
                break;
            default:
                Log.Info("未找到按钮 " + name + " 对应的方法");
                break;
        }
        MainScript.PlayClick();
    }

    /// <summary>Leaves the password view; otherwise closes the page, unless the name must still change.</summary>
    public void Back()
    {
        if (SetNewPwdePlaneObj.Visible)
        {
            SetNewPwdePlaneObj.Visible = false;
            NormalPlane.Visible = true;
            TempToken = "";
            return;
        }
        if (AppConfigInfo.UserInfo.ReName == 1) RepeatOfUserName();
        else Close();
    }

    /// <summary>Shows the new avatar at once and uploads its JPEG; a refusal puts back the previous picture and record.</summary>
    public void IconChosen(Texture picture)
    {
        _avatarFetch?.Stop();
        var user = AppConfigInfo.UserInfo;
        var (bytesBefore, urlBefore, shownBefore) = (user.headImgbytes, user.icon_url, currentTexture);
        var jpeg = PictureFiles.EncodeJpeg(picture);
        user.headImgbytes = jpeg;
        user.icon_url = "";
        ShowAvatar(picture);
        Send(NetUrls.SetUserIconUrl, TransmissionInfo.SetNewIconTransmissionInfo(Convert.ToBase64String(jpeg)),
            accepted: a =>
            {
                user.icon_url = a.icon_url;
                AppConfigInfo.InfoInFile();
            },
            undo: () =>
            {
                user.headImgbytes = bytesBefore;
                user.icon_url = urlBefore;
                ShowAvatar(shownBefore);
            });
    }

    /// <summary>Takes the rename plane's text: its first 16 characters, trimmed; blank puts the stored name back.</summary>
    public void NameReturned(string text)
    {
        var user = AppConfigInfo.UserInfo;
        var name = (text.Length > UserNameMaxLenght ? text[..UserNameMaxLenght] : text).Trim();
        if (name.Length == 0)
        {
            ShowNames(user.username);
            return;
        }
        ShowEscaped(UserNameChangeBtnText, name);
        if (!AppConfigInfo.OnLine) return;
        Send(NetUrls.SetUserNameUrl, TransmissionInfo.SetNewUserNameTransmissionInfo(name),
            accepted: _ =>
            {
                user.username = name;
                user.ReName = 0;
                AppConfigInfo.InfoInFile();
                ShowNames(name);
            },
            undo: () => ShowNames(user.username),
            refused: a =>
            {
                if (a.code != UrlResultCode.UploadNameRepeat) return false;
                RepeatOfUserName();
                return true;
            });
    }

    /// <summary>Stores, shows and sends the chosen sex ("1" male, "2" female); a refusal puts back the previous one.</summary>
    public void SexChosen(int sex, string text)
    {
        var user = AppConfigInfo.UserInfo;
        var before = user.sex;
        user.sex = sex == 1 ? "1" : "2";
        SexText.Text = SexName(user.sex);
        Send(NetUrls.SetProfileUrl, TransmissionInfo.SetNewSexTransmissionInfo(user.sex),
            accepted: _ => AppConfigInfo.InfoInFile(),
            undo: () =>
            {
                user.sex = before;
                SexText.Text = SexName(before);
            });
    }

    /// <summary>Stores, shows and sends the chosen birthday; a refusal puts back the previous one.</summary>
    public void BirthdayChosen(string date)
    {
        var user = AppConfigInfo.UserInfo;
        var (before, shownBefore) = (user.birthday, BirthDayText.Text);
        user.birthday = date;
        BirthDayText.Text = RichText.Escape(date);
        Send(NetUrls.SetProfileUrl, TransmissionInfo.SetNewBirthdayTransmissionInfo(date),
            accepted: _ => AppConfigInfo.InfoInFile(),
            undo: () =>
            {
                user.birthday = before;
                BirthDayText.Text = shownBefore;
            });
    }

    private void OpenPasswordView()
    {
        NormalPlane.Visible = false;
        SetNewPwdePlaneObj.Visible = true;
        TempToken = "";
        OldPwdInput.Text = NewPwdInput.Text = "";
        ShowPasswordStep(newPassword: false);
    }

    /// <summary>Shows the input of one step with its hint and puts the keyboard focus in it.</summary>
    private void ShowPasswordStep(bool newPassword)
    {
        OldPwdInput.Visible = !newPassword;
        NewPwdInput.Visible = newPassword;
        _pwdStepTip.Text = I18nTextDatas.GetTextStr(newPassword ? "InputNewPwdTip" : "InputOldPwdTip");
        Host.Input.SetFocus(newPassword ? NewPwdInput : OldPwdInput);
    }

    /// <summary>First the current password is checked for a token, then the new one is set with it.</summary>
    /// <remarks>On success the server renews this session's refresh token, which is stored; a short
    /// tip tells the user the change is done.</remarks>
    private void PasswordNextStep()
    {
        var checking = TempToken.Length == 0;
        var password = checking ? OldPwdInput.Text : NewPwdInput.Text;
        if (!LoginCanvasMainScript.CheckPwd(password))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("PwdError");
            return;
        }
        if (Passwords.EncryptOrTip(password) is not { } encrypted) return;
        if (checking)
        {
            Send(NetUrls.SetNewPwdOnLineUrl, TransmissionInfo.CheckCurrentPwdTransmissionInfo(encrypted), accepted: a =>
            {
                TempToken = a.pwd_token ?? "";
                if (TempToken.Length > 0) ShowPasswordStep(newPassword: true);
            });
            return;
        }
        Send(NetUrls.SetNewPwdOnLineUrl, TransmissionInfo.SetNewPwdTransmissionInfo(TempToken, encrypted), accepted: a =>
        {
            TempToken = "";
            SetNewPwdePlaneObj.Visible = false;
            NormalPlane.Visible = true;
            AppConfigInfo.UserInfo.refresh_token = a.refresh_token;
            AppConfigInfo.InfoInFile();
            ViewToolsCanvasScript.ShowErrorOrMsg("PwdChangeDone");
        });
    }

    private void SignOut()
    {
        AppConfigInfo.ClearUserDataAndLoginOut();
        Close();
        Host.Scenes.Load(AppConfigInfo.LoginScene, SceneLoadMode.Replace);
    }

    private void AvatarArrived(RawAnswer? answer)
    {
        if (answer is null) return;
        if (PictureFiles.Decode(answer.Data) is not { } picture)
        {
            Log.Info("the avatar the server sent is not a picture; the shown one stays");
            return;
        }
        AppConfigInfo.UserInfo.headImgbytes = answer.Data;
        ShowAvatar(picture);
    }

    private void ShowAvatar(Texture picture)
    {
        currentTexture = picture;
        UserIcon.Texture = UserIcon2.Texture = Disc(picture);
    }

    /// <summary>A copy of the picture with everything outside its inscribed circle transparent, the rim smoothed over one pixel.</summary>
    /// <remarks>Avatars come back from the server as JPEG, which has no transparency, so the round
    /// shape is made here rather than trusted to the picture.</remarks>
    public static Texture Disc(Texture picture)
    {
        var disc = new Texture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone());
        float cx = picture.Width / 2f, cy = picture.Height / 2f, radius = Math.Min(cx, cy);
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var distance = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var coverage = Math.Clamp(radius - distance + 0.5f, 0, 1);
                if (coverage >= 1) continue;
                var c = disc.GetPixel(x, y);
                disc.SetPixel(x, y, new Color(c.R, c.G, c.B, (byte)(c.A * coverage)));
            }
        return disc;
    }

    private void ShowNames(string? name)
    {
        ShowEscaped(UserNameText, name ?? "");
        ShowEscaped(UserNameChangeBtnText, name ?? "");
    }

    /// <summary>Shows outside text literally, cut with "..." when the label shows fewer characters than it has.</summary>
    /// <remarks>The cut is made shorter until the text and its "..." fit, since "..." is wider than the character it replaces.</remarks>
    public static void ShowEscaped(Label label, string value)
    {
        label.Text = RichText.Escape(value);
        var visible = label.VisibleCharacterCount;
        if (visible >= value.Length) return;
        for (var keep = Math.Min(visible, value.Length - 1); keep >= 0; keep--)
        {
            label.Text = RichText.Escape(value[..keep]) + "...";
            if (label.VisibleCharacterCount >= keep + 3) return;
        }
    }

    private static string SexName(string? sex) =>
        I18nTextDatas.GetTextStr(sex switch { "1" => "Male", "2" => "Female", _ => "NoSet" });

    private static void RepeatOfUserName() =>
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("RepeatofUserName"), "");

    /// <summary>Sends a change behind the waiting cover: <paramref name="accepted"/> on 1000, else <paramref name="undo"/> and the code's tip.</summary>
    /// <param name="refused">Handles a refusal itself when it returns true (no tip then).</param>
    private void Send(string url, TransmissionInfo form, Action<ResultInfo> accepted, Action? undo = null, Func<ResultInfo, bool>? refused = null)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(url, form, answer =>
        {
            if (answer?.code != UrlResultCode.URLResultSUCCESS) undo?.Invoke();
            AnswerTips.Handle(answer, a =>
            {
                if (a.code != UrlResultCode.URLResultSUCCESS) return refused?.Invoke(a) ?? false;
                accepted(a);
                return true;
            });
        }));
    }

    /// <summary>A grey disc with a light head-and-shoulders figure.</summary>
    private static Texture DefaultAvatar(int size)
    {
        var t = new Texture(size, size);
        var c = size / 2f;
        var disc = new Color(120, 128, 150);
        var figure = new Color(220, 225, 235);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float nx = (x + 0.5f - c) / c, ny = (y + 0.5f - c) / c;
                if (nx * nx + ny * ny > 1) { t.SetPixel(x, y, Color.Transparent); continue; }
                var head = nx * nx + (ny + 0.25f) * (ny + 0.25f) < 0.12f;
                var shoulders = ny > 0.25f && nx * nx + (ny - 0.95f) * (ny - 0.95f) < 0.45f;
                t.SetPixel(x, y, head || shoulders ? figure : disc);
            }
        return t;
    }
}
