using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The recording plane: the camera picture, the record button with its time ring, and beside it what is filmed (the program to run, or the robot's actions).</summary>
/// <remarks>
/// <para>Opened by the dialogs' <c>OpenAndRecord</c> from the editors (a run of their program), the
/// action library (the robot's own actions) and the upload page (nothing to run). A fresh copy is
/// built for each use and destroyed on close.</para>
/// <para>The return button stays until the recording has really begun (the recorder took its first
/// frame), so the plane can always be left while the recorder starts up. Without a camera the
/// record button says so in a tip; a camera that shows nothing in time says that instead. A
/// recording that gives no file is told in a tip and the plane is ready to record again; it
/// never claims a recording that is not there.</para>
/// <para>While a program runs, its run button is dimmed; it brightens when the editor reports
/// the run over (the plane asks the editor each frame).</para>
/// </remarks>
public sealed class RecordActionVideoPlaneScript : CanvasPage, IRecordActionVideoPlane
{
    /// <summary>The preview area's size in canvas units (16:9).</summary>
    public static readonly Vector2 PreviewSize = new(1200, 675);

    /// <summary>A row of the robot's action list.</summary>
    public static readonly Vector2 OneVideoRectMinSize = new(320, 160);

    private Action? _run;
    private string _playingAction = "";

    public RawImage ShowRecordImg { get; private set; } = null!;
    public Panel ProgressImg { get; private set; } = null!;
    public Button RecordBtn { get; private set; } = null!;
    public Button RecordConfirmBtn { get; private set; } = null!;
    public Button RecordCancelBtn { get; private set; } = null!;
    public Button RecordReturnBtn { get; private set; } = null!;
    public Label EditorNameText { get; private set; } = null!;
    public Label CameraStateText { get; private set; } = null!;
    public ScrollView RobotActionRect { get; private set; } = null!;
    public Button LeftRunBtnImg { get; private set; } = null!;
    public Widget EditorActionShowPlane { get; private set; } = null!;
    public Widget LeftPlane { get; private set; } = null!;
    public Widget RecordDoneTipPlane { get; private set; } = null!;
    public List<Button> RobotActionInRecordList { get; } = new();

    public RecordPlaneOpenType CurrentOpenType { get; private set; }
    public string currentSaveFilePath { get; private set; } = "";
    public bool inRecording { get; private set; }

    /// <summary>The last recording's file; empty before one is kept.</summary>
    public string RecordVideoPath { get; private set; } = "";

    /// <summary>Builds the plane (the dialogs' template).</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("RecordActionVideoPlane", Theme.Backdrop);
        var page = root.AddBehaviour(new RecordActionVideoPlaneScript());
        page.RecordReturnBtn = Theme.ReturnButton(root, "RecordReturnButton");
        root.CancelButton = page.RecordReturnBtn;
        root.Add(Theme.KeyLabel("RecordPlaneTitle", 48, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 900, 80);

        var preview = root.Add(new Panel("RecordPreviewArea", Color.Black) { ClipChildren = true, CornerRadius = 12 });
        preview.Anchor(0.5f, 0.5f, 160, -20, PreviewSize.X, PreviewSize.Y);
        page.ShowRecordImg = preview.Add(new RawImage("ShowRecordImg") { Color = Color.White });
        page.ShowRecordImg.Visible = false;
        page.CameraStateText = preview.Add(new Label("CameraStateText", "", 36) { Color = Theme.TextDim });
        page.CameraStateText.Place(0, 0, 1000, 200);

        page.ProgressImg = root.Add(new Panel("RecordProgressImg", Theme.Accent) { RadialFill = true, FillAmount = 0, CornerRadius = 100 });
        page.ProgressImg.Anchor(1, 0.5f, -110, -20, 200, 200);
        page.RecordBtn = root.Add(Button.WithLabel("RecordButton", "●", 80, Theme.Danger));
        page.RecordBtn.CornerRadius = 80;
        page.RecordBtn.Anchor(1, 0.5f, -110, -20, 160, 160);
        page.RecordConfirmBtn = root.Add(Theme.TextButton("RecordConfirmButton", "RecordKeep", 34, Theme.Primary));
        page.RecordConfirmBtn.Anchor(1, 0.5f, -110, 200, 180, 90);
        page.RecordCancelBtn = root.Add(Theme.TextButton("RecordCancelButton", "RecordRetake", 34, Theme.SurfaceLight));
        page.RecordCancelBtn.Anchor(1, 0.5f, -110, -240, 180, 90);

        page.LeftPlane = root.Add(new Panel("RecordLeftPlane", Theme.Surface) { CornerRadius = 24 });
        page.LeftPlane.Anchor(0, 0.5f, 40, -20, 400, PreviewSize.Y, 0, 0.5f);
        page.EditorActionShowPlane = page.LeftPlane.Add(new Widget("EditorActionShowPlane"));
        page.EditorActionShowPlane.Stretch();
        page.EditorNameText = page.EditorActionShowPlane.Add(new Label("EditorNameText", "", 36) { RichText = false });
        page.EditorNameText.Anchor(0.5f, 1, 0, -120, 360, 140);
        page.LeftRunBtnImg = page.EditorActionShowPlane.Add(Theme.TextButton("PlayEditorButton", "RecordRunProgram", 36, Theme.Primary));
        page.LeftRunBtnImg.Anchor(0.5f, 0.5f, 0, -60, 300, 110);
        page.RobotActionRect = page.LeftPlane.Add(new ScrollView("RobotActionRect") { ClipChildren = true });
        page.RobotActionRect.Stretch(20);

        page.RecordDoneTipPlane = BuildDonePanel(root);
        return root;
    }

    private static Widget BuildDonePanel(Widget root)
    {
        var blocker = root.Add(Theme.Blocker("RecordDoneTipPlane"));
        var window = blocker.Add(new Panel("RecordDoneTipWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 900, 460);
        window.Add(Theme.KeyLabel("RecordDoneTip", 40)).Anchor(0.5f, 1, 0, -150, 780, 160);
        Theme.CornerCloseButton(window, "RecordDoneTipPlaneCloseBtn");
        window.Add(Theme.TextButton("RecordDoneConfirmButton", "RecordDoneOk", 36, Theme.SurfaceLight)).Anchor(0.5f, 0, -200, 90, 340, 100);
        window.Add(Theme.TextButton("ToUploadOzmiraHubButton", "RecordToUpload", 36, Theme.Primary)).Anchor(0.5f, 0, 200, 90, 340, 100);
        blocker.Visible = false;
        return blocker;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
    }

    /// <summary>Sets the plane up for what is filmed: the robot's actions, a program run by <paramref name="run"/>, or nothing.</summary>
    public void Open(RecordPlaneOpenType openType, Action run, string programFilePath)
    {
        CurrentOpenType = openType;
        _run = run;
        currentSaveFilePath = "";
        foreach (var row in RobotActionInRecordList) row.Destroy();
        RobotActionInRecordList.Clear();
        LeftPlane.Visible = openType != RecordPlaneOpenType.None;
        RobotActionRect.Visible = openType == RecordPlaneOpenType.RobotAction;
        EditorActionShowPlane.Visible = openType is RecordPlaneOpenType.ManualAction or RecordPlaneOpenType.VisualAction;
        if (openType == RecordPlaneOpenType.RobotAction) ListRobotActions();
        if (EditorActionShowPlane.Visible)
        {
            currentSaveFilePath = programFilePath;
            EditorNameText.Text = programFilePath.Length > 0 ? Path.GetFileNameWithoutExtension(programFilePath)
                : I18nTextDatas.GetTextStr(openType == RecordPlaneOpenType.ManualAction ? "ManualProgramming" : "VisualProgramming");
            LeftRunBtnImg.Color = Theme.Primary;
        }
        GetReady();
        SetNormalText();
        RecordDoneTipPlane.Visible = false;
    }

    private void ListRobotActions()
    {
        var names = AppConfigInfo.UserActionNames;
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var row = RobotActionRect.Content.Add(Theme.TextButton("RecordRobotAction", null, 32, Theme.SurfaceLight, name));
            row.Label!.RichText = false;
            row.Anchor(0.5f, 1, 0, -(i + 0.5f) * OneVideoRectMinSize.Y, OneVideoRectMinSize.X, OneVideoRectMinSize.Y - 20);
            row.Clicked += _ => PlayRobotAction(name);
            RobotActionInRecordList.Add(row);
        }
        RobotActionRect.Content.SizeDelta = new Vector2(RobotActionRect.Content.SizeDelta.X, names.Count * OneVideoRectMinSize.Y);
    }

    private void PlayRobotAction(string name)
    {
        _playingAction = name;
        MainScript.Instance?.SendCommand(BLECommand.CommandType.FolderActionNameMovesOrActionProgress,
            MainScript.MEncoding.GetBytes(ActionLibrary.ActionCanvasScript.UserActionDirectory + name));
        MainScript.PlayClick();
    }

    /// <summary>Ready to record: no recording kept, the camera asked for its picture, the record and return buttons shown.</summary>
    private void GetReady()
    {
        inRecording = false;
        RecordVideoPath = "";
        ProgressImg.FillAmount = 0;
        RecordBtn.Visible = true;
        ProgressImg.Visible = true;
        RecordBtn.Label!.Text = "●";
        RecordReturnBtn.Visible = true;
        RecordConfirmBtn.Visible = false;
        RecordCancelBtn.Visible = false;
        if (ShowRecordImg.Texture is null) CameraStateText.Text = I18nTextDatas.GetTextStr("CameraStarting");
        VideoRecoderManager.Instance?.GetCameraTexture(GetCameraTextureCallback, CameraFailed);
    }

    private void GetCameraTextureCallback(Texture picture)
    {
        ViewTool.ShowCovering(ShowRecordImg, picture, PreviewSize);
        CameraStateText.Text = "";
    }

    private void CameraFailed(string key)
    {
        if (IsDestroyed) return;
        CameraStateText.Text = I18nTextDatas.GetTextStr(key);
    }

    protected override void Update()
    {
        if (CurrentOpenType is RecordPlaneOpenType.ManualAction or RecordPlaneOpenType.VisualAction && !EditorIsRunning)
            LeftRunBtnImg.Color = Theme.Primary;
    }

    private bool EditorIsRunning => CurrentOpenType switch
    {
        RecordPlaneOpenType.ManualAction => PoseProgramming.ManualCanvasMainScripts.Instance?.IsRunning == true,
        RecordPlaneOpenType.VisualAction => BlockProgramming.VisualEditorCanvasControl.Instance?.IsRunning == true,
        _ => false,
    };

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "RecordButton": RecordBtnClick(); break;
            case "RecordConfirmButton": ConfirmBtnClick(); break;
            case "RecordCancelButton": GetReady(); break;
            case "RecordReturnButton": Close(); break;
            case "PlayEditorButton": RunBtnClick(); break;
            case "RecordDoneConfirmButton":
                RecordDoneTipPlane.Visible = false;
                Close();
                break;
            case "ToUploadOzmiraHubButton":
                RecordDoneTipPlane.Visible = false;
                var (video, program) = (RecordVideoPath, currentSaveFilePath);
                Close();
                UpLoadVideoCanvasScript.Instance?.Open(video, program);
                break;
            case "RecordDoneTipPlaneCloseBtn": RecordDoneTipPlane.Visible = false; break;
        }
        MainScript.PlayClick();
    }

    private void RecordBtnClick()
    {
        if (VideoRecoderManager.Instance is not { } recorder) return;
        if (inRecording)
        {
            recorder.StopRecodering();
            return;
        }
        if (Host.Services.Get<IRecorderCamera>() is null)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("RecordNoCamera");
            return;
        }
        if (ShowRecordImg.Texture is null || !recorder.StartRecodering(RecordingSaved, (ratio, _) => ProgressImg.FillAmount = ratio, RecordingBegan))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("CameraNotReady");
            return;
        }
        inRecording = true;
        ProgressImg.FillAmount = 0;
        RecordBtn.Label!.Text = "■";
    }

    // Only now may the way back go: the recorder has its first frame.
    private void RecordingBegan()
    {
        if (!IsDestroyed) RecordReturnBtn.Visible = false;
    }

    private void RecordingSaved(string path)
    {
        if (IsDestroyed) return;
        inRecording = false;
        RecordBtn.Label!.Text = "●";
        if (path.Length == 0 || !File.Exists(path))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("RecordingEmpty");
            GetReady();
            return;
        }
        RecordVideoPath = path;
        RecordBtn.Visible = false;
        ProgressImg.Visible = false;
        RecordConfirmBtn.Visible = true;
        RecordCancelBtn.Visible = true;
        RecordReturnBtn.Visible = true;
        ViewToolsCanvasScript.Instance?.OpenShortTipPlane(path, false);
    }

    private void ConfirmBtnClick()
    {
        if (CurrentOpenType == RecordPlaneOpenType.None)
        {
            var path = RecordVideoPath;
            Close();
            UpLoadVideoCanvasScript.Instance?.GetVideoPathCallBack(path);
            return;
        }
        RecordDoneTipPlane.Visible = true;
    }

    private void RunBtnClick()
    {
        if (EditorIsRunning || _run is null) return;
        LeftRunBtnImg.Color = Dimmed(Theme.Primary);
        _run();
    }

    private static Color Dimmed(Color c) => new((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), c.A);

    /// <summary>Stops what is filmed (a program still running, a robot action playing), gives the camera back and destroys the plane.</summary>
    /// <remarks>Once a recording has begun the way back is hidden and Esc does nothing either: the
    /// recording is stopped with the record button and kept or retaken first.</remarks>
    public override void Close()
    {
        if (inRecording && !RecordReturnBtn.Visible) return;
        if (inRecording) VideoRecoderManager.Instance?.StopRecodering();
        if (EditorIsRunning) _run?.Invoke();
        if (CurrentOpenType == RecordPlaneOpenType.RobotAction && _playingAction.Length > 0)
            MainScript.Instance?.SendCommand(BLECommand.CommandType.StopMove);
        if (CurrentOpenType == RecordPlaneOpenType.RobotAction) ActionLibrary.ActionCanvasScript.StopPlaying();
        _run = null;
        ShowRecordImg.Texture = null;
        VideoRecoderManager.Instance?.ReleaseCamera();
        Widget.Destroy();
    }
}
