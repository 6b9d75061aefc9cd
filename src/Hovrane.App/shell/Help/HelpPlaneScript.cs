using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;

namespace Hovrane.Shell;

/// <summary>The help section of the settings page: questions and answers, and a feedback form sent to the server.</summary>
/// <remarks>
/// <para>The two tabs open and close like the sections of an accordion: the question list takes
/// the room under its tab and hides the feedback tab while it is open, and opening it closes the
/// feedback form first. Each tab's arrow points down while its part is open.</para>
/// <para>Feedback needs a signed-in user; without one the send button asks to sign in, as the
/// main menu's account entries do, instead of sending a form the server can only refuse. The
/// field takes at most the server's 2,000 characters and the send button wants at least 10
/// once leading and trailing blanks are cut. A text the server still refuses (nothing visible in
/// it) gets its own tip rather than the tip of a failed sign-in. Sent feedback empties the field;
/// a failure keeps the text.</para>
/// <para>Opening the section always starts with both parts closed, whatever was open when it was
/// last left.</para>
/// </remarks>
public sealed class HelpPlaneScript : CanvasPage
{
    /// <summary>Width and height of the section: the settings page's right-hand area.</summary>
    public static readonly Vector2 PlaneSize = new(1240, 880);

    /// <summary>The most characters the server takes in one feedback.</summary>
    public const int FeedbackMaxLength = 2000;

    /// <summary>The fewest characters, after trimming, that a feedback must have.</summary>
    public const int FeedbackMinLength = 10;

    private const float TabWidth = 1160;
    private RoutineHandle? _sending;

    public Button QandABtn { get; private set; } = null!;
    public Button FBBtn { get; private set; } = null!;
    public Widget QAPlane { get; private set; } = null!;
    public Widget FBPlane { get; private set; } = null!;
    public Panel QABtnIcon { get; private set; } = null!;
    public Panel FBtnIcon { get; private set; } = null!;
    public Texture BtnIconNormal { get; } = HelpPictures.ArrowRight;
    public Texture BtnIconClick { get; } = HelpPictures.ArrowDown;
    public QAControl mQAControl { get; private set; } = null!;
    public InputField FeedbackInput { get; private set; } = null!;
    public Button TutorialBtn { get; private set; } = null!;

    /// <summary>True while the question list is open.</summary>
    public bool QuestionsOpen => QABtnIcon.Texture == BtnIconClick;

    /// <summary>True while the feedback form is open.</summary>
    public bool FeedbackOpen => FBtnIcon.Texture == BtnIconClick;

    /// <summary>Builds the section's panel; the host places it and calls <see cref="Open"/>.</summary>
    public static Panel Build()
    {
        var panel = new Panel("HelpPlane", Theme.Surface) { CornerRadius = 24 };
        panel.SizeDelta = PlaneSize;
        var s = panel.AddBehaviour(new HelpPlaneScript());
        (s.QandABtn, s.QABtnIcon) = AddTab(panel, "QandABtn", "QandATab", "QABtnIcon", -80);
        (s.FBBtn, s.FBtnIcon) = AddTab(panel, "FeedbackBtn", "FeedbackTab", "FBtnIcon", -195);

        s.QAPlane = panel.Add(new Widget("QAPlane"));
        s.QAPlane.Anchor(0.5f, 1, 0, -140, TabWidth, 720, 0.5f, 1);
        var list = s.QAPlane.Add(new ScrollView("QAScrollRect") { ClipChildren = true });
        list.Stretch();
        s.mQAControl = s.QAPlane.AddBehaviour(new QAControl { mainRect = list, RowWidth = TabWidth - 40 });
        s.mQAControl.StandPoint = list.Content.Add(new Widget("StandPoint") { Visible = false });
        s.mQAControl.StandPoint.Anchor(0.5f, 1, 0, 0, 0, 0);

        s.FBPlane = panel.Add(new Widget("FBPlane"));
        s.FBPlane.Anchor(0.5f, 1, 0, -255, TabWidth, 560, 0.5f, 1);
        var hint = s.FBPlane.Add(Theme.KeyLabel("FeedbackHint", 34, Theme.TextDim));
        hint.Align = HorizontalAlign.Left;
        hint.Anchor(0.5f, 1, 0, -60, TabWidth - 40, 100);
        s.FeedbackInput = s.FBPlane.Add(new InputField("FeedbackInput", 36) { CharacterLimit = FeedbackMaxLength, CornerRadius = 16 });
        s.FeedbackInput.Placeholder = I18nTextDatas.GetTextStr("FeedbackPlaceholder");
        s.FeedbackInput.Anchor(0.5f, 1, 0, -180, TabWidth - 40, 100);
        var send = s.FBPlane.Add(Theme.TextButton("SendFeedbackButton", "SendFeedback", 40, Theme.Accent));
        send.Anchor(0.5f, 1, 0, -320, 380, 100);
        s.FBPlane.SubmitButton = send;
        // The tutorial videos, reached from here while both parts are closed (they would cover it).
        s.TutorialBtn = panel.Add(Theme.TextButton("TutorialVideosButton", "TutorialVideos", 40, Theme.Primary));
        s.TutorialBtn.Anchor(0.5f, 0, 0, 90, 520, 100);
        return panel;
    }

    // A full-width tab: its name on the left, its arrow on the right.
    private static (Button tab, Panel icon) AddTab(Panel panel, string name, string key, string iconName, float y)
    {
        var tab = panel.Add(new Button(name, Theme.SurfaceLight) { CornerRadius = 20 });
        tab.Anchor(0.5f, 1, 0, y, TabWidth, 100);
        var label = tab.Add(Theme.KeyLabel(key, 40));
        label.Align = HorizontalAlign.Left;
        label.Anchor(0, 0.5f, 40, 0, TabWidth - 160, 80, 0);
        var icon = tab.Add(new Panel(iconName, Color.White) { Texture = HelpPictures.ArrowRight });
        icon.Anchor(1, 0.5f, -60, 0, 44, 44);
        return (tab, icon);
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        SetNormalText();
    }

    /// <summary>Shows the section with both parts closed.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        QAPlane.Visible = false;
        FBPlane.Visible = false;
        FBBtn.Visible = true;
        QABtnIcon.Texture = FBtnIcon.Texture = BtnIconNormal;
        TutorialBtn.Visible = true;
        SetNormalText();
    }

    public override void SetNormalText()
    {
        base.SetNormalText();
        FeedbackInput.Placeholder = I18nTextDatas.GetTextStr("FeedbackPlaceholder");
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "QandABtn": QandABtnClick(); break;
            case "FeedbackBtn": FeedbackBtnClick(); break;
            case "SendFeedbackButton": SendFeedbackBtnClick(); break;
            case "TutorialVideosButton": PageDirectory.Open(Community.TutorialVideoPlaneScript.PageName); break;
        }
        TutorialBtn.Visible = !QuestionsOpen && !FeedbackOpen;
        MainScript.PlayClick();
    }

    private void QandABtnClick()
    {
        if (FeedbackOpen) FeedbackBtnClick();
        var open = !QuestionsOpen;
        QABtnIcon.Texture = open ? BtnIconClick : BtnIconNormal;
        QAPlane.Visible = open;
        FBBtn.Visible = !open;
        if (open) mQAControl.Open();
    }

    private void FeedbackBtnClick()
    {
        var open = !FeedbackOpen;
        FBtnIcon.Texture = open ? BtnIconClick : BtnIconNormal;
        FBPlane.Visible = open;
        if (open) FeedbackInput.Text = "";
    }

    private void SendFeedbackBtnClick()
    {
        if (_sending?.IsRunning == true) return;
        if (!AppConfigInfo.OnLine)
        {
            MainCanvasScript.AskToSignIn();
            return;
        }
        var text = FeedbackInput.Text.Trim();
        if (text.Length < FeedbackMinLength)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("InputFeedbackTip");
            return;
        }
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _sending = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.SendFeedBackUrl,
            TransmissionInfo.SendFeedBackTransmissionInfo(text), SendFeedBackResult));
    }

    /// <summary>The server's answer to a feedback.</summary>
    public void SendFeedBackResult(ResultInfo? info)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info("feedback: " + (info?.msg ?? "no answer"));
        if (info is null) ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
        else if (info.code == UrlResultCode.URLResultSUCCESS) FeedbackInput.Text = "";
        // The server's 801 means it could not take this text; its general tip speaks of signing in.
        else if (info.code == UrlResultCode.LOGINError) ViewToolsCanvasScript.ShowErrorOrMsg("FeedbackNotAccepted");
        else ViewToolsCanvasScript.ShowErrorOrMsg(info.code);
    }
}
