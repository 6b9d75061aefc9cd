using System.Globalization;
using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Community;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Control;

/// <remarks>
/// <para>The camera part of the remote control: the camera button switches the preview on (signed
/// in only) and off; the record button films up to 30 s through the recorder; a finished film
/// opens the record-done panel, which asks whether to use the video and then whether to post it
/// (the upload page opens with the file). Retaking, closing the panel or declining drops the
/// picture and switches the preview on again.</para>
/// <para>An empty recording (nothing could be written) is told in a tip and no panel opens. A
/// recording stopped by leaving the page is kept by the recorder (its folder and the desktop's
/// videos folder) but asks nothing, as the page is gone.</para>
/// </remarks>
public sealed partial class ControlCanvasScript
{
    /// <summary>The preview area's size in canvas units (16:9).</summary>
    public static readonly Vector2 PreviewSize = new(560, 315);

    private bool _cameraOn;
    private int _recordingNumber;

    /// <summary>The preview area; the camera picture covers it.</summary>
    public Panel ShowRecorePlane { get; private set; } = null!;

    /// <summary>The running camera picture.</summary>
    public RawImage CurrentWCT { get; private set; } = null!;

    /// <summary>What the preview says while it shows no picture.</summary>
    public Label CameraStateText { get; private set; } = null!;

    /// <summary>Switches the preview on and off.</summary>
    public Button OpenRecordBtn { get; private set; } = null!;

    /// <summary>Starts and stops a recording; shown while the preview runs.</summary>
    public Button RecordBtn { get; private set; } = null!;

    /// <summary>The ring round the record button: the share of the longest recording used.</summary>
    public Panel RecordBtnProgressImg { get; private set; } = null!;

    /// <summary>The recording's time, "mm:ss".</summary>
    public Label RecordTimeText { get; private set; } = null!;

    /// <summary>The record-done panel.</summary>
    public Widget RecordDoneTip { get; private set; } = null!;

    /// <summary>The panel's first question: use the video?</summary>
    public Widget RecordDoneUseVideoTip { get; private set; } = null!;

    /// <summary>The panel's second question: post it to the community?</summary>
    public Widget RecordDoneToHubTip { get; private set; } = null!;

    /// <summary>The last finished recording; empty before one.</summary>
    public string RecordVideoPath { get; private set; } = "";

    /// <summary>True from a start of recording until its file is handed back.</summary>
    public bool inRecording { get; private set; }

    private static void BuildCamera(Canvas canvas, ControlCanvasScript page)
    {
        page.ShowRecorePlane = canvas.Add(new Panel("ShowRecorePlane", Theme.Surface) { CornerRadius = 20, ClipChildren = true });
        page.ShowRecorePlane.Anchor(0.5f, 0.5f, 40, 60, PreviewSize.X, PreviewSize.Y);
        page.CurrentWCT = page.ShowRecorePlane.Add(new RawImage("CurrentWCT") { Color = Color.White });
        page.CurrentWCT.Visible = false;
        page.CameraStateText = page.ShowRecorePlane.Add(Theme.KeyLabel("RemoteCamera", 34, Theme.TextDim));
        page.CameraStateText.Stretch(20);

        page.OpenRecordBtn = canvas.Add(Theme.TextButton("OpenRecordButton", "RemoteCameraButton", 36, Theme.SurfaceLight));
        page.OpenRecordBtn.Anchor(0.5f, 0.5f, -110, -180, 260, 90);
        page.RecordBtnProgressImg = canvas.Add(new Panel("RecordBtnProgressImg", Theme.Accent) { RadialFill = true, FillAmount = 0, CornerRadius = 65 });
        page.RecordBtnProgressImg.Anchor(0.5f, 0.5f, 120, -180, 130, 130);
        page.RecordBtn = canvas.Add(Button.WithLabel("RecordButton", "●", 56, Theme.Danger));
        page.RecordBtn.CornerRadius = 55;
        page.RecordBtn.Anchor(0.5f, 0.5f, 120, -180, 110, 110);
        page.RecordTimeText = canvas.Add(new Label("RecordTimeText", "00:00", 36) { Color = Theme.Text });
        page.RecordTimeText.Anchor(0.5f, 0.5f, 265, -180, 140, 60);
        page.RecordDoneTip = BuildDonePanel(canvas, page);
    }

    private static Widget BuildDonePanel(Canvas canvas, ControlCanvasScript page)
    {
        var blocker = canvas.Add(Theme.Blocker("RecordDoneTip"));
        var window = blocker.Add(new Panel("RecordDoneTipWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 900, 460);
        var close = Theme.CornerCloseButton(window, "RecordDoneTipPlaneCloseBtn");
        blocker.CancelButton = close;

        page.RecordDoneUseVideoTip = window.Add(new Widget("RecordDoneUseVideoTip"));
        page.RecordDoneUseVideoTip.Stretch();
        page.RecordDoneUseVideoTip.Add(Theme.KeyLabel("RemoteRecordUseVideo", 40)).Anchor(0.5f, 1, 0, -150, 780, 160);
        page.RecordDoneUseVideoTip.Add(Theme.TextButton("RecordCancelButton", "RecordRetake", 36, Theme.SurfaceLight)).Anchor(0.5f, 0, -200, 90, 340, 100);
        page.RecordDoneUseVideoTip.Add(Theme.TextButton("RecordConfirmButton", "RecordKeep", 36, Theme.Primary)).Anchor(0.5f, 0, 200, 90, 340, 100);

        page.RecordDoneToHubTip = window.Add(new Widget("RecordDoneToHubTip"));
        page.RecordDoneToHubTip.Stretch();
        page.RecordDoneToHubTip.Add(Theme.KeyLabel("RecordDoneTip", 40)).Anchor(0.5f, 1, 0, -150, 780, 160);
        page.RecordDoneToHubTip.Add(Theme.TextButton("RecordDoneConfirmButton", "RecordDoneOk", 36, Theme.SurfaceLight)).Anchor(0.5f, 0, -200, 90, 340, 100);
        page.RecordDoneToHubTip.Add(Theme.TextButton("ToUploadOzmiraHubButton", "RecordToUpload", 36, Theme.Primary)).Anchor(0.5f, 0, 200, 90, 340, 100);
        blocker.Visible = false;
        return blocker;
    }

    /// <summary>The time shown while recording: whole minutes and seconds, "mm:ss".</summary>
    public static string RecordTime(float seconds)
    {
        var whole = (int)Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
    }

    // Opening: the camera off, the record button hidden, the time and ring at nought.
    private void ResetCamera()
    {
        RecordDoneTip.Visible = false;
        OpenRecordBtn.Visible = true;
        OpenRecordBtn.Interactable = true;
        RecordBtn.Visible = false;
        RecordBtnProgressImg.Visible = false;
        RecordBtnProgressImg.FillAmount = 0;
        RecordTimeText.Text = RecordTime(0);
        inRecording = false;
    }

    private void CameraBtnClick()
    {
        if (_cameraOn) PreviewOff();
        else PreviewOn();
    }

    private void PreviewOn()
    {
        if (!AppConfigInfo.OnLine)
        {
            MainCanvasScript.AskToSignIn();
            return;
        }
        if (VideoRecoderManager.Instance is not { } recorder) return;
        RecordVideoPath = "";
        OpenRecordBtn.Interactable = false;
        CameraStateText.Text = I18nTextDatas.GetTextStr("CameraStarting");
        recorder.GetCameraTexture(CameraPictureArrived, CameraFailed);
    }

    private void CameraPictureArrived(Texture picture)
    {
        if (IsDestroyed || !Widget.Visible) { VideoRecoderManager.Instance?.ReleaseCamera(); return; }
        _cameraOn = true;
        OpenRecordBtn.Interactable = true;
        ViewTool.ShowCovering(CurrentWCT, picture, PreviewSize);
        CameraStateText.Text = "";
        RecordBtn.Visible = true;
        RecordBtnProgressImg.Visible = true;
        RecordBtnProgressImg.FillAmount = 0;
        RecordTimeText.Text = RecordTime(0);
    }

    private void CameraFailed(string key)
    {
        if (IsDestroyed) return;
        OpenRecordBtn.Interactable = true;
        CameraStateText.Text = I18nTextDatas.GetTextStr(key);
        if (key == "RecordNoCamera") ViewToolsCanvasScript.ShowErrorOrMsg(key);
    }

    private void PreviewOff()
    {
        VideoRecoderManager.Instance?.ReleaseCamera();
        _cameraOn = false;
        CurrentWCT.Texture = null;
        CurrentWCT.Visible = false;
        CameraStateText.Text = I18nTextDatas.GetTextStr("RemoteCamera");
        RecordBtn.Visible = false;
        RecordBtnProgressImg.Visible = false;
    }

    private void RecordBtnClick()
    {
        if (VideoRecoderManager.Instance is not { } recorder) return;
        if (inRecording)
        {
            recorder.StopRecodering();
            RecordBtn.Visible = false;
            return;
        }
        var number = ++_recordingNumber;
        if (!recorder.StartRecodering(path => RecordingDone(number, path), RecordingProgress))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("CameraNotReady");
            return;
        }
        inRecording = true;
        RecordBtnProgressImg.FillAmount = 0;
        RecordTimeText.Text = RecordTime(0);
        RecordBtn.Label!.Text = "■";
        OpenRecordBtn.Visible = false;
    }

    private void RecordingProgress(float ratio, float seconds)
    {
        RecordBtnProgressImg.FillAmount = ratio;
        RecordTimeText.Text = RecordTime(seconds);
    }

    // A recording that ended with the recording mode (the page closed) answers nothing.
    private void RecordingDone(int number, string path)
    {
        if (IsDestroyed || number != _recordingNumber) return;
        inRecording = false;
        _cameraOn = false;
        RecordBtn.Label!.Text = "●";
        OpenRecordBtn.Visible = true;
        if (path.Length == 0 || !File.Exists(path))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("RecordingEmpty");
            RecordAgain();
            return;
        }
        RecordVideoPath = path;
        RecordBtn.Visible = true;
        ViewToolsCanvasScript.Instance?.OpenShortTipPlane(path, false);
        RecordDoneUseVideoTip.Visible = true;
        RecordDoneToHubTip.Visible = false;
        RecordDoneTip.Visible = true;
    }

    private void ShowToHubQuestion()
    {
        RecordDoneUseVideoTip.Visible = false;
        RecordDoneToHubTip.Visible = true;
    }

    private void PostRecording()
    {
        RecordDoneTip.Visible = false;
        var path = RecordVideoPath;
        EndRecordingMode();
        UpLoadVideoCanvasScript.Instance?.Open(path, "");
    }

    // Retake, later, or the panel closed: the picture is dropped and the preview starts again.
    private void RecordAgain()
    {
        RecordDoneTip.Visible = false;
        PreviewOff();
        PreviewOn();
    }

    // Leaving the page or going to the upload page: a recording is stopped (its file is kept by the
    // recorder but not offered here), the camera is given back.
    private void EndRecordingMode()
    {
        if (inRecording)
        {
            _recordingNumber++;
            VideoRecoderManager.Instance?.StopRecodering();
            inRecording = false;
            RecordBtn.Label!.Text = "●";
        }
        PreviewOff();
        OpenRecordBtn.Visible = true;
        OpenRecordBtn.Interactable = true;
    }
}
