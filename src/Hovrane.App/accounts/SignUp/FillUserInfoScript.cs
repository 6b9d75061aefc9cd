using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The first-profile page after sign-up: avatar, name, sex and birthday, then the main scene.</summary>
/// <remarks>
/// Each change is sent at once. The requests run on the host rather than on the page, so a change
/// made just before leaving (a name whose editing ends with the tap on "done") still reaches the
/// server after the sign-in scene has gone. The done button shows on both steps, so a user who
/// wants no photo can go on.
/// </remarks>
public sealed class FillUserInfoScript : AccountPage
{
    public static FillUserInfoScript? Instance { get; private set; }

    public Widget AddPhotoAndTipPlane { get; private set; } = null!;
    public Widget FillUserInfoPlane { get; private set; } = null!;
    public Button SetHeadIconImg { get; private set; } = null!;
    public InputField SetNameInput { get; private set; } = null!;
    public Label sexText { get; private set; } = null!;
    public Label birthdayText { get; private set; } = null!;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("FillUserInfoCanvas", sortOrder: 30) { Visible = false };
        var page = canvas.AddBehaviour(new FillUserInfoScript());
        canvas.Add(new Panel("FillUserInfoBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        var card = AddCard(canvas, "FillUserInfoCard", 1000, 900);
        page.AddText(card, "FillUserInfoTitle", 0, 370, 800, 90, 48, Theme.Accent);

        page.AddPhotoAndTipPlane = AddStep(card, "AddPhotoAndTipPlane");
        page.AddText(page.AddPhotoAndTipPlane, "AddPhotoTip", 0, 240, 860, 90, 38);
        page.AddButton(page.AddPhotoAndTipPlane, "ToAddPhotoBtn", "AddPhoto", 0, 30, 300, 300, Theme.SurfaceLight, 40).CornerRadius = 150;

        page.FillUserInfoPlane = AddStep(card, "FillUserInfoPlane");
        page.SetHeadIconImg = page.FillUserInfoPlane.Add(new Button("HeadIconImg", Color.White) { CornerRadius = 100 });
        page.SetHeadIconImg.Place(0, 200, 200, 200);
        page.Buttons.Add(page.SetHeadIconImg);
        page.SetNameInput = page.AddInput(page.FillUserInfoPlane, "SetNameInput", "NamePlaceholder", 0, 40);
        page.SetNameInput.CharacterLimit = 16;
        page.sexText = page.AddChoice(page.FillUserInfoPlane, "SexPlane", "Sex", 0, -80);
        page.birthdayText = page.AddChoice(page.FillUserInfoPlane, "BirthdayPlane", "Birthday", 0, -200);

        page.AddButton(card, "FillDoneToNextBtn", "Done", 0, -360, 760, 110, Theme.Accent);
        return canvas;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        WireButtons();
        SetNameInput.EditEnded += NameEditEnded;
    }

    /// <summary>Shows the page at the photo step.</summary>
    public override void Open()
    {
        mCanvas.Visible = true;
        AddPhotoAndTipPlane.Visible = true;
        FillUserInfoPlane.Visible = false;
        SetNormalText();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ToAddPhotoBtn":
            case "HeadIconImg":
                ViewToolsCanvasScript.Instance?.OpenAndSelectIcon(IconChosen);
                break;
            case "SexPlane":
                ViewToolsCanvasScript.Instance?.OpenAndSelectSex(SexChosen);
                break;
            case "BirthdayPlane":
                ViewToolsCanvasScript.Instance?.OpenAndSelectDate(BirthdayChosen);
                break;
            case "FillDoneToNextBtn":
                mCanvas.Visible = false;
                LoginSceneMainScript.Instance?.ToMainScene();
                break;
        }
        MainScript.PlayClick();
    }

    /// <summary>Shows the cut picture, keeps its JPEG in the record and the user file and uploads it; the photo step gives way to the details.</summary>
    /// <remarks>The file is saved at once and again with the server's address, so the new avatar
    /// survives a restart even when the upload gets no answer.</remarks>
    public void IconChosen(Texture picture)
    {
        SetHeadIconImg.Texture = picture;
        var jpeg = PictureFiles.EncodeJpeg(picture);
        AppConfigInfo.UserInfo.headImgbytes = jpeg;
        AppConfigInfo.UserInfo.icon_url = "";
        AppConfigInfo.InfoInFile();
        Send(NetUrls.SetUserIconUrl, TransmissionInfo.SetNewIconTransmissionInfo(Convert.ToBase64String(jpeg)), r =>
        {
            if (r.code != UrlResultCode.URLResultSUCCESS) return false;
            AppConfigInfo.UserInfo.icon_url = r.icon_url;
            AppConfigInfo.InfoInFile();
            return true;
        });
        if (!AddPhotoAndTipPlane.Visible) return;
        AddPhotoAndTipPlane.Visible = false;
        FillUserInfoPlane.Visible = true;
        SetNameInput.Text = "";
        sexText.Text = birthdayText.Text = I18nTextDatas.GetTextStr("NoSet");
    }

    private void NameEditEnded(string text)
    {
        var name = text.Trim();
        if (name.Length == 0)
        {
            SetNameInput.Text = "";
            return;
        }
        if (!AppConfigInfo.OnLine) return;
        Send(NetUrls.SetUserNameUrl, TransmissionInfo.SetNewUserNameTransmissionInfo(name), r =>
        {
            switch (r.code)
            {
                case UrlResultCode.URLResultSUCCESS:
                    if (SetNameInput.Text.Length > 0) AppConfigInfo.UserInfo.username = SetNameInput.Text.Trim();
                    AppConfigInfo.InfoInFile();
                    AppConfigInfo.UserInfo.ReName = 0;
                    return true;
                case UrlResultCode.UploadNameError:
                    SetNameInput.Text = "";
                    return false;
                case UrlResultCode.UploadNameRepeat:
                    SetNameInput.Text = "";
                    ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("RepeatofUserName"), "");
                    return true;
                default:
                    return false;
            }
        });
    }

    /// <summary>Stores and shows the chosen sex ("1" male, "2" female) and sends it.</summary>
    public void SexChosen(int sex, string text)
    {
        AppConfigInfo.UserInfo.sex = sex == 1 ? "1" : "2";
        sexText.Text = I18nTextDatas.GetTextStr(sex == 1 ? "Male" : "Female");
        Send(NetUrls.SetProfileUrl, TransmissionInfo.SetNewSexTransmissionInfo(AppConfigInfo.UserInfo.sex), Accepted);
    }

    /// <summary>Stores and shows the chosen birthday and sends it.</summary>
    public void BirthdayChosen(string date)
    {
        AppConfigInfo.UserInfo.birthday = date;
        birthdayText.Text = date;
        Send(NetUrls.SetProfileUrl, TransmissionInfo.SetNewBirthdayTransmissionInfo(date), Accepted);
    }

    private static bool Accepted(ResultInfo r) => r.code == UrlResultCode.URLResultSUCCESS;

    private void Send(string url, TransmissionInfo form, Func<ResultInfo, bool> handled)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        HovraneClientNetBase.ConnectAndWait(Host.Routines, url, form, r => AnswerTips.Handle(r, handled));
    }
}
