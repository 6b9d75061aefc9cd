using System.Numerics;
using Hovrane.ActionLibrary;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>The manual pose editor: free the robot's joints, bend it by hand, read each pose into a numbered slot, play the slots back with music, save and load them as a manual program.</summary>
/// <remarks>
/// <para>Slots come in blocks of 16 and only grow while the page is open. A press on an empty slot
/// stores the last pose read with a picture of the model; a press on a filled slot marks it (and
/// shows its pose on the model), a second press clears it.</para>
/// <para>The program is saved through the action library's storage, so names pass the shared name
/// cleaner there. Whenever the editor is about to lose its slots (loading another program, choosing
/// music, closing), a program with at least one pose is stored under "AutoSave", replacing the last
/// one; an editor whose file is still loading, or whose load was stopped, is never auto-saved, since
/// that would write an incomplete copy.</para>
/// <para>A program file that is missing or unreadable still opens the editor, with 16 empty slots
/// and a tip, so the user is never left without slots to fill. Recorded music whose file went away
/// while the music chooser was open is dropped; a program saved afterwards has no music.</para>
/// <para>Stop (the play button while playing, or the opened-file panel's close) stops the player
/// only; the routine that loads slots from a file goes on.</para>
/// </remarks>
public sealed partial class ManualCanvasMainScripts : CanvasPage
{
    /// <summary>Name of the folder of temporary music copies under the data directory.</summary>
    public const string AudioFileTempFolder = "ManualTempAudioPath";

    /// <summary>The temporary copy of a loaded program's recorded music.</summary>
    public const string TempAudioFile = "tempaudio.wav";

    // Column centres of the slot grid, from the content's left edge.
    private static readonly float[] ColumnX = [90, 270, 450, 630, 810];
    private const float GridWidth = 900;
    private const float GridHeight = 650;

    private RoutineHandle? _loader;
    private Panel _progressFill = null!;
    private EditorMusic _bgm = null!;

    /// <summary>The page of the live main scene, or null.</summary>
    public static ManualCanvasMainScripts? Instance { get; private set; }

    /// <summary>The slots, in order.</summary>
    public List<OneManualActionRectScript> ManualActionRectList { get; } = new();

    /// <summary>Column anchors of the slot grid.</summary>
    public List<Widget> StandPosList { get; } = new();

    /// <summary>The slot showing its delete mark, or null.</summary>
    public OneManualActionRectScript? lastCanClearManual { get; private set; }

    /// <summary>The scrolling slot grid.</summary>
    public ScrollView ShowScrollRect { get; private set; } = null!;

    /// <summary>Where the 3D model is shown.</summary>
    public Widget ModelArea { get; private set; } = null!;

    /// <summary>Path of the attached recorded music, or "".</summary>
    public string CurrentAudioFilePath => _bgm.FilePath;

    /// <summary>The attached music's name or built-in key, or "".</summary>
    public string CurrentAudioFileKey => _bgm.Key;

    /// <summary>The file the program was loaded from or last saved to, or "".</summary>
    public string currentSaveFilePath { get; private set; } = "";

    /// <summary>The folder of temporary music copies.</summary>
    public string AudioFileTempPath => Path.Combine(AppConfigInfo.DataDirectory, AudioFileTempFolder);

    /// <summary>The free-joints button; hidden while the robot is posed by hand.</summary>
    public Button StartButton { get; private set; } = null!;

    /// <summary>The panel naming the attached music, with its delete button.</summary>
    public Widget BgmPlane { get; private set; } = null!;

    /// <summary>The joint lock panel.</summary>
    public Widget JointSetLockPlane { get; private set; } = null!;

    /// <summary>The opened-file panel: play now, or close it.</summary>
    public Widget LoadTipPlane { get; private set; } = null!;

    /// <summary>Says that the robot's reference pose is awaited (the robot is not connected or not answering yet).</summary>
    public Label WaitingHint { get; private set; } = null!;

    /// <summary>The hint and progress bar shown while the slots play.</summary>
    public Widget PlayingHint { get; private set; } = null!;

    /// <summary>The progress of the playing sequence, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>True while a program file is being read into slots.</summary>
    public bool IsLoading => _loader is { IsRunning: true };

    /// <summary>The slots that hold a pose.</summary>
    public IEnumerable<OneManualActionRectScript> FilledSlots => ManualActionRectList.Where(s => s.IsHaveData);

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ManualCanvas", sortOrder: 12);
        var page = canvas.AddBehaviour(new ManualCanvasMainScripts());
        canvas.Add(new Panel("ManualBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "ManualCanvasReturnBtn");
        canvas.Add(Theme.KeyLabel("ManualProgramming", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 800, 100);

        page.ModelArea = canvas.Add(new Panel("ManualModelArea", Theme.Surface) { CornerRadius = 28 });
        page.ModelArea.Anchor(0.5f, 0.5f, -480, -25, 820, 650);
        page.WaitingHint = canvas.Add(Theme.KeyLabel("ManualWaitingForRobot", 32, Theme.TextDim));
        page.WaitingHint.Anchor(0.5f, 0.5f, -480, -310, 780, 60);

        var grid = canvas.Add(new ScrollView("ManualScrollRect") { ClipChildren = true });
        grid.Anchor(0.5f, 0.5f, 440, -25, GridWidth, GridHeight);
        page.ShowScrollRect = grid;
        foreach (var x in ColumnX) page.StandPosList.Add(ViewTool.AddMarker(grid.Content, "StandPos", x));

        BuildButtonRow(canvas, page);
        page.BgmPlane = BuildMusicPanel(canvas, page);
        page.PlayingHint = BuildPlayingHint(canvas, page);
        page.LoadTipPlane = BuildLoadPanel(canvas);
        page.JointSetLockPlane = canvas.Add(BuildLockPanel(page));
        page.CoachToggle = BuildCoachToggle(canvas);
        canvas.Visible = false;
        return canvas;
    }

    private static void BuildButtonRow(Canvas canvas, ManualCanvasMainScripts page)
    {
        var buttons = new (string name, string key, Color color)[]
        {
            ("StartButton", "ManualFreeJoints", Theme.Accent),
            ("ReadRobotDataBtn", "ManualReadPose", Theme.Primary),
            ("ExeManualEditor", "ManualPlay", Theme.Primary),
            ("SaveDataBtn", "ManualSave", Theme.SurfaceLight),
            ("LoadDatabtn", "ManualLoad", Theme.SurfaceLight),
            ("ToGetBGMBtn", "ManualMusic", Theme.SurfaceLight),
            ("JointSetLockButton", "ManualJointLock", Theme.SurfaceLight),
            ("ToRecordingButton", "ManualRecord", Theme.Danger),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = canvas.Add(Theme.TextButton(buttons[i].name, buttons[i].key, 34, buttons[i].color));
            b.Anchor(0.5f, 0, -805 + 230 * i, 80, 210, 96);
            if (i == 0) page.StartButton = b;
        }
        var close = canvas.Add(Theme.TextButton("CloseEditorButton", "ManualClose", 34, Theme.SurfaceLight));
        close.Anchor(1, 1, -140, -80, 200, 90);
    }

    private static Widget BuildMusicPanel(Canvas canvas, ManualCanvasMainScripts page)
    {
        var panel = canvas.Add(new Panel("BgmPlane", Theme.Surface) { CornerRadius = 24 });
        panel.Anchor(0.5f, 1, 440, -190, 900, 80);
        var name = panel.Add(new Label("BgmNameText", "", 34) { Align = HorizontalAlign.Left, Wrap = false });
        name.Anchor(0, 0.5f, 30, 0, 720, 70, 0);
        var delete = panel.Add(Button.WithLabel("DeleteBgmButton", "✕", 40, Theme.Danger));
        delete.CornerRadius = 30;
        delete.Anchor(1, 0.5f, -50, 0, 64, 64);
        panel.Visible = false;
        page._bgm = new EditorMusic(panel, name, () => page.Host);
        return panel;
    }

    private static Widget BuildPlayingHint(Canvas canvas, ManualCanvasMainScripts page)
    {
        var hint = canvas.Add(new Panel("PlayingHint", Theme.Surface) { CornerRadius = 24 });
        hint.Anchor(0.5f, 1, -480, -190, 820, 80);
        hint.Add(Theme.KeyLabel("ManualPlaying", 32)).Anchor(0, 0.5f, 30, 0, 300, 60, 0);
        var track = hint.Add(new Panel("PlayProgressTrack", Theme.SurfaceLight) { CornerRadius = 10 });
        track.Anchor(1, 0.5f, -30, 0, 440, 20, 1);
        page._progressFill = track.Add(new Panel("PlayProgress", Theme.Accent) { CornerRadius = 10 });
        page._progressFill.AnchorMin = page._progressFill.AnchorMax = new Vector2(0, 0.5f);
        page._progressFill.Pivot = new Vector2(0, 0.5f);
        page._progressFill.SizeDelta = new Vector2(0, 20);
        hint.Visible = false;
        return hint;
    }

    private static Widget BuildLoadPanel(Canvas canvas)
    {
        var panel = canvas.Add(new Panel("LoadTipPlane", Theme.Surface) { CornerRadius = 24, BlocksPointer = true });
        panel.Anchor(0.5f, 0.5f, 440, -25, 600, 300);
        panel.Add(Theme.KeyLabel("ManualOpenedFile", 38)).Anchor(0.5f, 1, 0, -60, 540, 70);
        panel.Add(Theme.TextButton("LoadTipPlaneExeButton", "ManualPlayNow", 36, Theme.Primary)).Anchor(0.5f, 0, -140, 80, 240, 90);
        panel.Add(Theme.TextButton("LoadTipPlaneCloseButton", "ManualClose", 36, Theme.SurfaceLight)).Anchor(0.5f, 0, 140, 80, 240, 90);
        panel.Visible = false;
        return panel;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        WireLockSwitches();
        WireCoach();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
        try { Directory.CreateDirectory(AudioFileTempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("could not create the manual music folder", e); }
    }

    protected override void Update()
    {
        if (IsShown) WaitingHint.Visible = IsWaitingForReference;
    }

    protected override void OnDestroy()
    {
        StopMusic();
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens an empty editor with 16 empty slots.</summary>
    public override void Open()
    {
        OpenCommon();
        LoadTipPlane.Visible = false;
        AddEmptySlots(ManualSlotGrid.BlockSize);
        LayoutSlots();
    }

    /// <summary>Opens the editor on a program file and fills its slots over the next frames.</summary>
    public void OpenAndLoad(string path)
    {
        OpenCommon();
        currentSaveFilePath = path;
        LoadTipPlane.Visible = true;
        PlayingHint.Visible = false;
        _loader = StartRoutine(LoadFile(path));
    }

    private void OpenCommon()
    {
        Widget.Visible = true;
        // A file still loading into the slots would go on filling the new editor.
        _loader?.Stop();
        _loader = null;
        RemoveAllSlots();
        DropMusic();
        currentSaveFilePath = "";
        JointSetLockPlane.Visible = false;
        PlayingHint.Visible = false;
        StartButton.Visible = true;
        BeginEditing();
        SetNormalText();
        UserUseRecordScript.CurrentRecordType = UseTimeType.Manual;
    }

    /// <summary>Stops everything, leaves editing mode, auto-saves a program with poses, empties the slots and returns to the programming hub when it is shown, else to the action library's manual tab.</summary>
    public override void Close()
    {
        StopPlayer();
        EndEditing();
        // Before the loader stops: a file still loading is never auto-saved half read.
        if (!LoadTipPlane.Visible) AutoSave();
        _loader?.Stop();
        _loader = null;
        currentSaveFilePath = "";
        HideCoach();
        RemoveAllSlots();
        DropMusic();
        RobotModelScene.Hide();
        Widget.Visible = false;
        // Opened from the programming hub, the user is back there; otherwise in the library's manual tab.
        if (Challenges.ProgrammingCanvasScript.Instance is not { IsShown: true }) PageDirectory.Open(PageDirectory.ActionLibrary, 1);
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "StartButton": StartBtnClick(); break;
            case "ReadRobotDataBtn": ReadRobotDataBtnClick(); break;
            case "ExeManualEditor": NormalExeCurrentActionBtnClick(); break;
            case "SaveDataBtn": SaveDataBtnClick(); break;
            case "LoadDatabtn": LoadDataBtnClick(); break;
            case "ToGetBGMBtn": ToGetBgmBtnClick(); break;
            case "DeleteBgmButton": DropMusic(); break;
            case "ToRecordingButton": ToRecordingBtnClick(); break;
            case "JointSetLockButton":
                if (IsPosingByHand && !IsBusy) JointSetLockPlane.Visible = true;
                break;
            case "JointSetLockPlaneCloseButton": JointSetLockPlane.Visible = false; break;
            // Inert until the robot is ready and the file is read whole, so it never plays half a program.
            case "LoadTipPlaneExeButton" when !IsWaitingForReference && !IsLoading:
                StartPlaying();
                LoadTipPlane.Visible = false;
                break;
            case "LoadTipPlaneCloseButton":
                StopPlayer();
                LoadTipPlane.Visible = false;
                break;
            case "CloseEditorButton":
            case "ManualCanvasReturnBtn":
                Close();
                break;
        }
        MainScript.PlayClick();
    }

    // ---- slots ----

    private void AddEmptySlots(int count)
    {
        for (var i = 0; i < count; i++) AddSlot();
    }

    private OneManualActionRectScript AddSlot()
    {
        var slot = OneManualActionRectScript.Create(ShowScrollRect.Content);
        slot.AddClickListener(ManualActionRectList.Count + 1, MainClick, CanClearClick, ClearClick);
        ManualActionRectList.Add(slot);
        return slot;
    }

    private void RemoveAllSlots()
    {
        foreach (var slot in ManualActionRectList) slot.Widget.Destroy();
        ManualActionRectList.Clear();
        lastCanClearManual = null;
        ShowScrollRect.ScrollToTop();
    }

    /// <summary>Places every slot in the grid and sizes the scroll content.</summary>
    public void LayoutSlots()
    {
        ManualSlotGrid.Layout(ManualActionRectList, StandPosList, ShowScrollRect);
    }

    // An empty slot stores the last pose read with a picture of the model; a full grid grows by a block.
    private void MainClick(OneManualActionRectScript slot)
    {
        ClearMark();
        if (IsBusy) return;
        StartRoutine(StoreCurrentPose(slot));
    }

    private IEnumerator<Wait> StoreCurrentPose(OneManualActionRectScript slot)
    {
        var pose = (int[])CurrentData.Clone();
        yield return Wait.EndOfFrame;
        if (slot.IsDestroyed || slot.IsHaveData) yield break;
        var (picture, png) = CaptureModel();
        slot.SetJointValueData(picture, png, pose);
        if (ManualActionRectList.All(s => s.IsHaveData))
        {
            AddEmptySlots(ManualSlotGrid.BlockSize);
            LayoutSlots();
        }
    }

    // A first press on a filled slot marks it and shows its pose; the next empty slot pressed stores that pose again.
    private void CanClearClick(OneManualActionRectScript slot)
    {
        ClearMark();
        slot.SetCanClear();
        lastCanClearManual = slot;
        if (IsBusy) return;
        CurrentData = (int[])slot.MData.Clone();
        ShowPoseOnModel(CurrentData);
    }

    private void ClearClick(OneManualActionRectScript slot)
    {
        if (lastCanClearManual == slot) lastCanClearManual = null;
    }

    private void ClearMark()
    {
        if (lastCanClearManual is { IsDestroyed: false } marked && marked.IsHaveData) marked.SetNormal();
        lastCanClearManual = null;
    }

    // ---- saving and loading ----

    /// <summary>The program the slots and music make: the filled slots in order, the music's bytes (read now) and key.</summary>
    /// <remarks>A recording whose file can no longer be read is left out, key and all, so the program never names music it does not hold.</remarks>
    public ManulDataInfo CurrentProgram()
    {
        var (music, key) = _bgm.ForSaving();
        return new ManulDataInfo { BgAudioData = music, BgAudioKey = key, ManualSaveInfo = FilledSlots.Select(s => s.GetSaveData()).ToList() };
    }

    private void SaveDataBtnClick()
    {
        if (IsBusy || IsLoading) return;
        ViewToolsCanvasScript.Instance?.OpenAndGetString(SaveNameResult, "", "");
    }

    private void SaveNameResult(string text)
    {
        if (text.Trim().Length == 0 || !IsShown) return;
        if (SaveAs(text) is { } path) currentSaveFilePath = path;
    }

    /// <summary>Saves the program as a new file under a cleaned, free name; the path written, or null (with a tip).</summary>
    public string? SaveAs(string name)
    {
        var text = ManualProgramFile.Write(CurrentProgram());
        if (ActionCanvasScript.Instance is { } library) return library.SaveAndAddOneManualAction(name, text);
        return ProgramStorage.Save(ActionRectType.ManualAction, name, text);
    }

    /// <summary>Stores the program under "AutoSave" when a slot holds a pose and no file is still loading; true when a file was written.</summary>
    public bool AutoSave()
    {
        if (IsLoading || !FilledSlots.Any()) return false;
        var name = I18nTextDatas.GetTextStr("AutoSave");
        var text = ManualProgramFile.Write(CurrentProgram());
        if (ActionCanvasScript.Instance is { } library) return library.AutoSaveOneManualAction(name, text);
        return ProgramStorage.AutoSave(ActionRectType.ManualAction, name, text) is not null;
    }

    private void LoadDataBtnClick()
    {
        if (IsBusy) return;
        AutoSave();
        ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.LoadManual, OpenAndLoad);
    }

    private IEnumerator<Wait> LoadFile(string path)
    {
        Log.Info("开始加载文件");
        yield return Wait.NextFrame;
        var info = ManualProgramFile.Load(path, out var mended);
        if (info is null)
        {
            // Missing or unreadable: an editor with empty slots, and nothing to play.
            ViewToolsCanvasScript.ShowErrorOrMsg("ManualFileUnreadable");
            LoadTipPlane.Visible = false;
            currentSaveFilePath = "";
            AddEmptySlots(ManualSlotGrid.BlockSize);
            LayoutSlots();
            _loader = null;
            yield break;
        }
        if (mended) ViewToolsCanvasScript.ShowErrorOrMsg("ManualFileMended");
        AttachStoredMusic(info);
        foreach (var pose in info.ManualSaveInfo)
        {
            AddSlot().SetJointValueData(pose.PicData, pose.JointData);
            LayoutSlots();
            yield return Wait.NextFrame;
        }
        AddEmptySlots(ManualSlotGrid.EmptySlotsAfter(info.ManualSaveInfo.Count));
        LayoutSlots();
        _loader = null;
    }

    // ---- music ----

    private void AttachStoredMusic(ManulDataInfo info)
    {
        if (info.BgAudioData.Length > 0)
        {
            var path = Path.Combine(AudioFileTempPath, TempAudioFile);
            if (Hovrane.Engine.Files.AtomicFile.WriteAllBytes(path, info.BgAudioData) && _bgm.AttachRecording(path, info.BgAudioKey)) return;
            ViewToolsCanvasScript.ShowErrorOrMsg("ManualFileMended");
        }
        if (info.BgAudioKey.Length == 0) return;
        if (!_bgm.AttachBuiltIn(info.BgAudioKey)) Log.Info("manual editor: stored music is not a built-in track; dropped");
    }

    private void ToGetBgmBtnClick()
    {
        if (IsBusy) return;
        AutoSave();
        StopMusic();
        OpenMusicChooser();
    }

    // A recording deleted while the chooser was open must not stay attached.
    private void MusicChooserClosed()
    {
        _bgm.DropIfRecordingGone();
    }

    /// <summary>Stops and drops the music.</summary>
    public void DropMusic() => _bgm.Drop();

    // ---- recording a video ----

    private void ToRecordingBtnClick()
    {
        if (!AppConfigInfo.OnLine)
        {
            MainCanvasScript.AskToSignIn();
            return;
        }
        if (IsBusy) return;
        // The recorder's run button starts the sequence, and stops it when the recorder closes mid-run.
        ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.ManualAction, NormalExeCurrentActionBtnClick, currentSaveFilePath);
    }

    // ---- playing ----

    private void SetProgress(float progress)
    {
        Progress = Math.Clamp(progress, 0, 1);
        _progressFill.SizeDelta = new Vector2(440 * Progress, 20);
    }
}
